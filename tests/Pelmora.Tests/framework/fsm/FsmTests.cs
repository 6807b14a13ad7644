using Pelmora.Game.State;
using Platform.Diagnostics;
using Platform.Hosting;
using Tebrin.Ecs.Fsm;
using Xunit;

namespace Pelmora.Tests.framework.fsm;

public sealed class FsmTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StepLooper _looper = new();

    private sealed class StepLooper : Tebrin.Core.GameLogicLooper
    {
        public override float DeltaTime => 0.033333f;

        public override void LogicUpdate() { }
    }

    public FsmTests() => Fsm.GameLogicLooper = _looper;

    public void Dispose()
    {
        Fsm.DestroyWorld("fsm-test");
        _host.Dispose();
    }

    [Fact]
    public void Names_longer_than_fifteen_characters_are_refused()
    {
        using var capture = new LogCapture();
        Assert.NotNull(Fsm.Create("fsm-test", "abcdefghijklmno"));
        Assert.Null(Fsm.Create("fsm-test", "abcdefghijklmnop"));
        Assert.Contains("状态机名字长度不能超过15", capture.Lines);
    }

    [Theory]
    [InlineData(128u, 64u, true)]
    [InlineData(128u, 192u, false)]
    [InlineData(uint.MaxValue, 64u, true)]
    [InlineData(uint.MaxValue, 192u, true)]
    public void A_write_is_seen_in_its_step_by_later_askers_and_in_the_next_step_only_by_lower_indices(uint writer, uint reader, bool nextStep)
    {
        var fsm = Fsm.Create("fsm-test", "m")!;
        _looper.Enable = true;
        RunStep();
        fsm.SetState(new GameState { Value = Pelmora.GameStateEnum.Running }, writer);

        Assert.True(fsm.CheckChanged<GameState>(reader));
        RunStep();
        Assert.Equal(nextStep, fsm.CheckChanged<GameState>(reader));
        RunStep();
        Assert.False(fsm.CheckChanged<GameState>(reader));
        Assert.Equal(Pelmora.GameStateEnum.Running, fsm.GetState<GameState>().Value);
    }

    [Fact]
    public void Destroying_a_world_drops_its_machines_and_a_second_remove_does_nothing()
    {
        var fsm = Fsm.Create("fsm-test", "gone")!;
        Assert.Same(fsm, Fsm.GetFsm("gone"));
        Fsm.Remove(fsm);
        Fsm.Remove(fsm);
        Assert.Null(Fsm.GetFsm("gone"));

        Fsm.Create("fsm-test", "gone");
        Fsm.DestroyWorld("fsm-test");
        Assert.Null(Fsm.GetFsm("gone"));
        Assert.Null(Fsm.GetWorld("fsm-test"));
    }

    private void RunStep()
    {
        _host.Advance(0.034);
        _looper.Update();
    }
}
