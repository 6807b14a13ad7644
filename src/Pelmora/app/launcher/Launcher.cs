// The start-up component on the scene object "Launch": brings the system up in its fixed order.
//
// - On creation: the static instance, the screen size recorded, the persistent object, the registry's Init.
// - First-frame step (once, and again at the end of a soft restart): InitSDKs (logic looper, table file
//   loaders, the log uploader with its endpoint and the start-up data set "velto_drune"), StartHotfix
//   (the hot-update panel and the install check), target frame rate 60.
// - OnHotfixState reacts to each hot-update state, in the order each row gives (see below); DownOver
//   initialises the bundle-backed asset manager with OnStartGame as its ready callback.
// - OnStartGame: on the desktop (as on Android) no consent step runs, so the game start follows at once:
//   the SDK object activated (its analytics component starts the SDKs) and the stored user id handed to
//   the analytics, tables imported, the game network manager with the scripts' message handler, the
//   script host (which boots the scripts), the login manager, purchases and the social network
//   initialised, the input manager and the state machines tied to the logic looper, then the connection to
//   the game server opened (ConnectServer: the login follows once it is open); from then on the per-frame
//   step is the script beat (before it, the per-frame step pumps the log uploader, which the registry also
//   updates in every logic step); last the local notifications are initialised (once per process: the
//   first start cancels what an earlier run scheduled).
// - OnJump writes one page-jump record ("page_jump") of 21 keys into the start-up data set.
// - ClearAndRestart: the soft restart (the scripts' message schemas are forgotten with the tables), back to
//   the first-frame step.
// One logic looper serves the whole process: a soft restart keeps the running one. Main thread only.
using System.Globalization;
using System.Text.Json.Nodes;
using Pelmora.Common;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.FBSdk;
using Tebrin.Logger;
using Tebrin.Networking;
using Tebrin.Resources;
using Tebrin.SDK;

namespace Pelmora.Game;

public class Launcher : Component
{
    private bool _initFinish;

    public static Launcher? Instance { get; private set; }

    /// <summary>The inactive object of the SDK side, activated at the game start when set.</summary>
    public SceneObject? sdkObj;

    private BigQueryLoggerManager? bqManager;
    private BigQueryDataSet? bigQueryDataSet;
    private float _lastFpsTime;
    private int _frameCount;
    private string lastPage = "";
    private float lastPageTime;
    private float _startTime;
    private Action? _openStoreAction;

    /// <summary>True once the game start has run.</summary>
    public bool InitFinish => _initFinish;

    /// <summary>The page of the last page-jump record.</summary>
    public string LastPage => lastPage;

    /// <summary>Raised in the asset manager's ready callback, before the game start.</summary>
    public event Action? AssetManagerReady;

    /// <summary>Every start-up step as it happens, for tests that check their order. A first start runs
    /// "page CheckInstall", "title Loading", then "title Install" while the packaged files are copied;
    /// at InstallOver "roots", "title Loading", "progress 0.5", "page InstallOver", "check hotfix"; then
    /// either "page ForceUpdate", "store notice" (the start-up stops there) or, when files are to be
    /// downloaded, "page HotfixNeedDown", "title Loading", "progress 0.9", and when the downloads are
    /// done (or none were needed) "page HotfixDownOver", "title Loading", "progress 0.9", "asset init".</summary>
    internal Action<string>? Trace;

    protected override void OnCreate()
    {
        // Nothing writes yet: what interrupted atomic writes (saves, preferences, downloads) left goes now.
        AtomicFile.RemoveLeftovers(AppInfo.PersistentDataPath);
        _initFinish = false;
        Instance = this;
        GlobalUtils.Init();
        Owner.KeepAcrossLoads();
        GameManager.Instance.Init();
    }

    protected override void OnFirstFrame() => FirstFrameStep();

    /// <summary>Run once by the engine and again at the end of each soft restart.</summary>
    private void FirstFrameStep()
    {
        try
        {
            InitSDKs();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        StartHotfix();
        GameClock.Main.TargetFrameRate = 60;
    }

    private void InitSDKs()
    {
        _startTime = GameClock.Main.RealtimeSinceStartup;
        _lastFpsTime = _startTime;
        // One looper for the whole process: a soft restart keeps the running one, so the step time, the
        // frame count and every hook on it stay as they are.
        if (GameManager.Instance.Looper is null)
        {
            GameManager.Instance.SetLooper(new GameLogicLooper());
        }
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<string>.CsvFileLoader = new CsvFileLoader();
        // On a soft restart the uploader is still registered: the registry warns and hands it back, and the
        // start-up set comes back with its pending records.
        bqManager = GameManager.Instance.AddManager<BigQueryLoggerManager>();
        var settings = LaunchSettings.Load();
        bqManager.SetPath(settings.LogServerUrl, 10);
        bigQueryDataSet = bqManager.AddSet("velto_drune", 10);
        GlobalUtils.MaxWebImageBytes = settings.WebImageMaxBytes ?? GlobalUtils.DefaultMaxWebImageBytes;
    }

    private void StartHotfix()
    {
        OnJump("CheckInstall", "init", "");
        var panel = UIHotfixPanel.Show();
        ShowTitle("Loading");
        var hotfix = HotFixManager.Instance;
        var settings = LaunchSettings.Load();
        hotfix.SigningPublicKey = settings.HotfixPublicKey;
        hotfix.MaxListBytes = settings.HotfixMaxListBytes ?? HotFixManager.DefaultMaxListBytes;
        hotfix.CheckInstall(OnHotfixState);
        hotfix.OnError -= panel.OnHotfixError; // one display per live panel, also after a soft restart
        hotfix.OnError += panel.OnHotfixError;
    }

    internal void OnHotfixState(HotfixState state)
    {
        Log.Info("hotfix state " + state);
        switch (state)
        {
            case HotfixState.Install:
                ShowTitle("Install");
                break;
            case HotfixState.InstallOver:
                Trace?.Invoke("roots");
                PathConst.SetServerRootUrls(LaunchSettings.Load().HotfixRoots);
                ShowTitle("Loading");
                ShowProgress(0.5f);
                OnJump("InstallOver", "init", "");
                Trace?.Invoke("check hotfix");
                HotFixManager.Instance.CheckHotfix(OnHotfixState);
                break;
            case HotfixState.ForceUpdate:
                OnJump("ForceUpdate", "init", "");
                Trace?.Invoke("store notice");
                UIHotfixPanel.Instance?.ShowHotFixTip(_openStoreAction ??= OpenStorePage);
                break;
            case HotfixState.NeedDown:
                OnJump("HotfixNeedDown", "init", "");
                ShowTitle("Loading");
                ShowProgress(0.9f);
                break;
            case HotfixState.DownOver:
                OnJump("HotfixDownOver", "init", "");
                ShowTitle("Loading");
                ShowProgress(0.9f);
                Trace?.Invoke("asset init");
                ResourceLoaderManager.AssetLoader.Init(OnStartGame, OnAssetManagerError);
                break;
        }
    }

    /// <summary>The asset manager is ready: the consent step (iOS 14.5 and later only) or the game start.</summary>
    private void OnStartGame()
    {
        AssetManagerReady?.Invoke();
        if (!CheckNeedRequestATT())
        {
            OnJump("StartGame", "init", "");
            StartGame();
        }
    }

    /// <summary>The consent step runs only on iOS 14.5 and later, once per installation.</summary>
    private static bool CheckNeedRequestATT() =>
        SystemManager.CompareiOSVersion("14.5.0", -1) >= 0 && PlayerPrefsManager.GetInt("ATT_SHOWED", 0) == 0;

    /// <summary>The managers, tables and scripts of the running game, in their fixed order.</summary>
    private void StartGame()
    {
        Log.Info("start game0");
        UIHotfixPanel.DestroyUI();
        sdkObj?.SetActive(true);
        EventSDK.Instance?.SetUserID(Preferences.GetString("User_ID", ""));
        bqManager = null; // the registry's logic step keeps updating the uploader
        Log.Info("start game1");
        RequireRows(CsvLoader<int>.Import<CsvElement>(null, true), nameof(CsvElement));
        RequireRows(CsvLoader<int>.Import<CsvProp>(null, true), nameof(CsvProp));
        var registry = GameManager.Instance;
        registry.AddManager<GameClientManager>().MessageHandler = new TcpClientHelper();
        registry.AddManager<BigQueryLoggerManager>(); // registered since the first frame: only the registry's warning
        try
        {
            registry.AddManager<LuaStateManager>();
        }
        catch (Exception e)
        {
            // The script host logged the script error with its traceback and registered nothing: no game
            // start on a half-booted script state; the panel says so.
            Log.Error("start game failed: " + e.Message);
            UIHotfixPanel.Show().ShowTitle("Error");
            return;
        }
        registry.AddManager<LoginManager>();
        PurchaseManager.Init();
        FacebookManager.Init<FacebookCallBackListener>(false);
        var looper = GameLogicLooper.Instance ?? throw new InvalidOperationException("the logic looper is missing");
        registry.AddManager<InputManager>().SetLooper(looper);
        Fsm.GameLogicLooper = looper;
        ConnectServer();
        _initFinish = true;
        NotificationManager.Init();
    }

    /// <summary>Connects to the production game server of the packaged config ("ServerConfig"). Without a
    /// usable one (logged) the game plays on offline.</summary>
    public void ConnectServer()
    {
        var settings = LaunchSettings.Load();
        if (GameServerSetting.Read(settings.ServerConfig) is { } server) ConnectServer(server.Address, server.Port, settings);
    }

    /// <summary>Connects to <paramref name="address"/>:<paramref name="port"/> over the configured scheme: the
    /// messages registered, the login state back to NotConnect, the game network manager's new connection
    /// with heartbeat and automatic reconnect off; once it is open the scripts get it and the login goes out.</summary>
    public void ConnectServer(string address, int port) => ConnectServer(address, port, LaunchSettings.Load());

    private void ConnectServer(string address, int port, LaunchSettings settings)
    {
        if (GameServerSetting.ReadScheme(settings.ServerConfig) is { } scheme) Connect(scheme, address, port, settings.GeoIpUrl, OnJump);
    }

    /// <summary>The connection steps of the game start: the messages registered (AddProtos), the login state
    /// back to NotConnect, the game network manager's new connection with heartbeat and automatic reconnect
    /// switched off right after the connect call; once it is open the scripts' handler gets it (the request
    /// headers), the state becomes Connected, the page jump "ConnectServer" is written (through
    /// <paramref name="onJump"/>) and the login goes out. A failed connect does nothing more here.</summary>
    internal static void Connect(ConnectType scheme, string address, int port, string? geoIpUrl, Action<string, string, string>? onJump)
    {
        AddProtos();
        var registry = GameManager.Instance;
        var network = registry.GetManager<GameClientManager>();
        if (network is null)
        {
            Log.Error("connect: the game network manager is not registered");
            return;
        }
        network.GeoIpUrl = geoIpUrl;
        PelmoraLoginManager.LoginState = LoginStateEnum.NotConnect;
        network.Connect(scheme, address, port, (connected, _) =>
        {
            if (!connected) return;
            TcpClientHelper.SetClient(network.Client);
            PelmoraLoginManager.LoginState = LoginStateEnum.Connected;
            onJump?.Invoke("ConnectServer", "login", "");
            PelmoraLoginManager.Login();
        }, registry.GetManager<LoginManager>());
        var option = network.Client!.Option;
        option.NeedHeartBeat = false;
        option.NeedAutoReconnect = false;
        option.NeedAutoReconnectTimeOut = false;
    }

    /// <summary>The system's own messages of the game, then the scripts' ("ServerProtoHelper.AddAllProtos").</summary>
    private static void AddProtos()
    {
        var registry = ProtocolFactory.Instance;
        registry.AddProto<ReqSetPlayerProperty>(ProtoIDConstExternal.ReqSetPlayerProperty, true, false);
        registry.AddProto<ReqBindFacebook>(ProtoIDConstExternal.ReqBindFacebook, true, false);
        registry.AddProto<RltBindFacebook>(ProtoIDConstExternal.RltBindFacebook, true, false);
        registry.AddProto<RltDiscountReason>(ProtoIDConstExternal.RltDiscountReason, true, false);
        GameScripts.Call("ServerProtoHelper.AddAllProtos");
    }

    /// <summary>The game cannot do without the element and prop tables: one that is missing or has no rows
    /// is an error (the levels then refuse to start, see Game.StartGame).</summary>
    private static void RequireRows<T>(Dictionary<int, T>? table, string name)
    {
        if (table is null || table.Count == 0) Log.Error("the table " + name + " is missing or has no rows");
    }

    /// <summary>The soft restart: stops the script beat, clears the table caches, removes the script host
    /// (its client calls "OnApplicationQuit" and disposes the state), ends the running game, shows the
    /// loading panel, clears both resource managers and runs the first-frame step again.</summary>
    public void ClearAndRestart()
    {
        _initFinish = false;
        CsvLoader<int>.Clear();
        CsvLoader<string>.Clear();
        ProtocolFactory.Instance.ClearLuaProto();
        var registry = GameManager.Instance;
        registry.GetManager<LuaStateManager>()?.DestroyAll();
        registry.RemoveManager<LuaStateManager>();
        Game.EndGame();
        UIHotfixPanel.Show();
        ShowTitle("Loading");
        _ = ClearResources();
    }

    /// <summary>Clears the asset-bundle manager, then the packaged-resource manager, then runs the
    /// first-frame step again. A failure ends the restart there (it is logged).</summary>
    public async Task ClearResources()
    {
        try
        {
            await ResourceLoaderManager.AssetLoader.ClearAllAsset();
            await ResourceLoaderManager.ResourceLoader.ClearAllAsset();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        FirstFrameStep();
    }

    private static void OnAssetManagerError(string message) =>
        UIHotfixPanel.Instance?.OnHotfixError(HotfixErrorCode.LoadFileListFail, message);

    private static void OpenStorePage()
    {
        var url = LaunchSettings.Load().StoreUrl;
        if (string.IsNullOrEmpty(url)) Log.Error("no store page is configured");
        else ExternalBrowser.Open(url);
    }

    protected override void OnFrame()
    {
        if (_initFinish)
        {
            GameManager.Instance.GetManager<LuaStateManager>()?.TempUpdate();
            return;
        }
        _frameCount++;
        bqManager?.Update(0);
    }

    /// <summary>One page-jump record into the start-up data set: who, on what device and build, from which
    /// page to which, how long after the start and on the last page, why, and the player's progress. Times
    /// are real time since the app started. Without the data set (a failed InitSDKs) nothing is recorded.</summary>
    public void OnJump(string nextPage, string trigger, string remark)
    {
        Trace?.Invoke("page " + nextPage);
        var record = new JsonObject
        {
            ["user_id"] = PlayerPrefsManager.GetString("User_ID", ""),
            ["device_id"] = SystemManager.getDeviceCode(),
            ["country"] = SystemManager.getCountryCode(),
            ["language"] = SystemManager.getLanguageCode(),
            ["platform"] = SystemManager.getPlatform(),
            ["version_code"] = SystemManager.getVersionCode(),
            ["classify"] = PlayerPrefsManager.GetInt("USER_CLASSIFY", 0),
            ["frame_count"] = (long)Math.Floor(_frameCount / Math.Max(1.0, Now() - _lastFpsTime)),
            ["operating_system"] = SystemManager.getOperatingSystem(),
            ["appsflyer_id"] = SystemManager.getAppsFlyerId(),
            ["build_version"] = AppInfo.Version,
            ["model"] = SystemManager.getDeviceModel(),
            ["current_page"] = lastPage,
            ["next_page"] = nextPage,
            ["stay_app_time"] = (long)Math.Floor(Now() - _startTime),
            ["stay_page_time"] = (long)Math.Floor(Now() - lastPageTime),
            ["trigger"] = trigger,
            ["remark"] = remark,
            ["level"] = PlayerPrefsManager.GetUserInt("GAME_STAGE", 0),
            ["coin"] = PlayerPrefsManager.GetUserInt("GAME_GOINS", 0),
            ["ability"] = PlayerPrefsManager.GetUserFloat("USER_ABILITY_K", 0f),
        };
        bigQueryDataSet?.LogDelay("page_jump", record);
        lastPage = nextPage;
        lastPageTime = Now();
    }

    private static float Now() => GameClock.Main.RealtimeSinceStartup;

    private void ShowTitle(string title)
    {
        Trace?.Invoke("title " + title);
        UIHotfixPanel.Instance?.ShowTitle(title);
    }

    private void ShowProgress(float progress)
    {
        Trace?.Invoke("progress " + progress.ToString(CultureInfo.InvariantCulture));
        UIHotfixPanel.Instance?.ShowProgress(progress);
    }

    internal static void ResetStatics() => Instance = null;
}
