/*
 * Checks the C# side of the purchase calls with no Lua scripts running: which Java calls
 * PurchaseManager makes, which it holds back and what it logs instead. A test sets up the
 * simulated store, calls the facade, then reads the Java journal, the log lines or the listener's
 * waiting count. Store settings that affect availability go before PurchaseManager.Init, because
 * Init asks once and the answer is kept. Without a script host, store events stay in the listener.
 */
using Platform.Diagnostics;
using Platform.Java;
using Tebrin.Iap;
using Xunit;

namespace Pelmora.Tests.sdk.iap;

/// <summary>The purchase facade over the Google Play bridge: the helper's start-up on the Java bridge, the
/// availability asked once, the product list and inventory, the commands that make no call, and what a
/// command before the start does.</summary>
public sealed class PurchaseManagerTests : IDisposable
{
    private readonly StoreFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static int Lines(LogCapture capture) => capture.Lines.Count(l => l == NativePurchasing.ServiceNotAvailableLog);

    [Fact]
    public void Init_makes_the_receiver_then_gets_the_helper_with_the_context_first_and_starts_it_once_per_process()
    {
        PurchaseManager.Init();
        PurchaseManager.Init();

        // The whole journal is compared, so the second Init must add no Java call, and these five
        // must come in this order.
        Assert.Equal(
            [
                "StaticFieldGet platform.player.PlayerHost.currentActivity() -> android.app.Activity",
                "InstanceCall android.app.Activity.getApplicationContext() -> android.app.Application",
                "StaticCall com.tebrin.iap.IapHelper.GetIapHelperImpl(android.app.Application, android.app.Activity) -> com.tebrin.iap.IapHelper",
                "InstanceCall com.tebrin.iap.IapHelper.CheckGooglePlayServiceAvailable() -> true",
                "InstanceCall com.tebrin.iap.IapHelper.Initialize()",
            ],
            JavaRuntime.Journal.Records.Select(r => r.ToString()));
        var receivers = _fx.Host.Scene.Objects.Where(o => o.Name == GooglePlayPurchaseBridge.ReceiverObjectName).ToArray();
        Assert.NotNull(Assert.Single(receivers).GetComponent<GooglePlayListener>());
        Assert.True(receivers[0].KeptAcrossLoads);
        // Started, though the store's answer is not in yet (it comes as a message in a later frame).
        Assert.True(PurchaseManager.GetInitializedFinfish());
        Assert.Equal(0, ((NativeIAPListener)NativePurchasing.EventListener!).WaitingCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_service_or_without_a_helper_the_store_is_never_started_and_checked_commands_only_log(bool available, bool helper)
    {
        _fx.Store.ServiceAvailable = available;
        _fx.Store.NoHelper = !helper;
        using var capture = new LogCapture();

        PurchaseManager.Init();
        PurchaseManager.Consume("GPA.1");
        PurchaseManager.RestorePurchase();

        Assert.DoesNotContain("Initialize", _fx.HelperCalls);
        Assert.DoesNotContain("Consume", _fx.HelperCalls);
        Assert.False(PurchaseManager.CheckServiceAvailable());
        // One line each from Consume and RestorePurchase; Init logs none, though the capture was
        // already open.
        Assert.Equal(2, Lines(capture));
        // With a helper, Init asked Java and the later checks reused that answer; without one
        // there was nothing to ask.
        Assert.Equal(helper ? 1 : 0, _fx.Java("CheckGooglePlayServiceAvailable").Count);
    }

    /// <summary>
    /// When the service is unavailable, each list logs one line and the first list's inventory
    /// query adds another: 1 + 1 = 2 for one list, 3 + 1 = 4 for three.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "SetSkuIdList,QueryPurchase,QueryInventory,SetSkuIdList,QueryPurchase", 0)]
    [InlineData(false, 1, "", 2)]
    [InlineData(false, 3, "", 4)]
    public void Each_product_list_reaches_the_helper_and_only_the_first_asks_for_the_inventory(bool available, int lists, string calls, int lines)
    {
        _fx.Store.ServiceAvailable = available;
        PurchaseManager.Init();
        var before = _fx.HelperCalls.Count;
        using var capture = new LogCapture();

        for (var i = 0; i < lists; i++) PurchaseManager.SetSkuIDList("a,b");

        Assert.Equal(calls, string.Join(",", _fx.HelperCalls.Skip(before).Where(c => c != "CheckGooglePlayServiceAvailable")));
        Assert.Equal(lines, Lines(capture));
        // The flag is set even when the unavailable store stopped the query, which is why later
        // lists log no further inventory line.
        Assert.True(PurchaseManager.HasQueryInventory);
    }

    [Fact]
    public void The_availability_is_asked_once_and_a_reconnect_starts_the_helper_even_when_it_said_no()
    {
        _fx.Store.ServiceAvailable = false;
        PurchaseManager.Init();
        // Asking again would now give true. The reconnect calls Initialize regardless of the kept
        // answer, while Purchase is still stopped by it.
        _fx.Store.ServiceAvailable = true;

        PurchaseManager.ReConnectStore();
        PurchaseManager.Purchase("a", "");

        Assert.Single(_fx.Java("CheckGooglePlayServiceAvailable"));
        Assert.Equal(["Initialize"], _fx.Java("Initialize").Select(r => r.Member));
        Assert.False(PurchaseManager.CheckServiceAvailable());
        Assert.Empty(_fx.Java("StartPurchase"));
    }

    [Fact]
    public void A_restore_makes_no_java_call_and_brings_no_answer()
    {
        PurchaseManager.Init();
        _fx.Settle();
        var listener = (NativeIAPListener)NativePurchasing.EventListener!;
        Assert.Equal(1, listener.WaitingCount); // "OnInitialized", waiting for a script host
        var before = JavaRuntime.Journal.Records.Count;

        // The service is available here, so it is not the availability check that keeps the
        // journal unchanged. The settled frames give an answer time to show up.
        PurchaseManager.RestorePurchase();
        _fx.Settle();

        Assert.Equal(before, JavaRuntime.Journal.Records.Count);
        Assert.Equal(1, listener.WaitingCount);
    }

    /// <summary>
    /// The key is the name used in the error text, which can differ from the facade's spelling:
    /// ReConnectStore reports ReconnectStore. The last two rows call NativePurchasing directly; for
    /// availability this matters, because the facade's own CheckServiceAvailable answers false
    /// before Init instead of throwing.
    /// </summary>
    public static TheoryData<string, Action> Commands => new()
    {
        { "SetSkuIdList", () => PurchaseManager.SetSkuIDList("a") },
        { "Purchase", () => PurchaseManager.Purchase("a", "p") },
        { "ReconnectStore", PurchaseManager.ReConnectStore },
        { "Consume", () => PurchaseManager.Consume("GPA.1") },
        { "RestorePurchase", PurchaseManager.RestorePurchase },
        { "QueryInventory", NativePurchasing.QueryInventory },
        { "CheckServiceAvailable", () => NativePurchasing.CheckServiceAvailable() },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_before_Init_fails_with_an_error_that_names_it_and_the_missing_start(string command, Action call)
    {
        var error = Assert.Throws<InvalidOperationException>(call);

        Assert.Equal("[TebrinIap] " + command + " before PurchaseManager.Init: the store is not set up yet", error.Message);
        // A rejected product list must not count as a query made, or the first list after Init
        // would skip the inventory.
        Assert.False(PurchaseManager.HasQueryInventory);
        Assert.Empty(JavaRuntime.Journal.Records);
    }

    [Fact]
    public void Before_Init_the_queries_answer_without_a_bridge()
    {
        Assert.False(PurchaseManager.CheckServiceAvailable());
        Assert.False(PurchaseManager.GetInitializedFinfish());
        Assert.Equal("", PurchaseManager.GetLastOrderId());
        Assert.Equal("", PurchaseManager.GetPriceString("a"));
    }
}
