/*
 * Starts the script host through its fixture and checks that type binding happens within the
 * start, logging its time once, and that script functions arrive in C# as typed delegates.
 */
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Lua;
using Platform.Scene;
using Xunit;

namespace Pelmora.Tests.framework.script;

public sealed class LuaBinderCustomTests : IDisposable
{
    private readonly ScriptHostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Binding_runs_inside_the_start_and_logs_its_time()
    {
        using var capture = new LogCapture();
        _fx.Start();
        Assert.Single(capture.LinesAt(LogLevel.Info), l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Delegates_of_the_common_types_are_made_from_script_functions()
    {
        var state = _fx.Start().State!;
        state.Bind(r =>
        {
            r.Static<Action<int>?>("TakeInt", f => f?.Invoke(4));
            r.StaticFunc<Func<string, bool>?, bool>("Ask", f => f?.Invoke("q") ?? false);
        });
        // TakeInt calls the script function with 4, which comes back as the double 4.0 because Lua
        // numbers do; Ask passes 'q' and returns the comparison's result.
        Assert.Equal(new object?[] { true, 4.0 }, state.DoString("local got; TakeInt(function(x) got = x end) return Ask(function(s) return s == 'q' end), got"));
    }
}
