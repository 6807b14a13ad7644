using System.Globalization;
using System.Text.Json;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Tebrin.Core;
using Tebrin.Logger;
using Xunit;
using static Pelmora.EndToEnd.Tests.Launch.LaunchRig;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The order of the whole start-up and of the soft restart, step by step, through the real launcher
/// with the game's scripts, the SDK stand-ins, the Java bridge and the dev servers on loopback: one journal
/// of the launcher's steps, the calls into the scripts, each SDK's calls and the network.</summary>
public sealed class StartUpOrderTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string Setting(string section, string key) => _rig.Config["Sdk"]![section]![key]!.ToString();

    private string Connect => "step connect Http 127.0.0.1:" + _rig.Game.Port.ToString(CultureInfo.InvariantCulture);

    // Left out of the comparisons: the locale the page jump asks for its "language" at every jump, and the
    // first-run install's copies of the packaged files (the hot update's own order, tested there).
    private static string[] Steps(IEnumerable<string> lines) => lines
        .Where(l => !l.Contains("java.util.Locale", StringComparison.Ordinal) && !l.Contains("/Packaged/Android/", StringComparison.Ordinal))
        .ToArray();

    /// <summary>The login once the connection is open, in its order among the rest of the journal.</summary>
    private static readonly string[] Login =
    [
        "step page ConnectServer", "web POST game 1001", "script ServerDataManager.SetServerTime", "script WebServerManager.SendReqInitData",
        "web POST game 3001", "script LocalDataManager.AddConfig", "script WebServerManager.DealTcpMessage",
    ];

    private static void AssertInOrder(string[] expected, string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
            if (at < expected.Length && line == expected[at]) at++;
        Assert.True(at == expected.Length, "missing or out of order: \"" + (at < expected.Length ? expected[at] : "") + "\" in\n" + string.Join("\n", lines));
    }

    /// <summary>The game start's steps, the same at every start: the analytics SDKs come to life with the
    /// SDK object (first start only) and get the stored user id, the script host boots the scripts (which
    /// start the ads), purchases, the social network, the connection, the notifications.</summary>
    private string[] GameStart(bool first) =>
    [
        "step page StartGame",
        "log start game0",
        "step destroy panels",
        "step sdk object",
        .. first
            ? (string[])
            [
                "Java StaticFieldGet platform.player.PlayerHost.currentActivity() -> android.app.Activity",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.setSdkVersion(3.1.15)",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.setEngineVersion(" + AppInfo.EngineVersion + ")",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.init(android.app.Activity, " + Setting("BI", "AndroidAppId") + ", <redacted>, " +
                    Setting("BI", "SignWay").ToLowerInvariant() + ", " + Setting("BI", "IsDebug") + ")",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.getInstance() -> com.kovexsdk.www.KovexSDK",
                "Call attribution.SetDebugMode(" + Setting("AppsFlyer", "IsDebug") + ")",
                "Call attribution.Configure(<redacted>, " + Setting("AppsFlyer", "AndroidAppId") + ", EventSDK)",
                "Call attribution.Start()",
                "Call analytics.LogEvent(game_start)",
                "Call analytics.SetUserProperty(purchased, 0)",
            ]
            : [],
        "step user id",
        "Call attribution.SetCustomerId(" + (first ? "42" : "10001") + ")",
        "Call analytics.SetUserId(" + (first ? "42" : "10001") + ")",
        "Call crash-reports.SetUserId(" + (first ? "42" : "10001") + ")",
        "step logger released",
        "log start game1",
        "step tables",
        "step add GameClientManager",
        .. first ? (string[])[] : ["warning Tebrin.Game.Common.GameClientManager已经被加入到Gamemanager中了"],
        "step add BigQueryLoggerManager",
        "warning Tebrin.Logger.BigQueryLoggerManager已经被加入到Gamemanager中了",
        "step add LuaStateManager",
        "script AdsManager.Start",
        .. first ? (string[])[] : ["Call social.SetAdvertiserTrackingEnabled(true)"],
        "Call ads.SetPauseAppDuringFullScreenAds(true)",
        "Call ads.Initialize(callback)",
        "script Main",
        "script UIManager.Init",
        "script UIManager.SetDeltaTime",
        "step add LoginManager",
        .. first ? (string[])[] : ["warning Tebrin.Game.Common.LoginManager已经被加入到Gamemanager中了"],
        "step purchases",
        .. first
            ? (string[])
            [
                "Java StaticFieldGet platform.player.PlayerHost.currentActivity() -> android.app.Activity",
                "Java InstanceCall android.app.Activity.getApplicationContext() -> android.app.Application",
                "Java StaticCall com.tebrin.iap.IapHelper.GetIapHelperImpl(android.app.Application, android.app.Activity) -> com.tebrin.iap.IapHelper",
                "Java InstanceCall com.tebrin.iap.IapHelper.CheckGooglePlayServiceAvailable() -> true",
                "Java InstanceCall com.tebrin.iap.IapHelper.Initialize()",
            ]
            : [],
        "step social network",
        .. first ? (string[])["Call social.Start(callback, callback)"] : ["Call social.ActivateApp()", "Call social.FetchAppLink(callback)"],
        "step add InputManager",
        .. first ? (string[])[] : ["warning Tebrin.Game.Common.InputManager已经被加入到Gamemanager中了"],
        "step state machines",
        "step close server choice",
        "step protos",
        "script ServerProtoHelper.AddAllProtos",
        Connect,
        "web GET game /geo",
        "step connect options off",
        "step init finish",
        "step notifications",
        .. first
            ? (string[])
            [
                "Call notifications.CancelAll()",
                "Call notifications.RegisterChannel(channel_id, Default Channel, Generic notifications, importance High, bypasses do-not-disturb false, " +
                    "badge true, lights true, vibration false, lock screen Public, no vibration pattern)",
            ]
            : [],
    ];

    [Fact]
    public void The_start_up_runs_each_step_in_its_order_with_the_sdks_the_network_and_the_scripts_between_them()
    {
        Preferences.SetString("User_ID", "42");
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        using var journal = new StartUpJournal(launcher, _rig.Game.Port);
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher), 30), string.Join("\n", capture.Lines));
        host.RunFrames(5);

        string[] expected =
        [
            // The first frame: the logic looper, the table loaders, the log uploader, then the hot update.
            "step looper",
            "step table loaders",
            "step log uploader",
            "step page CheckInstall",
            "step title Loading",
            "step install check",
            "log hotfix state Install",
            "step title Install",
            "step frame rate 60",
            // The packaged files are copied (a fresh data folder), then the server's versions are checked.
            "log hotfix state InstallOver",
            "step roots",
            "step title Loading",
            "step progress 0.5",
            "step page InstallOver",
            "step check hotfix",
            "web GET /Hotfix/Android/LV1.0/Version.csv",
            "web GET /Hotfix/Android/LV1.0/Version.csv.sig",
            "log hotfix state DownOver",
            "step page HotfixDownOver",
            "step title Loading",
            "step progress 0.9",
            "step asset init",
            // No consent step on the desktop: the game starts inside the asset manager's ready callback.
            .. GameStart(first: true),
        ];
        var lines = journal.Lines;
        Assert.Equal(expected, Steps(journal.Between("step looper", "step notifications")).Concat(Steps(lines.SkipWhile(l => l != "step notifications").Skip(1)).Take(2)));
        Assert.Equal(0, Array.IndexOf(lines, "step looper"));
        // Nothing of the SDKs or the scripts before the game start.
        Assert.DoesNotContain(lines.TakeWhile(l => l != "log start game0"), l => l.StartsWith("Call ", StringComparison.Ordinal) || l.StartsWith("script ", StringComparison.Ordinal));
        // Once the connection is open: the login, the server time, the scripts' first message and its answer.
        AssertInOrder(Login, Steps(lines.SkipWhile(l => l != "step notifications")));
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_soft_restart_from_the_scripts_clears_and_rebuilds_in_its_order_with_only_the_registrys_warnings_and_the_logic_at_30_steps_a_second()
    {
        Preferences.SetString("User_ID", "42");
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        using var journal = new StartUpJournal(launcher, _rig.Game.Port);
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher), 30), string.Join("\n", capture.Lines));
        host.RunFrames(180); // three seconds of play: a looper made anew would be 90 steps behind the clock
        var registry = GameManager.Instance;
        var looper = registry.Looper!;
        var scripts = registry.GetManager<LuaStateManager>()!;
        var pagesBefore = PageJumps().Length;
        var warningsBefore = capture.LinesAt(LogLevel.Warning).Count;

        RestartFromTheScripts(host);
        Assert.False(launcher.InitFinish);
        Assert.Null(registry.GetManager<LuaStateManager>());
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher) && registry.GetManager<LuaStateManager>() is not null, 30), string.Join("\n", capture.Lines));
        host.RunFrames(5); // before the uploader's first batch (nine seconds in): the page jumps are all in its set

        string[] expected =
        [
            "step restart",
            "step clear tables",
            "step clear script schemas",
            "step scripts destroy all",
            "script UIManager.DestroyAll",
            "step remove LuaStateManager",
            "step end game",
            "step title Loading",
            "step clear asset bundles",
            "script OnApplicationQuit", // the script host's object goes at the end of the frame
            "step clear packaged resources",
            // The first-frame step again: the running looper kept, the uploader only warned about.
            "step looper kept",
            "step table loaders",
            "step log uploader",
            "warning Tebrin.Logger.BigQueryLoggerManager已经被加入到Gamemanager中了",
            "step page CheckInstall",
            "step title Loading",
            "step install check",
            // The packaged files are installed already: the version check at once.
            "log hotfix state InstallOver",
            "step roots",
            "step title Loading",
            "step progress 0.5",
            "step page InstallOver",
            "step check hotfix",
            "web GET /Hotfix/Android/LV1.0/Version.csv",
            "step frame rate 60",
            "web GET /Hotfix/Android/LV1.0/Version.csv.sig",
            "log hotfix state DownOver",
            "step page HotfixDownOver",
            "step title Loading",
            "step progress 0.9",
            "step asset init",
            .. GameStart(first: false),
        ];
        Assert.Equal(expected, Steps(journal.Between("step restart", "step notifications")));
        AssertInOrder(Login, Steps(journal.Lines.SkipWhile(l => l != "step restart")));

        // Only the registry's warnings of the managers still registered; no error.
        Assert.Equal(
            ["Tebrin.Logger.BigQueryLoggerManager", "Tebrin.Game.Common.GameClientManager", "Tebrin.Logger.BigQueryLoggerManager",
             "Tebrin.Game.Common.LoginManager", "Tebrin.Game.Common.InputManager"],
            capture.LinesAt(LogLevel.Warning).Skip(warningsBefore).Select(w => w.Replace("已经被加入到Gamemanager中了", "", StringComparison.Ordinal)));
        Assert.Empty(capture.LinesAt(LogLevel.Error));

        // The page jumps of the session: the restart's start from the page before it, its times anew.
        var jumps = PageJumps();
        Assert.Equal(["CheckInstall", "InstallOver", "HotfixDownOver", "StartGame", "ConnectServer"],
            jumps.Skip(pagesBefore).Select(j => j.GetProperty("next_page").GetString()));
        Assert.Equal(["ConnectServer", "CheckInstall", "InstallOver", "HotfixDownOver", "StartGame"],
            jumps.Skip(pagesBefore).Select(j => j.GetProperty("current_page").GetString()));
        Assert.True(jumps[pagesBefore].GetProperty("stay_app_time").GetInt64() <= 1, "the restart's times count from its own start");
        Assert.True(jumps[pagesBefore].GetProperty("stay_page_time").GetInt64() >= 3, "the page before the restart was shown for the whole play");

        // The new scripts on the same looper, which still steps 30 times a second.
        Assert.NotSame(scripts, registry.GetManager<LuaStateManager>());
        Assert.Same(looper, registry.Looper);
        Assert.Same(looper, Pelmora.Game.GameLogicLooper.Instance);
        var steps = looper.FrameCount;
        host.RunFrames(120);
        Assert.InRange(looper.FrameCount - steps, 59u, 61u);
    }

    /// <summary>The page jumps recorded so far in the start-up set (whether or not sent yet).</summary>
    private JsonElement[] PageJumps()
    {
        var sent = File.Exists(_rig.Logs.LogFile)
            ? File.ReadLines(_rig.Logs.LogFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("document").Clone())
            : [];
        var set = GameManager.Instance.GetManager<BigQueryLoggerManager>()!.GetSet("velto_drune")!;
        var pending = JsonDocument.Parse(set.ToString()).RootElement.Clone();
        return sent.Append(pending)
            .SelectMany(d => d.TryGetProperty("tables", out var tables) ? tables.EnumerateArray().Select(t => t.GetProperty("data").Clone()) : [])
            .ToArray();
    }
}
