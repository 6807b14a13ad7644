/*
 * Runs the launcher from its first frame over a temporary packaged folder, a scripted server and a
 * headless host, with the real panel template. The constructor prepares the folder and its config,
 * creates the start scene and hooks the launcher's Trace, which collects each start-up step as
 * text. Tests then set up an installed or packaged version, run frames, and compare the trace, the
 * panel or the pending log records. Nothing advances unless a test runs frames.
 */
using System.Globalization;
using System.Text.Json;
using Pelmora.Game;
using Pelmora.Testing;
using Pelmora.Tests.resources.hotfix;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Logger;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.app.launcher;

/// <summary>The start-up and the hot-update panel over the packaged template, a scripted server and a
/// headless host.</summary>
public sealed class LauncherTests : IDisposable
{
    private readonly HotfixFixture _f = new();
    private readonly List<string> _trace = [];
    private readonly Launcher _launcher;

    public LauncherTests()
    {
        // The test runner wraps the context current at construction; the frames pump the main thread's own.
        SynchronizationContext.SetSynchronizationContext(null);
        var resources = Path.Combine(_f.Packaged, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Internal", "Prefab"));
        Directory.CreateDirectory(Path.Combine(resources, "Config"));
        // The repository's own template is used, so a control renamed or removed there fails these
        // tests.
        File.Copy(Path.Combine(Repository.Root, "content", "Resources", "Internal", "Prefab", "UIHotfixPanel.template"),
            Path.Combine(resources, "Internal", "Prefab", "UIHotfixPanel.template"));
        // The config names both scripted servers, primary first, and carries the fixture's own
        // signing key.
        File.WriteAllText(Path.Combine(resources, "Config", "GlobalConfig.txt"),
            "{\"HotfixRoots\":[\"" + HotfixFixture.Primary + "\",\"" + HotfixFixture.Fallback + "\"],\"StoreUrl\":\"https://store.test/store/apps/details?id=com.pelmora.puzzlegame\",\"HotfixPublicKey\":\"" + _f.Manager.SigningPublicKey + "\"}");
        // Set before the scene is created, so that the start-up finds the template and config
        // written above.
        PackagedResources.Root = resources;
        _launcher = StartScene.Create();
        _f.Host.MainThread.Install();
        // Hooked after creation yet early enough, because the start-up steps run in the first
        // frame.
        _launcher.Trace = _trace.Add;
    }

    public void Dispose()
    {
        // The panel is removed while the fixture's host still exists.
        UIHotfixPanel.DestroyUI();
        _f.Dispose();
    }

    /// <summary>
    /// Null before the first frame has shown the panel and after DestroyUI, so use it only in
    /// between.
    /// </summary>
    private UIHotfixPanel Panel => UIHotfixPanel.Instance!;

    [Fact]
    public void The_first_frame_shows_the_panel_at_Loading_and_a_fresh_data_folder_installs_then_checks_the_server()
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner\'s own is never pumped
        _f.Package(("a", "a_1.bnd", "A"));
        // The server offers the version that is already packaged, so the check ends at DownOver
        // with nothing to download.
        _f.ServeVersions(HotfixFixture.Primary, HotfixFixture.VersionTable(("1.0.0", "1.0.0", false)));
        using var capture = new LogCapture();
        _f.Host.RunFrame();
        // These steps all happen within one frame, in this order; the later ones need the install
        // and the server's answer.
        string[] firstFrame = ["looper", "table loaders", "log uploader", "page CheckInstall", "title Loading", "install check", "title Install", "frame rate 60"];
        Assert.Equal(firstFrame, _trace);
        Assert.Equal(60, _f.Host.Clock.TargetFrameRate);
        Assert.NotNull(UIHotfixPanel.Instance);
        Assert.Equal("Canvas2D", Panel.Owner.Parent!.Name);
        Assert.True(_f.RunUntil(() => _trace.Contains("asset init")));
        // The trace is never cleared here, so the first frame's steps are expected again in front.
        Assert.Equal([.. firstFrame,
            "roots", "title Loading", "progress 0.5", "page InstallOver", "check hotfix",
            "page HotfixDownOver", "title Loading", "progress 0.9", "asset init"], _trace);
        // The order matters: the config's first root is also the first in the array.
        Assert.Equal([HotfixFixture.Primary, HotfixFixture.Fallback], PathConst.ServerUrlArr);
        Assert.Contains("hotfix state Install", capture.LinesAt(LogLevel.Info));
        Assert.Contains("hotfix state InstallOver", capture.LinesAt(LogLevel.Info));
        Assert.Contains("hotfix state DownOver", capture.LinesAt(LogLevel.Info));
        Assert.Equal("HotfixDownOver", _launcher.LastPage);
    }

    [Theory]
    [InlineData(HotfixState.Install, "title Install")]
    [InlineData(HotfixState.InstallOver, "roots|title Loading|progress 0.5|page InstallOver|check hotfix")]
    [InlineData(HotfixState.ForceUpdate, "page ForceUpdate|store notice")]
    [InlineData(HotfixState.NeedDown, "page HotfixNeedDown|title Loading|progress 0.9")]
    [InlineData(HotfixState.DownOver, "page HotfixDownOver|title Loading|progress 0.9|asset init")]
    public void Each_state_runs_its_row_in_its_order(HotfixState state, string steps)
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner\'s own is never pumped
        _f.Installed("1.0.0");
        _f.Host.RunFrame();
        // Drops the first frame's steps, so that the trace holds just what the state below adds.
        _trace.Clear();
        // Calls the handler directly, without a server, so that each state can be checked alone.
        // NeedDown and DownOver both reach progress 0.9, but only DownOver goes on to "asset
        // init".
        _launcher.OnHotfixState(state);
        Assert.Equal(steps.Split('|'), _trace);
    }

    [Fact]
    public void A_forced_update_shows_the_notice_whose_button_opens_the_store_page_and_goes_no_further()
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner\'s own is never pumped
        var opened = new List<Uri>();
        // The opener is static: it records the address in place of a browser, and the finally
        // block must take it out again.
        Platform.Web.ExternalBrowser.Opener = u => { opened.Add(u); return true; };
        try
        {
            _f.Installed("1.0.0");
            // The true in the table marks the step from 1.0.0 to 1.0.3 as forced.
            _f.ServeVersions(HotfixFixture.Primary, HotfixFixture.VersionTable(("1.0.0", "1.0.3", true)));
            Assert.True(_f.RunUntil(() => _trace.Contains("store notice")));
            // Gives the start-up 20 more frames in which it could wrongly go on behind the notice.
            _f.Host.RunFrames(20);
            Assert.DoesNotContain("asset init", _trace);
            Assert.True(Panel.Obj_HotFixTip!.ActiveSelf);
            Assert.Equal("Notice", Panel.Txt_TipTitle!.Value);
            Assert.StartsWith("We have made some improvements", Panel.Txt_TipContent!.Value, StringComparison.Ordinal);
            Panel.Btn_TipButton!.OnClick.Invoke();
            Assert.Equal("https://store.test/store/apps/details?id=com.pelmora.puzzlegame", opened.Single().AbsoluteUri);
        }
        finally
        {
            Platform.Web.ExternalBrowser.Opener = null;
        }
    }

    [Fact]
    public void A_hot_update_error_is_shown_on_the_panel_with_the_code_name()
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner\'s own is never pumped
        _f.Installed("1.0.0");
        _f.Web.FailPrefix("https://", "Cannot connect to destination host");
        // While the panel or its error text does not exist yet, the length is null, and null > 0
        // is false, so the wait simply goes on.
        Assert.True(_f.RunUntil(() => UIHotfixPanel.Instance?.Txt_Error?.Value.Length > 0));
        Assert.Equal("Error:LoadVersionFail\nCannot connect to destination host\n\nPlease check your netwroking and try again later", Panel.Txt_Error!.Value);
    }

    // Each value follows a higher one (the launcher's 0.9), as the install progress replaces it every frame.
    [Theory]
    [InlineData(0f, "16.67%", 77.83333f)]
    [InlineData(1f, "100.00%", 467f)]
    [InlineData(0.5f, "58.33%", 272.41666f)]
    public void Progress_maps_to_the_percentage_text_and_the_same_bar_width_in_any_culture(float progress, string text, float width)
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner\'s own is never pumped
        var previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a text formatted with the current culture would read
        // "16,67%" and fail.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            _f.Installed("1.0.0");
            _f.Host.RunFrame();
            // Starting from 0.9 shows that a lower value moves the bar back and is not ignored.
            Panel.ShowProgress(0.9f);
            Panel.ShowProgress(progress);
            // The expected values follow (1 + 5 * progress) / 6, so an empty bar is never shown: 0
            // gives 1/6 or 16.67%, and 0.5 gives 3.5/6 or 58.33%. The width is the same fraction
            // of 467, for example 467 / 6 = 77.83.
            Assert.Equal(text, Panel.Txt_Desc!.Value);
            Assert.InRange(Panel.ProgressWidth, width - 0.01f, width + 0.01f);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_title_dots_cycle_every_half_second_and_a_new_title_starts_again_at_one_dot()
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner\'s own is never pumped
        _f.Installed("1.0.0");
        
        _f.Host.RunFrame();
        Panel.ShowTitle("Loading");
        Assert.Equal("Loading .", Panel.Txt_Title!.Value);
        var seen = new List<string>();
        // Twenty frames make 2 s, enough to see the dots go from one to three and back to one.
        for (var i = 0; i < 20; i++)
        {
            _f.Host.RunFrame(); // 0.1 s each
            // Records a text only when it differs from the last one, so the frames between two
            // changes do not matter.
            if (seen.Count == 0 || seen[^1] != Panel.Txt_Title.Value) seen.Add(Panel.Txt_Title.Value);
        }
        Assert.Equal(["Loading .", "Loading ..", "Loading ...", "Loading ."], seen);
        Panel.ShowTitle("Install");
        // Read without running a frame: ShowTitle writes the text itself and does not wait for the
        // next dot change.
        Assert.Equal("Install .", Panel.Txt_Title.Value);
    }

    [Fact]
    public void A_destroyed_panel_no_longer_receives_hot_update_errors()
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner\'s own is never pumped
        _f.Installed("1.0.0");
        _f.Host.RunFrame();
        // Kept in a local, because Panel gives null once the panel is destroyed.
        var panel = Panel;
        UIHotfixPanel.DestroyUI();
        _f.Host.RunFrame();
        Assert.False(panel.IsAlive);
        Assert.Null(UIHotfixPanel.Instance);
        using var capture = new LogCapture();
        _f.Web.FailPrefix("https://");
        // Starts a new check that is bound to fail, so an error is raised after the panel has
        // gone. A handler still attached would write to the dead panel or throw.
        _f.Manager.CheckHotfix(_f.OnState);
        Assert.True(_f.RunUntilEvent("error"));
        Assert.Equal("", panel.Txt_Error!.Value);
        Assert.DoesNotContain(capture.LinesAt(LogLevel.Error), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>The page-jump records pending in the start-up set, as the JSON text the uploader would post.</summary>
    private static JsonElement[] PendingJumps()
    {
        // The set must exist already, so the first frame has to have run before this is called.
        var set = GameManager.Instance.GetManager<BigQueryLoggerManager>()!.GetSet("velto_drune")!;
        using var document = JsonDocument.Parse(set.ToString());
        Assert.Equal("velto_drune", document.RootElement.GetProperty("dataset").GetString());
        return document.RootElement.GetProperty("tables").EnumerateArray()
            .Select(t =>
            {
                Assert.Equal("page_jump", t.GetProperty("table_name").GetString());
                // The document is disposed on return, so each record is cloned, and ToArray forces
                // the lazy Select to run before that.
                return t.GetProperty("data").Clone();
            }).ToArray();
    }

    [Fact]
    public void A_page_jump_is_one_record_of_twenty_one_keys_in_their_order_and_json_types_with_the_start_up_times()
    {
        _f.Host.MainThread.Install(); // frames pump this context; the runner's own is never pumped
        _f.Installed("1.0.0"); // no server answers the version check: the start-up stays on the panel
        // The stored values are written before the first frame and all differ, so a key filled
        // from the wrong setting is noticed.
        Preferences.SetString("User_ID", "u-7");
        Preferences.SetString("Country_Code", "DE");
        Preferences.SetString("hot_version", "1.0.3");
        Preferences.SetInt("USER_CLASSIFY", 2);
        PlayerPrefsManager.SetUserInt("GAME_STAGE", 12);
        PlayerPrefsManager.SetUserInt("GAME_GOINS", 340);
        PlayerPrefsManager.SetUserFloat("USER_ABILITY_K", 1.25f);

        _f.Host.RunFrame(); // real time 0.1 s: the start-up sequence and the "CheckInstall" jump
        _f.Host.RunFrames(4); // 0.5 s, 5 frames counted: within the first second the rate is the count
        _launcher.OnJump("Early", "tap", "");
        _f.Host.RunFrames(25); // 3.0 s, 30 frames
        _launcher.OnJump("Shop", "click", "from home");

        // With no server answering, no later start-up page follows, which leaves "Shop" as the
        // last record.
        var jumps = PendingJumps();
        Assert.Equal("CheckInstall", jumps[0].GetProperty("next_page").GetString());
        Assert.Equal("", jumps[0].GetProperty("current_page").GetString());
        var early = jumps.Single(j => j.GetProperty("next_page").GetString() == "Early");
        Assert.Equal(5, early.GetProperty("frame_count").GetInt64());
        var shop = jumps[^1];
        Assert.Equal(
            ["user_id", "device_id", "country", "language", "platform", "version_code", "classify", "frame_count",
             "operating_system", "appsflyer_id", "build_version", "model", "current_page", "next_page",
             "stay_app_time", "stay_page_time", "trigger", "remark", "level", "coin", "ability", "ctime"],
            shop.EnumerateObject().Select(p => p.Name));
        // These keys must be whole numbers in the JSON. The ability is a number too, but may have
        // a fraction, so it is checked apart.
        string[] integers = ["platform", "classify", "frame_count", "stay_app_time", "stay_page_time", "level", "coin", "ctime"];
        foreach (var key in shop.EnumerateObject())
        {
            var expected = integers.Contains(key.Name) || key.Name == "ability" ? JsonValueKind.Number : JsonValueKind.String;
            Assert.True(expected == key.Value.ValueKind, key.Name + " is " + key.Value.ValueKind);
            if (integers.Contains(key.Name)) Assert.True(key.Value.TryGetInt64(out _), key.Name + " is no integer: " + key.Value.GetRawText());
        }
        Assert.Equal("u-7", shop.GetProperty("user_id").GetString());
        Assert.Equal("DE", shop.GetProperty("country").GetString());
        // The version code is the stored hot_version, while the build version stays at the
        // installed 1.0.0; the two differ here so that they cannot be swapped unseen.
        Assert.Equal("1.0.3", shop.GetProperty("version_code").GetString());
        Assert.Equal("1.0.0", shop.GetProperty("build_version").GetString());
        Assert.Equal(SystemManager.getDeviceCode(), shop.GetProperty("device_id").GetString());
        Assert.Equal(0, shop.GetProperty("platform").GetInt32());
        Assert.Equal(2, shop.GetProperty("classify").GetInt32());
        // Time is counted from the first frame, at 0.1 s, and not from zero: 30 / 2.9 is 10.3, cut
        // to 10.
        Assert.Equal(10, shop.GetProperty("frame_count").GetInt64()); // floor(30 / 2.9 s)
        // The current page is the target of the jump before, which is why the very first record
        // has an empty one.
        Assert.Equal("Early", shop.GetProperty("current_page").GetString());
        Assert.Equal(2, shop.GetProperty("stay_app_time").GetInt64()); // floor(3.0 - 0.1)
        Assert.Equal(2, shop.GetProperty("stay_page_time").GetInt64()); // floor(3.0 - 0.5)
        Assert.Equal("click", shop.GetProperty("trigger").GetString());
        Assert.Equal("from home", shop.GetProperty("remark").GetString());
        Assert.Equal(12, shop.GetProperty("level").GetInt32());
        Assert.Equal(340, shop.GetProperty("coin").GetInt32());
        // 1.25 is exact in binary, so the stored float equals the double without a tolerance.
        Assert.Equal(1.25, shop.GetProperty("ability").GetDouble());
        Assert.Equal("Shop", _launcher.LastPage);
    }
}
