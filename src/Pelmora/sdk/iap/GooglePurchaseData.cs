// A Google Play purchase message taken apart. The message is seven fields joined by "&", in this order:
// developer payload, order id, product id, signature, the purchase's original JSON, purchase token, state.
//
// The format has no escaping, and two of its fields may hold "&" themselves: the developer payload (the
// scripts' own text) and the original JSON (which echoes the payload). The other five never do (order
// ids, product ids, Base64 signatures, tokens and states have no "&" in their alphabets). So a message of
// exactly seven fields is read by position; a longer one is read from both ends: the state and the token
// are its last two fields, the original JSON ends right before them and is found as the shortest run of
// fields that is a JSON object (no run starting inside a JSON string is one), the order id, product id
// and signature are the three fields before it, and the payload is everything before those. The JSON's
// own "orderId", "productId", "purchaseToken" and "developerPayload", where it has them, must agree with
// the fields. A longer message that cannot be read that way is read by position when its fifth field is
// such a JSON object (fields added after the seventh are ignored); otherwise, and whenever there are
// fewer than seven fields, it is malformed.
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Tebrin.Iap;

public class GooglePurchaseData
{
    public const char Separator = '&';

    public const int FieldCount = 7;

    public string? DeveloperPayload { get; set; }

    public string? OrderId { get; set; }

    public string? Sku { get; set; }

    public string? Signature { get; set; }

    public string? OrignalJson { get; set; }

    public string? Token { get; set; }

    public string? State { get; set; }

    /// <summary>Takes a purchase message apart; false when it has fewer fields than the format or its fields
    /// cannot be told apart (see the file's comment).</summary>
    public static bool TryParse(string? message, [NotNullWhen(true)] out GooglePurchaseData? data)
    {
        data = null;
        var parts = (message ?? "").Split(Separator);
        var n = parts.Length;
        if (n < FieldCount) return false;
        if (n == FieldCount)
        {
            data = From(parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], parts[6]);
            return true;
        }
        var token = parts[n - 2];
        for (var jsonStart = n - 3; jsonStart >= 4; jsonStart--)
        {
            if (!parts[jsonStart].StartsWith('{')) continue;
            var json = Join(parts, jsonStart, n - 3);
            var payload = Join(parts, 0, jsonStart - 4);
            var orderId = parts[jsonStart - 3];
            var sku = parts[jsonStart - 2];
            if (!Agrees(json, orderId, sku, token, payload)) continue;
            data = From(payload, orderId, sku, parts[jsonStart - 1], json, token, parts[n - 1]);
            return true;
        }
        if (Agrees(parts[4], parts[1], parts[2], parts[5], parts[0]))
        {
            data = From(parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], parts[6]);
            return true;
        }
        return false;
    }

    /// <summary>The result the scripts receive: the payload as the server's order id, the purchase token as
    /// the receipt, and the whole message (Base64 of its UTF-8) as the token.</summary>
    public PurchaseResult ToResult(string message) => new()
    {
        SkuId = Sku,
        ServerOrderId = DeveloperPayload,
        Receipt = Token,
        StoreOrderId = OrderId,
        Token = NativePurchasing.Base64Encode(message),
        PurchaseType = 1,
    };

    private static GooglePurchaseData From(string payload, string orderId, string sku, string signature, string json, string token, string state) => new()
    {
        DeveloperPayload = payload,
        OrderId = orderId,
        Sku = sku,
        Signature = signature,
        OrignalJson = json,
        Token = token,
        State = state,
    };

    private static string Join(string[] parts, int first, int last) =>
        string.Join(Separator, parts, first, last - first + 1);

    // The text is a JSON object whose identifying members, where present, equal the fields around it.
    private static bool Agrees(string json, string orderId, string sku, string token, string payload)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object &&
                Same(root, "orderId", orderId) && Same(root, "productId", sku) &&
                Same(root, "purchaseToken", token) && Same(root, "developerPayload", payload);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Same(JsonElement root, string member, string field) =>
        !root.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() == field;
}
