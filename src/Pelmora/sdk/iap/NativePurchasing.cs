// The framework's static purchasing front: one store bridge and one event listener for the process.
//
// - Commands go to the bridge. Every command but the reconnect first asks whether the store service is
//   available; when it is not, the line ServiceNotAvailableLog is logged and the command does nothing,
//   except Purchase, which also reports OnPurchaseFailed(ServiceUnavailable, ServiceNotAvailableCode) to
//   the listener in the next logic step (a shop waiting for its answer would otherwise wait forever).
// - A command before Init (no bridge yet) throws InvalidOperationException with a text that says so; a
//   script calling it gets that text as its error.
// - The answer side: the store's listener components call the On... operations on the main thread; they
//   go to the event listener (a success first sets LastOrderId), and the listeners fill the price map,
//   where the first price received for a product stays for the life of the process.
// - Prices: GetOriPrice reads the number in a display price and divides it by the discount factor; the
//   number is read and written with '.' whatever the device's language.
// Main thread only; nothing is locked.
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Platform.Diagnostics;
using Tebrin.Core;
using Tebrin.Iap.Interface;

namespace Tebrin.Iap;

public static class NativePurchasing
{
    public const string ServiceNotAvailableLog = "[TebrinIap] Iap Service Not Available. Please Check Google Play/App Store Service Installed";

    /// <summary>The failure text a purchase on an unavailable store service reports to the scripts.</summary>
    public const string ServiceNotAvailableCode = "Iap Service Not Available";

    private static readonly Regex Digit = new(@"^\d+$", RegexOptions.CultureInvariant);
    private static readonly Regex NumberChar = new(@"^(\d+|\.)$", RegexOptions.CultureInvariant);

    private static IPurchaseBridge? _bridge;
    private static IPurchaseEventListener? _eventListener;

    /// <summary>True once the bridge has been started (not once the store has answered).</summary>
    public static bool Initialized { get; private set; }

    /// <summary>The store order id of the last successful purchase or restore ("" until the first).</summary>
    public static string LastOrderId { get; private set; } = "";

    /// <summary>Product id to display price; only grows.</summary>
    public static Dictionary<string, string> PriceMap { get; } = new(StringComparer.Ordinal);

    internal static IPurchaseEventListener? EventListener => _eventListener;

    // ---- commands ----

    /// <summary>Makes the bridge and the listener and starts the bridge, once per process.</summary>
    public static void Init<T1, T2>() where T1 : IPurchaseBridge, new() where T2 : IPurchaseEventListener, new()
    {
        if (Initialized) return;
        _bridge = new T1();
        _eventListener = new T2();
        _bridge.Init();
        Initialized = true;
    }

    public static void ReconnectStore() => Bridge(nameof(ReconnectStore)).ReconnectStore();

    public static void QueryInventory()
    {
        var bridge = Bridge(nameof(QueryInventory));
        if (IsAvailable(bridge)) bridge.QueryInventory();
    }

    public static void RestorePurchase()
    {
        var bridge = Bridge(nameof(RestorePurchase));
        if (IsAvailable(bridge)) bridge.RestorePurchase();
    }

    public static void Purchase(string skuId, string extraData)
    {
        var bridge = Bridge(nameof(Purchase));
        if (IsAvailable(bridge))
        {
            bridge.Purchase(skuId, extraData);
            return;
        }
        GameManager.Instance.DoActionInMainThread(static () => OnPurchaseConnectFailed(ServiceNotAvailableCode));
    }

    public static void Consume(string storeOrderId)
    {
        var bridge = Bridge(nameof(Consume));
        if (IsAvailable(bridge)) bridge.Consume(storeOrderId);
    }

    public static void SetSkuIdList(string skuIdList)
    {
        var bridge = Bridge(nameof(SetSkuIdList));
        if (IsAvailable(bridge)) bridge.SetSkuIdList(skuIdList);
    }

    public static bool CheckServiceAvailable() => Bridge(nameof(CheckServiceAvailable)).CheckServiceAvailable();

    private static IPurchaseBridge Bridge(string command) =>
        _bridge ?? throw new InvalidOperationException("[TebrinIap] " + command + " before PurchaseManager.Init: the store is not set up yet");

    private static bool IsAvailable(IPurchaseBridge bridge)
    {
        if (bridge.CheckServiceAvailable()) return true;
        Log.Info(ServiceNotAvailableLog);
        return false;
    }

    // ---- answers (from the store's listener components) ----

    public static void OnInitialized(string info) => _eventListener?.OnInitialized(info);

    public static void OnInitializedFailed(string info) => _eventListener?.OnInitializedFailed(info);

    public static void OnQueryInventoryFinished(string inventory) => _eventListener?.OnQueryInventoryFinished(inventory);

    public static void OnQueryInventoryFailed(string info) => _eventListener?.OnQueryInventoryFailed(info);

    public static void OnPurchaseSuccess(PurchaseResult info)
    {
        LastOrderId = info.StoreOrderId ?? "";
        _eventListener?.OnPurchaseSuccess(info);
    }

    public static void OnPurchaseCancelled(string info) => _eventListener?.OnPurchaseFailed(PurchaseFailedType.UserCancelled, info);

    public static void OnPurchaseConnectFailed(string info) => _eventListener?.OnPurchaseFailed(PurchaseFailedType.ServiceUnavailable, info);

    public static void OnPurchaseOtherFailed(string info) => _eventListener?.OnPurchaseFailed(PurchaseFailedType.Other, info);

    public static void OnConsumeSuccess(string orderId) => _eventListener?.OnConsumeSuccess(orderId);

    public static void OnConsumeFailed(string orderId) => _eventListener?.OnConsumeFailed(orderId);

    /// <summary>Adds a product's display price unless the product has one already.</summary>
    internal static void AddPrice(string productId, string price) => PriceMap.TryAdd(productId, price);

    // ---- helpers ----

    public static string Base64Encode(string source) => Base64Encode(Encoding.UTF8, source);

    /// <summary>Standard Base64 of the text's bytes in <paramref name="encodeType"/>; the text itself when
    /// it cannot be encoded (so null stays null).</summary>
    public static string Base64Encode(Encoding encodeType, string source)
    {
        try
        {
            return Convert.ToBase64String(encodeType.GetBytes(source));
        }
        catch (Exception e) when (e is ArgumentException or EncoderFallbackException)
        {
            return source;
        }
    }

    public static string GetPriceString(string productId) =>
        productId is not null && PriceMap.TryGetValue(productId, out var price) ? price : "";

    /// <summary>
    /// The price before a discount: the number in the display price <paramref name="str"/> divided by the
    /// price factor <paramref name="dis"/> (below 1e-8: 0.001), with two decimals, between the text before
    /// the number (up to its first digit) and the text after it (from the first character that is neither a
    /// digit nor '.'). The number is read as a single-precision value with '.' as the decimal point (0 when
    /// it cannot be read); the quotient is taken to hundredths in single precision, ties to even.
    /// </summary>
    public static string GetOriPrice(string str, float dis)
    {
        if (dis < 1e-8f) dis = 0.001f;
        if (string.IsNullOrEmpty(str)) return "";
        var start = 0;
        while (start < str.Length && !Digit.IsMatch(str[start].ToString())) start++;
        var end = start;
        while (end < str.Length && NumberChar.IsMatch(str[end].ToString())) end++;
        var value = float.TryParse(str.AsSpan(start, end - start), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number)
            ? number / dis
            : 0f;
        return str[..start] + TwoDecimals(value) + str[end..];
    }

    private static string TwoDecimals(float value)
    {
        var hundredths = MathF.Round(value * 100f, MidpointRounding.ToEven);
        if (!float.IsFinite(hundredths)) return value.ToString("F2", CultureInfo.InvariantCulture);
        var digits = new BigInteger(hundredths).ToString(CultureInfo.InvariantCulture).PadLeft(3, '0');
        return digits[..^2] + "." + digits[^2..];
    }

    internal static void ResetStatics()
    {
        _bridge = null;
        _eventListener = null;
        Initialized = false;
        LastOrderId = "";
        PriceMap.Clear();
    }
}
