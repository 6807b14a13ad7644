/*
 * Exercises the soft restart at its awkward moments: late deliveries, a caller with its own
 * synchronization context, a failed bundle release and a missing analytics object. A
 * StartUpJournal is attached between making the launcher and running its first frame, and it gives
 * the order of steps and script calls. Holding the version check in that journal stops the restart
 * after the old scripts are gone and before new ones exist; Release lets it go on. Tests therefore
 * hold first, restart, check the gap, release, and wait for a new login.
 */
using Pelmora.DevServer;
using Pelmora.Game;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Sdk;
using Platform.Testing;
using Tebrin.Core;
using Tebrin.FBSdk;
using Tebrin.Game.Common;
using Tebrin.Networking;
using Tebrin.Resources;
using Tebrin.Resources.Interface;
using Xunit;
using static Pelmora.EndToEnd.Tests.Launch.LaunchRig;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>What arrives while the game restarts, and a restart whose clears fail, through the real launcher
/// with the game's scripts: the restart's version check is held back so that the scripts stay gone while
/// the test delivers.</summary>
public sealed class SoftRestartTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Matches by the end of the path, so the check is held whichever of the two resource servers
    /// it is sent to.
    /// </summary>
    private static bool IsVersionCheck(Platform.Web.WebRequestMessage m) => m.Url.AbsolutePath.EndsWith("/Version.csv", StringComparison.Ordinal);

    /// <summary>
    /// Needs running scripts: between a restart and the new scripts there is no state manager and
    /// this would throw.
    /// </summary>
    private static object? Script(string expression) =>
        GameManager.Instance.GetManager<LuaStateManager>()!.State!.DoString("return " + expression)[0];

    private static void Run(string code) => GameManager.Instance.GetManager<LuaStateManager>()!.State!.DoString(code);

    [Fact]
    public void Server_messages_and_sdk_callbacks_arriving_while_the_scripts_restart_are_dropped_and_reach_no_scripts()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        using var journal = new StartUpJournal(launcher, _rig.Game.Port);
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher), 30), string.Join("\n", capture.Lines));
        // Warnings from the first start are counted here so that those of the restart can be told
        // apart below.
        var warnings = capture.LinesAt(LogLevel.Warning).Count;

        // The scripts ask the server once more; its answer comes while they restart.
        _rig.Game.FaultDelay = TimeSpan.FromMilliseconds(300);
        // Delays the server's answer to message 3001 by 300 ms, long enough for the restart in the
        // next frame to overtake it.
        _rig.Game.InjectFault(GameServerFault.Delay, 3001);
        Run("WebServerManager.SendReqInitData()");
        // Set before the restart is asked for, otherwise the check could be sent and the new
        // scripts loaded before the deliveries below.
        journal.Hold(IsVersionCheck);
        RestartFromTheScripts(host);
        Assert.Null(GameManager.Instance.GetManager<LuaStateManager>());

        // A message the network hands on while no scripts run, the answer to the old scripts' request (its
        // schema went with them), a social login result and an ad's paid event.
        var network = GameManager.Instance.GetManager<GameClientManager>()!;
        // Handed straight to the client's receive callback, past the decoding. It thus takes
        // another path than the delayed answer and is dropped with another message.
        var message = new RltLuaMessage { ID = 3002 };
        message.Data["Greeting"] = "late";
        network.Client!.OnReceiveLuaMessage(message);
        FacebookManager.Login();
        Assert.True(Tebrin.Ads.GoogleAdsManager.Instance.RequestAdReward(_rig.Config["Sdk"]!["Ads"]!["RewardedUnits"]![1]!.ToString()));
        // Lets the simulated ad driver finish its work before the log is searched for the
        // callbacks' traces.
        Assert.True(MobileAds.Driver.WaitIdle());
        // One line for each delivery by its route: the message handed over directly, the delayed
        // answer whose schema is gone, the social login, and the two callbacks of the ad request.
        string[] dropped =
        [
            "script message 3002 dropped: no script host",
            "proto 3002 dropped: its script schema was cleared",
            "FacebookController.OnLoginSuccess dropped: no script host",
            "AdsManager.OnRewardedAdStartLoad dropped: no script host",
            "AdsManager.HandleRewardedAdLoaded dropped: no script host",
        ];
        // Waits for all the lines in any order, since the delayed answer and the SDK callbacks
        // arrive independently.
        Assert.True(RealTimeFrames.RunUntil(host, () => dropped.All(capture.LinesAt(LogLevel.Info).Contains), 10),
            string.Join("\n", capture.LinesAt(LogLevel.Info)));
        // The start is still held here, so the drops happened in the gap and not after new scripts
        // had come up.
        Assert.False(launcher.InitFinish);

        journal.Release();
        // The state manager is asked for as well as the login, because the script expressions
        // below need it.
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher) && GameManager.Instance.GetManager<LuaStateManager>() is not null, 30),
            string.Join("\n", capture.Lines));
        host.RunFrames(10);

        // The new scripts got none of it: only their own login's answer.
        var afterRestart = journal.Lines.SkipWhile(l => l != "step restart").ToArray();
        // The lines before "step restart" were cut off, as the first login and its answer would
        // otherwise be counted too.
        Assert.Single(afterRestart, l => l == "script WebServerManager.DealTcpMessage");
        Assert.DoesNotContain(afterRestart, l => l.StartsWith("script FacebookController.", StringComparison.Ordinal));
        // Looks only as far as the new state manager's step, because the new scripts may get ad
        // callbacks of their own later.
        Assert.DoesNotContain(journal.Between("step restart", "step add LuaStateManager", 1), l => l.StartsWith("script AdsManager.", StringComparison.Ordinal));
        Assert.Equal(0.0, (double)Script("#FacebookController.Arrivals")!);
        Assert.Equal("Online: welcome back", Script("WebServerManager.Status()"));
        Assert.Equal(5, capture.LinesAt(LogLevel.Warning).Count - warnings); // the registry's, of the managers still registered
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_restart_asked_between_frames_on_the_main_thread_still_runs_its_steps_there()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        using var journal = new StartUpJournal(launcher, _rig.Game.Port);
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher), 30), string.Join("\n", capture.Lines));

        // Code on the main thread outside a frame, under a context of its own (a test runner's, say): the
        // clears resume in the host's frames, not on that context's threads.
        var previous = SynchronizationContext.Current;
        // The base SynchronizationContext posts its callbacks to the thread pool, so a clear that
        // resumed on the captured context would leave the main thread.
        SynchronizationContext.SetSynchronizationContext(new SynchronizationContext());
        try
        {
            ResourceLoader.RestartApp();
        }
        finally
        {
            // Restored even when the restart throws, so that the frames run below, and later tests
            // on this thread, do not inherit the substitute.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher) && GameManager.Instance.GetManager<LuaStateManager>() is not null, 30),
            string.Join("\n", capture.Lines));

        // The journal keeps the main thread's lines only: every step of the restart is there.
        var restart = journal.Between("step restart", "step notifications");
        Assert.Contains("step clear packaged resources", restart);
        Assert.Contains("step looper kept", restart);
        Assert.Contains("log start game0", restart);
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    /// <summary>The bundle manager's storage, whose release fails.</summary>
    private sealed class ReleaseFails(ILoaderBridge inner) : ILoaderBridge
    {
        public void Init(Action? onManifestLoaded, Action<string>? onError = null) => inner.Init(onManifestLoaded, onError);

        public AssetObject? LoadAsset(string path) => inner.LoadAsset(path);

        public AssetObject[]? LoadAllAssets(string path) => inner.LoadAllAssets(path);

        public Task<AssetObject?> AsyncLoadAsset(string path) => inner.AsyncLoadAsset(path);

        public Task<AssetObject?[]?> AsyncLoadAssets(string[] paths) => inner.AsyncLoadAssets(paths);

        public Task<AssetObject[]?> AsyncLoadAllAssets(string path) => inner.AsyncLoadAllAssets(path);

        public Task AsyncUnloadUnusedAssets() => inner.AsyncUnloadUnusedAssets();

        /// <summary>
        /// Yields first, so the failure arrives through the awaited task after the call has
        /// returned, not as an exception at the call itself. The other members pass straight to the
        /// inner bridge, which lets the game load normally until the restart.
        /// </summary>
        public async Task AsyncUnloadAllAssets()
        {
            await Task.Yield();
            throw new IOException("a bundle file is locked");
        }
    }

    [Fact]
    public void A_restart_whose_bundles_cannot_be_released_says_so_on_the_loading_panel_and_starts_the_game_again()
    {
        // Installed before the launcher exists, so the first start already loads its assets
        // through the failing storage.
        ResourceLoaderManager.AssetLoader = new ResourcesManager(new ReleaseFails(new AssetsBundleLoaderBridge()));
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        using var journal = new StartUpJournal(launcher, _rig.Game.Port);
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher), 30), string.Join("\n", capture.Lines));
        // Kept to prove at the end that the restart made a new state manager despite the failure.
        var scripts = GameManager.Instance.GetManager<LuaStateManager>();

        journal.Hold(IsVersionCheck);
        RestartFromTheScripts(host);
        // The first start has a hotfix check too, so only lines after "step restart" count. With
        // the version request held, the loading panel stays up to be read.
        Assert.True(RealTimeFrames.RunUntil(host, () => journal.Lines.SkipWhile(l => l != "step restart").Contains("step check hotfix"), 10),
            string.Join("\n", journal.Lines));
        var panel = UIHotfixPanel.Instance!;
        Assert.Equal("Error: the asset bundles could not be released; the game starts again without it.", panel.Txt_Error!.Value);
        // The storage's exception text ends the single error line; any further error would fail
        // the comparison.
        Assert.Equal(["clearing the asset bundles for the restart failed: a bundle file is locked"], capture.LinesAt(LogLevel.Error));
        // The packaged resources were still cleared, and the first-frame step ran.
        Assert.Equal(["step clear asset bundles", "step clear packaged resources", "step looper kept"],
            journal.Lines.SkipWhile(l => l != "step restart").Where(l => l is "step clear asset bundles" or "step clear packaged resources" or "step looper kept"));

        // The failed release does not end the restart: once the check goes out, the login, new
        // scripts and closed panel follow as usual.
        journal.Release();
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher) && GameManager.Instance.GetManager<LuaStateManager>() is not null, 30),
            string.Join("\n", capture.Lines));
        Assert.NotSame(scripts, GameManager.Instance.GetManager<LuaStateManager>());
        Assert.Null(UIHotfixPanel.Instance);
        Assert.Equal("Online: welcome back", Script("WebServerManager.Status()"));
    }

    [Fact]
    public void Without_the_analytics_object_the_game_start_warns_and_goes_on_without_handing_over_the_user_id()
    {
        // Stored before the start so that there is a user id to hand over; this is the case in
        // which the missing object matters.
        Platform.Storage.Preferences.SetString("User_ID", "42");
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        // Cleared before the first frame, so no start-up step has used the object yet.
        launcher.sdkObj = null;
        using var journal = new StartUpJournal(launcher, _rig.Game.Port);
        Assert.True(RealTimeFrames.RunUntil(host, () => LoggedIn(launcher), 30), string.Join("\n", capture.Lines));

        var start = journal.Between("log start game0", "log start game1");
        // Compares the whole stretch between the two log lines, both included, so the warning must
        // come exactly once and between these two steps.
        Assert.Equal(["log start game0", "step destroy panels",
            "warning the analytics SDK object is missing: the stored user id is not handed to it",
            "step logger released", "log start game1"], start);
        Assert.NotNull(GameManager.Instance.GetManager<LuaStateManager>());
        Assert.Equal("Online: welcome back", Script("WebServerManager.Status()"));
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }
}
