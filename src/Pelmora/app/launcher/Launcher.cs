// The start-up component on the scene object "Launch": brings the system up in its fixed order.
//
// - On creation: the static instance, the screen size recorded, the persistent object, the registry's Init.
// - First-frame step (once, and again at the end of a soft restart): InitSDKs (logic looper, table file
//   loaders, the log uploader with its endpoint and the start-up data set "velto_drune"), StartHotfix
//   (the hot-update panel and the install check), target frame rate 60.
// - OnHotfixState reacts to each hot-update state, in the order each row gives (see below); DownOver
//   initialises the bundle-backed asset manager with OnStartGame as its ready callback.
// - OnStartGame (Launcher.Consent.cs): the tracking-consent step on iOS 14.5 and later, once per
//   installation (the guide panel first when the config asks for it; the game start two logic steps after
//   the answer); elsewhere, and once it was asked, the game start at once.
// - StartGame and the connection (Launcher.GameStart.cs): the managers, tables, scripts and SDKs of the
//   running game in their fixed order, then the connection to the game server; from then on the per-frame
//   step is the script beat (before it, the per-frame step pumps the log uploader, which the registry also
//   updates in every logic step); last the local notifications.
// - OnJump writes one page-jump record ("page_jump") of 21 keys into the start-up data set.
// - ClearAndRestart (Launcher.Restart.cs): the soft restart, back to the first-frame step.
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
using Tebrin.Logger;
using Tebrin.Resources;

namespace Pelmora.Game;

public partial class Launcher : Component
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

    /// <summary>Every start-up step as it happens, for tests that check their order. The first-frame step
    /// runs "looper" (or "looper kept" on a soft restart), "table loaders", "log uploader", then the hot
    /// update's "page CheckInstall", "title Loading", "install check" and "frame rate 60"; "title Install"
    /// while the packaged files are copied; at InstallOver "roots", "title Loading", "progress 0.5", "page
    /// InstallOver", "check hotfix"; then either "page ForceUpdate", "store notice" (the start-up stops
    /// there) or, when files are to be downloaded, "page HotfixNeedDown", "title Loading", "progress 0.9",
    /// and when the downloads are done (or none were needed) "page HotfixDownOver", "title Loading",
    /// "progress 0.9", "asset init". The consent step, the game start and the soft restart add theirs
    /// (see there).</summary>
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
        Trace?.Invoke("frame rate 60");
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
            Trace?.Invoke("looper");
            GameManager.Instance.SetLooper(new GameLogicLooper());
        }
        else
        {
            Trace?.Invoke("looper kept");
        }
        Trace?.Invoke("table loaders");
        CsvLoader<int>.CsvFileLoader = new CsvFileLoader();
        CsvLoader<string>.CsvFileLoader = new CsvFileLoader();
        // On a soft restart the uploader is still registered: the registry warns and hands it back, and the
        // start-up set comes back with its pending records.
        Trace?.Invoke("log uploader");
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
        Trace?.Invoke("install check");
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
