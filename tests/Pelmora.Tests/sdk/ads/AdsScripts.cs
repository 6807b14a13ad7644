using Pelmora.Game;
using Platform.Sdk;
using Tebrin.Ads;
using Tebrin.Core;
using Xunit;

namespace Pelmora.Tests.sdk.ads;

/// <summary>The ads manager over the ads stand-in, with a real LuaJIT state whose recorder script defines
/// the 23 "AdsManager" functions and notes every call (name and arguments), and a probe manager that notes
/// each logic step in the same list, before the step's delayed actions. Loads and shows wait for the test
/// (AutoFill and AutoPlay off); the adapter serving the ads is an AdMob one.</summary>
internal sealed class AdsScripts : IDisposable
{
    public const string Adapter = "com.example.mediation.AdMobAdapter";

    private const string Recorder = """
        Recorder = { Seen = {} }
        function Recorder.Note(text) Recorder.Seen[#Recorder.Seen + 1] = text end
        function Recorder.Take()
          local text = table.concat(Recorder.Seen, '\n')
          Recorder.Seen = {}
          return text
        end
        AdsManager = {}
        for _, name in ipairs({
          'OnRewardedAdStartLoad', 'OnShowAdReward', 'HandleRewardedAdLoaded', 'HandleRewardedAdFailedToLoad',
          'HandleRewardedAdOpening', 'HandleRewardedAdFailedToShow', 'HandleRewardedAdClosed', 'HandleAdPaidEvent',
          'HandleUserEarnedReward', 'OnInterstitialAdStartLoad', 'OnShowInterstitialAd', 'HandleInterstitialLoaded',
          'HandleInterstitialFailedToLoad', 'HandleInterstitialOpened', 'HandleInterstitialClosed',
          'HandleInterstitialLeftApplication', 'OnBannerAdStartLoad', 'OnShowBanner', 'HandleOnAdLoaded',
          'HandleOnAdFailedToLoad', 'HandleOnAdOpened', 'HandleOnAdClosed', 'HandleOnAdLeavingApplication' }) do
          AdsManager[name] = function(...)
            local args = {}
            for i = 1, select('#', ...) do
              local v = select(i, ...)
              args[#args + 1] = type(v) == 'string' and v or ('<' .. type(v) .. '>')
            end
            Recorder.Note(name .. '(' .. table.concat(args, ',') .. ')')
          end
        end
        """;

    public AdsScripts()
    {
        Scripts = Fx.StartScripts(("Recorder", Recorder));
        GameManager.Instance.AddManager<StepProbe>();
        Driver.AutoFill = false;
        Driver.AutoPlay = false;
        Driver.AdapterClassName = Adapter;
    }

    public SdkFixture Fx { get; } = new();

    public LuaStateManager Scripts { get; }

    public static AdsDriver Driver => MobileAds.Driver;

    public static GoogleAdsManager Ads => GoogleAdsManager.Instance;

    /// <summary>The calls noted so far (and "step" for each logic step), emptied.</summary>
    public IReadOnlyList<string> Take() =>
        ((string)Scripts.State!.DoString("return Recorder.Take()")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Waits for the SDK's thread, checks that nothing reached the scripts outside a logic step,
    /// runs one step and gives the calls that arrived in it, in order, joined by ", ".</summary>
    public string Settle()
    {
        Assert.True(Driver.WaitIdle());
        Assert.Empty(Take());
        Fx.Steps(1);
        var seen = Take();
        Assert.Equal("step", seen[0]);
        return string.Join(", ", seen.Skip(1));
    }

    /// <summary>Init with the units (holding nothing back) and the step its first loads reach the scripts in.</summary>
    public string Start(string[]? rewarded, string interstitial = "", string banner = "", bool autoLoad = true)
    {
        Ads.Init(rewarded, interstitial, banner, autoLoad);
        return Settle();
    }

    public void Dispose() => Fx.Dispose();

    private sealed class StepProbe : IManager
    {
        public void Init() { }

        public void Update(uint currentFrameCount)
        {
            using var note = GameManager.Instance.GetManager<LuaStateManager>()?.GetGameLuaFunction("Recorder.Note");
            note?.Call("step");
        }

        public void OnPause() { }

        public void OnResume() { }

        public void OnDestroy() { }
    }
}
