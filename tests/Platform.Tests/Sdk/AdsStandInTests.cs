/*
 * Exercises the simulated ads SDK through the public MobileAds calls and steers it through its
 * driver. The driver raises events on a thread of its own, so a test calls, drains that thread
 * with WaitIdle, then checks what an Events recorder noted and what the journal lists. Overlay
 * playback moves with the host's frames instead, so tests of it set a frame time and run frames
 * before draining again. Ads and journal are process-wide state: the shared xunit collection keeps
 * its test classes from running in parallel, and each test has a reset before and after it.
 */
using Platform.Hosting;
using Platform.Sdk;
using Xunit;

namespace Platform.Tests.Sdk;

/// <summary>The ads stand-in: the initialisation and every ad event on the SDK's thread, never inline; the
/// loaded flag set before "loaded" and cleared by a show; the desktop's shows that play by themselves on the
/// host's real-time clock; the events a driver may raise, and those it may not.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AdsStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AdsStandInTests() => PlatformStatics.Reset();

    public void Dispose()
    {
        _host.Dispose();
        PlatformStatics.Reset();
    }

    private static AdsDriver Driver => MobileAds.Driver;

    /// <summary>Notes every event of an ad as "name [argument] loaded=flag", with the thread it came on.</summary>
    private sealed class Events
    {
        /// <summary>
        /// Guards the list: events are noted on the SDK's thread while the test reads from its own.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<(string Text, int Thread)> _seen = [];

        /// <summary>
        /// Subscribes to the events the ad's type has, so it must be built before Load or Show is
        /// called; an event raised earlier would be missed.
        /// </summary>
        public Events(AdObject ad)
        {
            ad.Loaded += () => Note("loaded", ad);
            ad.LoadFailed += e => Note("load failed " + e.Code, ad);
            ad.Opening += () => Note("opening", ad);
            ad.Closed += () => Note("closed", ad);
            ad.Paid += v => Note("paid " + v, ad);
            if (ad is FullScreenAd full) full.ShowFailed += e => Note("show failed " + e.Code, ad);
            if (ad is RewardAd rewarded) rewarded.EarnedReward += r => Note("reward " + r, ad);
        }

        /// <summary>
        /// IsLoaded is read at the moment the event arrives, not when the test checks, so each
        /// entry proves which value a handler would see. Paying 1500 EUR during a show gives "paid
        /// 1500 EUR loaded=no".
        /// </summary>
        private void Note(string what, AdObject ad)
        {
            lock (_gate) _seen.Add((what + " loaded=" + (ad.IsLoaded ? "yes" : "no"), Environment.CurrentManagedThreadId));
        }

        public IReadOnlyList<string> Seen
        {
            get { lock (_gate) return _seen.Select(s => s.Text).ToArray(); }
        }

        public IReadOnlyList<int> Threads
        {
            get { lock (_gate) return _seen.Select(s => s.Thread).ToArray(); }
        }
    }

    /// <summary>
    /// Leaves "loaded loaded=yes" as the first entry of the recorder, which callers count or skip.
    /// It relies on the driver filling loads by itself: with AutoFill or Fills off, the IsLoaded
    /// check would fail.
    /// </summary>
    private static (RewardAd Ad, Events Events) LoadedRewarded(string unit = "unit-r")
    {
        var ad = MobileAds.CreateRewarded(unit);
        var events = new Events(ad);
        ad.Load();
        Assert.True(Driver.WaitIdle());
        Assert.True(ad.IsLoaded);
        return (ad, events);
    }

    [Fact]
    public void The_initialisation_completes_on_the_sdk_thread_after_the_call_and_can_be_held_back()
    {
        var threads = new List<int>();
        MobileAds.Initialize(() => threads.Add(Environment.CurrentManagedThreadId));
        Assert.True(Driver.WaitIdle());
        Assert.Equal([Driver.SdkThreadId!.Value], threads);
        Assert.True(Driver.IsInitialized);
        Assert.Equal(["Call ads.Initialize(callback)", "Callback ads.onInitialized()"], SdkStandIns.Journal.Calls("ads").Select(r => r.ToString()));
        Assert.Equal("ads-sdk", SdkStandIns.Journal.Calls("ads")[1].ThreadName);

        // A held initialisation does not count as work, so WaitIdle still returns true while the
        // list stays at one entry; completing it brings the second, -1.
        Driver.HoldInitialization = true;
        MobileAds.Initialize(() => threads.Add(-1));
        Assert.True(Driver.WaitIdle());
        Assert.Single(threads);
        Driver.CompleteInitialization();
        Assert.True(Driver.WaitIdle());
        Assert.Equal(2, threads.Count);
    }

    [Fact]
    public void A_load_ends_on_the_sdk_thread_with_the_flag_and_the_adapter_set_before_loaded_is_raised()
    {
        Driver.AdapterClassName = "net.example.SomeAdapter";
        var ad = MobileAds.CreateRewarded("unit-r");
        var events = new Events(ad);
        Assert.False(ad.IsLoaded);
        Assert.Null(ad.AdapterClassName);
        ad.Load();
        Assert.True(Driver.WaitIdle());

        // Never inline: the event came on the SDK's thread, not inside the call on this one.
        Assert.Equal(["loaded loaded=yes"], events.Seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, Driver.SdkThreadId);
        Assert.Equal("net.example.SomeAdapter", ad.AdapterClassName);
        Assert.All(events.Threads, t => Assert.Equal(Driver.SdkThreadId, t));
        Assert.Equal(["Call ads.CreateRewarded(unit-r) -> rewarded 1 (unit-r)", "Call ads.Load(rewarded 1 (unit-r))", "Callback ads.onLoaded(rewarded 1 (unit-r))"],
            SdkStandIns.Journal.Calls("ads").Select(r => r.ToString()));

        // The driver still has an adapter name here, so the null below shows that a failed load
        // does not give the ad one.
        Driver.Fills = false;
        var empty = MobileAds.CreateInterstitial("unit-i");
        var failed = new Events(empty);
        empty.Load();
        Assert.True(Driver.WaitIdle());
        Assert.Equal(["load failed 3 loaded=no"], failed.Seen);
        Assert.Null(empty.AdapterClassName);
    }

    [Fact]
    public void A_show_clears_the_flag_at_once_and_plays_by_itself_for_its_seconds_of_real_time_in_the_overlay_then_rewards_and_closes()
    {
        Driver.ShowSeconds = 2;
        Driver.Reward = new AdReward("coins", 10);
        Driver.PaidValue = new AdValue(1500, "EUR");
        var (ad, events) = LoadedRewarded();
        _host.RunFrame();

        ad.Show();
        Assert.False(ad.IsLoaded);
        // OnScreen is taken in the call itself, whereas Overlay waits for a frame; opening and
        // paid need just the SDK's thread, so they arrive before the next frame has run.
        Assert.Same(ad, Driver.OnScreen);
        Assert.True(Driver.WaitIdle());
        Assert.Equal(["loaded loaded=yes", "opening loaded=no", "paid 1500 EUR loaded=no"], events.Seen);
        Assert.Null(Driver.Overlay);

        // Time counts from the frame that begins the overlay: that frame is 0, the next three make
        // 1.5 seconds and raise nothing, the fourth reaches 2.0 and brings reward and close.
        _host.SetFrameTime(0.5);
        _host.RunFrame(); // the overlay begins in the next frame's pump
        Assert.Same(ad, Driver.Overlay);
        _host.RunFrames(3);
        Assert.True(Driver.WaitIdle());
        Assert.Equal(3, events.Seen.Count);
        _host.RunFrame(); // two seconds after it began
        Assert.True(Driver.WaitIdle());

        Assert.Equal(["loaded loaded=yes", "opening loaded=no", "paid 1500 EUR loaded=no", "reward coins 10 loaded=no", "closed loaded=no"], events.Seen);
        Assert.All(events.Threads, t => Assert.Equal(Driver.SdkThreadId, t));
        Assert.Null(Driver.Overlay);
        Assert.Null(Driver.OnScreen);
    }

    [Fact]
    public void While_a_full_screen_ad_plays_the_games_input_is_covered_and_after_it_the_input_comes_back()
    {
        Driver.ShowSeconds = 1;
        var pointer = new Platform.Input.ScriptedInputSource();
        Platform.Input.InputHub.Attach(_host, pointer);
        var (ad, _) = LoadedRewarded();
        _host.SetFrameTime(0.25);
        ad.Show();
        Assert.True(Driver.WaitIdle());
        _host.RunFrame(); // the overlay begins in this frame's pump
        Assert.Same(ad, Driver.Overlay);

        // A click goes in before each frame, so a false means the overlay covered it, not that
        // nothing was pressed. At 0.25 a frame the ad's second is up in the fourth turn, and that
        // frame's click is still covered; the fifth is the first to get through.
        var seen = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            pointer.Click();
            _host.RunFrame();
            using (_host.Enter()) seen.Add(Platform.Input.InputHub.WasButtonPressed(0));
            Assert.True(Driver.WaitIdle());
        }

        Assert.Equal([false, false, false, false, true, true], seen); // the ad ends four frames (a second) in
        Assert.Null(Driver.Overlay);
    }

    [Fact]
    public void An_interstitial_plays_without_a_reward_and_a_second_full_screen_ad_or_one_not_loaded_fails_to_show()
    {
        var interstitial = MobileAds.CreateInterstitial("unit-i");
        var shown = new Events(interstitial);
        interstitial.Load();
        var (rewarded, other) = LoadedRewarded();

        // Three shows, one accepted. The rewarded ad is refused with code 5 and keeps its loaded
        // flag; the interstitial's second show is refused with code 4, because the first had
        // already cleared its flag, and the ad that is playing goes on to its close.
        interstitial.Show();
        rewarded.Show(); // another full-screen ad is on screen
        interstitial.Show(); // shown already: not loaded any more
        Assert.True(Driver.WaitIdle());
        Assert.True(rewarded.IsLoaded);
        Assert.Equal(["loaded loaded=yes", "show failed 5 loaded=yes"], other.Seen);
        Assert.Equal(["loaded loaded=yes", "opening loaded=no", "paid 0 USD loaded=no", "show failed 4 loaded=no"], shown.Seen);

        _host.SetFrameTime(1);
        _host.RunFrames(4);
        Assert.True(Driver.WaitIdle());
        Assert.Equal("closed loaded=no", shown.Seen[^1]);
        Assert.DoesNotContain(shown.Seen, s => s.StartsWith("reward", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each step word makes one driver call, and the expected names are joined with "|". A reward
    /// may come after the close and a payment last, so a game must not treat closing as the end of
    /// a show's events.
    /// </summary>
    [Theory]
    [InlineData("open paid reward close", "opening|paid|reward|closed")]
    [InlineData("open close reward", "opening|closed|reward")]
    [InlineData("open reward close paid", "opening|reward|closed|paid")]
    [InlineData("fail-show", "show")]
    public void Driven_by_hand_a_show_raises_its_events_in_any_order_the_sdk_allows(string steps, string expected)
    {
        // Without this the show would open and pay by itself, mixing its events with those of the
        // steps.
        Driver.AutoPlay = false;
        var (ad, events) = LoadedRewarded();
        ad.Show();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "open": Driver.Open(ad); break;
                case "paid": Driver.Pay(ad); break;
                case "reward": Driver.GrantReward(ad); break;
                case "close": Driver.Close(ad); break;
                case "fail-show": Driver.FailShow(ad); break;
            }
        }
        Assert.True(Driver.WaitIdle());
        // Skips the load's entry and keeps the first word of the others: "paid 0 USD loaded=no"
        // becomes "paid", and an entry that begins with "show failed" becomes "show".
        Assert.Equal(expected.Split('|'), events.Seen.Skip(1).Select(s => s.Split(' ')[0]));
    }

    [Fact]
    public void The_driver_refuses_events_the_sdk_could_not_raise_then()
    {
        // With both off, a load or show stays open until the driver is told how it ends, so each
        // stage can be probed.
        Driver.AutoFill = false;
        Driver.AutoPlay = false;
        var ad = MobileAds.CreateRewarded("unit-r");
        Assert.Throws<InvalidOperationException>(() => Driver.Fill(ad)); // no load in flight
        ad.Load();
        Driver.Fill(ad);
        // Refused right after Fill, before any wait: the driver ends the load in its own call, not
        // when the event is delivered.
        Assert.Throws<InvalidOperationException>(() => Driver.FailLoad(ad)); // that load has ended
        Assert.True(Driver.WaitIdle());
        Assert.Throws<InvalidOperationException>(() => Driver.Open(ad)); // loaded, not shown
        ad.Show();
        Assert.Throws<InvalidOperationException>(() => Driver.Close(ad)); // not open yet
        Assert.Throws<InvalidOperationException>(() => Driver.GrantReward(ad));
        Driver.Open(ad);
        Assert.Throws<InvalidOperationException>(() => Driver.FailShow(ad)); // it has opened
        Driver.GrantReward(ad);
        Assert.Throws<InvalidOperationException>(() => Driver.GrantReward(ad)); // once per show
        Driver.Close(ad);
        Assert.Throws<InvalidOperationException>(() => Driver.Close(ad));
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_more_its_load_is_dropped_and_it_leaves_the_overlay()
    {
        Driver.AutoFill = false;
        var pending = MobileAds.CreateInterstitial("unit-a");
        var events = new Events(pending);
        pending.Load();
        pending.Destroy();
        Assert.Throws<InvalidOperationException>(() => Driver.Fill(pending));
        Assert.True(Driver.IsDestroyed(pending));

        Driver.AutoFill = true;
        var shown = MobileAds.CreateInterstitial("unit-b");
        var shownEvents = new Events(shown);
        shown.Load();
        Assert.True(Driver.WaitIdle());
        shown.Show();
        Assert.True(Driver.WaitIdle());
        _host.RunFrame();
        Assert.Same(shown, Driver.Overlay);
        shown.Destroy();
        _host.RunFrame();
        Assert.Null(Driver.Overlay);
        Assert.Null(Driver.OnScreen);
        _host.SetFrameTime(5);
        _host.RunFrames(2);
        Assert.True(Driver.WaitIdle());

        Assert.Empty(events.Seen);
        Assert.Equal(["loaded loaded=yes", "opening loaded=no", "paid 0 USD loaded=no"], shownEvents.Seen);
        Assert.False(shown.IsLoaded);
    }

    [Fact]
    public void A_banner_has_the_adaptive_size_at_the_screens_width_shows_itself_once_loaded_and_opens_only_on_screen()
    {
        // Height does not grow in proportion to width: 540 gives 84, yet twice that gives 90.
        // FullWidth resolves to 540 on this host's screen.
        var size = MobileAds.AnchoredAdaptiveBannerSize(BannerSize.FullWidth);
        Assert.Equal(new BannerSize(540, 84), size);
        Assert.Equal(new BannerSize(320, 50), MobileAds.AnchoredAdaptiveBannerSize(320));
        Assert.Equal(new BannerSize(1080, 90), MobileAds.AnchoredAdaptiveBannerSize(1080));

        Driver.AutoFill = false;
        var banner = MobileAds.CreateBanner("unit-b", size, AdPosition.Top);
        var events = new Events(banner);
        // Visible tells what was asked for, not what is drawn: it is true before the load, when
        // Open is still refused.
        Assert.True(banner.IsVisible);
        banner.Load();
        Assert.Throws<InvalidOperationException>(() => Driver.Open(banner)); // nothing on screen yet
        Driver.Fill(banner);
        Assert.True(Driver.WaitIdle());
        banner.Hide();
        Assert.False(banner.IsVisible);
        Assert.Throws<InvalidOperationException>(() => Driver.Open(banner));
        banner.Show();
        Driver.Open(banner);
        Driver.Close(banner);
        Assert.True(Driver.WaitIdle());

        // Unlike a full-screen ad, a banner keeps its loaded flag through opening and closing.
        Assert.Equal(["loaded loaded=yes", "opening loaded=yes", "closed loaded=yes"], events.Seen);
        Assert.Equal(["AnchoredAdaptiveBannerSize", "AnchoredAdaptiveBannerSize", "AnchoredAdaptiveBannerSize", "CreateBanner", "Load", "onLoaded", "Hide", "Show", "onOpening", "onClosed"],
            SdkStandIns.Journal.Calls("ads").Select(r => r.Method));
    }

    [Fact]
    public void The_reset_drops_the_sdks_ads_and_settings()
    {
        Driver.AutoPlay = false;
        var ad = MobileAds.CreateRewarded("unit-r");
        // The ad object outlives the reset, but the driver now in place does not know it, so
        // filling it throws.
        SdkStandIns.Reset();
        Assert.True(Driver.AutoPlay);
        Assert.Empty(Driver.Ads);
        Assert.Throws<InvalidOperationException>(() => Driver.Fill(ad));
    }
}
