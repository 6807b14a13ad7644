// The game's purchase listener: every store event becomes a call of a function of the scripts' table
// "PurchaseUtils", made by a frame task on the persistent frame-task host once the script host is
// registered.
//
// - Each event starts its own task, whose first step runs at once, inside the delivery of the store's
//   message: with the script host registered the script is called there and then. Without one (before
//   the game start, or during a soft restart, between the removal of the old host and the registration of
//   the new one) the task asks again every frame, and the event reaches the first host found.
// - Events reach the scripts in the order they happened: an event never overtakes one that is still
//   waiting (the waiting ones go first, in order, as soon as a host is found), and a delivery that finds
//   the host gone half-way (a script restarted the game from a callback) leaves the rest waiting for the
//   next host instead of handing them to the old one.
// - Right before its call an inventory event sets PurchaseManager.HasQueryInventory (true when finished,
//   false when failed). A missing script function is the script host's info line and no call; a script
//   error is logged with its traceback. Main thread.
using System.Collections;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Lua;
using Tebrin.Core;
using Tebrin.Iap;
using Tebrin.Iap.Interface;

public class NativeIAPListener : IPurchaseEventListener
{
    private readonly Queue<PendingCall> _pending = new();

    public void OnInitialized(string info) => Deliver("PurchaseUtils.InitializedCallback", null, info);

    public void OnInitializedFailed(string info) => Deliver("PurchaseUtils.InitializeFailedCallback", null, info);

    public void OnQueryInventoryFinished(string inventory) =>
        Deliver("PurchaseUtils.QueryInventoryFinishedCallback", static () => PurchaseManager.HasQueryInventory = true, inventory);

    public void OnQueryInventoryFailed(string info) =>
        Deliver("PurchaseUtils.QueryInventoryFailedCallback", static () => PurchaseManager.HasQueryInventory = false, info);

    public void OnPurchaseSuccess(PurchaseResult info) => Deliver("PurchaseUtils.PurchaseSuccessCallback", null, info);

    public void OnPurchaseFailed(PurchaseFailedType reason, string code) => Deliver("PurchaseUtils.PurchaseFailedCallback", null, reason, code);

    public void OnConsumeSuccess(string orderId) => Deliver("PurchaseUtils.ConsumeSuccessCallback", null, orderId);

    public void OnConsumeFailed(string orderId) => Deliver("PurchaseUtils.ConsumeFailedCallback", null, orderId);

    /// <summary>Events waiting for a script host.</summary>
    internal int WaitingCount => _pending.Count;

    private void Deliver(string function, Action? before, params object?[] args)
    {
        var call = new PendingCall(function, before, args);
        _pending.Enqueue(call);
        CoroutineManager.Instance.StartCoroutine(WaitForScriptHost(call));
    }

    private IEnumerator WaitForScriptHost(PendingCall call)
    {
        while (true)
        {
            // The waiting events up to this one, in order, while a host is registered.
            while (!call.Done && ScriptHost() is { } host)
            {
                var next = _pending.Dequeue();
                next.Done = true;
                Run(next, host);
            }
            if (call.Done) yield break;
            yield return null;
        }
    }

    private static LuaStateManager? ScriptHost() =>
        GameManager.HasInstance ? GameManager.Instance.GetManager<LuaStateManager>() : null;

    private static void Run(PendingCall call, LuaStateManager host)
    {
        call.Before?.Invoke();
        using var function = host.GetGameLuaFunction(call.Function);
        if (function is null) return;
        try
        {
            function.CallMany(call.Args);
        }
        catch (LuaScriptException e)
        {
            Log.Error(call.Function + " failed: " + e.FullText);
        }
    }

    private sealed class PendingCall(string function, Action? before, object?[] args)
    {
        public string Function { get; } = function;

        public Action? Before { get; } = before;

        public object?[] Args { get; } = args;

        public bool Done { get; set; }
    }
}
