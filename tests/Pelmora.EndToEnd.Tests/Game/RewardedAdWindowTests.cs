using Pelmora.Testing;
using Platform.Sdk;
using Platform.Testing;
using Raylib_cs;
using Xunit;
using static Pelmora.EndToEnd.Tests.Ui.ImagePixels;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>A rewarded ad as the player sees it in the window: the game's scripts start the ads, the ad
/// loads, and once the scripts show it a dark panel "Ad" with its countdown covers the start screen for
/// about two seconds; then the reward reaches the scripts and the game shows again.</summary>
public sealed class RewardedAdWindowTests
{
    private static string ShotPath(string name) => Path.Combine(Directory.CreateTempSubdirectory("pelmora-ad-").FullName, name);

    [WindowFact]
    public void A_rewarded_ad_covers_the_game_with_its_countdown_panel_and_grants_its_reward_when_it_closes()
    {
        var during = ShotPath("rewarded-ad.png");
        var after = ShotPath("after-ad.png");
        using (var game = new OfflineGame(window: true))
        {
            var window = (Platform.Hosting.WindowHost)game.Host;
            Assert.True(game.RunUntil(() => Tebrin.Ads.GoogleAdsManager.Instance.IsAdRewardLoaded(), 600), "the rewarded ad did not load");
            Assert.True(game.Value<bool>("Tebrin.Ads.GoogleAdsManager.Instance:ShowAdReward()"));
            game.Frames(20);
            Assert.NotNull(MobileAds.Driver.Overlay);
            Assert.Equal(0.0, game.Value<double>("AdsManager.Rewards"));
            window.SaveLastFrame(during);

            Assert.True(game.RunUntil(() => game.Value<double>("AdsManager.Rewards") == 1, 900), "no reward");
            Assert.Null(MobileAds.Driver.Overlay);
            game.Frames(3);
            window.SaveLastFrame(after);
            Assert.Contains("HandleRewardedAdClosed", game.Value<string>("table.concat(AdsManager.Arrivals, '|')"), StringComparison.Ordinal);
        }

        var image = Raylib.LoadImage(during);
        try
        {
            // The shade darkens the whole start screen; the panel in the middle has a gold frame, the gold
            // "Ad" and light text; the start panel's own colour shows nowhere.
            Assert.True(Count(image, 0, 0, 540, 300, c => c.R < 20 && c.G < 20 && c.B < 30) > 30_000, "the shade above the panel");
            Assert.True(Count(image, 54, 307, 486, 653, c => Near(c, 36, 42, 62, 12)) > 20_000, "the panel");
            Assert.True(Count(image, 54, 307, 486, 420, c => Near(c, 250, 196, 60, 40)) > 300, "the gold \"Ad\"");
            Assert.True(Count(image, 54, 450, 486, 560, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "the panel's texts");
            Assert.Equal(0, Count(image, 0, 0, 540, 960, c => Near(c, 31, 33, 51, 3)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        image = Raylib.LoadImage(after);
        try
        {
            Assert.True(Count(image, 0, 0, 540, 960, c => Near(c, 31, 33, 51, 12)) > 40_000, "the start panel is back");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        File.Copy(during, Path.Combine(Path.GetTempPath(), "pelmora-rewarded-ad.png"), overwrite: true);
    }
}
