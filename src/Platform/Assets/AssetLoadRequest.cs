namespace Platform.Assets;

/// <summary>An asynchronous load of one asset (Asset) or of all assets of a type (AllAssets).</summary>
public sealed class AssetLoadRequest : AssetOperation
{
    /// <summary>The loaded asset, null when there is none or the load failed.</summary>
    public AssetObject? Asset { get; internal set; }

    /// <summary>The loaded assets of a load-all; empty when there are none.</summary>
    public AssetObject[] AllAssets { get; internal set; } = [];
}
