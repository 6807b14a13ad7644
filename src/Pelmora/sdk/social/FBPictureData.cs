namespace Tebrin.FBSdk;

/// <summary>The "data" member of a user's "picture".</summary>
public class FBPictureData
{
    public string? url;
}
