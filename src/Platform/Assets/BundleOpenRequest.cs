namespace Platform.Assets;

/// <summary>An asynchronous open of a bundle file; Bundle is null when the file is missing or corrupt.</summary>
public sealed class BundleOpenRequest : AssetOperation
{
    public Bundle? Bundle { get; internal set; }
}
