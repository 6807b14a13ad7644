namespace Tebrin.FBSdk;

/// <summary>The one listener of the social-network manager's results.</summary>
public interface IFacebookEvent
{
    void OnGetUserName(string fbName, string fbToken);

    void OnBindFacebook(string fbToken);

    void OnBindFacebookFailed();

    void OnGetPlayerInfo();

    void OnGetFriendInfo();

    void OnSendInviteFriend(string[] friendList);

    void OnRequestAppUsers(string userId);
}
