/*
 * Plays rewarded-ad sequences against the manager and compares the script calls of each logic
 * step. Act performs one action through the manager or the driver and settles it, and Run joins
 * several. Events of an ad on screen go to the ad remembered in _shown, while fills and failed
 * loads go to the newest ad of the named unit. The two differ once a unit is requested again
 * during a show, and several tests rest on that. Whether the manager still listens to an ad is
 * read from the driver's IsObserved.
 */
using Platform.Sdk;
using Xunit;

namespace Pelmora.Tests.sdk.ads;

/// <summary>The rewarded slots of the ads manager: loads, shows and each ad event in the orders the SDK
/// allows, the preload of the other unit when one opens, the requests' answers, and the ads the manager
/// lets go, whose late events never reach the scripts. Each line of a case is an action and the script
/// calls that arrived in the logic step after it.</summary>
public sealed class RewardedAdsTests : IDisposable
{
    private readonly AdsScripts _ads = new();
    /// <summary>
    /// The ad last put on screen. It outlives the close, because a reward or a payment may still
    /// come after it.
    /// </summary>
    private FullScreenAd? _shown;

    public void Dispose() => _ads.Dispose();

    private static AdsDriver Driver => AdsScripts.Driver;

    private static Tebrin.Ads.GoogleAdsManager Ads => AdsScripts.Ads;

    /// <summary>
    /// The newest ad of the unit; after a new request this is no longer the ad a test saw before.
    /// </summary>
    private static RewardAd Ad(string unit) => Driver.Last<RewardAd>(unit);

    /// <summary>Runs one action ("fill A", "fail A", "show", "show B", "request", "request B", "open",
    /// "paid", "reward", "close", "fail-show"), then one step: "action[=answer] -> calls".</summary>
    private string Act(string action)
    {
        // The first word is the action and the second, where there is one, the unit. "show" alone
        // leaves the choice of the ad to the manager, "show B" names it.
        var words = action.Split(' ');
        string? answer = null;
        switch (words[0])
        {
            case "fill": Driver.Fill(Ad(words[1])); break;
            case "fail": Driver.FailLoad(Ad(words[1])); break;
            case "show":
                answer = (words.Length == 1 ? Ads.ShowAdReward() : Ads.ShowAdReward(words[1])) ? "true" : "false";
                // A refused show puts nothing on screen, and then the earlier ad is kept for its
                // late events.
                _shown = Driver.OnScreen ?? _shown;
                break;
            case "request": answer = (words.Length == 1 ? Ads.RequestAdReward() : Ads.RequestAdReward(words[1])) ? "true" : "false"; break;
            // This and the next four actions need a show that was accepted earlier in the same
            // test, else there is no ad to act on.
            case "open": Driver.Open(_shown!); break;
            case "paid": Driver.Pay(_shown!); break;
            case "reward": Driver.GrantReward((RewardAd)_shown!); break;
            case "close": Driver.Close(_shown!); break;
            case "fail-show": Driver.FailShow(_shown!); break;
            // Stops a case with a mistyped action, which would otherwise look like a step without
            // calls.
            default: throw new ArgumentException(action);
        }
        return action + (answer is null ? "" : "=" + answer) + " -> " + _ads.Settle();
    }

    private string Run(string actions) => string.Join(" | ", actions.Split(" | ").Select(Act));

    [Theory]
    [InlineData(false, "fill A | show | open | paid | reward | close",
        "fill A -> HandleRewardedAdLoaded() | show=true -> OnShowAdReward(A,admob) | open -> HandleRewardedAdOpening() | paid -> HandleAdPaidEvent() | reward -> HandleUserEarnedReward() | close -> HandleRewardedAdClosed()")]
    [InlineData(false, "fill A | show | open | close | reward",
        "fill A -> HandleRewardedAdLoaded() | show=true -> OnShowAdReward(A,admob) | open -> HandleRewardedAdOpening() | close -> HandleRewardedAdClosed() | reward -> HandleUserEarnedReward()")]
    [InlineData(false, "fill A | show | open | reward | close | paid",
        "fill A -> HandleRewardedAdLoaded() | show=true -> OnShowAdReward(A,admob) | open -> HandleRewardedAdOpening() | reward -> HandleUserEarnedReward() | close -> HandleRewardedAdClosed() | paid -> HandleAdPaidEvent()")]
    [InlineData(false, "fill A | show | fail-show | show",
        "fill A -> HandleRewardedAdLoaded() | show=true -> OnShowAdReward(A,admob) | fail-show -> HandleRewardedAdFailedToShow() | show=false -> ")]
    [InlineData(false, "fail A | show | request",
        "fail A -> HandleRewardedAdFailedToLoad() | show=false ->  | request=true -> OnRewardedAdStartLoad(A)")]
    [InlineData(true, "fail A | show | fill A | show B",
        "fail A -> HandleRewardedAdFailedToLoad() | show=false -> OnRewardedAdStartLoad(A) | fill A -> HandleRewardedAdLoaded() | show B=false -> OnRewardedAdStartLoad(B)")]
    [InlineData(true, "fill A | show | open | fill B | close | show | open",
        "fill A -> HandleRewardedAdLoaded() | show=true -> OnShowAdReward(A,admob) | open -> OnRewardedAdStartLoad(B), HandleRewardedAdOpening() | fill B -> HandleRewardedAdLoaded() | close -> HandleRewardedAdClosed() | show=true -> OnShowAdReward(B,admob) | open -> OnRewardedAdStartLoad(A), HandleRewardedAdOpening()")]
    public void Each_event_reaches_the_scripts_in_the_step_after_it_in_the_order_the_sdk_raised_it(bool autoLoad, string actions, string expected)
    {
        // The start loads A whether auto-load is on or off.
        Assert.Equal("OnRewardedAdStartLoad(A)", _ads.Start(["A", "B"], autoLoad: autoLoad));
        // Auto-load changes two things in these cases. A refused show starts a load of its unit,
        // "show B=false -> OnRewardedAdStartLoad(B)", and an opening ad loads the other unit. With
        // it off, both leave the loading to a later request.
        Assert.Equal(expected, Run(actions));
    }

    [Fact]
    public void An_opening_ad_preloads_the_other_unit_on_the_sdk_thread_before_its_opening_is_queued_unless_that_slot_is_loaded()
    {
        _ads.Start(["A", "B"]);
        Run("fill A | show | open");
        // The newest creation in the journal must be B's, because A was created at the start.
        var preload = SdkStandIns.Journal.Calls("ads", "CreateRewarded").Last();
        Assert.Equal("B", preload.Arguments[0]);
        // The preload runs inside the SDK's opening event, hence on its thread. That is also why
        // its start-load call stands before the opening call in the same step.
        Assert.Equal(Driver.SdkThreadId, preload.ThreadId);

        // B loads and is shown; A's slot holds the shown (unloaded) ad, so B's opening loads A anew.
        Assert.Equal("fill B -> HandleRewardedAdLoaded() | close -> HandleRewardedAdClosed() | show B=true -> OnShowAdReward(B,admob) | open -> OnRewardedAdStartLoad(A), HandleRewardedAdOpening()",
            Run("fill B | close | show B | open"));
        // A loaded again: B's next opening finds slot 0 loaded and loads nothing.
        Assert.Equal("fill A -> HandleRewardedAdLoaded() | close -> HandleRewardedAdClosed() | request B=true -> OnRewardedAdStartLoad(B) | fill B -> HandleRewardedAdLoaded() | show B=true -> OnShowAdReward(B,admob) | open -> HandleRewardedAdOpening()",
            Run("fill A | close | request B | fill B | show B | open"));
    }

    [Fact]
    public void Every_request_and_show_before_the_sdk_has_started_answers_false_and_loads_nothing()
    {
        // Must be set before Init, or the completion could arrive before the checks.
        Driver.HoldInitialization = true;
        Ads.Init(["A"], "", "", true);
        Assert.Equal("", _ads.Settle());
        Assert.False(Ads.IsGoogleAdsInited);
        Assert.False(Ads.RequestAdReward());
        Assert.False(Ads.RequestAdReward("A"));
        Assert.False(Ads.ShowAdReward());
        // Auto-load is on, yet a refused show starts no load while the SDK has not started.
        Assert.False(Ads.ShowAdReward("A"));
        Assert.False(Ads.IsAdRewardLoaded());
        Assert.Empty(Driver.Ads);

        // The units given to Init were kept, so the late completion loads A without another call
        // from the test.
        Driver.CompleteInitialization();
        Assert.Equal("OnRewardedAdStartLoad(A)", _ads.Settle());
        Assert.True(Ads.IsGoogleAdsInited);
    }

    [Fact]
    public void Requests_answer_by_the_unit_list_and_the_slots()
    {
        Assert.Equal("", _ads.Start(null));
        Assert.True(Ads.RequestAdReward()); // no unit at all: true, and nothing loads
        Assert.Empty(Driver.Ads);

        // The second list replaces the first, so A is unknown afterwards and a request for it
        // answers false.
        Ads.InitRewardedAds(["A", "B"]);
        Ads.InitRewardedAds(["C"]);
        // While C is still loading, each request loads it anew. Once it has filled, requests
        // answer true and load nothing.
        Assert.Equal("request A=false ->  | request=true -> OnRewardedAdStartLoad(C) | request C=true -> OnRewardedAdStartLoad(C) | fill C -> HandleRewardedAdLoaded() | request C=true ->  | request=true -> ",
            Run("request A | request | request C | fill C | request C | request"));
        Assert.False(Ads.RequestAdReward(""));
        Assert.False(Ads.IsAdRewardLoaded(""));
        Assert.True(Ads.IsAdRewardLoaded("C"));
        Assert.False(Ads.IsAdRewardLoaded("A"));
    }

    [Fact]
    public void After_the_slots_are_cleared_a_request_loads_unit_0_into_a_new_slot()
    {
        _ads.Start(["A", "B"]);
        // The slots go but the unit list stays, so a request without a name still finds A.
        // Clearing the interstitial, by contrast, takes its unit along.
        Ads.ClearRewardedAds();
        Assert.Equal("request=true -> OnRewardedAdStartLoad(A) | fill A -> HandleRewardedAdLoaded() | show=true -> OnShowAdReward(A,admob)", Run("request | fill A | show"));
    }

    [Fact]
    public void A_replaced_ad_still_loading_is_let_go_so_its_late_load_reaches_no_script_and_leaves_the_slot_unloaded()
    {
        // Auto-load is off because the refused show further down would otherwise start a third
        // load, and the second ad would not be the one on screen at the end.
        _ads.Start(["A", "B"], autoLoad: false);
        var first = Ad("A");
        Assert.Equal("request A=true -> OnRewardedAdStartLoad(A)", Act("request A"));
        var second = Ad("A");
        Assert.NotSame(first, second);
        Assert.False(Driver.IsObserved(first));

        // The replaced ad finishes loading after its successor was created. If it were still
        // observed, the slot would count as loaded with the wrong ad.
        Driver.Fill(first);
        Assert.Equal("", _ads.Settle());
        Assert.False(Ads.IsAdRewardLoaded());
        Assert.False(Ads.ShowAdReward("A"));
        Assert.Equal("fill A -> HandleRewardedAdLoaded() | show A=true -> OnShowAdReward(A,admob)", Run("fill A | show A"));
        // The fill went to the newest ad of A, and that same ad is the one shown.
        Assert.Same(second, Driver.OnScreen);
    }

    [Theory]
    [InlineData("InitRewardedAds")]
    [InlineData("ClearRewardedAds")]
    [InlineData("ClearAll")]
    public void Ads_dropped_with_their_slots_are_let_go(string drop)
    {
        _ads.Start(["A", "B"]);
        // Taken before the drop and still loading, so that a late fill can be tried on it.
        var dropped = Ad("A");
        switch (drop)
        {
            // Giving the same unit again still makes new slots, so the old ad is let go here as
            // well.
            case "InitRewardedAds": Ads.InitRewardedAds(["A"]); break;
            case "ClearRewardedAds": Ads.ClearRewardedAds(); break;
            default: Ads.ClearAll(); break;
        }
        Assert.False(Driver.IsObserved(dropped));
        Driver.Fill(dropped);
        Assert.Equal("", _ads.Settle());
    }

    [Fact]
    public void An_ad_replaced_while_on_screen_still_reports_its_reward_and_close_and_is_let_go_after()
    {
        _ads.Start(["A"]);
        Run("fill A | show | open");
        // Kept by reference, since Ad("A") gives the new ad after the request below.
        var watched = (RewardAd)_shown!;
        // The scripts ask for the next ad while this one is on screen: unit 0 loads anew into its slot.
        Assert.Equal("request=true -> OnRewardedAdStartLoad(A)", Act("request"));
        Assert.NotSame(watched, Ad("A"));

        // These events go to the old ad, because a request leaves _shown alone. Unlike a replaced
        // ad that is still loading, one on screen is observed until it closes, or the player's
        // reward would be lost.
        Assert.Equal("reward -> HandleUserEarnedReward() | paid -> HandleAdPaidEvent() | close -> HandleRewardedAdClosed()", Run("reward | paid | close"));
        Assert.False(Driver.IsObserved(watched));
        // The close of the old ad must not take the observer from the new one, which is still
        // loading in the slot.
        Assert.True(Driver.IsObserved(Ad("A")));
    }
}
