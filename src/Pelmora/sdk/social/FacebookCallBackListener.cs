// The game's listener of the social-network manager: the login result goes to the scripts in the next
// logic step ("FacebookController.OnLoginSuccess" with the token read then, or
// "FacebookController.OnLoginFailed"), through the registry's main-thread queue; the rest does nothing.
// A result that finds no script host then (a soft restart) is dropped with an info line.
using Pelmora.Game;
using Tebrin.Core;
using Tebrin.FBSdk;

public class FacebookCallBackListener : IFacebookEvent
{
    public void OnGetUserName(string fbName, string fbToken)
    {
    }

    public void OnBindFacebook(string fbToken) => GameManager.Instance.DoActionInMainThread(static () =>
    {
        using var f = Function("FacebookController.OnLoginSuccess");
        f?.Call(FacebookManager.FacebookToken);
    }, 0);

    public void OnBindFacebookFailed() => GameManager.Instance.DoActionInMainThread(static () =>
    {
        using var f = Function("FacebookController.OnLoginFailed");
        f?.Call();
    }, 0);

    public void OnGetPlayerInfo()
    {
    }

    public void OnGetFriendInfo()
    {
    }

    public void OnSendInviteFriend(string[] friendList)
    {
    }

    public void OnRequestAppUsers(string userId)
    {
    }

    private static Platform.Lua.LuaFunctionRef? Function(string path)
    {
        if (GameManager.Instance.GetManager<LuaStateManager>() is { } scripts) return scripts.GetGameLuaFunction(path);
        GameScripts.Dropped(path);
        return null;
    }
}
