using System.Text.Json.Nodes;
using Pelmora.Game;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Java;
using Platform.Sdk;
using Platform.Storage;
using Platform.Testing;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Game.Common;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The program's whole start-up, as ./play.sh runs it: the packaged folder and the signed
/// resource-server tree the build wrote, served by the dev server on loopback (with its game server), a fresh data folder, the
/// launcher through the hot update to the game start with the real scripts; then a soft restart.</summary>
public sealed class GameStartTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_fresh_install_reaches_the_game_start_with_the_scripts_running_and_a_soft_restart_brings_it_back()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));

        var registry = GameManager.Instance;
        var scripts = registry.GetManager<LuaStateManager>();
        Assert.NotNull(scripts);
        var looper = registry.Looper!;
        Assert.Same(looper, Pelmora.Game.GameLogicLooper.Instance);
        Assert.NotNull(registry.GetManager<InputManager>());
        Assert.NotNull(CsvLoader<int>.GetCsvData<CsvElement>(301));
        Assert.Null(UIHotfixPanel.Instance);
        Assert.Contains("\"ServerConfig\"", ResourceLoader.LoadConfig("GlobalConfig"), StringComparison.Ordinal);
        var order = capture.Lines.Where(l => l is "start game0" or "start game1").ToArray();
        Assert.Equal(["start game0", "start game1"], order);
        // Last of the game start: the local notifications, their channel registered after a cancel of what an
        // earlier run left; the game's scripts have started the ads with the configured units.
        var notifications = LocalNotifications.Driver;
        Assert.NotNull(host.Scene.Find("NotificationBehaviour"));
        Assert.Equal(1, notifications.CancelAllCount);
        Assert.Equal("Default Channel", notifications.Channel("channel_id")!.Name);
        var lastSocial = SdkStandIns.Journal.Calls("social").Where(r => r.Kind == SdkCallKind.Call).Max(r => r.Sequence);
        Assert.True(SdkStandIns.Journal.Calls("notifications", "CancelAll").Single().Sequence > lastSocial);
        Assert.True(MobileAds.Driver.WaitIdle());
        var units = _rig.Config["Sdk"]!["Ads"]!["RewardedUnits"]!.AsArray().Select(u => (string)u!).ToArray();
        Assert.Contains(MobileAds.Driver.Ads, a => a is RewardAd && a.AdUnitId == units[0]);

        // The script beat runs every frame once the game has started.
        scripts.State!.DoString("BeatCount = 0; UpdateBeat:Add(function() BeatCount = BeatCount + 1 end)");
        host.RunFrames(5);
        Assert.Equal(5.0, (double)scripts.State.DoString("return BeatCount")[0]!);

        // The soft restart: a new script host, the same looper, the game started again; the log uploader
        // and its start-up set stay (adding the uploader again only makes the registry warn).
        var uploads = registry.GetManager<Tebrin.Logger.BigQueryLoggerManager>()!.GetSet("velto_drune");
        Assert.NotNull(uploads);
        var warning = typeof(Tebrin.Logger.BigQueryLoggerManager) + "已经被加入到Gamemanager中了";
        var warnings = capture.LinesAt(LogLevel.Warning).Count(l => l == warning);
        Assert.Equal(1, warnings); // the game start adds it once more
        ResourceLoader.RestartApp();
        Assert.False(launcher.InitFinish);
        Assert.Null(registry.GetManager<LuaStateManager>());
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));
        var again = registry.GetManager<LuaStateManager>();
        Assert.NotNull(again);
        Assert.NotSame(scripts, again);
        Assert.Same(looper, registry.Looper);
        Assert.Same(uploads, registry.GetManager<Tebrin.Logger.BigQueryLoggerManager>()!.GetSet("velto_drune"));
        Assert.Equal(3, capture.LinesAt(LogLevel.Warning).Count(l => l == warning)); // and the restart's first frame and start
        Assert.Equal(1, notifications.CancelAllCount); // once per process: the restart keeps what is scheduled
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    /// <summary>Notes where the SDK and Java journals stand when the game start writes its two info lines.</summary>
    private sealed class JournalMarks : ILogSink
    {
        public long Game0 { get; private set; } = -1;
        public long Game1 { get; private set; } = -1;

        public void Write(in LogEntry entry)
        {
            if (entry.Message == "start game0") Game0 = LastSequence();
            if (entry.Message == "start game1") Game1 = LastSequence();
        }
    }

    private static long LastSequence() => Rows().Select(r => r.Sequence).DefaultIfEmpty(0).Max();

    /// <summary>Both journals in the order the calls happened.</summary>
    private static (long Sequence, int Thread, string Text)[] Rows() =>
        SdkStandIns.Journal.Records.Select(r => (r.Sequence, r.ThreadId, r.ToString()))
            .Concat(JavaRuntime.Journal.Records.Select(r => (r.Sequence, r.ThreadId, "Java " + r)))
            .OrderBy(r => r.Sequence).ToArray();

    [Fact]
    public void The_game_start_runs_the_sdk_steps_against_the_stand_ins_in_the_start_ups_order_with_no_secret_in_journal_or_log()
    {
        Preferences.SetString("User_ID", "42");
        var sdk = _rig.Config["Sdk"]!;
        string Setting(string section, string key) => sdk[section]![key]!.ToString();
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var marks = new JournalMarks();
        Log.AddSink(marks);
        try
        {
            var launcher = StartScene.Create();
            Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));
            Assert.True(Attribution.Driver.WaitIdle());
            host.RunFrames(3);
            // A login once the game runs: the token reaches the game's scripts, never a line of the log.
            Tebrin.FBSdk.FacebookManager.Login();
            host.RunFrames(4);
            var scripts = GameManager.Instance.GetManager<LuaStateManager>()!;
            Assert.Equal(Setting("Desktop", "SocialToken"), scripts.State!.DoString("return FacebookController.Token")[0]);
        }
        finally
        {
            Log.RemoveSink(marks);
        }

        var main = Environment.CurrentManagedThreadId;
        var rows = Rows();
        string[] Between(long after, long upTo) => rows.Where(r => r.Sequence > after && r.Sequence <= upTo && r.Thread == main).Select(r => r.Text).ToArray();
        // Nothing before the game start: the first-frame step and the hot update call no SDK.
        Assert.DoesNotContain(Between(0, marks.Game0), r => !r.StartsWith("Java ", StringComparison.Ordinal) || r.Contains("com.kovexsdk.", StringComparison.Ordinal));
        // Between "start game0" and "start game1": the SDK object comes to life (BI, attribution, app
        // analytics, in that order), then the stored user id goes to attribution and analytics.
        Assert.Equal(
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
                "Call attribution.SetCustomerId(42)",
                "Call analytics.SetUserId(42)",
                "Call crash-reports.SetUserId(42)",
            ],
            Between(marks.Game0, marks.Game1));
        // After the script host: the social network starts, and once it has, the app is activated; later the
        // login asks without the friends permission.
        var conversion = new[] { "Call attribution.WriteDebugLog(", "Java Construct org.json.JSONObject.<init>(", "Java InstanceCall com.kovexsdk.www.KovexSDK.sendAttributeData(" };
        bool IsConversion(string row) => conversion.Any(c => row.StartsWith(c, StringComparison.Ordinal));
        var later = Between(marks.Game1, long.MaxValue);
        Assert.Equal(["Call social.Start(callback, callback)", "Callback social.onStarted()", "Call social.ActivateApp()",
            "Call social.FetchAppLink(callback)", "Callback social.onAppLink()", "Call social.LogIn([public_profile, email], callback)",
            "Callback social.onLogin(null, false)"], later.Where(r => r.Contains(" social.", StringComparison.Ordinal)));
        // The install's conversion data leaves the attribution SDK's thread after its start and is handled
        // on the main thread in a later frame: debug line, then the BI SDK with the player id added.
        var start = rows.Single(r => r.Text == "Call attribution.Start()").Sequence;
        var sent = rows.Single(r => r.Text.StartsWith("Callback attribution.onConversionDataSuccess(", StringComparison.Ordinal));
        Assert.True(sent.Sequence > start);
        Assert.Equal(Attribution.Driver.SdkThreadId, sent.Thread);
        Assert.Equal(3, later.Count(IsConversion));
        Assert.Equal(conversion, later.Where(IsConversion).Select(r => conversion.First(c => r.StartsWith(c, StringComparison.Ordinal))));
        var expected = JsonNode.Parse(sdk["Desktop"]!["ConversionData"]!.ToJsonString())!.AsObject();
        expected["playerid"] = "42";
        var received = (string)Pelmora.JavaHelpers.KovexSimulation.Current.Instance!.Received.Single(r => r.Method == "sendAttributeData").Values[1]!;
        Assert.Equal(expected.ToJsonString(), JsonNode.Parse(received)!.ToJsonString());

        // Keys and tokens of the settings reach neither the journal nor the log.
        var everything = string.Join("\n", rows.Select(r => r.Text)) + "\n" + string.Join("\n", capture.Lines);
        foreach (var secret in new[] { Setting("AppsFlyer", "DevKey"), Setting("BI", "AndroidAppKey"), Setting("Desktop", "SocialToken") })
            Assert.DoesNotContain(secret, everything, StringComparison.Ordinal);
    }

    [Fact]
    public void The_start_ups_page_jumps_reach_the_dev_servers_log_file_in_one_batch_after_nine_seconds()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));
        Assert.Equal(0, _rig.Logs.Accepted);
        Assert.True(RealTimeFrames.RunUntil(host, () => _rig.Logs.Accepted > 0, 60), "no batch reached the log server");
        Assert.InRange(host.Clock.Time, 9f, 12f);

        var line = JsonNode.Parse(File.ReadLines(_rig.Logs.LogFile).First())!;
        var document = line["document"]!;
        Assert.Equal("velto_drune", document["dataset"]!.GetValue<string>());
        var jumps = document["tables"]!.AsArray().Select(t => t!["data"]!).ToArray();
        Assert.All(document["tables"]!.AsArray(), t => Assert.Equal("page_jump", t!["table_name"]!.GetValue<string>()));
        Assert.Equal(["CheckInstall", "InstallOver", "HotfixDownOver", "StartGame", "ConnectServer"], jumps.Select(j => j["next_page"]!.GetValue<string>()));
        Assert.Equal(["", "CheckInstall", "InstallOver", "HotfixDownOver", "StartGame"], jumps.Select(j => j["current_page"]!.GetValue<string>()));
        Assert.Equal(["init", "init", "init", "init", "login"], jumps.Select(j => j["trigger"]!.GetValue<string>()));
        Assert.All(jumps, j => Assert.Equal(22, j.AsObject().Count));
    }
}
