/*
 * Checks GameManager, the registry of managers, together with GameLogicLooper, which turns frames
 * into logic steps of fixed length and updates the managers in each. The recording managers write
 * their calls to a shared static journal, which the tests read to compare order and number.
 * Covered are registration and removal, step timing in normal, catch-up and disabled mode, changes
 * made during a step, errors inside a step, pause and focus events, and the lifetime of the
 * registry object.
 */
using Platform.Diagnostics;
using Tebrin.Core;
using Xunit;

namespace Pelmora.Tests.framework.core;

public class GameManagerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the journal starts empty
    /// every time.
    /// </summary>
    public GameManagerTests() => RecordingManager.Journal.Clear();

    [Fact]
    public void Adding_a_registered_type_warns_and_returns_the_same_manager_without_a_second_init()
    {
        using var f = new RegistryFixture();
        using var capture = new LogCapture();
        var first = f.Registry.AddManager<ManagerA>();
        var second = f.Registry.AddManager<ManagerA>();
        // The instance passed in is dropped and the registered one comes back, so callers must go
        // on with the returned manager.
        var third = f.Registry.AddManager(new ManagerA());
        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Equal(1, first.Inits);
        // One warning for each repeated call, whether it came by type or with an instance.
        Assert.Equal(
            ["Pelmora.Tests.framework.core.ManagerA已经被加入到Gamemanager中了", "Pelmora.Tests.framework.core.ManagerA已经被加入到Gamemanager中了"],
            capture.LinesAt(LogLevel.Warning));
        Assert.Single(f.Registry.Managers);
    }

    [Fact]
    public void Get_and_remove_by_type_and_by_name()
    {
        using var f = new RegistryFixture();
        var a = f.Registry.AddManager<ManagerA>();
        Assert.Same(a, f.Registry.GetManager<ManagerA>());
        // Lookup by name takes the assembly-qualified type name, and an unknown name gives null
        // instead of an exception.
        Assert.Same(a, f.Registry.GetManager(typeof(ManagerA).AssemblyQualifiedName!));
        Assert.Null(f.Registry.GetManager("No.Such.Type"));
        Assert.Null(f.Registry.GetManager<ManagerB>());
        // Removing a type that is not registered does nothing: the journal below holds no entry
        // for ManagerB.
        f.Registry.RemoveManager<ManagerB>();
        f.Registry.RemoveManager<ManagerA>();
        Assert.Null(f.Registry.GetManager<ManagerA>());
        Assert.Equal(["ManagerA.Init", "ManagerA.OnDestroy"], RecordingManager.Journal);
    }

    [Fact]
    public void A_logic_step_falls_on_about_every_second_frame_at_60_fps_and_managers_update_in_registration_order()
    {
        using var f = new RegistryFixture();
        var a = f.Registry.AddManager<ManagerA>();
        f.Registry.AddManager<ManagerB>();
        f.Host.RunFrames(120);
        // 2 s of game time at a step of 0.033333 s: 60 steps (the step is a little short of 1/30 s).
        Assert.Equal(60, a.Updates.Count);
        Assert.Equal(Enumerable.Range(1, 60).Select(i => (uint)i), a.Updates);
        // The first two entries are the Init calls of the two managers, so the first step starts
        // after them.
        Assert.Equal(["ManagerA.Update1", "ManagerB.Update1"], RecordingManager.Journal.Skip(2).Take(2));
        Assert.Equal(60u, f.Looper!.FrameCount);
    }

    [Fact]
    public void Slow_frames_run_one_step_per_frame_in_normal_mode_and_several_in_catch_up_mode()
    {
        // A frame of 0.1 s has room for three steps, but normal mode runs one and lets the game
        // slow down.
        using (var f = new RegistryFixture(frameTime: 0.1))
        {
            f.Host.RunFrames(10);
            Assert.Equal(10u, f.Looper!.FrameCount);
        }
        using (var f = new RegistryFixture(frameTime: 0.1))
        {
            f.Looper!.SpeedMode = true;
            var perFrame = new List<uint>();
            uint last = 0;
            for (var i = 0; i < 30; i++)
            {
                f.Host.RunFrame();
                perFrame.Add(f.Looper.FrameCount - last);
                last = f.Looper.FrameCount;
            }
            // 0.1 / 0.033333 is slightly above 3, so a frame runs three steps and now and then a
            // fourth from the accumulated remainder.
            Assert.All(perFrame, n => Assert.InRange(n, 3u, 4u));
            // 3 s of game time: 90 steps, plus a few from the short step.
            Assert.InRange(f.Looper.FrameCount, 90u, 91u);
        }
    }

    [Fact]
    public void Disabled_looper_runs_no_step_but_its_step_time_advances_so_enabling_causes_no_burst()
    {
        using var f = new RegistryFixture(frameTime: 1.0 / 60);
        var a = f.Registry.AddManager<ManagerA>();
        var ran = 0;
        // The delay counts logic steps and not time, so this action has to wait while the looper
        // is disabled.
        f.Registry.DoActionInMainThread(() => ran++, 1);
        f.Looper!.Enable = false;
        // One second of game time, about 30 steps that are passed over and not saved up.
        f.Host.RunFrames(60);
        Assert.Equal(0u, f.Looper.FrameCount);
        Assert.Empty(a.Updates);
        Assert.Equal(0, ran);
        f.Looper.Enable = true;
        f.Host.RunFrames(4);
        // Four frames of 1/60 s give the usual two steps. A backlog would show as a step in each
        // of the four frames.
        Assert.Equal(2, a.Updates.Count);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Step_time_is_the_game_delta_not_one_thirtieth()
    {
        // The bits are compared because the two numbers are so close: 1/30 as a float is
        // 0x3D088889, just 90 units in the last place higher, and a tolerance would hide the
        // difference.
        Assert.Equal(0x3d08882fu, BitConverter.SingleToUInt32Bits(Pelmora.Game.GameLogicLooper.DELTA_TIME));
        using var f = new RegistryFixture();
        Assert.Equal(Pelmora.Game.GameLogicLooper.DELTA_TIME, f.Host.Clock.FixedDeltaTime);
        Assert.Same(f.Looper, Pelmora.Game.GameLogicLooper.Instance);
    }

    [Fact]
    public void Fan_outs_walk_a_snapshot_so_changes_made_during_a_walk_apply_from_the_next_one()
    {
        using var f = new RegistryFixture(frameTime: 0.05);
        var a = f.Registry.AddManager<ManagerA>();
        var b = f.Registry.AddManager<ManagerB>();
        // ManagerA is updated first, so it removes ManagerB before B's turn in the same walk.
        a.OnUpdate = frame =>
        {
            if (frame != 1) return;
            f.Registry.RemoveManager<ManagerB>();
            f.Registry.AddManager<ManagerC>();
        };
        f.Host.RunFrame();
        Assert.Equal([1u], b.Updates); // removed during the walk, still updated in that walk
        f.Host.RunFrame();
        Assert.Equal([1u], b.Updates);
        // ManagerC was added during step 1, so its first update is in step 2.
        Assert.Equal([2u], f.Registry.GetManager<ManagerC>()!.Updates);
    }

    [Fact]
    public void A_throwing_manager_is_logged_and_the_rest_of_the_step_still_runs()
    {
        using var f = new RegistryFixture(frameTime: 0.05);
        using var capture = new LogCapture();
        var a = f.Registry.AddManager<ManagerA>();
        var b = f.Registry.AddManager<ManagerB>();
        a.OnUpdate = _ => throw new InvalidOperationException("manager fault");
        var actions = 0;
        // An action leaves the queue even when it throws, so its fault is logged once over three
        // steps, while the manager and the handler fail in each step and are logged three times.
        f.Registry.DoActionInMainThread(() => throw new InvalidOperationException("action fault"));
        f.Registry.DoActionInMainThread(() => actions++);
        var after = 0;
        f.Looper!.AfterUpdateQueue += () => throw new InvalidOperationException("handler fault");
        f.Looper.AfterUpdateQueue += () => after++;
        f.Host.RunFrames(3);
        Assert.Equal(3, b.Updates.Count);
        Assert.Equal(1, actions);
        // The second handler runs in all three steps, which shows that each handler is called on
        // its own and a throwing one does not cut off those after it.
        Assert.Equal(3, after);
        Assert.Equal(3, capture.Entries.Count(e => e.Message.Contains("manager fault", StringComparison.Ordinal)));
        Assert.Equal(1, capture.Entries.Count(e => e.Message.Contains("action fault", StringComparison.Ordinal)));
        Assert.Equal(3, capture.Entries.Count(e => e.Message.Contains("handler fault", StringComparison.Ordinal)));
    }

    // pause(x) then focus(h) sequences → expected fan-out calls.
    [Theory]
    [InlineData("pause:1 focus:0", "OnPause")]
    [InlineData("focus:0 pause:1", "OnPause")]
    [InlineData("pause:1 focus:0 focus:1 pause:0", "OnPause OnResume")]
    [InlineData("pause:1 focus:0 pause:0 focus:1", "OnPause OnResume")]
    [InlineData("focus:1", "")]
    [InlineData("pause:0", "")]
    [InlineData("pause:1 pause:1", "OnPause")]
    public void Pause_and_focus_give_one_call_per_transition(string events, string expected)
    {
        using var f = new RegistryFixture();
        f.Registry.AddManager<ManagerA>();
        // Drops the Init entry, so that the journal holds just the calls caused by the events.
        RecordingManager.Journal.Clear();
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The last character is the new state: "focus:0" means that focus is lost.
            var on = e.EndsWith('1');
            // Raw engine notifications, as the window sends them (the host's own de-duplication bypassed).
            if (e.StartsWith("pause", StringComparison.Ordinal)) f.Host.Scene.BroadcastPause(on);
            else f.Host.Scene.BroadcastFocus(on);
        }
        var calls = RecordingManager.Journal.Select(j => j.Replace("ManagerA.", "", StringComparison.Ordinal));
        // Losing focus and being paused count as one inactive state, so "pause:1 focus:0" gives a
        // single OnPause in either order, and the return gives a single OnResume. An event that
        // changes nothing, such as "focus:1" at the start, gives no call.
        Assert.Equal(expected, string.Join(' ', calls));
    }

    [Fact]
    public void Destroying_the_registry_object_destroys_every_manager_in_order()
    {
        using var f = new RegistryFixture();
        f.Registry.AddManager<ManagerA>();
        f.Registry.AddManager<ManagerB>();
        // Destroying the owner object is enough: the registry passes it on to its managers in the
        // order they were added.
        Platform.Scene.SceneObject.DestroyImmediate(f.Registry.Owner);
        Assert.Equal(["ManagerA.Init", "ManagerB.Init", "ManagerA.OnDestroy", "ManagerB.OnDestroy"], RecordingManager.Journal);
    }

    [Fact]
    public void The_registry_lives_on_one_persistent_object_named_after_its_type()
    {
        using var f = new RegistryFixture();
        Assert.Same(GameManager.Instance, GameManager.Instance);
        Assert.Equal("Mono Singleton:Tebrin.Core.GameManager", GameManager.Instance.Owner.Name);
        // Matching on the start of the name would also find a second registry object whose name
        // had something appended.
        Assert.Single(f.Host.Scene.Objects, o => o.Name.StartsWith("Mono Singleton:Tebrin.Core.GameManager", StringComparison.Ordinal));
        var old = GameManager.Instance;
        Platform.Scene.SceneObject.DestroyImmediate(old.Owner);
        // After its object is destroyed, the next use of Instance must create a new registry and
        // not hand out the dead one.
        Assert.NotSame(old, GameManager.Instance);
        Assert.True(GameManager.Instance.IsAlive);
    }
}
