// The registry's login manager and the login handler of the game network manager: sends the login request
// through the connection object it was given and hands each result to its bridge (which stores what a
// success gives), then to its listener. Main thread.
using Tebrin.Core;
using Tebrin.Ecs.Fsm;
using Tebrin.Networking;

namespace Tebrin.Game.Common;

public class LoginManager : IManager, ILoginHandler
{
    private LoginBridgeBase _loginBridgeBase = new();
    private Action<RltLogin>? _onLoginListener;

    /// <summary>The state machine "Login" of the world "Default", made at Init; nothing drives it.</summary>
    public IFsm? Fsm { get; private set; }

    public virtual void Init()
    {
        Fsm = Tebrin.Ecs.Fsm.Fsm.Create("Default", "Login");
        _loginBridgeBase = new LoginBridgeBase();
    }

    public virtual void Update(uint currentFrameCount)
    {
    }

    public virtual void OnPause()
    {
    }

    public virtual void OnResume()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>The connection object the login goes through (set by the game network manager's Connect).</summary>
    public virtual IClient? Client { get; set; }

    /// <summary>The bridge's results first, then the listener, if one is set.</summary>
    public virtual void OnLogined(RltLogin rltLogin)
    {
        _loginBridgeBase.OnLogin(rltLogin);
        _onLoginListener?.Invoke(rltLogin);
    }

    /// <summary>Sends this device's login request; neither argument is one of its fields.</summary>
    public virtual void Login(LoginType? loginType, string? accountID)
    {
        var request = _loginBridgeBase.GetReqLoginProto(loginType, accountID);
        if (Client is { } client) client.SendMessage(request);
        else Platform.Diagnostics.Log.Error("login: there is no connection to send it through");
    }

    /// <summary>Replaces the listener of login results.</summary>
    public virtual void SetLoginListener(Action<RltLogin>? listener) => _onLoginListener = listener;
}
