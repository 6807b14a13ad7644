/*
 * Feeds raw message texts to the Google and App Store receiver objects and checks what comes out
 * as purchase events, stored prices and the last order id. The constructor sets up
 * NativePurchasing with a recording listener and puts one scene object per store in the scene,
 * because a native message finds its target by object name. Send delivers a message and runs a
 * frame, after which a test compares the one-line texts the listener recorded. The price map, the
 * last order id and the listener are static state of the purchasing classes, so the fixture is
 * disposed after each test.
 */
using System.Text;
using Platform.Diagnostics;
using Platform.Java;
using Platform.Scene;
using Tebrin.Iap;
using Xunit;

namespace Pelmora.Tests.sdk.iap;

/// <summary>The store's messages as the receivers take them apart: every message format of the Google Play
/// helper and of the App Store forms, their field counts, empty and malformed texts, extra fields and the
/// separator inside a field, delivered as native messages to the receiver objects.</summary>
public sealed class StoreMessageTests : IDisposable
{
    private const string AppStoreReceiver = "AppStoreReceiver";

    private readonly StoreFixture _fx = new();
    private readonly RecordingListener _events;

    /// <summary>
    /// Init has to run before the listener is read, because the cast relies on the listener type
    /// given to Init. The receivers are added last, so a listener is in place before any message
    /// can arrive.
    /// </summary>
    public StoreMessageTests()
    {
        NativePurchasing.Init<SilentBridge, RecordingListener>();
        _events = (RecordingListener)NativePurchasing.EventListener!;
        new SceneObject(GooglePlayPurchaseBridge.ReceiverObjectName).AddComponent<GooglePlayListener>();
        new SceneObject(AppStoreReceiver).AddComponent<AppleStoreListener>();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Runs one frame after sending, so the receiver has handled the message before the caller's
    /// assertions read the events.
    /// </summary>
    private void Send(string receiver, string method, string text)
    {
        NativeMessages.Send(receiver, method, text);
        _fx.Host.RunFrame();
    }

    private void Google(string method, string text) => Send(GooglePlayPurchaseBridge.ReceiverObjectName, method, text);

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The payload inside this JSON holds a separator too. In the row that uses it the message
    /// splits at "&amp;" into nine pieces instead of seven, so neither the payload nor the JSON can
    /// be found by counting alone.
    /// </summary>
    private const string Json = "{\"orderId\":\"o1\",\"productId\":\"s1\",\"purchaseToken\":\"t1\",\"developerPayload\":\"x&y\"}";

    /// <summary>
    /// Each row is a label, the message and the expected event text. The seven fields are payload,
    /// order, product, signature, JSON, token and a last number; a success prints product, payload,
    /// order and token. Counting pieces is not enough:
    /// "p1&amp;o1&amp;s1&amp;sig&amp;{}&amp;t1&amp;0&amp;added-later" and
    /// "a&amp;b&amp;o1&amp;s1&amp;sig&amp;{}&amp;t1&amp;0" both have eight, and the place of the
    /// JSON, fifth or sixth, tells an extra field from a split payload. When the JSON names another
    /// order than the field before it, the whole message is reported as a failure.
    /// </summary>
    public static TheoryData<string, string, string> PurchaseRecords => new()
    {
        { "seven fields", "p1&o1&s1&sig&{}&t1&0", "PurchaseSuccess s1|p1|o1|t1|1" },
        { "seven empty fields are read by position", "&&&&&&", "PurchaseSuccess ||||1" },
        { "six fields", "p1&o1&s1&sig&{}&t1", "PurchaseFailed Other p1&o1&s1&sig&{}&t1" },
        { "one field", "p1", "PurchaseFailed Other p1" },
        { "empty", "", "PurchaseFailed Other " },
        { "an extra field after the seventh", "p1&o1&s1&sig&{}&t1&0&added-later", "PurchaseSuccess s1|p1|o1|t1|1" },
        { "the separator in the payload", "a&b&o1&s1&sig&{}&t1&0", "PurchaseSuccess s1|a&b|o1|t1|1" },
        { "a payload that looks like fields", "x&y&z&w&{}&o1&s1&sig&{}&t1&0", "PurchaseSuccess s1|x&y&z&w&{}|o1|t1|1" },
        { "the separator in the payload and in the JSON echoing it", "x&y&o1&s1&sig&" + Json + "&t1&0", "PurchaseSuccess s1|x&y|o1|t1|1" },
        { "the separator in the JSON only", "p1&o1&s1&sig&{\"note\":\"a&b\"}&t1&0", "PurchaseSuccess s1|p1|o1|t1|1" },
        { "more fields and no JSON to place them by", "a&b&c&d&e&f&g&h", "PurchaseFailed Other a&b&c&d&e&f&g&h" },
        { "more fields and a JSON that contradicts them", "a&b&o1&s1&sig&{\"orderId\":\"o2\"}&t1&0", "PurchaseFailed Other a&b&o1&s1&sig&{\"orderId\":\"o2\"}&t1&0" },
    };

    [Theory]
    [MemberData(nameof(PurchaseRecords))]
    public void A_purchase_record_is_a_success_with_its_fields_in_place_or_a_failure_that_keeps_the_last_order(string what, string message, string expected)
    {
        // A good purchase first sets the last order id to "o0", so a later failure can be seen to
        // leave it alone. Its event and result are cleared to keep them out of the assertions
        // below.
        Google("OnPurchaseSuccess", "p0&o0&s0&sig&{}&t0&0");
        _events.Events.Clear();
        _events.Results.Clear();

        Google("OnPurchaseSuccess", message);

        Assert.True(_events.Events.SequenceEqual([expected]), what + ": " + string.Join(" / ", _events.Events));
        if (expected.StartsWith("PurchaseSuccess", StringComparison.Ordinal))
        {
            var result = Assert.Single(_events.Results);
            // The token of a Google purchase is the Base64 form of the whole message, extra fields
            // included, and not the token field "t1".
            Assert.Equal(Base64(message), result.Token);
            Assert.Equal(result.StoreOrderId, NativePurchasing.LastOrderId);
        }
        else
        {
            Assert.Equal("o0", NativePurchasing.LastOrderId);
        }
    }

    /// <summary>
    /// Items are split at "|" and each one at its first "!", so "a!1!2" prices a at "1!2" and "b!"
    /// gives b an empty price. An item without "!" is skipped, while an empty product name is kept,
    /// as "|!x|a!1|" shows. The event still carries the inventory text as it came.
    /// </summary>
    [Theory]
    [InlineData("a!$0.99|b!$1.99|c", "a=$0.99;b=$1.99")]
    [InlineData("", "")]
    [InlineData("a!1!2|b!", "a=1!2;b=")]
    [InlineData("a!$1|a!$2", "a=$1")]
    [InlineData("|!x|a!1|", "=x;a=1")]
    public void An_inventory_fills_the_prices_of_its_items_with_a_bang_and_goes_on_whole(string inventory, string prices)
    {
        Google("OnQueryInventoryFinished", inventory);

        Assert.Equal(prices, string.Join(";", NativePurchasing.PriceMap.Select(p => p.Key + "=" + p.Value)));
        Assert.Equal(["QueryInventoryFinished " + inventory], _events.Events);
    }

    /// <summary>
    /// The second message offers "$2.99" for a, but the price already stored wins; b is new and is
    /// added. An unknown product answers with an empty string, not null.
    /// </summary>
    [Fact]
    public void The_first_price_of_a_product_stays_and_a_product_without_one_has_an_empty_price()
    {
        Google("OnQueryInventoryFinished", "a!$0.99");
        Google("OnQueryInventoryFinished", "a!$2.99|b!$1.99");

        Assert.Equal("$0.99", PurchaseManager.GetPriceString("a"));
        Assert.Equal("$1.99", PurchaseManager.GetPriceString("b"));
        Assert.Equal("", PurchaseManager.GetPriceString("c"));
    }

    /// <summary>
    /// Separators mean nothing in these messages: "a&amp;b&amp;c&amp;d&amp;e&amp;f&amp;g" has seven
    /// pieces like a purchase record, yet it arrives whole as the failure text.
    /// </summary>
    [Theory]
    [InlineData("OnInitialized", "ready & set | go!", "Initialized ready & set | go!")]
    [InlineData("OnInitializedFailed", "no service", "InitializedFailed no service")]
    [InlineData("OnQueryInventoryFailed", "timeout", "QueryInventoryFailed timeout")]
    [InlineData("OnPurchaseCancelled", "User canceled", "PurchaseFailed UserCancelled User canceled")]
    [InlineData("OnPurchaseConnectFailed", "Service disconnected", "PurchaseFailed ServiceUnavailable Service disconnected")]
    [InlineData("OnPurchaseUnknownFailed", "a&b&c&d&e&f&g", "PurchaseFailed Other a&b&c&d&e&f&g")]
    [InlineData("ConsumeSuccess", "GPA.1", "ConsumeSuccess GPA.1")]
    [InlineData("ConsumeFailed", "GPA.1", "ConsumeFailed GPA.1")]
    public void A_free_text_or_order_id_message_reaches_its_event_unchanged(string method, string text, string expected)
    {
        Google(method, text);

        Assert.Equal([expected], _events.Events);
    }

    [Fact]
    public void A_message_the_google_receiver_does_not_have_is_dropped_with_a_warning()
    {
        // The capture is opened before the message is sent, so the warning falls inside it. The
        // App Store receiver does accept this method name, as the rows below show.
        using var capture = new LogCapture();
        Google("OnRestoreSuccess", "s1,R:tx9");

        Assert.Empty(_events.Events);
        Assert.Contains(capture.LinesAt(LogLevel.Warning), l => l.Contains("has no receiver of OnRestoreSuccess", StringComparison.Ordinal));
    }

    private static string Receipt(string body) => Base64(body);

    /// <summary>
    /// The product ends at the first comma and the rest holds the receipt and the transaction id.
    /// The receipt is put into a JSON body, with quotes and backslashes escaped, and then encoded.
    /// The closing number is 1 for a purchase and 2 for a restore. A missing comma ("s1R:tx9") or
    /// colon ("s1,R") turns the message into a failure that carries the full text.
    /// </summary>
    public static TheoryData<string, string, string> AppStoreMessages => new()
    {
        { "OnPurchaseSuccess", "s1,R:tx9", "PurchaseSuccess s1|tx9|tx9|" + Receipt("{\"receipt-data\":\"R\",\"password\":\"\"}") + "|1" },
        { "OnRestoreSuccess", "s1,R:tx9", "PurchaseSuccess s1|tx9|tx9|" + Receipt("{\"receipt-data\":\"R\",\"password\":\"\"}") + "|2" },
        // The transaction id follows the first ":", the receipt ends at the last one.
        { "OnPurchaseSuccess", "s1,a:b:tx9", "PurchaseSuccess s1|b:tx9|b:tx9|" + Receipt("{\"receipt-data\":\"a:b\",\"password\":\"\"}") + "|1" },
        { "OnPurchaseSuccess", "s1,R+/\"\\:tx", "PurchaseSuccess s1|tx|tx|" + Receipt("{\"receipt-data\":\"R+/\\\"\\\\\",\"password\":\"\"}") + "|1" },
        { "OnPurchaseSuccess", "s1R:tx9", "PurchaseFailed Other s1R:tx9" },
        { "OnRestoreSuccess", "s1,R", "PurchaseFailed Other s1,R" },
        { "OnRestoreFailed", "no receipt", "PurchaseFailed Other no receipt" },
        { "OnPurchaseCancelled", "cancelled", "PurchaseFailed UserCancelled cancelled" },
        { "OnInitialized", "anything", "Initialized " },
        { "OnQueryInventoryFinished", "s1,$0.99,99", "QueryInventoryFinished s1,$0.99,99" },
    };

    [Theory]
    [MemberData(nameof(AppStoreMessages))]
    public void An_app_store_message_becomes_its_event(string method, string text, string expected)
    {
        Send(AppStoreReceiver, method, text);

        Assert.Equal([expected], _events.Events);
        // Unlike a Google purchase, an App Store purchase keeps the raw message as its token,
        // without Base64.
        if (expected.StartsWith("PurchaseSuccess", StringComparison.Ordinal)) Assert.Equal(text, Assert.Single(_events.Results).Token);
        // The price starts after the first comma, so the comma inside "$0.99,99" stays part of it.
        if (method == "OnQueryInventoryFinished") Assert.Equal("$0.99,99", PurchaseManager.GetPriceString("s1"));
    }

    [Fact]
    public void A_text_that_cannot_be_encoded_is_its_own_base64()
    {
        // A lone surrogate has no UTF-8 form. The default encoder would quietly replace it, so one
        // that throws is needed to reach the path where the input comes back unchanged.
        var strict = Encoding.GetEncoding("utf-8", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);

        Assert.Equal("\ud800", NativePurchasing.Base64Encode(strict, "\ud800"));
        Assert.Null(NativePurchasing.Base64Encode(null!));
        Assert.Equal("cDE=", NativePurchasing.Base64Encode("p1"));
    }
}
