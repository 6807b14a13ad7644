// The store behind the simulated billing helper (IapJavaLibrary), and its control side for tests and the
// desktop program. Made fresh at every reset of the Java runtime (Current is the running one); the Java
// journal records every call the game makes on the helper.
//
// What the store does with each call (decided when the call arrives, answered later):
// - Initialize: connects ("OnInitialized") unless the service is unavailable or InitializeFailure is set
//   ("OnInitializedFailed").
// - SetSkuIdList: keeps the product ids of the text (separated by ",", blanks trimmed).
// - QueryInventory: "OnQueryInventoryFinished" with "id!price" of each listed product the catalogue has,
//   joined by "|", in list order; "OnQueryInventoryFailed" when not connected or InventoryFailure is set.
// - QueryPurchase: "OnPurchaseSuccess" for every completed purchase not consumed yet (a restore: bought
//   earlier, on another device, or answered while the game was not listening).
// - StartPurchase: "OnPurchaseConnectFailed" when not connected; "OnPurchaseUnknownFailed" for a product
//   the catalogue lacks or one owned and not consumed; otherwise the next scripted outcome (NextOutcome,
//   then DefaultOutcome). The purchase record is payload&orderId&sku&signature&json&token&state: the
//   payload passes through unchanged (it may hold "&"), the JSON echoes it, the signature is a digest
//   standing in for the store's (the client checks nothing; the game server would), the state is "0"
//   (purchased). A pending purchase is never sent as a success until it completes.
// - Consume: "ConsumeSuccess" for a completed purchase not consumed yet (unless ConsumeFails), else
//   "ConsumeFailed"; the order id either way.
// - CheckGooglePlayServiceAvailable: ServiceAvailable, at once.
//
// Answers go out as native messages to "TebrinIAP" from the helper's billing thread ("iap-billing"), in
// the order the calls came, each AnswerDelay after its call on the store's clock (Time; the desktop uses
// real time, tests a manual one). HoldAnswers keeps them back until ReleaseAnswers. WaitIdle blocks until
// the billing thread has sent what is due. Thread-safe.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Java;
using Platform.Storage;

namespace Pelmora.JavaHelpers;

internal sealed class IapStoreSimulation : IDisposable
{
    /// <summary>The scene object the helper sends its messages to.</summary>
    public const string ReceiverObject = "TebrinIAP";

    public const string ConnectedText = "Billing client connected";
    public const string UnavailableText = "Billing service unavailable";
    public const string NotConnectedText = "Billing client not connected";
    public const string CancelledText = "User canceled";
    public const string DisconnectedText = "Service disconnected";
    public const string RefusedText = "Purchase refused: ";
    public const string PendingText = "Purchase pending: ";
    public const string UnavailableItemText = "Item unavailable: ";
    public const string OwnedItemText = "Item already owned: ";

    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static IapStoreSimulation? _current;

    private readonly object _gate = new();
    private readonly JavaThread _billing = new("iap-billing");
    private readonly List<(string Sku, string Price)> _catalogue = [];
    private readonly List<StorePurchase> _purchases = [];
    private readonly Queue<StorePurchaseOutcome> _outcomes = new();
    private readonly List<Answer> _held = [];
    private readonly List<Answer> _scheduled = [];
    private ITimer? _timer;
    private string[] _skuList = [];
    private bool _connected;
    private int _orders;
    private bool _disposed;

    private IapStoreSimulation()
    {
    }

    /// <summary>The store of the running Java runtime (adds the helper's library first).</summary>
    public static IapStoreSimulation Current
    {
        get
        {
            IapJavaLibrary.Register();
            // The runtime makes the library's class (and so the store) when it first needs a class.
            if (_current is null) JavaRuntime.IsRegistered(IapJavaLibrary.HelperClass);
            return _current!;
        }
    }

    internal static IapStoreSimulation Begin()
    {
        var next = new IapStoreSimulation();
        Interlocked.Exchange(ref _current, next)?.Dispose();
        return next;
    }

    // ---- what the store answers ----

    /// <summary>CheckGooglePlayServiceAvailable's answer; false also fails Initialize.</summary>
    public bool ServiceAvailable { get; set; } = true;

    /// <summary>GetIapHelperImpl answers null.</summary>
    public bool NoHelper { get; set; }

    /// <summary>Initialize answers "OnInitializedFailed" with this text (null: it connects).</summary>
    public string? InitializeFailure { get; set; }

    /// <summary>QueryInventory answers "OnQueryInventoryFailed" with this text (null: the inventory).</summary>
    public string? InventoryFailure { get; set; }

    /// <summary>The outcome of a purchase when no scripted one is queued.</summary>
    public StorePurchaseOutcome DefaultOutcome { get; set; } = StorePurchaseOutcome.Success;

    /// <summary>Consume answers "ConsumeFailed" whatever the purchase.</summary>
    public bool ConsumeFails { get; set; }

    /// <summary>The time between a call and its answer, on <see cref="Time"/>.</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>The store's clock (for the answer delay and the purchase times).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Keeps every answer back until <see cref="ReleaseAnswers"/>.</summary>
    public bool HoldAnswers { get; set; }

    /// <summary>Adds a product to the catalogue, or changes its price.</summary>
    public void SetProduct(string sku, string price)
    {
        lock (_gate)
        {
            var at = _catalogue.FindIndex(p => p.Sku == sku);
            if (at >= 0) _catalogue[at] = (sku, price);
            else _catalogue.Add((sku, price));
        }
    }

    /// <summary>The outcome of the next purchase (queued: one per purchase, before the default).</summary>
    public void NextOutcome(StorePurchaseOutcome outcome)
    {
        lock (_gate) _outcomes.Enqueue(outcome);
    }

    /// <summary>A completed purchase made earlier and not consumed, which QueryPurchase reports; its order id.</summary>
    public string Own(string sku, string payload)
    {
        lock (_gate) return Add(sku, payload, pending: false).OrderId;
    }

    /// <summary>The payment of a pending purchase arrives: the purchase completes and, while the helper is
    /// connected, its record is sent at once. False for an order that is not pending.</summary>
    public bool CompletePending(string orderId)
    {
        lock (_gate)
        {
            var at = _purchases.FindIndex(p => p.OrderId == orderId && p.Pending);
            if (at < 0) return false;
            var done = _purchases[at] with { Pending = false };
            _purchases[at] = done;
            if (_connected) Respond("OnPurchaseSuccess", Record(done));
            return true;
        }
    }

    /// <summary>Any message from the helper's billing thread, as the helper would send it (through the
    /// delay and the hold like every answer).</summary>
    public void Send(string method, string text)
    {
        lock (_gate) Respond(method, text);
    }

    /// <summary>Sends the answers held back so far, in order.</summary>
    public void ReleaseAnswers()
    {
        lock (_gate)
        {
            var held = _held.ToArray();
            _held.Clear();
            foreach (var answer in held) Schedule(answer);
        }
    }

    // ---- what the store holds ----

    public bool IsConnected
    {
        get { lock (_gate) return _connected; }
    }

    public IReadOnlyList<string> SkuList
    {
        get { lock (_gate) return _skuList; }
    }

    public IReadOnlyList<StorePurchase> Purchases
    {
        get { lock (_gate) return _purchases.ToArray(); }
    }

    public int HeldCount
    {
        get { lock (_gate) return _held.Count; }
    }

    public int BillingThreadId => _billing.ManagedThreadId;

    /// <summary>Blocks until the billing thread has sent every answer that is due; false after the time-out.</summary>
    public bool WaitIdle(TimeSpan? timeout = null) => _billing.WaitIdle(timeout);

    // ---- the helper's calls ----

    internal void Initialize()
    {
        lock (_gate)
        {
            if (!ServiceAvailable || InitializeFailure is not null)
            {
                Respond("OnInitializedFailed", ServiceAvailable ? InitializeFailure! : UnavailableText);
                return;
            }
            _connected = true;
            Respond("OnInitialized", ConnectedText);
        }
    }

    internal void SetSkuIdList(string skuIdList)
    {
        var ids = skuIdList.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal).ToArray();
        lock (_gate) _skuList = ids;
    }

    internal void QueryInventory()
    {
        lock (_gate)
        {
            if (!_connected || InventoryFailure is not null)
            {
                Respond("OnQueryInventoryFailed", _connected ? InventoryFailure! : NotConnectedText);
                return;
            }
            var items = _skuList.Select(id => _catalogue.FindIndex(p => p.Sku == id)).Where(at => at >= 0)
                .Select(at => _catalogue[at].Sku + "!" + _catalogue[at].Price);
            Respond("OnQueryInventoryFinished", string.Join('|', items));
        }
    }

    internal void QueryPurchase()
    {
        lock (_gate)
        {
            if (!_connected) return;
            foreach (var purchase in _purchases.Where(p => !p.Pending && !p.Consumed)) Respond("OnPurchaseSuccess", Record(purchase));
        }
    }

    internal void StartPurchase(string sku, string payload)
    {
        lock (_gate)
        {
            if (!_connected)
            {
                Respond("OnPurchaseConnectFailed", NotConnectedText);
                return;
            }
            if (!_catalogue.Exists(p => p.Sku == sku))
            {
                Respond("OnPurchaseUnknownFailed", UnavailableItemText + sku);
                return;
            }
            if (_purchases.Exists(p => p.Sku == sku && !p.Consumed))
            {
                Respond("OnPurchaseUnknownFailed", OwnedItemText + sku);
                return;
            }
            var outcome = _outcomes.Count > 0 ? _outcomes.Dequeue() : DefaultOutcome;
            switch (outcome)
            {
                case StorePurchaseOutcome.Success:
                    Respond("OnPurchaseSuccess", Record(Add(sku, payload, pending: false)));
                    break;
                case StorePurchaseOutcome.Pending:
                    Respond("OnPurchaseUnknownFailed", PendingText + Add(sku, payload, pending: true).OrderId);
                    break;
                case StorePurchaseOutcome.Cancel:
                    Respond("OnPurchaseCancelled", CancelledText);
                    break;
                case StorePurchaseOutcome.ConnectFailed:
                    Respond("OnPurchaseConnectFailed", DisconnectedText);
                    break;
                default:
                    Respond("OnPurchaseUnknownFailed", RefusedText + sku);
                    break;
            }
        }
    }

    internal void Consume(string orderId)
    {
        lock (_gate)
        {
            var at = _purchases.FindIndex(p => p.OrderId == orderId && !p.Pending && !p.Consumed);
            if (!_connected || at < 0 || ConsumeFails)
            {
                Respond("ConsumeFailed", orderId);
                return;
            }
            _purchases[at] = _purchases[at] with { Consumed = true };
            Respond("ConsumeSuccess", orderId);
        }
    }

    // ---- records ----

    private StorePurchase Add(string sku, string payload, bool pending)
    {
        var n = ++_orders;
        var orderId = "GPA.3312-0000-0000-" + n.ToString("D5", CultureInfo.InvariantCulture);
        var token = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(orderId + "/" + sku)));
        var purchase = new StorePurchase(orderId, sku, payload, token, Time.GetUtcNow().ToUnixTimeMilliseconds(), pending, false);
        _purchases.Add(purchase);
        return purchase;
    }

    /// <summary>The helper's text of a completed purchase.</summary>
    internal static string Record(StorePurchase p)
    {
        var json = Json(p);
        var signature = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(json)));
        return string.Join('&', p.Payload, p.OrderId, p.Sku, signature, json, p.Token, "0");
    }

    private static string Json(StorePurchase p)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Compact))
        {
            writer.WriteStartObject();
            writer.WriteString("orderId", p.OrderId);
            writer.WriteString("packageName", AppInfo.PackageId);
            writer.WriteString("productId", p.Sku);
            writer.WriteNumber("purchaseTime", p.PurchaseTime);
            writer.WriteNumber("purchaseState", 0);
            writer.WriteString("purchaseToken", p.Token);
            writer.WriteNumber("quantity", 1);
            writer.WriteString("developerPayload", p.Payload);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // ---- answers ----

    private sealed record Answer(string Method, string Text, ExecutionContext? Flow)
    {
        public DateTimeOffset Due { get; set; }
    }

    // Under the gate. The answer keeps the caller's flow, so it reaches the host the call came from.
    private void Respond(string method, string text)
    {
        var answer = new Answer(method, text, ExecutionContext.Capture());
        if (HoldAnswers) _held.Add(answer);
        else Schedule(answer);
    }

    private void Schedule(Answer answer)
    {
        if (_disposed) return;
        if (AnswerDelay <= TimeSpan.Zero && _scheduled.Count == 0)
        {
            Post(answer);
            return;
        }
        var due = Time.GetUtcNow() + AnswerDelay;
        if (_scheduled.Count > 0 && _scheduled[^1].Due > due) due = _scheduled[^1].Due;
        answer.Due = due;
        _scheduled.Add(answer);
        if (_scheduled.Count == 1) Arm();
    }

    private void Arm()
    {
        var wait = _scheduled[0].Due - Time.GetUtcNow();
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        _timer?.Dispose();
        _timer = Time.CreateTimer(static state => ((IapStoreSimulation)state!).SendDue(), this, wait, Timeout.InfiniteTimeSpan);
    }

    private void SendDue()
    {
        lock (_gate)
        {
            if (_disposed) return;
            var now = Time.GetUtcNow();
            while (_scheduled.Count > 0 && _scheduled[0].Due <= now)
            {
                Post(_scheduled[0]);
                _scheduled.RemoveAt(0);
            }
            if (_scheduled.Count > 0) Arm();
        }
    }

    private void Post(Answer answer)
    {
        void Send() => _billing.Post(() => NativeMessages.Send(ReceiverObject, answer.Method, answer.Text));
        if (answer.Flow is null) Send();
        else ExecutionContext.Run(answer.Flow, static state => ((Action)state!)(), (Action)Send);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
            _scheduled.Clear();
            _held.Clear();
        }
        _billing.Dispose();
    }
}
