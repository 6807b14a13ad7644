using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Lua;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.app.launcher;

// The start-up's warm-up does the game start's first-use work on objects of its own: it must really do it
// (a step that starts failing would silently stop warming anything) and leave nothing the game can see.
public sealed class LaunchWarmUpTests : IDisposable
{
    public LaunchWarmUpTests() => SystemStatics.Reset();

    public void Dispose() => SystemStatics.Reset();

    [Fact]
    public void Each_step_does_its_work_without_a_log_line_a_registered_message_or_a_state_left_open()
    {
        var states = LuaVm.LiveStates;
        var functions = LuaVm.LiveBoundFunctions;
        using var log = new LogCapture();

        // Called as they are: the program swallows what a step throws, here it fails the test.
        foreach (var step in LaunchWarmUp.Steps) step();

        Assert.Empty(log.Lines);
        Assert.Equal(states, LuaVm.LiveStates);
        Assert.Equal(functions, LuaVm.LiveBoundFunctions);
        // The detached registry marked the config message compressed; the game's registry knows nothing of it.
        var registry = ProtocolFactory.Instance;
        Assert.False(registry.IsCompressionProto(1016));
        using (var none = new LogCapture())
        {
            Assert.Null(registry.CreateProto(1002, new Tebrin.Core.Tools.ByteBuffer(16), 0));
            Assert.Contains(none.Lines, l => l.Contains("1002", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void After_the_warm_up_the_script_client_s_binding_still_times_itself_once_and_binds_the_surface()
    {
        foreach (var step in LaunchWarmUp.Steps) step();
        using var log = new LogCapture();
        using var state = new LuaVm(new LuaVmOptions { BindBase = LuaBinderCustom.BindBase });
        state.Bind(LuaBinderCustom.Bind);

        Assert.Single(log.Lines, l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        Assert.Equal("table", state.DoString("return type(Pelmora.Game.ResourceLoader)")[0]);
    }
}
