/*
 * Drives the ads manager from C# and from Lua and checks what reaches the SDK's journal, the
 * driver and the recorder script. AdsScripts supplies the scripts, the manager and a driver that
 * fills no load by itself. Settle waits for the SDK's thread, runs one logic step and returns the
 * script calls that arrived in it. Tests that skip Settle call WaitIdle themselves before they
 * read state which the SDK's thread sets. Script failures are expected as LuaScriptException,
 * while failures of queued calls are looked for in the captured log.
 */
using Pelmora.Game;
using Platform.Lua;
using Platform.Sdk;
using Tebrin.Ads;
using Tebrin.Core;
using Xunit;

namespace Pelmora.Tests.sdk.ads;

/// <summary>The ads manager's start, its mediation short names, how its script calls travel (queued with
/// their arguments taken at once, dropped without a script host), the one lock between the SDK's thread and
/// the scripts' calls, and its script surface on LuaJIT.</summary>
public sealed class GoogleAdsManagerTests : IDisposable
{
    private readonly AdsScripts _ads = new();

    public void Dispose() => _ads.Dispose();

    private static AdsDriver Driver => AdsScripts.Driver;

    private static GoogleAdsManager Ads => AdsScripts.Ads;

    private LuaVm Lua => _ads.Scripts.State!;

    [Theory]
    [InlineData(true, "social.SetAdvertiserTrackingEnabled(true)|ads.SetPauseAppDuringFullScreenAds(true)|ads.Initialize(callback)")]
    [InlineData(false, "ads.SetPauseAppDuringFullScreenAds(true)|ads.Initialize(callback)")]
    public void Init_enables_advertiser_tracking_when_the_social_sdk_runs_then_sets_the_pause_option_and_starts_the_sdk(bool socialStarted, string calls)
    {
        if (socialStarted)
        {
            // The social SDK is started and given a frame before the journal is cleared, so the
            // records compared below begin with what Init itself does.
            Social.Start(() => { }, _ => { });
            _ads.Fx.Host.RunFrame();
            SdkStandIns.Journal.Clear();
        }
        // Holding the completion back keeps the first loads out of the journal and leaves the
        // inited flag off for the check below.
        Driver.HoldInitialization = true;
        Ads.Init(["A", "B"], "I", "Bn", true);

        // Journal order is call order, so this also checks that tracking is enabled before the
        // pause option is set and the SDK is started.
        Assert.Equal(calls.Split('|'), SdkStandIns.Journal.Records.Select(r => r.Surface + "." + r.Method + "(" + string.Join(", ", r.Arguments) + ")"));
        Assert.True(Driver.PauseAppDuringFullScreenAds);
        // The driver's value is nullable: null means that tracking was not set at all, which
        // differs from being set to false.
        Assert.Equal(socialStarted ? true : null, Social.Driver.AdvertiserTrackingEnabled);
        Assert.False(Ads.IsGoogleAdsInited);
        // The auto-load choice is taken over by Init itself, ahead of the SDK's completion.
        Assert.True(Ads.EnableAdRewardAutoLoad);
    }

    [Fact]
    public void On_completion_the_sdks_thread_loads_unit_0_and_the_interstitial_and_only_stores_the_banner()
    {
        // B gets no load here: the start requests the first rewarded unit, and the other one waits
        // for a request, a show or a preload.
        Assert.Equal("OnRewardedAdStartLoad(A), OnInterstitialAdStartLoad(I)", _ads.Start(["A", "B"], "I", "Bn"));

        var sdkThread = Driver.SdkThreadId;
        var created = SdkStandIns.Journal.Calls("ads").Where(r => r.Method is "CreateRewarded" or "CreateInterstitial" or "Load").ToArray();
        Assert.Equal(["CreateRewarded(A)", "Load(rewarded 1 (A))", "CreateInterstitial(I)", "Load(interstitial 2 (I))"],
            created.Select(r => r.Method + "(" + string.Join(", ", r.Arguments) + ")"));
        // The loads are made inside the SDK's completion callback, so they carry that thread's id
        // and not the test's.
        Assert.All(created, r => Assert.Equal(sdkThread, r.ThreadId));
        Assert.DoesNotContain(Driver.Ads, a => a is BannerAd);
        Assert.True(Ads.IsGoogleAdsInited);
        Assert.True(Ads.RequestBannerAd()); // the banner's unit is there
    }

    // The adapter's class name lower-cased with the invariant culture, whatever the device's: under tr-TR a
    // culture-aware lower-casing turns "I" into a dotless "ı" and the names would not match.
    [Theory]
    [InlineData("com.example.mediation.AdMobAdapter", "admob")]
    [InlineData("ADMOB", "admob")]
    [InlineData("com.example.FacebookMirabidBridge", "facebook")]
    [InlineData("net.MIRABID.MediationAdapter", "mirabid")]
    [InlineData("com.example.InMobileAdapter", "com.example.inmobileadapter")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Mediation_short_names_are_the_first_network_the_lower_cased_name_contains(string? adapter, string expected)
    {
        foreach (var culture in new[] { "tr-TR", "de-DE", "" })
        {
            // A name with two networks, FacebookMirabidBridge, gives "facebook". A name with none
            // comes back whole in lower case, and null gives empty text.
            using (new Culture(culture)) Assert.Equal(expected, GoogleAdsManager.GetSimpleMediationName(adapter));
        }
    }

    [Fact]
    public void Script_calls_carry_the_short_name_skip_a_missing_function_and_are_dropped_while_no_script_host_is_registered()
    {
        using var capture = new Platform.Diagnostics.LogCapture();
        // The second argument travels as given and the third is shortened: "com.x.FACEBOOKAdapter"
        // arrives as "facebook". A null second argument still arrives as one nil, which the
        // recorder prints as <nil>.
        GoogleAdsManager.CallLuaFunc("OnShowAdReward", "A", "com.x.FACEBOOKAdapter");
        GoogleAdsManager.CallLuaFunc("OnRewardedAdStartLoad", null);
        GoogleAdsManager.CallLuaFunc("HandleNoSuchEvent");
        Assert.Equal("OnShowAdReward(A,facebook), OnRewardedAdStartLoad(<nil>)", _ads.Settle());
        // The missing function costs one log line, and the two calls queued before it still
        // arrive.
        Assert.Contains("Lua function AdsManager.HandleNoSuchEvent not exists", capture.Lines);

        // The call is queued while the script host is still there, and the host is removed before
        // the step that runs it. The count going from 1 to 0 without an error in the log shows the
        // action ran and dropped its call.
        Ads.HandleUserEarnedReward();
        GameManager.Instance.RemoveManager<LuaStateManager>();
        Assert.Equal(1, GameManager.Instance.PendingActionCount);
        _ads.Fx.Steps(1);
        Assert.Equal(0, GameManager.Instance.PendingActionCount);
        Assert.Empty(capture.LinesAt(Platform.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Slots_rebuilt_by_the_sdks_thread_and_by_the_scripts_at_once_stay_whole_and_nothing_throws()
    {
        // With 400 units and 60 rounds the two threads get many chances to meet in the middle of a
        // rebuild.
        var units = Enumerable.Range(0, 400).Select(i => "U" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        using var capture = new Platform.Diagnostics.LogCapture();
        var errors = new List<Exception>();
        // Each Init's completion rebuilds the unit list and the slots on the SDK's thread and loads unit 0,
        // while the main thread rebuilds, clears and loads them too.
        for (var round = 0; round < 60; round++)
        {
            Ads.Init(units, "", "", true);
            try
            {
                Ads.InitRewardedAds(units);
                Ads.RequestAdReward("U3");
                Ads.ClearRewardedAds();
                Ads.RequestAdReward();
            }
            catch (Exception e)
            {
                // Collected instead of thrown, so the remaining rounds still run and the assertion
                // below can show each exception.
                errors.Add(e);
            }
        }
        // The SDK's thread may still be working on the last rounds, so the checks wait for it. An
        // exception there would not reach the catch above, which is why the log is read as well.
        Assert.True(Driver.WaitIdle());
        Assert.Empty(errors);
        Assert.Empty(capture.LinesAt(Platform.Diagnostics.LogLevel.Error));
        // The last rebuild left every unit with its slot: the last unit loads into the last slot.
        Ads.InitRewardedAds(units);
        Assert.True(Ads.RequestAdReward("U399"));
        Assert.True(Driver.WaitIdle());
        // The loaded flag is set from the SDK's load event, so the second wait must come before
        // the flag is read.
        Driver.Fill(Driver.Last<RewardAd>("U399"));
        Assert.True(Driver.WaitIdle());
        Assert.True(Ads.IsAdRewardLoaded("U399"));
    }

    [Theory]
    [InlineData("return M:RequestAdReward(), M:RequestAdReward('A'), M:IsAdRewardLoaded(), M:IsAdRewardLoaded('A'), M:ShowAdReward('B')", "True|True|False|False|False")]
    [InlineData("return M.IsGoogleAdsInited, M.EnableAdRewardAutoLoad, Tebrin.Ads.GoogleAdsManager.GetSimpleMediationName('X.AdMob')", "True|False|admob")]
    [InlineData("M.EnableAdRewardAutoLoad = true; return M.EnableAdRewardAutoLoad", "True")]
    public void The_scripts_reach_the_one_manager_through_Instance(string code, string expected)
    {
        // M is a Lua global, so the case's code in the next DoString can use it.
        Lua.DoString("M = Tebrin.Ads.GoogleAdsManager.Instance; M:Init({ 'A', 'B' }, 'I', 'Bn', false)");
        // Init finishes on the SDK's thread. Without this wait the requests could still answer
        // false and IsGoogleAdsInited could read false.
        _ads.Settle();
        // One Lua return statement gives several values, one element each, and a boolean becomes
        // "True" or "False".
        var values = Lua.DoString(code).Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected.Split('|'), values);
    }

    [Theory]
    [InlineData("M:RequestAdReward(1)", "invalid arguments to method: Tebrin.Ads.GoogleAdsManager.RequestAdReward")]
    [InlineData("M:ShowAdReward('A', 'B')", "invalid arguments to method: Tebrin.Ads.GoogleAdsManager.ShowAdReward")]
    [InlineData("M:InitBannerAd()", "invalid arguments to method: Tebrin.Ads.GoogleAdsManager.InitBannerAd")]
    [InlineData("M:InitBannerAd('Bn', 7)", "banner position")]
    [InlineData("M:Init({ 'A', 3 }, '', '', true)", "bad element #2")]
    [InlineData("M.IsGoogleAdsInited = true", "read-only")]
    [InlineData("Tebrin.Ads.GoogleAdsManager.New()", "New")]
    public void Wrong_script_calls_are_script_errors(string code, string message)
    {
        // No Init is needed, because these calls fail on their arguments or on the member used.
        Lua.DoString("M = Tebrin.Ads.GoogleAdsManager.Instance");
        var error = Assert.Throws<LuaScriptException>(() => Lua.DoString(code));
        // Each case gives a fragment of the message. Element numbers count from 1 as in Lua, so
        // the 3 in { 'A', 3 } is element #2.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_banner_position_from_the_scripts_is_the_sdks_number()
    {
        Lua.DoString("M = Tebrin.Ads.GoogleAdsManager.Instance; M:InitBannerAd('Bn', 0); M:RequestBannerAd()");
        Assert.Equal(AdPosition.Top, Driver.Last<BannerAd>("Bn").Position);
        Lua.DoString("M:InitBannerAd('Bn'); M:RequestBannerAd()");
        // Leaving the position out gives the bottom, and the second request makes a new banner, so
        // the Top from the first call does not stay.
        Assert.Equal(AdPosition.Bottom, Driver.Last<BannerAd>("Bn").Position);
    }
}
