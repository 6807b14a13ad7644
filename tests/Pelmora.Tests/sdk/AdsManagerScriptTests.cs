/*
 * Boots the shipped AdsManager.lua through SdkFixture and reads its tables back with Lua
 * expressions. Start installs the config source and then the scripts, and Value evaluates an
 * expression in the running state. Callbacks need both the ads driver and the logic looper to move
 * on, so the tests wait for the driver to be idle and run steps before they look at the arrivals.
 */
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Sdk;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.sdk;

/// <summary>The game's own "AdsManager" script over the ads stand-in as the desktop runs it (loads fill,
/// shows play by themselves): it starts the ads with the units of the config and logs every arrival; a
/// rewarded ad watched to its end is counted once.</summary>
public sealed class AdsManagerScriptTests : IDisposable
{
    private const string Config = """
        { "Sdk": { "Ads": { "RewardedUnits": ["unit-a", "unit-b"], "InterstitialUnit": "unit-i", "BannerUnit": "unit-banner", "AutoLoad": true } } }
        """;

    private readonly SdkFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>The table folder as the game's config source, holding only "GlobalConfig" (or nothing).</summary>
    private sealed class ConfigSource(string? config) : ICsvFileLoader
    {
        /// <summary>
        /// The path is ignored because the table comes from memory.
        /// </summary>
        public string? CsvPath { set { } }

        public string? LoadCsvFile(string file) => file == "GlobalConfig" ? config : null;
    }

    private LuaStateManager Start(string? config)
    {
        // Set before the scripts boot, because the script looks up its config during the boot:
        // with none, the warning is already logged when Start returns.
        CsvLoader<string>.CsvFileLoader = new ConfigSource(config);
        var source = File.ReadAllText(Path.Combine(Repository.Root, "content", "Lua", "sdk", "AdsManager.lua"));
        return _fx.StartScripts(("sdk/AdsManager", source));
    }

    private object? Value(LuaStateManager scripts, string expression) => scripts.State!.DoString("return " + expression)[0];

    [Fact]
    public void The_script_starts_the_ads_with_the_configured_units_and_counts_a_watched_reward_once()
    {
        // The script gets this adapter as "admob" in its OnShowAdReward arrival.
        MobileAds.Driver.AdapterClassName = "com.example.AdMobAdapter";
        using var capture = new LogCapture();
        var scripts = Start(Config);
        Assert.True(MobileAds.Driver.WaitIdle());
        _fx.Steps(2);
        Assert.Equal("OnRewardedAdStartLoad unit-a|OnInterstitialAdStartLoad unit-i|HandleRewardedAdLoaded|HandleInterstitialLoaded",
            Value(scripts, "table.concat(AdsManager.Arrivals, '|')"));

        Assert.Equal(true, Value(scripts, "Tebrin.Ads.GoogleAdsManager.Instance:ShowAdReward()"));
        _fx.Host.SetFrameTime(0.25);
        // 16 frames of 0.25 s give the ad 4 s to play. Waiting after each frame lets the driver
        // finish what that frame set off before time moves on.
        for (var i = 0; i < 16; i++)
        {
            _fx.Host.RunFrame();
            Assert.True(MobileAds.Driver.WaitIdle());
        }
        _fx.Steps(2);

        // Lua numbers come back as doubles, hence 1.0.
        Assert.Equal(1.0, Value(scripts, "AdsManager.Rewards"));
        // Starts at index 5 to skip the four arrivals checked above. Showing unit-a makes the next
        // load take unit-b, the other configured unit.
        Assert.Equal("OnShowAdReward unit-a admob|OnRewardedAdStartLoad unit-b|HandleRewardedAdOpening|HandleAdPaidEvent|HandleRewardedAdLoaded|HandleUserEarnedReward|HandleRewardedAdClosed",
            Value(scripts, "table.concat(AdsManager.Arrivals, '|', 5)"));
        Assert.Contains(capture.Lines, l => l.EndsWith("] AdsManager HandleUserEarnedReward", StringComparison.Ordinal));
        Assert.Contains(capture.Lines, l => l.EndsWith("] AdsManager OnShowAdReward unit-a admob", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_config_the_ads_stay_off_with_a_warning()
    {
        using var capture = new LogCapture();
        Start(null);
        Assert.Contains(capture.LinesAt(LogLevel.Warning), l => l.EndsWith("AdsManager: no GlobalConfig, the ads are not started", StringComparison.Ordinal));
        Assert.Empty(SdkStandIns.Journal.Calls("ads"));
    }
}
