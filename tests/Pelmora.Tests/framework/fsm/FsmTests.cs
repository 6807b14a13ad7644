/*
 * Checks the state machines in Fsm: their names, worlds and pooling, the order systems run in, and
 * how a state change is made visible to each system once. A looper drives it all: the constructor
 * moves the host clock far ahead and assigns the looper to Fsm, after which each Update runs one
 * step and calls the added systems in order. Watching systems log the steps in which they see a
 * change to the shared Machine, and During lets a test act from inside a system. All of this is
 * static state, so the constructor clears the watchers and Dispose resets the rest.
 */
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Hosting;
using Tebrin.Ecs.Fsm;
using Xunit;

namespace Pelmora.Tests.framework.fsm;

public struct PhaseState : IFsmState
{
    public int Value;

    public float StateEnterTime { get; set; }

    /// <summary>
    /// SetState overwrites this stamp with the step number and the next field with the writer's
    /// index; change detection needs both to tell who has yet to see the write.
    /// </summary>
    public uint DirtyFlag { get; set; }

    public uint DirtySystemIndex { get; set; }
}

public struct Marker;

// Each system records, per step, whether it saw a change of PhaseState on the machine under test.
public abstract class WatchingSystem : FsmSystemBase
{
    public static Fsm? Machine;
    public static readonly List<string> Seen = [];
    public static Action<WatchingSystem>? During;

    public uint SystemIndex => Index;

    public bool Changed() => CheckChanged<PhaseState>(Machine!);

    public override void OnUpdate()
    {
        // The check comes before During, so a write made by During in this system is not recorded
        // in Seen for the same call.
        if (Machine is not null && Changed()) Seen.Add(GetType().Name + "@" + StepLooper.Current!.FrameCount);
        During?.Invoke(this);
    }
}

public sealed class SysA : WatchingSystem;
public sealed class SysB : WatchingSystem;
public sealed class SysC : WatchingSystem;
public sealed class SysD : WatchingSystem;

public sealed class StepLooper : Tebrin.Core.GameLogicLooper
{
    public static StepLooper? Current;

    /// <summary>
    /// The last looper constructed becomes Current, and systems read their step number from it.
    /// </summary>
    public StepLooper() => Current = this;

    public override float DeltaTime => 0.01f;

    public override void LogicUpdate()
    {
    }
}

public class FsmTests : IDisposable
{
    /// <summary>
    /// Ten frames of 10 bring the clock to about 100 while a step takes 0.01, so the steps the
    /// tests ask for never run out of elapsed time.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 10);
    private readonly StepLooper _looper = new();

    public FsmTests()
    {
        _host.RunFrames(10); // the clock is far ahead: every looper update is one step
        // Hooks the looper to the state machines; without it Update would run no systems.
        Fsm.GameLogicLooper = _looper;
        WatchingSystem.Seen.Clear();
        WatchingSystem.During = null;
        WatchingSystem.Machine = null;
    }

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
    }

    private void Steps(int count)
    {
        for (var i = 0; i < count; i++) _looper.Update();
    }

    [Theory]
    [InlineData("abcdefghijklmno", true)] // 15 characters
    [InlineData("abcdefghijklmnop", false)] // 16
    [InlineData("", true)]
    [InlineData("状态机状态机状态机状", true)] // 10 characters, 30 UTF-8 bytes
    [InlineData("状态机状态机状态机状态", false)] // 11 characters but 33 bytes: does not fit the name field
    public void Machine_names_are_limited_to_15_characters_and_30_utf8_bytes(string name, bool accepted)
    {
        using var capture = new LogCapture();
        var fsm = Fsm.Create("W1", name);
        Assert.Equal(accepted, fsm is not null);
        // The logged text says that a machine name may not be longer than 15. The same message
        // covers names that are short enough in characters but too long in UTF-8 bytes.
        Assert.Equal(accepted ? [] : ["状态机名字长度不能超过15"], capture.LinesAt(LogLevel.Error));
        if (fsm is not null)
            Assert.Equal(name, Fsm.GetWorld("W1")!.Store.Get<FsmInfoComponent>(fsm.GetEntity()).FsmName.ToString());
    }

    [Fact]
    public void Systems_are_indexed_64_after_the_last_one_in_the_run_order()
    {
        Fsm.AddSystemBase<SysA>();
        Fsm.AddSystemBase<SysB>();
        Fsm.AddSystemBase<SysC>();
        Fsm.AddSystemBase<SysA>(); // second add: nothing
        Assert.Equal([64u, 128u, 192u], Fsm.Systems.Select(s => s.Index));
        Fsm.RemoveSystem<SysC>();
        Fsm.RemoveSystem<SysC>();
        // The index is the last system's plus 64: with SysC gone the last is SysB at 128, so SysD
        // gets 192, the index SysC had.
        Fsm.AddSystemBase<SysD>();
        Assert.Equal([64u, 128u, 192u], Fsm.Systems.Select(s => s.Index));
        Assert.IsType<SysD>(Fsm.Systems[2]);
    }

    [Fact]
    public void A_write_by_a_system_is_seen_once_by_later_systems_now_and_earlier_systems_next_step()
    {
        var fsm = Fsm.Create("W1", "m")!;
        fsm.SetState(new PhaseState());
        Fsm.AddSystemBase<SysA>();
        Fsm.AddSystemBase<SysB>();
        Fsm.AddSystemBase<SysC>();
        // Machine is still null for these nine steps, so the first SetState leaves no entries in
        // Seen and has gone stale by step 10.
        Steps(9);
        WatchingSystem.Machine = fsm;
        var writerSeesOwn = new List<bool>();
        WatchingSystem.During = system =>
        {
            // Limits the write to SysB in step 10; writing in each step would keep producing fresh
            // changes.
            if (system is not SysB || _looper.FrameCount != 10) return;
            fsm.SetState(new PhaseState { Value = 1 }, system.SystemIndex);
            writerSeesOwn.Add(system.Changed()); // asking again later in the same step
        };

        Steps(3); // steps 10, 11, 12

        // SysB writes with index 128. SysC at 192 runs later and sees it in step 10; SysA at 64
        // has already run, so it sees it in step 11. SysB gets no entry, as its recorded check
        // came before the write in step 10 and the change is not reported to it again in step 11.
        Assert.Equal(["SysC@10", "SysA@11"], WatchingSystem.Seen);
        // Asked directly after its own write, the writer does get true within that step.
        Assert.Equal([true], writerSeesOwn);
    }

    [Fact]
    public void A_write_from_outside_the_systems_is_seen_by_every_system_in_the_next_step_only()
    {
        var fsm = Fsm.Create("W1", "m")!;
        Fsm.AddSystemBase<SysA>();
        Fsm.AddSystemBase<SysB>();
        Fsm.AddSystemBase<SysC>();
        WatchingSystem.Machine = fsm;
        Steps(10);
        fsm.SetState(new PhaseState { Value = 2 }); // between steps 10 and 11, default index
        // The default index is the highest possible, so the write ranks after all systems, and
        // each of them picks it up in the following step.
        Assert.Equal(uint.MaxValue, fsm.GetState<PhaseState>().DirtySystemIndex);

        Steps(2);

        Assert.Equal(["SysA@11", "SysB@11", "SysC@11"], WatchingSystem.Seen);
    }

    [Fact]
    public void SetState_adds_the_component_with_its_stamp_and_a_second_write_restamps_it()
    {
        var fsm = Fsm.Create("W1", "m")!;
        Steps(4);
        fsm.SetState(new PhaseState { Value = 1, DirtyFlag = 99 }, 128);
        var first = fsm.GetState<PhaseState>();
        // After four steps a write is stamped 5, the number of the coming step. The 99 passed in
        // is overwritten, so callers cannot set the stamp themselves. Two more steps make the next
        // stamp 7.
        Assert.Equal((1, 5u, 128u, _host.Clock.Time), (first.Value, first.DirtyFlag, first.DirtySystemIndex, first.StateEnterTime));

        Steps(2);
        fsm.SetState(new PhaseState { Value = 2 });
        var second = fsm.GetState<PhaseState>();
        Assert.Equal((2, 7u, uint.MaxValue), (second.Value, second.DirtyFlag, second.DirtySystemIndex));
        fsm.SetTag(new Marker());
        Assert.True(Fsm.GetWorld("W1")!.Store.Has<Marker>(fsm.GetEntity()));
    }

    [Fact]
    public void Machines_are_found_oldest_first_and_destroying_their_world_unlists_them()
    {
        var first = Fsm.Create("Game_V3", "Game_V3")!;
        var second = Fsm.Create("Game_V3", "Game_V3")!;
        var login = Fsm.Create("Default", "Login")!;
        // Keeps hold of the world before it is destroyed, because GetWorld returns null afterwards
        // and IsDisposed could not be checked.
        var world = Fsm.GetWorld("Game_V3")!;
        Assert.Same(first, Fsm.GetFsm("Game_V3"));
        Assert.Same(world.Store, Fsm.GetWorld("Game_V3")!.Store);
        Assert.NotEqual(first.GetEntity(), second.GetEntity());

        Fsm.DestroyWorld("Game_V3");
        Fsm.DestroyWorld("Game_V3"); // unregistered now: nothing

        Assert.Null(Fsm.GetFsm("Game_V3"));
        // The name keeps its entry with an empty list, so code reading FsmDictionary must not take
        // a present key to mean a live machine.
        Assert.Empty(Fsm.FsmDictionary["Game_V3"]);
        Assert.Null(Fsm.GetWorld("Game_V3"));
        Assert.True(world.IsDisposed);
        Assert.Same(login, Fsm.GetFsm("Login"));

        var again = Fsm.Create("Game_V3", "Game_V3")!;
        Assert.Same(again, Fsm.GetFsm("Game_V3"));
        Assert.NotSame(world, Fsm.GetWorld("Game_V3"));
    }

    [Fact]
    public void Removing_a_machine_twice_pools_it_once_so_later_machines_never_share_an_object()
    {
        var fsm = Fsm.Create("W1", "m")!;
        var store = Fsm.GetWorld("W1")!.Store;
        var entity = fsm.GetEntity();
        Fsm.Remove(fsm);
        // Returning the object to the pool twice would let the two Create calls below receive the
        // same machine, and changes to one would show up in the other.
        Fsm.Remove(fsm);
        Fsm.Remove(null);

        Assert.False(store.Exists(entity));
        Assert.Null(Fsm.GetFsm("m"));
        var a = Fsm.Create("W1", "a")!;
        var b = Fsm.Create("W1", "b")!;
        Assert.NotSame(a, b);
        Assert.NotEqual(a.GetEntity(), b.GetEntity());

        var dropped = Fsm.Create("W2", "gone")!;
        Fsm.DestroyWorld("W2");
        Fsm.Remove(dropped); // dropped with its world: not pooled
        // The machine went away with its world, so a later Remove must not put it in the pool for
        // reuse.
        Assert.NotSame(dropped, Fsm.Create("W1", "c"));
    }

    [Fact]
    public void Setting_the_looper_again_keeps_one_hook_and_a_new_looper_takes_it_over()
    {
        Fsm.AddSystemBase<SysA>();
        var ticks = 0;
        WatchingSystem.During = _ => ticks++;
        Fsm.GameLogicLooper = _looper;
        Fsm.GameLogicLooper = _looper;
        Steps(1);
        // The looper was assigned three times, counting the constructor. A hook added on each
        // assignment would run SysA three times in this step.
        Assert.Equal(1, ticks);

        var other = new StepLooper();
        Fsm.GameLogicLooper = other;
        Steps(1); // the old looper no longer runs the systems
        other.Update();
        // One tick from before plus one from the new looper; the step on the old looper added
        // none.
        Assert.Equal(2, ticks);
        Fsm.GameLogicLooper = _looper;
    }

    [Fact]
    public void A_system_that_throws_ends_the_state_machine_step_and_the_looper_logs_it()
    {
        Fsm.AddSystemBase<SysA>();
        Fsm.AddSystemBase<SysB>();
        var ran = new List<string>();
        WatchingSystem.During = system =>
        {
            ran.Add(system.GetType().Name);
            if (system is SysA) throw new InvalidOperationException("boom");
        };
        using var capture = new LogCapture();
        // The exception does not come out of Update: the looper catches and logs it, while SysB,
        // next in order, is skipped for this step.
        Steps(1);
        Assert.Equal(["SysA"], ran);
        Assert.True(capture.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void A_system_removed_during_a_step_by_an_earlier_one_does_not_run_in_it()
    {
        Fsm.AddSystemBase<SysA>();
        Fsm.AddSystemBase<SysB>();
        var ran = new List<string>();
        WatchingSystem.During = system =>
        {
            ran.Add(system.GetType().Name);
            if (system is SysA) Fsm.RemoveSystem<SysB>();
        };
        Steps(2);
        // SysB is removed before its turn in the first step, so the loop must notice changes to
        // the list while running. In the second step SysA removes it again, which does nothing.
        Assert.Equal(["SysA", "SysA"], ran);
    }
}
