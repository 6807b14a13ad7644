/*
 * Feeds small JSON texts to SdkSettings.Read and checks what comes out, either in the settings
 * object or, after Apply on an EventSDK component, in the static ads driver. Each test builds its
 * document by joining a case's fragment into a fixed "Sdk" wrapper, so a fragment must be a
 * complete JSON value. The fixture is held for the length of a case and disposed after it.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Pelmora.Game;
using Platform.Scene;
using Platform.Sdk;
using Tebrin.SDK;
using Xunit;

namespace Pelmora.Tests.sdk;

/// <summary>The settings file's "Sdk" section: the desktop's answers of the stand-ins, and sections left out.</summary>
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
        // With "null" as the fragment the section is present but null, and the driver must show
        // the same values as when the keys are missing.
        using var json = JsonDocument.Parse("""{ "Sdk": { "Desktop": { "Ads": """ + ads + " } } }");
        var settings = SdkSettings.Read(json.RootElement)!;
        var owner = new SceneObject(EventSDK.ObjectName);
        owner.SetActive(false);
        settings.Apply(owner.AddComponent<EventSDK>());

        var driver = MobileAds.Driver;
        // A null class name joins as empty text. In the second case -1 seconds gives 2, and a
        // reward type without an amount gives "reward 1", not "gems 1".
        Assert.Equal(expected, string.Join("|", driver.AdapterClassName, driver.Fills,
            driver.ShowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), driver.Reward));
    }

    [Theory]
    [InlineData("""{ "BI": { "SignWay": "md5" } }""")]
    [InlineData("""{ "BI": { "SignWay": "md5" }, "Desktop": null }""")]
    [InlineData("""{ "BI": { "SignWay": "md5" }, "Desktop": { "DeviceInfo": 7, "SocialToken": ["x"], "SocialPlayer": "me", "SocialFriends": {} } }""")]
    public void A_settings_section_without_the_desktops_answers_or_with_answers_of_the_wrong_kind_still_reads(string sdk)
    {
        using var json = JsonDocument.Parse("""{ "Sdk": """ + sdk + " }");
        var settings = SdkSettings.Read(json.RootElement)!;

        // Reading SignWay back shows that a bad desktop answer does not cost the rest of the
        // section.
        Assert.Equal("md5", settings.BI.SignWay);
        Assert.Null(settings.DeviceInfo);
        Assert.Null(settings.SocialToken);
        Assert.Null(settings.SocialPlayer);
        // The friends are an empty list where the other answers are null, so callers can loop
        // without a check.
        Assert.Empty(settings.SocialFriends);
    }

    [Theory]
    [InlineData("{ \"media_source\": \"x+y\", \"campaign\": \"<launch> & 'more'\" }", "{\"media_source\":\"x+y\",\"campaign\":\"<launch> & 'more'\"}")]
    [InlineData("{\n  \"a\": { \"b\": [1, 2.50, true, null] },\n  \"c\": \"中文 é\" }", "{\"a\":{\"b\":[1,2.50,true,null]},\"c\":\"中文 é\"}")]
    [InlineData("{ \"quote\": \"say \\\"hi\\\"\\n\", \"u\": \"\\u00e9\" }", "{\"quote\":\"say \\\"hi\\\"\\n\",\"u\":\"é\"}")]
    public void The_desktop_conversion_data_is_kept_as_compact_json_with_its_text_as_written(string section, string expected)
    {
        using var config = JsonDocument.Parse("{ \"Sdk\": { \"Desktop\": { \"ConversionData\": " + section + " } } }");
        Assert.Equal(expected, SdkSettings.Read(config.RootElement)!.ConversionData);
        // The same text the serializer gives with the relaxed encoder.
        using var value = JsonDocument.Parse(section);
        Assert.Equal(JsonSerializer.Serialize(value.RootElement, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }), expected);
    }
}
