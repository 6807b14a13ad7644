/*
 * Follows one purchase from the old scripts to the new ones across a soft restart. The simulated
 * store holds its answer until the restart has been asked for, the native listener keeps it while
 * no scripts can take it, and the list of arrivals in the new Lua state shows what was handed
 * over. The order matters: buy, restart, release the answer, see it waiting, then let the start
 * finish.
 */
using Pelmora.DevServer;
using Pelmora.Game;
using Pelmora.JavaHelpers;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Lua;
using Platform.Testing;
using Tebrin.Core;
using Tebrin.Iap;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>A purchase across the program's soft restart: the whole start-up as ./play.sh runs it (the
/// build's packaged folder and server tree on loopback, the real scripts), a purchase whose answer the
/// store sends while the scripts are gone, and the new scripts receiving it.</summary>
public sealed class PurchaseRestartTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Null while a restart has the state manager removed, so waits can poll it without failing.
    /// </summary>
    private static LuaVm? Scripts => GameManager.Instance.GetManager<LuaStateManager>()?.State;

    /// <summary>
    /// No scripts or an empty table gives an empty array, since the split drops the single empty
    /// string that would otherwise remain.
    /// </summary>
    private static string[] Arrivals() =>
        ((string?)Scripts?.DoString("return table.concat(PurchaseUtils.Arrivals, '\\n')")[0] ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_purchase_answered_while_the_game_restarts_reaches_the_new_scripts_once()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var launcher = StartScene.Create();
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));
        // The purchase is made only after the inventory answer has arrived, so that callback
        // belongs to the old scripts.
        Assert.True(RealTimeFrames.RunUntil(host, () => Arrivals().Any(a => a.StartsWith("QueryInventoryFinishedCallback", StringComparison.Ordinal)), 30),
            "arrivals:\n" + string.Join("\n", Arrivals()) + "\nwarnings and errors:\n" + string.Join("\n", capture.LinesAt(LogLevel.Warning).Concat(capture.LinesAt(LogLevel.Error))));
        var store = IapStoreSimulation.Current;
        store.AnswerDelay = TimeSpan.Zero;
        // With no delay the answer would be due at once; holding it lets the test choose the
        // moment it arrives.
        store.HoldAnswers = true;
        Scripts!.DoString("PurchaseManager.Purchase('pelmora_coins_small', 'restart-17')");
        var order = Assert.Single(store.Purchases).OrderId;

        ResourceLoader.RestartApp();
        store.ReleaseAnswers();
        var listener = (NativeIAPListener)NativePurchasing.EventListener!;
        // One waiting entry, with InitFinish still false below, proves the answer came before the
        // new scripts were ready.
        Assert.True(RealTimeFrames.RunUntil(host, () => listener.WaitingCount == 1));
        Assert.False(launcher.InitFinish);
        Assert.True(RealTimeFrames.RunUntil(host, () => launcher.InitFinish, 30), string.Join("\n", capture.LinesAt(LogLevel.Error)));
        host.RunFrames(10);

        // Compares the whole list, so a second delivery or any other callback in the new scripts
        // fails too.
        Assert.Equal(["PurchaseSuccessCallback sku=pelmora_coins_small order=" + order + " payload=restart-17 type=1 (receipt of 64 characters)"], Arrivals());
        Assert.Equal(0, listener.WaitingCount);
        Assert.Equal(order, PurchaseManager.GetLastOrderId());
        Assert.Equal("$0.99", PurchaseManager.GetPriceString("pelmora_coins_small"));
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }
}
