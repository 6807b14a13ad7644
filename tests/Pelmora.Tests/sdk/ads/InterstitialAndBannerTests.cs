/*
 * Plays sequences of SDK events and manager calls for one interstitial unit, "I", and one banner
 * unit, "Bn". Act turns a word into a driver event or a manager call, lets AdsScripts.Settle run
 * one logic step and returns the script calls as text; Run chains several of them. Expected
 * strings therefore fix both the calls and the step each arrives in. Checks on destroyed and
 * observed ads go to the driver directly, since the scripts hear nothing of them.
 */
using Platform.Sdk;
using Xunit;

namespace Pelmora.Tests.sdk.ads;

/// <summary>The interstitial and the banner of the ads manager: loads, shows and their events in the orders
/// the SDK allows, in the logic step after each; an unloaded interstitial destroyed before a new load, a
/// dropped one let go; a banner released before the next, its loaded flag following its own events only.</summary>
public sealed class InterstitialAndBannerTests : IDisposable
{
    private readonly AdsScripts _ads = new();

    public void Dispose() => _ads.Dispose();

    private static AdsDriver Driver => AdsScripts.Driver;

    private static Tebrin.Ads.GoogleAdsManager Ads => AdsScripts.Ads;

    /// <summary>
    /// Looked up anew at each use, so after another request it is the newer ad. A test that needs
    /// the earlier one must keep it in a local first.
    /// </summary>
    private static FullScreenAd Interstitial => Driver.Last<FullScreenAd>("I");

    private static BannerAd Banner => Driver.Last<BannerAd>("Bn");

    /// <summary>Runs one action, then one step: "action[=answer] -> calls".</summary>
    private string Act(string action)
    {
        // Stays null for actions that return nothing, and then no "=" is written.
        string? answer = null;
        switch (action)
        {
            case "fill": Driver.Fill(Interstitial); break;
            case "fail": Driver.FailLoad(Interstitial); break;
            case "request": answer = Ads.RequestInterstitialAd() ? "true" : "false"; break;
            case "show": answer = Ads.ShowInterstitialAd() ? "true" : "false"; break;
            case "open": Driver.Open(Interstitial); break;
            case "paid": Driver.Pay(Interstitial); break;
            case "close": Driver.Close(Interstitial); break;
            case "fail-show": Driver.FailShow(Interstitial); break;
            case "banner": answer = Ads.RequestBannerAd() ? "true" : "false"; break;
            case "banner-fill": Driver.Fill(Banner); break;
            case "banner-fail": Driver.FailLoad(Banner); break;
            case "banner-show": Ads.ShowBanner(); break;
            case "banner-hide": Ads.HideBanner(); break;
            // A tap on a banner is the driver's open event and the return from it is the close
            // event, the same two the interstitial uses.
            case "banner-tap": Driver.Open(Banner); break;
            case "banner-back": Driver.Close(Banner); break;
            // A misspelt action in a case fails here and does not pass as a step without calls.
            default: throw new ArgumentException(action);
        }
        // Without script calls the text ends in "-> " with its blank, so joined cases show two
        // blanks before the next bar, as in "paid ->  | close".
        return action + (answer is null ? "" : "=" + answer) + " -> " + _ads.Settle();
    }

    /// <summary>
    /// Join pulls the actions one at a time, so each is settled before the next begins.
    /// </summary>
    private string Run(string actions) => string.Join(" | ", actions.Split(" | ").Select(Act));

    [Theory]
    [InlineData("fill | show | open | paid | close | show",
        "fill -> HandleInterstitialLoaded() | show=true -> OnShowInterstitialAd(I,admob) | open -> HandleInterstitialOpened() | paid ->  | close -> HandleInterstitialClosed() | show=false -> ")]
    [InlineData("fill | show | fail-show | request",
        "fill -> HandleInterstitialLoaded() | show=true -> OnShowInterstitialAd(I,admob) | fail-show ->  | request=true -> OnInterstitialAdStartLoad(I)")]
    [InlineData("fail | show | request | fill | request",
        "fail -> HandleInterstitialFailedToLoad() | show=false ->  | request=true -> OnInterstitialAdStartLoad(I) | fill -> HandleInterstitialLoaded() | request=true -> ")]
    public void Each_interstitial_event_reaches_the_scripts_in_the_step_after_it(string actions, string expected)
    {
        Assert.Equal("OnInterstitialAdStartLoad(I)", _ads.Start(null, "I"));
        // The cases show three rules: a payment or a failed show calls no script, a closed ad
        // cannot be shown again, and a request while one is loaded answers true without a new
        // load.
        Assert.Equal(expected, Run(actions));
    }

    [Fact]
    public void A_request_destroys_an_unloaded_interstitial_and_lets_it_go_before_loading_a_new_one()
    {
        _ads.Start(null, "I");
        // Nothing has filled this ad, so it is still loading when the request comes. A loaded one
        // would be kept.
        var first = Interstitial;
        Assert.Equal("request=true -> OnInterstitialAdStartLoad(I)", Act("request"));
        Assert.True(Driver.IsDestroyed(first));
        Assert.False(Driver.IsObserved(first));
        // Destroy standing between the two pairs shows that the old ad goes before the new one is
        // created. The filter on Kind leaves journal records that are not calls out.
        Assert.Equal(["CreateInterstitial", "Load", "Destroy", "CreateInterstitial", "Load"],
            SdkStandIns.Journal.Calls("ads").Where(r => r.Kind == SdkCallKind.Call && r.Method is "CreateInterstitial" or "Load" or "Destroy").Select(r => r.Method));
        Assert.NotSame(first, Interstitial);
    }

    [Fact]
    public void A_dropped_interstitial_is_let_go_undestroyed_and_its_late_load_reaches_no_script()
    {
        _ads.Start(null, "I");
        var dropped = Interstitial;
        Ads.ClearInterstitialAd();
        // Clearing only lets go of the ad, unlike a new request, which destroys it.
        Assert.False(Driver.IsDestroyed(dropped));
        Assert.False(Driver.IsObserved(dropped));
        // The SDK finishes the load after the drop. With no observer left, neither the scripts nor
        // the loaded flag may notice.
        Driver.Fill(dropped);
        Assert.Equal("", _ads.Settle());
        Assert.False(Ads.IsInterstitialAdLoaded());
        Assert.False(Ads.RequestInterstitialAd()); // the unit went with it
    }

    [Fact]
    public void Showing_the_interstitial_ignores_the_inited_flag_while_requesting_needs_it()
    {
        _ads.Start(null, "I");
        Act("fill");
        // Set before the second Init, so its completion cannot turn the flag on again during the
        // checks.
        Driver.HoldInitialization = true;
        Ads.Init(null, "I", "", true); // the flag is off again until the SDK reports back
        Assert.False(Ads.IsGoogleAdsInited);
        // The ad from the first start is still there, as the show below proves, but this answer
        // also depends on the inited flag.
        Assert.False(Ads.IsInterstitialAdLoaded());
        Assert.False(Ads.RequestInterstitialAd());
        Assert.Equal("show=true -> OnShowInterstitialAd(I,admob)", Act("show"));
    }

    [Fact]
    public void The_banner_is_only_stored_at_the_start_and_loads_when_requested_with_the_adaptive_size_at_its_position()
    {
        // Empty text as the interstitial unit starts no load, so the step stays without calls.
        Assert.Equal("", _ads.Start(null, "", "Bn"));
        Assert.Empty(Driver.Ads);
        Assert.False(Ads.IsBannerAdLoaded());

        // Gives the stored unit a new position, which the next request uses when it creates the
        // banner.
        Ads.InitBannerAd("Bn", AdPosition.TopRight);
        Assert.Equal("banner=true -> OnBannerAdStartLoad(Bn) | banner-fill -> HandleOnAdLoaded()", Run("banner | banner-fill"));
        Assert.Equal(new BannerSize(540, 84), Banner.Size);
        Assert.Equal(AdPosition.TopRight, Banner.Position);
        Assert.True(Ads.IsBannerAdLoaded());
        Assert.Equal("banner-show -> OnShowBanner(Bn,admob) | banner-tap -> HandleOnAdOpened() | banner-back -> HandleOnAdClosed() | banner-hide -> ",
            Run("banner-show | banner-tap | banner-back | banner-hide"));
        // Hiding calls no script, so the driver is the place to see it.
        Assert.False(Banner.IsVisible);
    }

    [Fact]
    public void A_second_request_destroys_the_first_banner_and_the_loaded_flag_waits_for_the_second()
    {
        Ads.InitBannerAd("Bn"); // before the SDK starts: a banner request does not look at it
        Assert.Equal("banner=true -> OnBannerAdStartLoad(Bn) | banner-fill -> HandleOnAdLoaded()", Run("banner | banner-fill"));
        var first = Banner;
        // A loaded banner is replaced too, whereas a loaded interstitial answers true and stays.
        Assert.Equal("banner=true -> OnBannerAdStartLoad(Bn)", Act("banner"));
        Assert.True(Driver.IsDestroyed(first));
        Assert.False(Driver.IsObserved(first));
        // The first banner had loaded, so the request itself must have put the flag back.
        Assert.False(Ads.IsBannerAdLoaded());
        // A failed load does not block the unit: the next request creates another banner, whose
        // own load turns the flag on.
        Assert.Equal("banner-fail -> HandleOnAdFailedToLoad() | banner=true -> OnBannerAdStartLoad(Bn) | banner-fill -> HandleOnAdLoaded()", Run("banner-fail | banner | banner-fill"));
        Assert.True(Ads.IsBannerAdLoaded());

        Ads.ReleaseBannerAd();
        // The driver still finds a destroyed banner as the last one of its unit, so it can be
        // asked about here.
        Assert.True(Driver.IsDestroyed(Banner));
        Assert.False(Ads.IsBannerAdLoaded());
    }

    [Fact]
    public void A_banner_shown_before_it_has_loaded_reports_no_network_and_a_request_without_a_unit_answers_false()
    {
        Assert.False(Ads.RequestBannerAd());
        Ads.InitBannerAd("Bn", AdPosition.Center);
        // The adapter's name is known once the ad has loaded. Before that the second argument is
        // empty, where a loaded banner gives "admob".
        Assert.Equal("banner=true -> OnBannerAdStartLoad(Bn) | banner-show -> OnShowBanner(Bn,)", Run("banner | banner-show"));
    }
}
