using System.Text.Json;
using Pelmora.Game;
using Platform.Scene;
using Platform.Sdk;
using Tebrin.SDK;
using Xunit;

namespace Pelmora.Tests.sdk;

/// <summary>The desktop's answers of the ads stand-in, set from the settings file's "Sdk"."Desktop"."Ads".</summary>
public sealed class SdkSettingsTests : IDisposable
{
    private readonly SdkFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("""{ "AdapterClassName": "x.LocalAdapter", "Fills": false, "ShowSeconds": 3.5, "RewardType": "gems", "RewardAmount": 5 }""", "x.LocalAdapter|False|3.5|gems 5")]
    [InlineData("""{ "ShowSeconds": -1, "RewardType": "gems" }""", "|True|2|reward 1")]
    [InlineData("null", "|True|2|reward 1")]
    public void The_desktop_ads_section_sets_the_adapter_the_fill_the_show_time_and_the_reward(string ads, string expected)
    {
        using var json = JsonDocument.Parse("""{ "Sdk": { "Desktop": { "Ads": """ + ads + " } } }");
        var settings = SdkSettings.Read(json.RootElement)!;
        var owner = new SceneObject(EventSDK.ObjectName);
        owner.SetActive(false);
        settings.Apply(owner.AddComponent<EventSDK>());

        var driver = MobileAds.Driver;
        Assert.Equal(expected, string.Join("|", driver.AdapterClassName, driver.Fills,
            driver.ShowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), driver.Reward));
    }
}
