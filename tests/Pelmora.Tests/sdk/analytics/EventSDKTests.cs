using Pelmora.Common;
using Platform.Diagnostics;
using Platform.Java;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;
using Tebrin.SDK;
using Xunit;

namespace Pelmora.Tests.sdk.analytics;

public sealed class EventSDKTests : IDisposable
{
    private readonly SdkFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private EventSDK Activate(bool socialStarted = true, bool conversionData = true) => _fx.ActivateEventSdk(socialStarted, conversionData);

    private static IReadOnlyList<string> Sdk(string surface) =>
        SdkStandIns.Journal.Calls(surface).Where(r => r.Kind == SdkCallKind.Call).Select(r => r.ToString()).ToArray();

    [Fact]
    public void Coming_to_life_starts_bi_then_attribution_then_analytics_and_a_second_component_stays_inert()
    {
        var sdk = Activate(socialStarted: false);
        Assert.Same(sdk, EventSDK.Instance);
        var merged = _fx.Merged;
        // Gives the position of the first journal line containing the text, so comparing two
        // results compares the order of two calls, even when one went to Java and the other to a
        // managed SDK.
        int At(string s) => merged.ToList().FindIndex(l => l.Contains(s, StringComparison.Ordinal));
        Assert.True(At("KovexSDKLogical.init(") < At("attribution.SetDebugMode(false)"));
        Assert.True(At("attribution.Configure(<redacted>, com.app, EventSDK)") < At("attribution.Start()"));
        Assert.True(At("attribution.Start()") < At("analytics.LogEvent(game_start)"));
        Assert.True(At("analytics.LogEvent(game_start)") < At("analytics.SetUserProperty(purchased, 0)"));

        // The second component stays alive but must add nothing to either journal: an unchanged
        // line count shows that it started no SDK again, and Instance still points to the first.
        var count = merged.Count;
        var second = new SceneObject("EventSDK 2").AddComponent<EventSDK>();
        Assert.Same(sdk, EventSDK.Instance);
        Assert.Equal(count, _fx.Merged.Count);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void A_failing_bi_start_is_logged_and_attribution_and_analytics_still_start()
    {
        // Armed before Activate because the BI start runs inside it. The failure has to end as a
        // logged error, with attribution started and game_start sent all the same.
        JavaRuntime.FailNext("com.kovexsdk.www.logical.KovexSDKLogical", "init");
        using var capture = new LogCapture();
        Activate(socialStarted: false);
        Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.StartsWith("EventSDK: the BI SDK did not start", StringComparison.Ordinal));
        Assert.True(Attribution.Driver.Started);
        Assert.Contains(("game_start", (string?)null, (string?)null), AppAnalytics.Driver.Events);
    }

    /// <summary>
    /// The value column counts for the float rows; the int rows send 3. The overload decides the
    /// Facebook name: the int one joins the parts to levelstart, the float one writes level_start.
    /// Firebase gets the float with four decimals, so 1.5 becomes 1.5000, while Facebook gets the
    /// number itself. The German and Turkish cultures write a decimal comma, which must not show up
    /// in the Firebase text.
    /// </summary>
    [Theory]
    [InlineData(false, EventSDKType.All, true, "level|start|3", "levelstart|3", "de-DE")]
    [InlineData(true, EventSDKType.All, true, "level|start|1.5000", "level_start|1.5", "de-DE")]
    [InlineData(true, EventSDKType.All, true, "level|start|-0.2500", "level_start|-0.25", "tr-TR", -0.25f)]
    [InlineData(false, EventSDKType.All, false, "level|start|3", null, "de-DE")]
    [InlineData(false, EventSDKType.Facebook, true, null, "levelstart|3", "de-DE")]
    [InlineData(false, EventSDKType.AppsFlyer | EventSDKType.BI, true, null, null, "de-DE")]
    public void LogEvent_names_the_facebook_event_by_overload_and_serves_only_firebase_and_facebook(
        bool asFloat, EventSDKType targets, bool socialStarted, string? firebase, string? facebook, string culture, float value = 1.5f)
    {
        Activate(socialStarted);
        // Start-up has already logged events such as game_start, so the test skips those and
        // compares what this one call added.
        var before = AppAnalytics.Driver.Events.Count;
        using (new Culture(culture))
        {
            if (asFloat) EventSDK.LogEvent("level", "start", value, targets);
            else EventSDK.LogEvent("level", "start", 3, targets);
        }
        var logged = AppAnalytics.Driver.Events.Skip(before).Select(e => e.Name + "|" + e.Parameter + "|" + e.Value).ToArray();
        Assert.Equal(firebase is null ? [] : [firebase], logged);
        var events = Social.Driver.AppEvents.Select(e => e.Name + "|" + e.ValueToSum!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(facebook is null ? [] : [facebook], events);
        // Holds for the rows with All and with AppsFlyer too: LogEvent sends nothing to
        // attribution, whatever targets are asked for.
        Assert.Empty(Attribution.Driver.Events);
    }

    /// <summary>
    /// The rows sit on ties. 0.125 gives 12.5 hundredths and rounds to 12, 0.375 gives 37.5 and
    /// rounds to 38. 0.015f times 100 is exactly 1.5 in single precision and becomes 2; in double
    /// precision it would stay just below 1.5 and become 1. Likewise 0.025f gives 2.5 and then 2,
    /// where double precision would give 3. Whole dollars follow the same rule: 2.5 becomes 2 and
    /// 3.5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12, 0)]
    [InlineData(0.375f, 38, 0)]
    [InlineData(0.015f, 2, 0)]
    [InlineData(0.025f, 2, 0)]
    [InlineData(2.5f, 250, 2)]
    [InlineData(3.5f, 350, 4)]
    public void Purchase_amounts_are_hundredths_in_single_precision_and_whole_dollars_both_rounded_to_even(float dollar, int usdHundredths, int cost)
    {
        Activate();
        EventSDK.PurchaseEvent("gem", "USD", dollar, dollar, false);
        // Index 3 is the dollar price in hundredths, taken from the fourth argument of
        // PurchaseEvent. The test passes the same amount for both prices.
        Assert.Equal(usdHundredths.ToString(System.Globalization.CultureInfo.InvariantCulture), _fx.Java("logEventPurchase").Single().Arguments[3]);
        Assert.Contains(("purchase", (string?)"cost", (string?)cost.ToString(System.Globalization.CultureInfo.InvariantCulture)), AppAnalytics.Driver.Events);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void A_purchase_reaches_firebase_facebook_bi_and_attribution_in_that_order_with_invariant_numbers(string culture)
    {
        Activate();
        // The record counts of the two journals add up to the offset in the merged list where this
        // purchase begins, so the start-up calls drop out.
        var start = SdkStandIns.Journal.Records.Count + JavaRuntime.Journal.Records.Count;
        using (new Culture(culture)) EventSDK.PurchaseEvent("gem_pack", "EUR", 4.99f, 5.49f, false);

        var calls = _fx.Merged.Skip(start).Where(l => l.StartsWith("Call ", StringComparison.Ordinal) || l.Contains("InstanceCall", StringComparison.Ordinal)).ToArray();
        // The two prices differ so that a swap would show: Facebook gets the dollar amount 5.49,
        // attribution gets 4.99 with its currency EUR, and BI gets both as hundredths, dollars
        // first (549, 499).
        Assert.Equal(
            [
                "Call analytics.LogEvent(purchase, cost, 5)",
                "Call social.LogPurchase(5.49, null, null)",
                "Java InstanceCall com.kovexsdk.www.KovexSDK.logEventPurchase(google, gem_pack, gem_pack, 549, 499, EUR, false, false, false, )",
                "Call attribution.TrackEvent(af_purchase, {af_currency: EUR, af_revenue: 4.99})",
            ],
            calls);
        Assert.Equal(1, Preferences.GetInt("FirebasePurchaseTimes", 0));
    }

    [Fact]
    public void A_test_purchase_reaches_only_bi_with_its_test_flag_and_counts_nothing()
    {
        Activate();
        EventSDK.PurchaseEvent("gem", "USD", 1f, 1f, true);
        // Of the three flags the second is the test flag, since Java takes trial before test. The
        // amounts 100 and 100 are one unit in hundredths.
        Assert.Equal(["google", "gem", "gem", "100", "100", "USD", "false", "true", "false", ""], _fx.Java("logEventPurchase").Single().Arguments);
        Assert.DoesNotContain(AppAnalytics.Driver.Events, e => e.Name == "purchase");
        Assert.Empty(Social.Driver.Purchases);
        Assert.Empty(Attribution.Driver.Events);
        Assert.Equal(0, Preferences.GetInt("FirebasePurchaseTimes", 0));
    }

    [Fact]
    public void While_the_social_sdk_has_not_started_a_purchase_skips_facebook_silently()
    {
        Activate(socialStarted: false);
        using var capture = new LogCapture();
        EventSDK.PurchaseEvent("gem", "USD", 1f, 1f, false);
        // Not even an attempt on the social SDK may be recorded and no error logged, while BI and
        // attribution each still get their one purchase.
        Assert.Empty(SdkStandIns.Journal.Calls("social"));
        Assert.Empty(capture.LinesAt(LogLevel.Error));
        Assert.Single(_fx.Java("logEventPurchase"));
        Assert.Single(Attribution.Driver.Events);
    }

    [Fact]
    public void Purchases_count_for_the_purchased_property_of_the_next_start()
    {
        Activate();
        EventSDK.PurchaseEvent("a", "USD", 1f, 1f, false);
        EventSDK.PurchaseEvent("b", "USD", 1f, 1f, false);
        Assert.Equal(2, Preferences.GetInt("FirebasePurchaseTimes", 0));
        // The purchase raises the stored counter, but the user property is set at initialisation,
        // so the test runs that again. Two purchases still give 1: the property tells whether the
        // player has bought, not how often.
        FirebaseHelper.Init();
        Assert.Equal("1", AppAnalytics.Driver.UserProperties["purchased"]);
    }

    [Fact]
    public void A_failing_target_is_logged_and_the_targets_after_it_still_receive_the_purchase()
    {
        // Both failures are armed after start-up and hit two neighbouring targets. The error lines
        // follow the sending order, Facebook before BI, and attribution, which comes after both,
        // still gets its revenue.
        Activate();
        JavaRuntime.FailNext("com.kovexsdk.www.KovexSDK", "logEventPurchase");
        Social.Driver.FailNext("LogPurchase");
        using var capture = new LogCapture();
        EventSDK.PurchaseEvent("gem", "USD", 0.99f, 0.99f, false);
        Assert.Equal(["EventSDK: Facebook failed: injected failure of social.LogPurchase", "EventSDK: BI failed: java.lang.RuntimeException: injected failure of logEventPurchase"],
            capture.LinesAt(LogLevel.Error));
        var purchase = Assert.Single(Attribution.Driver.Events);
        Assert.Equal("0.99", purchase.Values["af_revenue"]);
    }

    [Fact]
    public void Without_a_bi_instance_the_purchase_logs_not_init_and_goes_on_to_attribution()
    {
        // Must be set before Activate, because the start asks Java for the instance. A missing
        // instance is not treated as a failing target: the not-init line appears, but nothing at
        // error level.
        _fx.Bi.NoInstance = true;
        Activate();
        using var capture = new LogCapture();
        EventSDK.PurchaseEvent("gem", "USD", 1f, 1f, false);
        Assert.Contains(KovexSdk.errorMsgNotInit, capture.Lines);
        Assert.Empty(capture.LinesAt(LogLevel.Error));
        Assert.Single(Attribution.Driver.Events);
    }

    /// <summary>
    /// Writes the four callbacks into one list with a prefix each, so a single comparison checks
    /// their kind, text and order.
    /// </summary>
    private sealed class Forwarded : IConversionDataListener
    {
        public readonly List<string> Seen = [];
        public void onConversionDataSuccess(string conversionData) => Seen.Add("success " + conversionData);
        public void onConversionDataFail(string error) => Seen.Add("fail " + error);
        public void onAppOpenAttribution(string attributionData) => Seen.Add("open " + attributionData);
        public void onAppOpenAttributionFailure(string error) => Seen.Add("open fail " + error);
    }

    [Fact]
    public void Conversion_data_reaches_bi_with_the_player_id_last_is_kept_without_it_and_goes_on_to_the_listener()
    {
        var sdk = Activate();
        var listener = new Forwarded();
        sdk.ConversionDataCallBack = listener;
        sdk.SetUserID("42");
        var driver = Attribution.Driver;
        driver.SendConversionData("{\"media_source\":\"x+y\"}");
        driver.FailConversionData("timeout");
        driver.SendAppOpenAttribution("{\"link\":\"a\"}");
        driver.FailAppOpenAttribution("gone");
        // The driver has to finish its deliveries and a frame has to run before any result is
        // read.
        Assert.True(driver.WaitIdle());
        _fx.Host.RunFrame();

        // The player id is added to the text for BI alone. The kept object has the single
        // media_source entry, and the listener gets the text as it arrived. The plus sign must
        // come through unescaped.
        Assert.Equal(["appsflyer", "{\"media_source\":\"x+y\",\"playerid\":\"42\"}"], _fx.Bi.Instance!.Received.Single(r => r.Method == "sendAttributeData").Values);
        Assert.Equal("x+y", Assert.Single(sdk.AppsFlyerConversionData!).Value!.GetValue<string>());
        Assert.Equal("{\"link\":\"a\"}", sdk.AppsFlyerAttributionData!.ToJsonString());
        Assert.Equal(["success {\"media_source\":\"x+y\"}", "fail timeout", "open {\"link\":\"a\"}", "open fail gone"], listener.Seen);
        Assert.Equal(["didReceiveConversionData", "didReceiveConversionDataWithError", "onAppOpenAttribution", "onAppOpenAttributionFailure"],
            driver.DebugLines.Select(l => l.Tag));
        Assert.Equal("42", driver.CustomerId);
    }

    [Fact]
    public void Conversion_data_that_is_not_an_object_is_logged_and_still_reaches_bi_and_the_listener()
    {
        var sdk = Activate();
        var listener = new Forwarded();
        sdk.ConversionDataCallBack = listener;
        sdk.SetUserID("42");
        using var capture = new LogCapture();
        sdk.onConversionDataSuccess("not json");
        // The three errors stop nothing: the listener gets the unreadable text once, unchanged,
        // and the kept data stays null.
        Assert.Equal(3, capture.LinesAt(LogLevel.Error).Count);
        Assert.Equal(["success not json"], listener.Seen);
        Assert.Null(sdk.AppsFlyerConversionData);
    }

    [Fact]
    public void Before_a_user_id_the_data_goes_to_bi_unchanged_and_an_empty_id_changes_nothing()
    {
        var sdk = Activate();
        sdk.SetUserID("");
        sdk.SetUserID(null);
        sdk.onConversionDataSuccess("{ \"a\" : 1 }");
        Assert.Null(Attribution.Driver.CustomerId);
        Assert.Null(AppAnalytics.Driver.UserId);
        // The argument of the latest Java constructor call is the JSON text handed to BI. Its odd
        // spacing is still there, which shows that without a player id the text isn't parsed and
        // written anew.
        Assert.Equal("{ \"a\" : 1 }", _fx.Java("<init>").Last().Arguments[0]);
    }

    [Fact]
    public void A_failing_analytics_call_is_repeated_once_off_the_main_thread_after_the_dependencies_are_fixed()
    {
        var sdk = Activate();
        AppAnalytics.Driver.Broken = true;
        sdk.SetUserID("77");
        // The repeat runs on another thread, so the test waits for the crash-report call that
        // succeeded before it reads the user ids and the two attempts.
        Assert.True(SdkStandIns.Journal.WaitFor(r => r.Surface == "crash-reports" && r.Error is null));
        Assert.Equal("77", AppAnalytics.Driver.UserId);
        Assert.Equal("77", AppAnalytics.Driver.CrashReportUserId);
        var attempts = SdkStandIns.Journal.Calls("analytics", "SetUserId");
        Assert.Equal(2, attempts.Count);
        Assert.Equal(_fx.MainThread, attempts[0].ThreadId);
        Assert.NotEqual(_fx.MainThread, attempts[1].ThreadId);
    }

    [Fact]
    public void A_dependency_status_other_than_available_is_logged_and_nothing_is_repeated()
    {
        Activate();
        var driver = AppAnalytics.Driver;
        driver.Broken = true;
        driver.DependencyStatus = DependencyStatus.UnavailableMissing;
        // The sink is added before the failing call so that the line can't be missed, and the wait
        // is bounded in case it never comes. It is removed in the finally block because Log is
        // shared with other tests.
        var line = new LineSink("Could not resolve all Firebase dependencies: UnavailableMissing");
        Log.AddSink(line);
        try
        {
            FirebaseHelper.Log("level_up");
            Assert.True(line.Written.Wait(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Log.RemoveSink(line);
        }
        Assert.Single(SdkStandIns.Journal.Calls("analytics", "LogEvent"), r => r.Arguments[0] == "level_up");
    }

    private sealed class LineSink(string line) : ILogSink
    {
        public readonly ManualResetEventSlim Written = new();

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && entry.Message == line) Written.Set();
        }
    }

    [Fact]
    public void The_media_source_is_stored_at_once_when_the_data_is_there_else_in_the_next_logic_step()
    {
        var sdk = Activate();
        _ = new SendAppsFlyerDataToServer(null);
        Assert.Same(EventSDK.Instance!.ConversionDataCallBack, sdk.ConversionDataCallBack);
        Assert.NotNull(sdk.ConversionDataCallBack);
        sdk.onConversionDataSuccess("{\"media_source\":\"fb\"}");
        // The callback itself stores nothing; the value appears after one logic step.
        Assert.Equal("", Preferences.GetString("media_source", ""));
        Assert.False(Preferences.HasKey("media_source"));
        _fx.Steps(1);
        Assert.Equal("fb", Preferences.GetString("media_source", ""));

        // Data is now present, so the constructor stores without waiting for a step. A missing
        // media_source overwrites the earlier fb with an empty text, which the default "unset"
        // tells apart from a missing key.
        sdk.onConversionDataSuccess("{\"other\":1}");
        _ = new SendAppsFlyerDataToServer(null);
        Assert.Equal("", Preferences.GetString("media_source", "unset"));
    }
}
