// Script binding of Tebrin.Ads.GoogleAdsManager (class without New; the scripts reach the one manager
// through Instance). RequestAdReward, IsAdRewardLoaded and ShowAdReward take the object alone or the
// object and a unit; InitBannerAd the object, a unit and, optionally, the position as the SDK's number
// (Top 0 ... Center 6). Init takes the rewarded units as a Lua sequence of texts, an array or nil.
using Platform.Lua;
using Platform.Sdk;
using Tebrin.Ads;

/// <summary>
/// Maps script calls on the ads manager to C# calls, one registration per script name. Members with
/// one fixed argument list are bound by short lambdas through Method, MethodFunc or Property. Calls
/// with optional arguments or a list of units use Function instead, whose handlers check and read
/// the LuaCall themselves. In those handlers the object is argument 1, so the first real argument
/// is number 2. The class keeps no state; everything acts on the manager the script passes in.
/// </summary>
internal static class GoogleAdsManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<GoogleAdsManager>();
        // A static function, so the script passes no object; a nil name reaches the manager as
        // null.
        r.StaticFunc<string?, string>("GetSimpleMediationName", GoogleAdsManager.GetSimpleMediationName);
        // Bound through a handler because the first argument is a Lua sequence that has to be
        // turned into a string array.
        r.Function("Init", Init, LuaResults.None);
        r.Method<GoogleAdsManager>("ClearAll", m => m.ClearAll());
        r.Function("InitRewardedAds", c =>
        {
            // Two arguments are the object and the list of units. The count is checked first, so
            // leaving the list out is an error, while an explicit nil counts as an argument.
            c.CheckCount(2);
            c.CheckSelf<GoogleAdsManager>().InitRewardedAds(Bound.StringArray(c, 2));
            return 0;
        }, LuaResults.None);
        r.Method<GoogleAdsManager>("ClearRewardedAdUnits", m => m.ClearRewardedAdUnits());
        r.Method<GoogleAdsManager>("ClearRewardedAds", m => m.ClearRewardedAds());
        // The three rewarded queries share UnitOrNone. Each passes one lambda for the call without
        // a unit and one for the call with it, and the bool becomes the single result announced by
        // LuaResults.One.
        r.Function("RequestAdReward", c => UnitOrNone(c, m => m.RequestAdReward(), (m, unit) => m.RequestAdReward(unit)), LuaResults.One);
        r.Function("IsAdRewardLoaded", c => UnitOrNone(c, m => m.IsAdRewardLoaded(), (m, unit) => m.IsAdRewardLoaded(unit)), LuaResults.One);
        r.Function("ShowAdReward", c => UnitOrNone(c, m => m.ShowAdReward(), (m, unit) => m.ShowAdReward(unit)), LuaResults.One);
        // The Handle methods are bound without arguments, so a script calling them can pass no
        // event details.
        r.Method<GoogleAdsManager>("HandleRewardedAdLoaded", m => m.HandleRewardedAdLoaded());
        r.Method<GoogleAdsManager>("HandleRewardedAdFailedToLoad", m => m.HandleRewardedAdFailedToLoad());
        r.Method<GoogleAdsManager>("HandleRewardedAdOpening", m => m.HandleRewardedAdOpening());
        r.Method<GoogleAdsManager>("HandleRewardedAdFailedToShow", m => m.HandleRewardedAdFailedToShow());
        r.Method<GoogleAdsManager>("HandleRewardedAdClosed", m => m.HandleRewardedAdClosed());
        r.Method<GoogleAdsManager>("HandleAdPaidEvent", m => m.HandleAdPaidEvent());
        r.Method<GoogleAdsManager>("HandleUserEarnedReward", m => m.HandleUserEarnedReward());
        // Nil is accepted for the unit and passed on as null, not replaced by "".
        r.Method<GoogleAdsManager, string?>("InitInterstitialAd", (m, unit) => m.InitInterstitialAd(unit));
        r.Method<GoogleAdsManager>("ClearInterstitialAd", m => m.ClearInterstitialAd());
        r.MethodFunc<GoogleAdsManager, bool>("RequestInterstitialAd", m => m.RequestInterstitialAd());
        r.MethodFunc<GoogleAdsManager, bool>("IsInterstitialAdLoaded", m => m.IsInterstitialAdLoaded());
        r.MethodFunc<GoogleAdsManager, bool>("ShowInterstitialAd", m => m.ShowInterstitialAd());
        r.Method<GoogleAdsManager>("HandleInterstitialLoaded", m => m.HandleInterstitialLoaded());
        r.Method<GoogleAdsManager>("HandleInterstitialFailedToLoad", m => m.HandleInterstitialFailedToLoad());
        r.Method<GoogleAdsManager>("HandleInterstitialOpened", m => m.HandleInterstitialOpened());
        r.Method<GoogleAdsManager>("HandleInterstitialClosed", m => m.HandleInterstitialClosed());
        r.Method<GoogleAdsManager>("HandleInterstitialLeftApplication", m => m.HandleInterstitialLeftApplication());
        r.Function("InitBannerAd", InitBannerAd, LuaResults.None);
        r.MethodFunc<GoogleAdsManager, bool>("RequestBannerAd", m => m.RequestBannerAd());
        r.MethodFunc<GoogleAdsManager, bool>("IsBannerAdLoaded", m => m.IsBannerAdLoaded());
        r.Method<GoogleAdsManager>("ReleaseBannerAd", m => m.ReleaseBannerAd());
        r.Method<GoogleAdsManager>("HideBanner", m => m.HideBanner());
        r.Method<GoogleAdsManager>("ShowBanner", m => m.ShowBanner());
        r.Method<GoogleAdsManager>("HandleOnAdLoaded", m => m.HandleOnAdLoaded());
        r.Method<GoogleAdsManager>("HandleOnAdFailedToLoad", m => m.HandleOnAdFailedToLoad());
        r.Method<GoogleAdsManager>("HandleOnAdOpened", m => m.HandleOnAdOpened());
        r.Method<GoogleAdsManager>("HandleOnAdClosed", m => m.HandleOnAdClosed());
        r.Method<GoogleAdsManager>("HandleOnAdLeavingApplication", m => m.HandleOnAdLeavingApplication());
        r.StaticProperty("Instance", () => GoogleAdsManager.Instance);
        // Scripts can read this flag but not set it, unlike EnableAdRewardAutoLoad below, which
        // has a setter.
        r.Property<GoogleAdsManager, bool>("IsGoogleAdsInited", m => m.IsGoogleAdsInited);
        r.Property<GoogleAdsManager, bool>("EnableAdRewardAutoLoad", m => m.EnableAdRewardAutoLoad, (m, v) => m.EnableAdRewardAutoLoad = v);
        r.EndClass();
    }

    // m:Init(rewardedUnits, interstitialUnit, bannerUnit, enableAutoLoad)
    private static int Init(LuaCall c)
    {
        // Five is the object plus four arguments. None is optional, so a script must write out all
        // of them, for example m:Init(nil, a, b, true) when there are no rewarded units.
        c.CheckCount(5);
        var manager = c.CheckSelf<GoogleAdsManager>();
        var units = Bound.StringArray(c, 2);
        // The remaining arguments are checked while this call's argument list is built, so a wrong
        // type at position 3, 4 or 5 throws before the manager's Init runs.
        manager.Init(units, c.CheckString(3), c.CheckString(4), c.CheckBool(5));
        return 0;
    }

    // m:InitBannerAd(unit [, position])
    private static int InitBannerAd(LuaCall c)
    {
        var n = c.Count;
        // Count and types are tested together before anything is read, so a call of the wrong
        // shape ends in NoOverload. With n = 2 the third argument is not looked at; with n = 3 it
        // must be an int.
        if (n is < 2 or > 3 || !c.Is<string>(2) || (n == 3 && !c.Is<int>(3))) throw c.NoOverload();
        var manager = c.CheckSelf<GoogleAdsManager>();
        // Used when the script leaves the position out: m:InitBannerAd(unit) has n = 2, skips the
        // block below and asks for Bottom.
        var position = AdPosition.Bottom;
        if (n == 3)
        {
            var number = c.CheckInt(3);
            // A C# cast from int to an enum accepts any number, so the range has to be tested
            // here. 0 and 6 pass as Top and Center, while 7 raises an error naming argument 3 and
            // the manager is not called.
            if (!Enum.IsDefined((AdPosition)number)) throw c.ArgumentError(3, "banner position (0 to 6)");
            position = (AdPosition)number;
        }
        manager.InitBannerAd(c.CheckString(2), position);
        return 0;
    }

    // The forms (object) and (object, unit) of the three rewarded queries.
    private static int UnitOrNone(LuaCall c, Func<GoogleAdsManager, bool> none, Func<GoogleAdsManager, string?, bool> unit)
    {
        // The count includes the object: m:ShowAdReward() arrives as 1 and m:ShowAdReward(unit) as
        // 2.
        switch (c.Count)
        {
            case 1:
                return c.Push(none(c.CheckSelf<GoogleAdsManager>()));
            // The type test is part of the case, so two arguments with an unsuitable second one
            // fall to the default and raise NoOverload, just as a count of 0 or 3 does.
            case 2 when c.Is<string>(2):
                return c.Push(unit(c.CheckSelf<GoogleAdsManager>(), c.CheckString(2)));
            default:
                throw c.NoOverload();
        }
    }
}
