/*
 * Checks how the desktop store is configured from JSON and how it times a purchase. Read turns a
 * JSON text into StoreSettings, and Apply copies the values onto the fixture's store, where the
 * tests look at them. One test holds the packaged config against the product list in the Lua
 * script, and the last one runs a purchase from script to callback on a fake clock that moves only
 * when the test advances it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Pelmora.Game;
using Pelmora.JavaHelpers;
using Pelmora.Testing;
using Platform.Diagnostics;
using Xunit;

namespace Pelmora.Tests.sdk.iap;

/// <summary>The simulated store on the desktop: what the settings file tells it, and a purchase that asks
/// nothing and succeeds once the configured delay has passed on the store's clock.</summary>
public sealed class StoreSettingsTests : IDisposable
{
    private readonly StoreFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Returns null when the JSON has no usable store section. The element is cloned because the
    /// document is disposed on return, and a plain element could not be read after that.
    /// </summary>
    private static StoreSettings? Read(string desktop)
    {
        using var json = JsonDocument.Parse(desktop);
        return StoreSettings.Read(json.RootElement.Clone());
    }

    /// <summary>
    /// In the third row four values are wrong, a text for a flag, a negative delay, a number as
    /// outcome and an array for the products, which makes four errors. The fourth row shows that a
    /// fractional delay and a lower-case outcome are refused too. A product whose price is not a
    /// text, like "n": 3, is left out without an error, and the others keep the order of the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "Store": { "Available": false, "AnswerDelayMs": 250, "Outcome": "Pending", "Products": { "b": "$2", "a": "$1", "n": 3 } } }""",
        false, 250, "Pending", "b=$2;a=$1", 0)]
    [InlineData("""{ "Store": {} }""", true, 0, "Success", "", 0)]
    [InlineData("""{ "Store": { "Available": "yes", "AnswerDelayMs": -1, "Outcome": "1", "Products": [] } }""", true, 0, "Success", "", 4)]
    [InlineData("""{ "Store": { "AnswerDelayMs": 1.5, "Outcome": "success" } }""", true, 0, "Success", "", 2)]
    public void The_settings_give_the_store_its_answers_and_a_bad_value_keeps_the_default_with_an_error(
        string desktop, bool available, int delayMs, string outcome, string products, int errors)
    {
        // Opened before the settings are read, so errors logged by Read as well as by Apply are
        // counted.
        using var capture = new LogCapture();

        var settings = Read(desktop)!;
        settings.Apply(_fx.Store);

        Assert.Equal(available, _fx.Store.ServiceAvailable);
        Assert.Equal(TimeSpan.FromMilliseconds(delayMs), _fx.Store.AnswerDelay);
        Assert.Equal(outcome, _fx.Store.DefaultOutcome.ToString());
        Assert.Equal(products, string.Join(";", settings.Products.Select(p => p.Sku + "=" + p.Price)));
        Assert.Equal(errors, capture.Count(LogLevel.Error));
    }

    /// <summary>
    /// A missing section and one that is not an object both count as no settings, so callers must
    /// expect null.
    /// </summary>
    [Theory]
    [InlineData("""{ "SocialToken": "t" }""")]
    [InlineData("""{ "Store": "none" }""")]
    public void Without_a_store_object_there_are_no_store_settings(string desktop) => Assert.Null(Read(desktop));

    [Fact]
    public void The_packaged_config_prices_every_product_the_scripts_list_and_buys_after_a_short_delay()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Root, "content", "Config", "GlobalConfig.json")));
        var settings = StoreSettings.Read(config.RootElement.GetProperty("Sdk").GetProperty("Desktop"))!;
        var script = File.ReadAllText(Path.Combine(Repository.Root, "content", "Lua", "sdk", "PurchaseUtils.lua"));
        // Takes the text between the braces of the script's product table, splits it at commas and
        // strips spaces and quotes. The pattern stops at the first closing brace, so a nested
        // table or a trailing comma in the script would upset the comparison.
        var listed = Regex.Match(script, @"Products = \{([^}]*)\}").Groups[1].Value.Split(',').Select(s => s.Trim().Trim('"')).ToArray();

        Assert.True(settings.Available);
        Assert.Equal(StorePurchaseOutcome.Success, settings.Outcome);
        Assert.InRange(settings.AnswerDelay, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(2));
        // The order counts as well as the names: the config must list its products in the same
        // order as the script.
        Assert.Equal(listed, settings.Products.Select(p => p.Sku));
    }

    [Fact]
    public void On_the_desktop_a_purchase_asks_nothing_and_succeeds_once_the_delay_has_passed()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        // The fake clock goes in before the settings are applied and the manager starts, so the
        // store's delays are measured on it from the start.
        _fx.Store.Time = clock;
        Read("""{ "Store": { "AnswerDelayMs": 400, "Products": { "pelmora_coins_small": "$0.99" } } }""")!.Apply(_fx.Store);
        _fx.StartScripts();
        PurchaseManager.Init();
        // Three rounds of one full delay let the answers set off by Init arrive first, so the
        // count taken below is a stable starting point for the purchase.
        for (var i = 0; i < 3; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(400));
            _fx.Settle();
        }
        var before = _fx.Arrivals.Length;

        _fx.Scripts!.State!.DoString("PurchaseManager.Purchase('pelmora_coins_small', 'desk')");
        // Stops one millisecond short of the 400, where nothing may have arrived; the next single
        // millisecond brings exactly one callback.
        clock.Advance(TimeSpan.FromMilliseconds(399));
        _fx.Settle();
        Assert.Equal(before, _fx.Arrivals.Length);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        _fx.Settle();

        Assert.StartsWith("PurchaseSuccessCallback sku=pelmora_coins_small", _fx.Arrivals[^1], StringComparison.Ordinal);
        Assert.Equal(before + 1, _fx.Arrivals.Length);
    }
}
