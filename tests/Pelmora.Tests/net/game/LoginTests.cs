/*
 * Checks the login path in both directions. PelmoraLoginManager.Login sends its request into the
 * SentMessages recorder, and a result built by Result goes back in through the network manager, or
 * straight to a LoginBridgeBase. Effects are read from the preferences, the credential store, the
 * headers, the analytics journal and _rig.Calls, the list of calls that reached the scripts. Some
 * of those calls arrive only in a later logic step, so such tests advance the rig first.
 */
using Pelmora.Testing.Net;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;
using Tebrin.Core.NativeUtils;
using Tebrin.Core.Tools;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Tebrin.SDK;
using Xunit;

namespace Pelmora.Tests.net.game;

// The login request, what a result stores, and the game's login flow over stand-in scripts: the login
// result's steps, the refused login, the configuration push, the sign-in with the system's account.
public sealed class LoginTests : IDisposable
{
    private readonly OnlineRig _rig = new();
    private readonly LogCapture _log = new();
    private readonly SentMessages _sent = new();

    public LoginTests()
    {
        // The connection the scripts see is a real HTTP one (it carries the headers); the login manager
        // sends into a recorder instead of the network.
        _rig.Network.Connect(ConnectType.Http, "127.0.0.1", 9, null, _rig.Login);
        TcpClientHelper.SetClient(_rig.Network.Client);
        // Has to follow Connect, which gives its login handler the new client and would otherwise
        // overwrite the recorder.
        _rig.Login.Client = _sent;
        // Set by hand, since the tests do not wait for a connect result to bring the state this
        // far.
        PelmoraLoginManager.LoginState = LoginStateEnum.Connected;
    }

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Reports itself connected and keeps messages in the order sent. It never answers, so a test
    /// has to supply each result itself.
    /// </summary>
    private sealed class SentMessages : IClient
    {
        public List<IReqProto> Messages { get; } = [];

        public IClientEventHandler? ClientEventHandler { get; set; }

        public NetworkState NetworkState => NetworkState.CONNECTED;

        public ClientOption Option { set { } }

        public void SendMessage(IReqProto message) => Messages.Add(message);

        public Task<bool> Connect() => Task.FromResult(true);

        public void DisConnect()
        {
        }
    }

    /// <summary>
    /// The default time is in milliseconds and ends in 999, so rounding instead of cutting would
    /// give 1700000001 seconds and fail the tests.
    /// </summary>
    private static RltLogin Result(byte resCode, long serverTime = 1_700_000_000_999) => new()
    {
        ID = 1002, ResCode = resCode, UserId = 77, Token = "tok-new", ServerTime = serverTime,
        Binder = new LoginType { Value = 2 }, DeviceCode = "dc-server",
    };

    /// <summary>The analytics component, started as the game start starts it.</summary>
    private static void StartAnalytics()
    {
        var owner = new SceneObject(EventSDK.ObjectName);
        // Inactive while it is put together, so both settings are in place by the time the object
        // is activated.
        owner.SetActive(false);
        var sdk = owner.AddComponent<EventSDK>();
        sdk._appsFlyerSetting = new AppsFlyerSetting { AndroidAppId = "com.app", DevKey = "dev-key" };
        sdk._biSetting = new BISetting { AndroidAppId = "bi", AndroidAppKey = "bi-key", SignWay = "MD5" };
        owner.SetActive(true);
    }

    /// <summary>
    /// Looks for the user id 77 that Result carries. A call with another id does not count.
    /// </summary>
    private static bool AnalyticsUserSet() =>
        SdkStandIns.Journal.Calls("attribution").Any(r => r.Method == "SetCustomerId" && r.Arguments.Contains("77"));

    [Fact]
    public void The_login_request_carries_the_device_app_and_account_facts()
    {
        PlayerPrefsManager.SetString("MEDIA_SOURCE", "ads");
        // The two keys differ only in case. The request must take "ads" from the upper-case one,
        // so keys have to be case-sensitive.
        PlayerPrefsManager.SetString("media_source", "other key");
        PlayerPrefsManager.SetString("FB_TOKEN", "fb");
        PlayerPrefsManager.SetString("FIREBASE_TOKEN", "fcm");
        PlayerPrefsManager.SetString("hot_version", "1.2.3");
        CredentialStore.Set("Game_Token", "stored-token");
        DeviceInfo.TimeZone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(-5), "test", "test");
        AppInfo.Platform = RuntimePlatform.Android;

        PelmoraLoginManager.Login();

        var request = Assert.IsType<ReqLogin>(Assert.Single(_sent.Messages));
        Assert.Equal((ushort)1001, request.ID);
        Assert.Equal(NativeUtils.GetDeviceCode(), request.DeviceCode);
        Assert.Equal(request.DeviceCode, request.DeviceCodeSaved);
        Assert.Equal((AppInfo.PackageId, "ads", "fb", "fcm", "us"), (request.PackageName, request.MediaSource, request.FBToken, request.FCMToken, request.CountryCode));
        Assert.Equal((NativeUtils.GetDeviceIdfa(), NativeUtils.GetDefaultLanguage()), (request.IDFA, request.LanguageCode));
        // TimeDiff is a byte, so the offset of -5 hours wraps round to 256 - 5 = 251.
        Assert.Equal(((byte)251, (byte)2, "stored-token", "1.2.3"), (request.TimeDiff, request.OsType, request.GameToken, request.VersionCode));
    }

    [Theory]
    [InlineData(1, RuntimePlatform.Android, true, false)]
    [InlineData(1, RuntimePlatform.IPhone, true, true)]
    [InlineData(0, RuntimePlatform.IPhone, false, false)]
    [InlineData(2, RuntimePlatform.Desktop, false, false)]
    public void Only_a_successful_result_is_stored_the_token_in_the_credential_store(byte resCode, RuntimePlatform platform, bool stored, bool deviceCode)
    {
        AppInfo.Platform = platform;
        // An older token is put in first, so a refused result can be seen to leave it in place
        // rather than clear it.
        CredentialStore.Set("Game_Token", "old-token");
        // The bridge is called directly, which tests the storing alone, without login state or
        // scripts.
        var bridge = new LoginBridgeBase();

        bridge.OnLogin(Result(resCode));

        Assert.Equal(stored ? "tok-new" : "old-token", CredentialStore.Get("Game_Token"));
        // Holds for every case: the token must not end up in the ordinary preferences, even after
        // a success.
        Assert.False(PlayerPrefsManager.HasKey("Game_Token"));
        Assert.Equal(stored ? "77" : "", PlayerPrefsManager.GetString("User_ID", ""));
        Assert.Equal(stored ? 77 : 0, PlayerPrefsManager.GetInt("User_ID_Int", 0));
        Assert.Equal(stored ? 2 : 0, PlayerPrefsManager.GetInt("USER_BINDER", 0));
        // The server's device code is kept only for a successful result on IPhone; success on
        // Android leaves it unset.
        Assert.Equal(deviceCode ? "dc-server" : "", PlayerPrefsManager.GetString("DEVICE_CODE", ""));
    }

    [Fact]
    public void A_successful_login_tells_the_scripts_the_server_time_and_sets_the_state_the_token_header_and_the_analytics_user()
    {
        StartAnalytics();
        PelmoraLoginManager.Login();
        // The header exists before the result but is empty, so the later value can only come from
        // the login.
        Assert.Equal("", TcpClientHelper.Headers!["Token"]);

        _rig.Network.OnReceiveMessage(Result(1));

        Assert.Equal(["SetServerTime 1700000000", "SendReqInitData"], _rig.Calls); // 999 ms are cut off
        Assert.Equal(LoginStateEnum.Logined, PelmoraLoginManager.LoginState);
        Assert.Equal("tok-new", TcpClientHelper.Headers!["Token"]);
        // The comparison includes the order of the keys, so adding or moving a header means
        // changing this list.
        Assert.Equal(["DeviceID", "Token", "OSType", "BuildVersion", "HotfixVersion"], TcpClientHelper.Headers.Keys);
        Assert.True(AnalyticsUserSet());
        Assert.NotNull(PelmoraLoginManager.Sender);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("tok-new", StringComparison.Ordinal));
    }

    // A refused login is not treated as a login: no "logged in" for the scripts, no state change, no
    // analytics user; the scripts hear of it through the error path, one logic step later.
    [Fact]
    public void A_refused_login_stays_connected_and_reaches_the_scripts_through_the_error_path()
    {
        // Started here although no user is expected; without it the missing analytics call would
        // prove nothing.
        StartAnalytics();
        PelmoraLoginManager.Login();

        _rig.Network.OnReceiveMessage(Result(0));

        // The server time is passed on even for a refused login; what must be missing is
        // SendReqInitData.
        Assert.Equal(["SetServerTime 1700000000"], _rig.Calls);
        Assert.Equal(LoginStateEnum.Connected, PelmoraLoginManager.LoginState);
        Assert.Equal("", TcpClientHelper.Headers!["Token"]);
        Assert.False(AnalyticsUserSet());
        Assert.Null(PelmoraLoginManager.Sender);
        Assert.Contains("HandleResultError\tlogin failed, ResCode 0", _log.LinesAt(LogLevel.Error));
        _rig.Steps(1);
        Assert.Equal(["SetServerTime 1700000000", "OnCannotFailed"], _rig.Calls);
    }

    [Fact]
    public void Logging_in_twice_sends_twice_but_each_result_and_push_is_handled_once()
    {
        PelmoraLoginManager.Login();
        PelmoraLoginManager.Login();
        Assert.Equal(2, _sent.Messages.Count);

        // If each Login added its handlers again, the result and the push would both appear twice
        // in the calls below.
        _rig.Network.OnReceiveMessage(Result(1));
        _rig.Network.OnReceiveMessage(new RltConfig
        {
            ID = 1016,
            Configs = [new Config { FileName = "notice", Type = 1, Context = new("hi") }, new Config { FileName = "CsvThing", Type = 0, Context = new("ID,Name\nint,string\nid,name\n7,seven\n") }],
        });

        // Type 1 goes through as plain text. Type 0 is CSV turned into JSON keyed by the id: of
        // the four lines only the last is data, and its 7 is unquoted because the column is
        // declared int, while "seven" is a string.
        Assert.Equal(["SetServerTime 1700000000", "SendReqInitData", "AddConfig notice hi", "AddConfig CsvThing {\"7\":{\"ID\":7,\"Name\":\"seven\"}}"], _rig.Calls);
    }

    /// <summary>
    /// Answers from a thread of its own, as a system service may, so the test covers the way back
    /// to the logic step. It hands over a user with a token even when the state is a failure.
    /// </summary>
    private sealed class SignInService(SystemSignInState state, string error) : ISystemSignInService
    {
        public void Login(SystemSignInCallback callback) =>
            new Thread(() => callback(state, new SystemSignInUser { UserId = "u1", IdentityToken = "id-token-secret" }, error)).Start();
    }

    [Theory]
    [InlineData(SystemSignInState.Authorized, "", "OnLoginAppleSuccess id-token-secret")]
    [InlineData(SystemSignInState.NotFound, "no account", "OnLoginAppleFail 2 no account")]
    public void A_sign_in_with_the_system_account_reaches_the_scripts_in_a_logic_step_and_its_token_never_the_log(SystemSignInState state, string error, string call)
    {
        // The component has to sit on an object of this name, which is how the login manager finds
        // it.
        new SceneObject(PelmoraLoginManager.SignInObjectName).AddComponent<SystemSignIn>().Service = new SignInService(state, error);

        PelmoraLoginManager.SignInWithApple();
        Assert.True(_rig.RunUntil(() => _rig.Calls.Count == 1, 5));

        Assert.Equal([call], _rig.Calls);
        Assert.Contains("login apple:" + state, _log.Lines);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("id-token-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_sign_in_service_nothing_reaches_the_scripts()
    {
        // Tried first with no sign-in object at all, then with a component that has no service.
        // Neither may throw, and together they leave exactly one warning.
        PelmoraLoginManager.SignInWithApple();
        new SceneObject(PelmoraLoginManager.SignInObjectName).AddComponent<SystemSignIn>();
        PelmoraLoginManager.SignInWithApple();
        // A call to the scripts would arrive in a later step, so the list is checked only after
        // two have run.
        _rig.Steps(2);
        Assert.Empty(_rig.Calls);
        Assert.Single(_log.LinesAt(LogLevel.Warning), l => l.StartsWith("SignInWithApple", StringComparison.Ordinal));
    }
}
