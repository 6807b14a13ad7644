namespace Tebrin.FBSdk;

/// <summary>A user object of the graph; its picture is always present after parsing.</summary>
public class FBUserInfo
{
    public string? id;
    public string? name;
    public string? email;
    public FBUserPicture picture = new();
}
