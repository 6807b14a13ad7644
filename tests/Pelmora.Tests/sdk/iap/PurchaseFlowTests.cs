/*
 * Drives purchases from Lua code to the simulated store and checks what the scripts hear back.
 * Script runs a command at once, while the store's answer comes through a later frame, so a test
 * calls Deliver or Settle before it reads the result. Tests that depend on the order of start-up
 * call StartScripts and PurchaseManager.Init themselves instead of StartConnected. Arrivals and
 * Trace are read from the current script state, so they begin empty again after a restart.
 */
using System.Text;
using Pelmora.JavaHelpers;
using Platform.Diagnostics;
using Tebrin.Iap;
using Xunit;

namespace Pelmora.Tests.sdk.iap;

/// <summary>Purchases from end to end: the scripts' calls through the bridge to the simulated store, the
/// store's answers from its billing thread as messages to "TebrinIAP", and the events reaching the game's
/// own "PurchaseUtils" in a real script state, in order and in the logic step they belong to.</summary>
public sealed class PurchaseFlowTests : IDisposable
{
    /// <summary>
    /// The expected inventory line lists both products in this order as id!price pairs joined by
    /// '|', so a change of id, price or order here must be matched there.
    /// </summary>
    private const string Small = "pelmora_coins_small";
    private const string Large = "pelmora_coins_large";

    private readonly StoreFixture _fx = new();

    public PurchaseFlowTests()
    {
        _fx.Store.SetProduct(Small, "$0.99");
        _fx.Store.SetProduct(Large, "$4.99");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Needs a registered script host: before StartScripts and after StopScripts, Scripts is null
    /// and this throws.
    /// </summary>
    private void Script(string code) => _fx.Scripts!.State!.DoString(code);

    /// <summary>The game start: the script host, then the purchases; the store connects and the scripts
    /// give their product list, whose inventory arrives.</summary>
    private void StartConnected()
    {
        // The host comes first so that the connection event has scripts to go to. Afterwards
        // Arrivals holds two lines, the connection and the inventory, which later tests skip or
        // avoid by reading from the end.
        _fx.StartScripts();
        PurchaseManager.Init();
        _fx.Settle();
    }

    /// <summary>
    /// Looked up at the moment of the call, so the store must have recorded the purchase by then;
    /// an index past the end throws.
    /// </summary>
    private string Order(int index) => _fx.Store.Purchases[index].OrderId;

    private static string Success(string sku, string order, string payload) =>
        "PurchaseSuccessCallback sku=" + sku + " order=" + order + " payload=" + payload + " type=1 (receipt of 64 characters)";

    [Fact]
    public void A_purchase_reaches_the_scripts_answer_by_answer_each_in_the_frame_it_arrives_before_its_logic_step()
    {
        _fx.StartScripts();
        PurchaseManager.Init();
        var connected = _fx.Deliver();
        // The inventory needs a second frame, because the scripts send their product list in
        // answer to the connection event.
        var inventory = _fx.Deliver();
        Script($"PurchaseManager.Purchase('{Small}', 'order-17')");
        var bought = _fx.Deliver();
        Script($"PurchaseManager.Consume('{Order(0)}')");
        var consumed = _fx.Deliver();
        _fx.Settle();

        Assert.Equal(
            [
                "InitializedCallback " + IapStoreSimulation.ConnectedText,
                "QueryInventoryFinishedCallback " + Small + "!$0.99|" + Large + "!$4.99",
                Success(Small, Order(0), "order-17"),
                "ConsumeSuccessCallback " + Order(0),
            ],
            _fx.Arrivals);
        Assert.Equal(
            [
                "InitializedCallback@" + connected,
                "QueryInventoryFinishedCallback@" + inventory,
                "PurchaseSuccessCallback@" + bought,
                "ConsumeSuccessCallback@" + consumed,
            ],
            _fx.Trace);
        Assert.Equal("$4.99", _fx.Lua($"PurchaseManager.GetPriceString('{Large}')"));
        Assert.Equal("US$9.98", _fx.Lua("PurchaseManager.GetOriPrice('US$4.99', 0.5)"));
        Assert.Equal(Order(0), _fx.Lua("PurchaseManager.GetLastOrderId()"));
        Assert.True(_fx.Store.Purchases[0].Consumed);
    }

    /// <summary>
    /// The leading digit is the failure kind: 0 cancelled by the user, 1 service unavailable, 2
    /// other. The last row keeps the outcome at Success but names a product that was not set up, so
    /// the item itself is refused.
    /// </summary>
    [Theory]
    [InlineData(nameof(StorePurchaseOutcome.Cancel), Small, "0 " + IapStoreSimulation.CancelledText)]
    [InlineData(nameof(StorePurchaseOutcome.ConnectFailed), Small, "1 " + IapStoreSimulation.DisconnectedText)]
    [InlineData(nameof(StorePurchaseOutcome.Failure), Small, "2 " + IapStoreSimulation.RefusedText + Small)]
    [InlineData(nameof(StorePurchaseOutcome.Success), "pelmora_gone", "2 " + IapStoreSimulation.UnavailableItemText + "pelmora_gone")]
    public void A_purchase_that_does_not_go_through_reaches_the_scripts_as_its_failure_kind_and_text(string outcome, string sku, string failure)
    {
        StartConnected();
        _fx.Store.NextOutcome(Enum.Parse<StorePurchaseOutcome>(outcome));

        Script($"PurchaseManager.Purchase('{sku}', 'p')");
        var frame = _fx.Deliver();

        Assert.Equal("PurchaseFailedCallback " + failure, _fx.Arrivals[^1]);
        Assert.Equal("PurchaseFailedCallback@" + frame, _fx.Trace[^1]);
        Assert.Equal("", PurchaseManager.GetLastOrderId());
    }

    /// <summary>
    /// One order goes through its states in turn: while pending it blocks a second purchase of the
    /// same product and cannot be consumed, and once paid it succeeds under its first payload,
    /// 'cash', not 'again'.
    /// </summary>
    [Fact]
    public void A_pending_purchase_is_a_failure_until_its_payment_completes_then_a_success_that_can_be_consumed()
    {
        StartConnected();
        _fx.Store.NextOutcome(StorePurchaseOutcome.Pending);

        Script($"PurchaseManager.Purchase('{Small}', 'cash')");
        _fx.Settle();
        Script($"PurchaseManager.Purchase('{Small}', 'again')");
        Script($"PurchaseManager.Consume('{Order(0)}')");
        _fx.Settle();
        Assert.Equal("", PurchaseManager.GetLastOrderId());

        Assert.True(_fx.Store.CompletePending(Order(0)));
        _fx.Settle();
        Script($"PurchaseManager.Consume('{Order(0)}')");
        _fx.Settle();

        Assert.Equal(
            [
                "PurchaseFailedCallback 2 " + IapStoreSimulation.PendingText + Order(0),
                "PurchaseFailedCallback 2 " + IapStoreSimulation.OwnedItemText + Small,
                "ConsumeFailedCallback " + Order(0),
                Success(Small, Order(0), "cash"),
                "ConsumeSuccessCallback " + Order(0),
            ],
            _fx.Arrivals.Skip(2));
        Assert.Equal(Order(0), PurchaseManager.GetLastOrderId());
    }

    [Fact]
    public void An_unconsumed_purchase_is_restored_with_the_first_product_list_and_not_again_once_consumed()
    {
        // Owned before the scripts start, so the QueryPurchase that follows the first product list
        // finds it. It reaches the scripts ahead of the inventory because QueryPurchase is called
        // before QueryInventory.
        var earlier = _fx.Store.Own(Large, "bought-last-week");
        StartConnected();
        Script($"PurchaseManager.Consume('{earlier}')");
        _fx.Settle();
        // The second list calls QueryPurchase again, but the order is consumed by now, so no
        // second success appears. The inventory is not asked again either, since the first query
        // succeeded.
        Script($"PurchaseManager.SetSkuIDList('{Small}')");
        _fx.Settle();

        Assert.Equal(
            [
                "InitializedCallback " + IapStoreSimulation.ConnectedText,
                Success(Large, earlier, "bought-last-week"),
                "QueryInventoryFinishedCallback " + Small + "!$0.99|" + Large + "!$4.99",
                "ConsumeSuccessCallback " + earlier,
            ],
            _fx.Arrivals);
        Assert.Equal(earlier, PurchaseManager.GetLastOrderId());
        Assert.Equal(["SetSkuIdList", "QueryPurchase", "QueryInventory", "SetSkuIdList", "QueryPurchase"],
            _fx.HelperCalls.Where(c => c is "SetSkuIdList" or "QueryPurchase" or "QueryInventory"));
    }

    [Fact]
    public void A_failed_consumption_reaches_the_scripts_with_its_order_and_leaves_the_purchase_owned()
    {
        StartConnected();
        Script($"PurchaseManager.Purchase('{Small}', 'p')");
        _fx.Settle();
        // Both commands below fail, one for an order the store holds and one for an id it does not
        // know, and the answers carry back those ids in the order of the commands.
        _fx.Store.ConsumeFails = true;

        Script($"PurchaseManager.Consume('{Order(0)}')");
        Script("PurchaseManager.Consume('GPA.unknown')");
        _fx.Settle();

        Assert.Equal(["ConsumeFailedCallback " + Order(0), "ConsumeFailedCallback GPA.unknown"], _fx.Arrivals[^2..]);
        Assert.False(_fx.Store.Purchases[0].Consumed);
    }

    [Fact]
    public void A_failed_inventory_clears_the_flag_before_the_scripts_hear_it_and_the_next_product_list_asks_again()
    {
        _fx.Store.InventoryFailure = "timeout";
        _fx.StartScripts();
        // The wrappers are installed before Init so that they see the first inventory answer. They
        // note the flag at the time of the callback, then call the function they replaced, which
        // keeps Arrivals filled. The expected "false,true" means the failure had reset the flag by
        // then and the second query had set it again.
        Script("""
            Seen = {}
            local failed, finished = PurchaseUtils.QueryInventoryFailedCallback, PurchaseUtils.QueryInventoryFinishedCallback
            PurchaseUtils.QueryInventoryFailedCallback = function(info) Seen[#Seen + 1] = tostring(PurchaseManager.HasQueryInventory); failed(info) end
            PurchaseUtils.QueryInventoryFinishedCallback = function(info) Seen[#Seen + 1] = tostring(PurchaseManager.HasQueryInventory); finished(info) end
            """);
        PurchaseManager.Init();
        _fx.Settle();
        _fx.Store.InventoryFailure = null;

        Script($"PurchaseManager.SetSkuIDList('{Small}')");
        _fx.Settle();

        Assert.Equal(
            ["QueryInventoryFailedCallback timeout", "QueryInventoryFinishedCallback " + Small + "!$0.99"],
            _fx.Arrivals[1..]);
        Assert.Equal("false,true", _fx.Lua("table.concat(Seen, ',')"));
        Assert.Equal(2, _fx.Java("QueryInventory").Count);
    }

    [Fact]
    public void A_purchase_on_an_unavailable_store_logs_and_reaches_the_scripts_as_unavailable_in_the_next_logic_step()
    {
        _fx.Store.ServiceAvailable = false;
        _fx.StartScripts();
        PurchaseManager.Init();
        _fx.Settle();
        using var capture = new LogCapture();

        Script($"PurchaseManager.Purchase('{Small}', 'p')");
        // No Java purchase call is made, so this failure does not come as a store message. It is
        // handed over inside the logic step, after the probe wrote the new number, hence before +
        // 1 below.
        var before = _fx.Deliver();

        Assert.Equal(["PurchaseFailedCallback 1 " + NativePurchasing.ServiceNotAvailableCode], _fx.Arrivals);
        Assert.Equal("PurchaseFailedCallback@" + (before + 1), _fx.Trace[^1]);
        Assert.Contains(NativePurchasing.ServiceNotAvailableLog, capture.Lines);
        Assert.Empty(_fx.Java("StartPurchase"));
    }

    [Fact]
    public void A_script_calling_a_command_before_Init_gets_the_error_and_can_catch_it()
    {
        _fx.StartScripts();

        // pcall turns the C# exception into a Lua error value, so the script goes on and can read
        // the message.
        Script($"Ok, Err = pcall(PurchaseManager.Purchase, '{Small}', 'p')");

        Assert.Equal(false, _fx.Lua("Ok"));
        Assert.Equal("[TebrinIap] Purchase before PurchaseManager.Init: the store is not set up yet", _fx.Lua("Err"));
        Assert.Equal(false, _fx.Lua("PurchaseManager.CheckServiceAvailable()"));
    }

    [Fact]
    public void Events_before_the_script_host_wait_for_it_and_arrive_in_order_without_a_later_one_overtaking_them()
    {
        PurchaseManager.Init();
        _fx.Store.Send("OnPurchaseCancelled", "first");
        _fx.Settle();
        _fx.Store.Send("OnPurchaseUnknownFailed", "second");
        _fx.Settle();
        // The connection event and the two sent ones, kept by the listener over sixteen frames
        // without a host.
        Assert.Equal(3, ((NativeIAPListener)NativePurchasing.EventListener!).WaitingCount);

        _fx.StartScripts();
        // This message sets off the hand-over: the three waiting events go out ahead of it, before
        // the logic step, so all four carry the same number.
        _fx.Store.Send("ConsumeSuccess", "third");
        var frame = _fx.Deliver();

        Assert.Equal(
            [
                "InitializedCallback " + IapStoreSimulation.ConnectedText,
                "PurchaseFailedCallback 0 first",
                "PurchaseFailedCallback 2 second",
                "ConsumeSuccessCallback third",
            ],
            _fx.Arrivals);
        Assert.Equal(["InitializedCallback@" + frame, "PurchaseFailedCallback@" + frame, "PurchaseFailedCallback@" + frame, "ConsumeSuccessCallback@" + frame], _fx.Trace[..4]);
    }

    [Fact]
    public void Events_waiting_for_a_host_reach_it_on_the_first_frame_it_is_registered()
    {
        PurchaseManager.Init();
        _fx.Settle();
        _fx.StartScripts();

        // No new message arrives in this frame, so the waiting event is handed over in the logic
        // step and traced as frame + 1.
        var frame = _fx.Deliver();

        Assert.Equal(["InitializedCallback@" + (frame + 1)], _fx.Trace);
    }

    [Fact]
    public void A_soft_restart_in_the_middle_of_a_purchase_delivers_its_result_once_to_the_new_scripts()
    {
        StartConnected();
        _fx.Store.HoldAnswers = true;
        Script($"PurchaseManager.Purchase('{Small}', 'mid-restart')");
        // Taken now because Scripts is null after StopScripts; the state itself is disposed by the
        // end of the next frame.
        var old = _fx.Scripts!.State!;

        _fx.StopScripts();
        _fx.Frame();
        Assert.True(old.IsDisposed);
        _fx.Store.ReleaseAnswers();
        _fx.Frames(3);
        Assert.Equal(1, ((NativeIAPListener)NativePurchasing.EventListener!).WaitingCount);
        _fx.StartScripts();
        // A second Init fetches no new helper and brings no new connection event, so the held
        // purchase result is the one line in the new state's Arrivals.
        PurchaseManager.Init();
        _fx.Settle();

        Assert.Equal([Success(Small, Order(0), "mid-restart")], _fx.Arrivals);
        Assert.Equal(Order(0), PurchaseManager.GetLastOrderId());
        Assert.Single(_fx.Java("GetIapHelperImpl"));
    }

    [Fact]
    public void A_restart_from_a_callback_leaves_the_events_behind_it_for_the_next_scripts()
    {
        PurchaseManager.Init();
        _fx.Store.Send("ConsumeSuccess", "first");
        _fx.Store.Send("ConsumeSuccess", "second");
        _fx.Settle();
        var first = _fx.StartScripts().State!;
        // The scripts get StopScripts as a delegate, so the host is removed while the listener is
        // still handing over events.
        first["Restart"] = (Action)_fx.StopScripts;
        Script("""
            local consumed = PurchaseUtils.ConsumeSuccessCallback
            PurchaseUtils.ConsumeSuccessCallback = function(id) consumed(id) if id == 'first' then Restart:Invoke() end end
            """);
        _fx.Store.Send("ConsumeSuccess", "third"); // delivered first in the next frame, it hands on those before it
        _fx.Frame();
        Assert.Null(_fx.Scripts);

        // The old scripts took the connection event and 'first', while 'second' and 'third' stayed
        // with the listener. The inventory answers the product list the old scripts gave on
        // connecting.
        _fx.StartScripts();
        _fx.Settle();

        Assert.Equal(
            ["ConsumeSuccessCallback second", "ConsumeSuccessCallback third", "QueryInventoryFinishedCallback " + Small + "!$0.99|" + Large + "!$4.99"],
            _fx.Arrivals);
    }

    [Fact]
    public void A_callback_that_fails_or_is_missing_is_logged_and_the_next_events_still_arrive()
    {
        StartConnected();
        // One callback now raises an error and the other is missing. The first case is logged as
        // an error, the second as information, and neither stops the event sent last.
        Script("PurchaseUtils.ConsumeFailedCallback = function() error('boom') end PurchaseUtils.InitializeFailedCallback = nil");
        using var capture = new LogCapture();

        _fx.Store.Send("ConsumeFailed", "GPA.1");
        _fx.Store.Send("OnInitializedFailed", "lost");
        _fx.Store.Send("ConsumeSuccess", "GPA.2");
        _fx.Settle();

        Assert.Equal("ConsumeSuccessCallback GPA.2", _fx.Arrivals[^1]);
        Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.StartsWith("PurchaseUtils.ConsumeFailedCallback failed: ", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("Lua function PurchaseUtils.InitializeFailedCallback not exists", capture.LinesAt(LogLevel.Info));
    }

    [Fact]
    public void A_payload_holding_the_separator_reaches_the_scripts_whole_through_the_store()
    {
        StartConnected();

        // The payload holds two '&', the character that separates the fields of a purchase record.
        // With the payload as the first field, a plain split would move the order id from index 1
        // to 3 and the product id from 2 to 4.
        Script($"PurchaseManager.Purchase('{Small}', 'user=7&offer=a|b&x')");
        _fx.Settle();

        Assert.Contains("\"developerPayload\":\"user=7&offer=a|b&x\"", IapStoreSimulation.Record(_fx.Store.Purchases[0]), StringComparison.Ordinal);
        Assert.Equal(Success(Small, Order(0), "user=7&offer=a|b&x"), _fx.Arrivals[^1]);
        Assert.Equal(Order(0), PurchaseManager.GetLastOrderId());
    }

    [Fact]
    public void Receipts_reach_the_scripts_unchecked_and_unchanged_for_the_server_to_verify()
    {
        StartConnected();
        // Seven fields joined by '&', with the receipt in the sixth. It is 14 characters long, so
        // the Success helper, which expects 64, does not fit here.
        const string record = "payload&GPA.9&" + Small + "&not-a-real-signature&{\"purchaseState\":0}&purchase-token&0";

        _fx.Store.Send("OnPurchaseSuccess", record);
        _fx.Settle();

        Assert.Equal("PurchaseSuccessCallback sku=" + Small + " order=GPA.9 payload=payload type=1 (receipt of 14 characters)", _fx.Arrivals[^1]);
        Assert.Equal("purchase-token", _fx.Lua("PurchaseUtils.Results['GPA.9'].Receipt"));
        // Token is Base64 over the UTF-8 bytes of the whole record, so the signature and JSON
        // arrive exactly as sent.
        Assert.Equal(record, Encoding.UTF8.GetString(Convert.FromBase64String((string)_fx.Lua("PurchaseUtils.Results['GPA.9'].Token")!)));
    }

    [Fact]
    public void The_scripts_can_make_and_fill_a_result_and_read_the_failure_kinds()
    {
        _fx.StartScripts();

        // Receipt is left unset and reads as nil in Lua. The flag is written from Lua and read
        // back in C#, which works without Init.
        Script("""
            R = Tebrin.Iap.PurchaseResult.New()
            R.SkuId = 's'; R.StoreOrderId = 'o'; R.PurchaseType = 2
            Kinds = Tebrin.Iap.PurchaseFailedType.ToInt(Tebrin.Iap.PurchaseFailedType.UserCancelled) .. ','
              .. Tebrin.Iap.PurchaseFailedType.ToInt(Tebrin.Iap.PurchaseFailedType.ServiceUnavailable) .. ','
              .. Tebrin.Iap.PurchaseFailedType.ToInt(Tebrin.Iap.PurchaseFailedType.Other)
            PurchaseManager.HasQueryInventory = true
            """);

        Assert.Equal("s o 2 nil", _fx.Lua("R.SkuId .. ' ' .. R.StoreOrderId .. ' ' .. R.PurchaseType .. ' ' .. tostring(R.Receipt)"));
        Assert.Equal("0,1,2", _fx.Lua("Kinds"));
        Assert.True(PurchaseManager.HasQueryInventory);
    }
}
