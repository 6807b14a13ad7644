// What the simulated store answers on the desktop, the object "Store" of the SDK settings' "Desktop"
// section: { "Available": bool (true), "AnswerDelayMs": whole milliseconds (0), "Outcome": how every
// purchase ends, one of "Success", "Cancel", "ConnectFailed", "Failure", "Pending" ("Success"),
// "Products": { product id: display price, ... } (the catalogue, in this order) }. The desktop asks the
// player nothing: a purchase ends as Outcome says once the delay has passed. A value of the wrong kind is
// logged and the default kept.
using System.Text.Json;
using Pelmora.JavaHelpers;
using Platform.Diagnostics;

namespace Pelmora.Game;

internal sealed class StoreSettings
{
    public bool Available { get; private init; } = true;

    public TimeSpan AnswerDelay { get; private init; }

    public StorePurchaseOutcome Outcome { get; private init; } = StorePurchaseOutcome.Success;

    public (string Sku, string Price)[] Products { get; private init; } = [];

    /// <summary>The store's settings of a "Desktop" section (an undefined or non-object value: none).</summary>
    public static StoreSettings? Read(JsonElement desktop)
    {
        if (desktop.ValueKind != JsonValueKind.Object || !desktop.TryGetProperty("Store", out var store) || store.ValueKind != JsonValueKind.Object)
            return null;
        var available = true;
        var delay = TimeSpan.Zero;
        var outcome = StorePurchaseOutcome.Success;
        (string, string)[] products = [];
        if (store.TryGetProperty("Available", out var value))
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) available = value.GetBoolean();
            else Bad("Available", value);
        }
        if (store.TryGetProperty("AnswerDelayMs", out value))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var ms) && ms >= 0) delay = TimeSpan.FromMilliseconds(ms);
            else Bad("AnswerDelayMs", value);
        }
        if (store.TryGetProperty("Outcome", out value))
        {
            var name = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            var known = Enum.GetNames<StorePurchaseOutcome>();
            if (name is not null && known.Contains(name, StringComparer.Ordinal)) outcome = Enum.Parse<StorePurchaseOutcome>(name);
            else Bad("Outcome", value);
        }
        if (store.TryGetProperty("Products", out value))
        {
            if (value.ValueKind == JsonValueKind.Object)
                products = value.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String).Select(p => (p.Name, p.Value.GetString()!)).ToArray();
            else Bad("Products", value);
        }
        return new StoreSettings { Available = available, AnswerDelay = delay, Outcome = outcome, Products = products };
    }

    /// <summary>Tells the running Java runtime's store what to answer.</summary>
    public void Apply(IapStoreSimulation store)
    {
        store.ServiceAvailable = Available;
        store.AnswerDelay = AnswerDelay;
        store.DefaultOutcome = Outcome;
        foreach (var (sku, price) in Products) store.SetProduct(sku, price);
    }

    private static void Bad(string key, JsonElement value) =>
        Log.Error("the store settings' \"" + key + "\" is not valid (" + value.GetRawText() + "); the default is kept");
}
