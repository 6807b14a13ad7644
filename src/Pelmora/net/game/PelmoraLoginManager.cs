// The game's login flow, shared and reachable from the scripts: installs the handlers of the login result
// and of the configuration push, sends the login, tracks the coarse login state, and runs a sign-in with
// the operating system's account service on the scripts' request.
//
// Contract (main thread, except the sign-in callback, which only logs and posts to the main thread):
// - Login: the listener of the login manager and the
//   callback of id 1016 are replaced, then the request goes out (so a push that follows the result in the
//   same reply is handled).
// - A login result: "USER_BINDER" is stored and the server time (milliseconds, truncated to whole seconds)
//   goes to "ServerDataManager.SetServerTime"; then, only for a success (ResCode 1), the request header
//   "Token" takes the new credential, "WebServerManager.SendReqInitData" is called, the state becomes
//   Logined, the attribution sender is made and the analytics user id is set. A refused login reaches the
//   scripts through the connection's error path instead (a HandleResultError of the game network
//   manager), and the state stays where it was.
// - A configuration push: entries in order; Type 1 goes to "LocalDataManager.AddConfig" as its text, Type
//   0 as the JSON rendering of its CSV table (except "testSequence"), any other type is skipped.
// - A script function that fails is logged with its traceback; the flow goes on.
using System.Globalization;
using Pelmora.Common;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;
using Tebrin.Core;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Tebrin.SDK;

public class PelmoraLoginManager
{
    /// <summary>The scene object whose component runs the operating system's account sign-in.</summary>
    public const string SignInObjectName = "SignInWithApple";

    private static SendAppsFlyerDataToServer? _sender;
    private static SystemSignInCallback? _signInCallback;

    /// <summary>The coarse login state (the scripts may set it too).</summary>
    public static LoginStateEnum LoginState { get; set; }

    /// <summary>The attribution sender made at the last successful login.</summary>
    internal static SendAppsFlyerDataToServer? Sender => _sender;

    /// <summary>The login flow: handlers first, then the request.</summary>
    public static void Login()
    {
        var registry = GameManager.Instance;
        var login = registry.GetManager<LoginManager>();
        if (login is null)
        {
            Log.Error("login: the login manager is not registered");
            return;
        }
        login.SetLoginListener(OnLoginResult);
        registry.GetManager<GameClientManager>()?.SetRltProtoEvent(1016, OnConfig);
        login.Login(LoginType.Guest, "");
    }

    private static void OnLoginResult(RltLogin result)
    {
        Preferences.SetInt("USER_BINDER", unchecked((int)(result.Binder?.Value ?? 0)));
        Preferences.Save();
        CallScript("ServerDataManager.SetServerTime", unchecked((uint)(result.ServerTime / 1000)));
        var registry = GameManager.Instance;
        if (result.ResCode != 1)
        {
            registry.GetManager<GameClientManager>()?.OnSocketException(SocketError.HandleResultError,
                "login failed, ResCode " + result.ResCode.ToString(CultureInfo.InvariantCulture));
            return;
        }
        TcpClientHelper.RefreshToken();
        CallScript("WebServerManager.SendReqInitData");
        LoginState = LoginStateEnum.Logined;
        _sender = new SendAppsFlyerDataToServer(registry.GetManager<LoginManager>()?.Client);
        EventSDK.Instance?.SetUserID(result.UserId.ToString(CultureInfo.InvariantCulture));
    }

    private static void OnConfig(IRltProto proto)
    {
        if (proto is not RltConfig push) return;
        foreach (var config in push.Configs)
        {
            if (config is null) continue;
            switch (config.Type)
            {
                case 1:
                    CallScript("LocalDataManager.AddConfig", config.FileName, config.Context?.Value ?? "");
                    break;
                case 0 when config.FileName != "testSequence":
                    CallScript("LocalDataManager.AddConfig", config.FileName, ResourceLoader.LoadCsv(config.FileName, true, config.Context?.Value ?? ""));
                    break;
            }
        }
    }

    /// <summary>Starts a sign-in with the operating system's account service; its outcome reaches
    /// "FacebookController.OnLoginAppleSuccess" (the identity token) or "FacebookController.OnLoginAppleFail"
    /// (the state as a number and the error) in the next logic step. Where the platform has no such
    /// service nothing is reported.</summary>
    public static void SignInWithApple()
    {
        var component = SceneObject.Find(SignInObjectName)?.GetComponent<SystemSignIn>();
        if (component is null)
        {
            Log.Warning("SignInWithApple: there is no sign-in object \"" + SignInObjectName + "\"");
            return;
        }
        component.Login(_signInCallback ??= OnSignedIn);
    }

    // On the service's thread: log the state only (never the identity token), then go to the main thread.
    private static void OnSignedIn(SystemSignInState state, SystemSignInUser user, string error)
    {
        Log.Info("login apple:" + state);
        var token = user?.IdentityToken ?? "";
        var failure = error ?? "";
        GameManager.Instance.DoActionInMainThread(() =>
        {
            if (failure.Length == 0) CallScript("FacebookController.OnLoginAppleSuccess", token);
            else CallScript("FacebookController.OnLoginAppleFail", (int)state, failure);
        }, 0);
    }

    /// <summary>Forgets the shared state (the process-wide reset).</summary>
    internal static void ResetStatics()
    {
        LoginState = LoginStateEnum.NotConnect;
        _sender = null;
    }

    // Through the script host registered at the time of the call (the one of the login, unless a soft
    // restart replaced it since).
    private static void CallScript(string path, params object?[] args) => GameScripts.Call(path, args);
}
