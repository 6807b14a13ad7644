namespace Tebrin.FBSdk;

/// <summary>A user's "picture" member; its data is always present after parsing.</summary>
public class FBUserPicture
{
    public FBPictureData data = new();
}
