namespace Tebrin.FBSdk;

/// <summary>A page of the friends edge.</summary>
public class FBFriendInfo
{
    public List<FBUserInfo> data = [];
}
