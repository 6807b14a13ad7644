/*
 * Runs the launcher on a headless host and checks when the tracking-consent step is skipped, asked
 * directly or asked through the guide panel, and how the game start follows the answer. Each test
 * calls Start once, which builds the rig, sets up the simulated device and returns a Session; the
 * test then runs frames until login. Results are read from three places: the journal for the order
 * of steps, the session's map for their timing, and the queued page-jump rows for what is
 * reported.
 */
using System.Text.Json;
using Pelmora.Game;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Java;
using Platform.Java.Simulated;
using Platform.Storage;
using Platform.Testing;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Logger;
using Xunit;
using static Pelmora.EndToEnd.Tests.Launch.LaunchRig;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The tracking-consent step between the asset manager's readiness and the game start, through
/// the real launcher: the device's platform and system version as a simulated phone reports them, its
/// consent dialog answering through the native message to "NativeUtilsListener".</summary>
public sealed class ConsentStepTests : IDisposable
{
    /// <summary>
    /// Built in Start instead of the constructor because the guide setting differs per test; it
    /// stays null if a test fails before that.
    /// </summary>
    private LaunchRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// At maps a step's trace text to the engine frame and logic step at which it was first traced.
    /// </summary>
    private sealed record Session(HeadlessHost Host, Launcher Launcher, StartUpJournal Journal, LogCapture Log, Dictionary<string, (int Frame, uint Step)> At);

    /// <summary>
    /// The platform, system version and stored flag are set before the launcher is created, so the
    /// whole start-up sees them. The rig comes first because its config carries the guide switch.
    /// </summary>
    private Session Start(RuntimePlatform platform, string version, int askedBefore, bool guide)
    {
        _rig = new LaunchRig(config => config["EnableATTGuide"] = guide);
        var host = new HeadlessHost();
        var capture = new LogCapture();
        AppInfo.Platform = platform;
        DeviceInfo.OperatingSystemVersion = Version.Parse(version);
        // With 0 the key stays unwritten, as on an installation that has never asked.
        if (askedBefore != 0) Preferences.SetInt("ATT_SHOWED", askedBefore);
        var launcher = StartScene.Create();
        var journal = new StartUpJournal(launcher, _rig.Game.Port);
        // Where each step happened: the engine frame and the logic step.
        var at = new Dictionary<string, (int, uint)>();
        // The trace already in place is kept and called from the new one, so steps still reach it;
        // replacing it outright would cut it off.
        var note = launcher.Trace!;
        launcher.Trace = step =>
        {
            // TryAdd keeps the first occurrence of a repeated step. Before the looper exists the
            // logic step is noted as 0.
            at.TryAdd(step, (host.Clock.FrameCount, GameManager.Instance.Looper?.FrameCount ?? 0));
            note(step);
        };
        return new Session(host, launcher, journal, capture, at);
    }

    /// <summary>
    /// Renders each jump as next_page/trigger/remark. An empty remark leaves a trailing slash, as
    /// in "StartGame/init/", while an answered consent gives "StartGame/init/Denied".
    /// </summary>
    private static string[] Pages() =>
        PageJumps().Select(j => j.GetProperty("next_page").GetString() + "/" + j.GetProperty("trigger").GetString() + "/" + j.GetProperty("remark").GetString()).ToArray();

    /// <summary>
    /// Reads the rows from the uploader's own "velto_drune" set in memory, so no upload has to
    /// happen first. Each element is cloned so that it does not depend on the parsed document.
    /// </summary>
    private static JsonElement[] PageJumps()
    {
        var set = GameManager.Instance.GetManager<BigQueryLoggerManager>()!.GetSet("velto_drune")!;
        return JsonDocument.Parse(set.ToString()).RootElement.GetProperty("tables").EnumerateArray().Select(t => t.GetProperty("data").Clone()).ToArray();
    }

    /// <summary>
    /// The jumps that precede the consent step in every test here, so each expected list starts
    /// with them.
    /// </summary>
    private static readonly string[] Loading = ["CheckInstall/init/", "InstallOver/init/", "HotfixDownOver/init/"];

    /// <summary>
    /// Each row fails a different condition: the first two have a high enough version but are not
    /// an iPhone, 14.4.2 is just below 14.5, and the last has the asked flag set.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, "17.0", 0)]
    [InlineData(RuntimePlatform.Android, "17.0", 0)]
    [InlineData(RuntimePlatform.IPhone, "14.4.2", 0)]
    [InlineData(RuntimePlatform.IPhone, "14.5", 1)] // asked once already on this installation
    public void Without_the_consent_step_the_game_starts_at_once_inside_the_asset_managers_ready_callback(RuntimePlatform platform, string version, int askedBefore)
    {
        var s = Start(platform, version, askedBefore, guide: true);
        using (s.Host)
        using (s.Log)
        using (s.Journal)
        {
            Assert.True(RealTimeFrames.RunUntil(s.Host, () => LoggedIn(s.Launcher), 30), string.Join("\n", s.Log.Lines));

            // Java calls are filtered out because they are journalled among the steps. The exact
            // list proves that nothing else was recorded between asset readiness and the game
            // start.
            Assert.Equal(["step asset init", "step page StartGame", "log start game0"],
                s.Journal.Between("step asset init", "log start game0").Where(l => !l.StartsWith("Java ", StringComparison.Ordinal)));
            Assert.Equal(s.At["page StartGame"], s.At["destroy panels"]); // the same frame and logic step
            Assert.DoesNotContain(s.Journal.Lines, l => l.StartsWith("step consent", StringComparison.Ordinal));
            Assert.Equal(0, SimulatedDevice.TrackingConsentRequests);
            Assert.Null(UIATTGuidePanel.Instance);
            Assert.False(PlayerPrefsManager.HasKey("ATT_STATUS"));
            // The skipped step leaves the flag as it was: 0 when never set, 1 when set beforehand.
            Assert.Equal(askedBefore, PlayerPrefsManager.GetInt("ATT_SHOWED", 0));
            Assert.Equal([.. Loading, "StartGame/init/", "ConnectServer/login/"], Pages());
            Assert.Empty(s.Log.LinesAt(LogLevel.Error));
        }
    }

    [Fact]
    public void On_ios_14_5_without_the_guide_the_dialog_is_asked_at_once_and_the_game_starts_two_logic_steps_after_the_answer()
    {
        var s = Start(RuntimePlatform.IPhone, "14.5.0", 0, guide: false);
        using (s.Host)
        using (s.Log)
        using (s.Journal)
        {
            // Set before any frame runs, so the simulated phone already has its answer when the
            // launcher asks.
            SimulatedDevice.TrackingConsentAnswer = "Authorized";
            Assert.True(RealTimeFrames.RunUntil(s.Host, () => LoggedIn(s.Launcher), 30), string.Join("\n", s.Log.Lines));

            Assert.Equal(["step asset init", "step page UIATTGuidePanel", "step consent request", "log OnRequestAttResult Authorized",
                "step consent answer Authorized", "step page StartGame", "log start game0"],
                s.Journal.Between("step asset init", "log start game0").Where(l => !l.StartsWith("Java ", StringComparison.Ordinal)));
            // Counted in logic steps, not engine frames, so the gap does not depend on how many
            // frames the host runs per step. An answer at step 50 means the panels are destroyed
            // at step 52.
            Assert.Equal(2u, s.At["destroy panels"].Step - s.At["consent answer Authorized"].Step);
            Assert.Equal(1, SimulatedDevice.TrackingConsentRequests);
            Assert.Null(UIATTGuidePanel.Instance);
            Assert.Equal("Authorized", PlayerPrefsManager.GetString("ATT_STATUS", ""));
            Assert.Equal(1, PlayerPrefsManager.GetInt("ATT_SHOWED", 0));
            // Looks in the file on disk as well, since the getters above would also be satisfied
            // by a value held only in memory.
            Assert.Contains("\"ATT_STATUS\"", File.ReadAllText(Path.Combine(AppInfo.PersistentDataPath, Preferences.FileName)), StringComparison.Ordinal);
            Assert.Equal([.. Loading, "UIATTGuidePanel/RequestATT/", "StartGame/init/Authorized", "ConnectServer/login/"], Pages());
            Assert.Empty(s.Log.LinesAt(LogLevel.Error));
        }
    }

    [Fact]
    public void On_ios_14_5_and_later_with_the_guide_allow_asks_once_and_the_first_answer_starts_the_game_once()
    {
        var s = Start(RuntimePlatform.IPhone, "17.2", 0, guide: true);
        using (s.Host)
        using (s.Log)
        using (s.Journal)
        {
            // Waits for DarkMode as well as the instance, so the guide has settled its theme
            // before the test touches it.
            Assert.True(RealTimeFrames.RunUntil(s.Host, () => UIATTGuidePanel.Instance?.DarkMode is not null, 30), string.Join("\n", s.Log.Lines));
            var guide = UIATTGuidePanel.Instance!;
            Assert.Equal(0, SimulatedDevice.TrackingConsentRequests); // nothing asked before the player chose
            Assert.Equal(0, PlayerPrefsManager.GetInt("ATT_SHOWED", 0));

            // Two taps before the system's dialog covers the guide: one request.
            guide.Btn_Allow!.OnClick.Invoke();
            guide.Btn_Allow.OnClick.Invoke();
            s.Host.RunFrames(10);
            Assert.Equal(1, SimulatedDevice.TrackingConsentRequests);
            // The dialog is still open after ten frames because no answer was preset; the test
            // gives it by hand below.
            Assert.Equal(1, SimulatedDevice.OpenTrackingConsents);
            Assert.Equal(1, PlayerPrefsManager.GetInt("ATT_SHOWED", 0));
            Assert.True(guide.Owner.IsAlive); // the guide stays under the dialog until the answer
            Assert.False(s.Launcher.InitFinish);

            // The player answers; the phone reports a second time, which changes nothing.
            SimulatedDevice.AnswerTrackingConsent("Denied");
            // The repeat carries a different value on purpose: if it were taken, the stored status
            // and the StartGame remark would read Authorized instead of Denied.
            NativeMessages.Send(Tebrin.Core.NativeUtils.NativeUtilsListener.ObjectName, "OnRequestATTPermissionFinished", "Authorized");
            Assert.True(RealTimeFrames.RunUntil(s.Host, () => LoggedIn(s.Launcher), 30), string.Join("\n", s.Log.Lines));
            // Extra frames after login give a wrongly triggered second start time to show up in
            // the journal.
            s.Host.RunFrames(10);

            Assert.Equal(["step asset init", "step consent guide", "log UIATTGuidePanel True", "step page UIATTGuidePanel", "step consent request",
                "log OnRequestAttResult Denied", "step consent answer Denied", "step page StartGame", "log start game0"],
                s.Journal.Between("step asset init", "log start game0").Where(l => !l.StartsWith("Java ", StringComparison.Ordinal)));
            // Counted over the whole journal, because the excerpt above stops at "log start game0"
            // and could miss a later one.
            Assert.Single(s.Journal.Lines, l => l == "log start game0");
            Assert.Equal(2u, s.At["destroy panels"].Step - s.At["consent answer Denied"].Step);
            Assert.False(guide.Owner.IsAlive);
            Assert.Null(UIATTGuidePanel.Instance);
            Assert.Equal("Denied", PlayerPrefsManager.GetString("ATT_STATUS", ""));
            Assert.Equal([.. Loading, "UIATTGuidePanel/RequestATT/", "StartGame/init/Denied", "ConnectServer/login/"], Pages());
            Assert.Empty(s.Log.LinesAt(LogLevel.Error));
            Assert.Single(s.Log.LinesAt(LogLevel.Warning)); // the registry's, of the uploader added again
        }
    }
}
