/*
 * Checks DoActionInMainThread, which queues an action from any thread to run in a later logic
 * step, with an optional delay counted in steps. RegistryFixture supplies the registry, the looper
 * and a host whose RunFrame advances the game. A frame time of 0.05 s is longer than one logic
 * step, so each frame runs exactly one step and frames can be counted as steps.
 */
using Xunit;

namespace Pelmora.Tests.framework.core;

public class DelayedActionTests
{
    [Fact]
    public void Actions_queued_between_steps_run_in_the_next_step_in_trigger_then_queue_order()
    {
        using var f = new RegistryFixture(frameTime: 0.05);
        var order = new List<string>();
        f.Registry.DoActionInMainThread(() => order.Add("d1"), 1);
        f.Registry.DoActionInMainThread(() => order.Add("d0-a"));
        f.Registry.DoActionInMainThread(() => order.Add("d0-b"));
        // A negative delay gives a trigger step before that of the actions without delay, so this
        // one runs first although it was queued after them.
        f.Registry.DoActionInMainThread(() => order.Add("neg"), -1);
        f.Registry.DoActionInMainThread(null!);
        f.Registry.DoActionInMainThread(() => order.Add("d2"), 2);
        f.Host.RunFrame(); // step 1
        // Delays 0 and 1 are both due at step 1. They are sorted by trigger step, and the equal
        // ones, d0-a and d0-b, keep their queue order. The null action adds nothing and does not
        // stop the others.
        Assert.Equal(["neg", "d0-a", "d0-b", "d1"], order);
        f.Host.RunFrame(); // step 2
        Assert.Equal(["neg", "d0-a", "d0-b", "d1", "d2"], order);
    }

    [Fact]
    public void A_delayed_action_runs_after_the_managers_of_its_step_and_actions_queued_inside_a_step_run_in_it()
    {
        using var f = new RegistryFixture(frameTime: 0.05);
        var journal = RecordingManager.Journal;
        // The journal is static and shared by the recording managers, so entries left by other
        // tests must go first.
        journal.Clear();
        var a = f.Registry.AddManager<ManagerA>();
        f.Host.RunFrames(10);
        // Queued after step 10 with a delay of 5, so it is due at step 15.
        f.Registry.DoActionInMainThread(() => journal.Add("action@" + f.Looper!.FrameCount), 5);
        a.OnUpdate = frame =>
        {
            // One action is queued from a manager's update and a second from inside the first.
            // Both must still run in step 12, so the queue has to accept and run new entries while
            // it is being worked off.
            if (frame == 12) f.Registry.DoActionInMainThread(() =>
            {
                journal.Add("inner@" + f.Looper!.FrameCount);
                f.Registry.DoActionInMainThread(() => journal.Add("nested@" + f.Looper!.FrameCount));
            });
        };
        f.Host.RunFrames(6);
        Assert.Contains("action@15", journal);
        Assert.Equal(journal.IndexOf("ManagerA.Update15") + 1, journal.IndexOf("action@15"));
        Assert.Equal(journal.IndexOf("ManagerA.Update12") + 1, journal.IndexOf("inner@12"));
        Assert.Equal(journal.IndexOf("inner@12") + 1, journal.IndexOf("nested@12"));
    }

    [Fact]
    public void Actions_queued_before_the_looper_exists_run_at_the_first_step()
    {
        using var f = new RegistryFixture(frameTime: 0.05, installLooper: false);
        var ran = new List<uint>();
        var looper = new Pelmora.Game.GameLogicLooper();
        f.Registry.DoActionInMainThread(() => ran.Add(looper.FrameCount));
        // Without a looper the delay counts from step 0, so this action runs at step 3 and the one
        // without delay at step 1.
        f.Registry.DoActionInMainThread(() => ran.Add(looper.FrameCount), 3);
        f.Registry.SetLooper(looper);
        f.Host.RunFrames(4);
        Assert.Equal([1u, 3u], ran);
    }

    [Fact]
    public void Actions_queued_from_many_threads_all_run_once_on_the_main_thread()
    {
        using var f = new RegistryFixture(frameTime: 0.05);
        var mainThread = Environment.CurrentManagedThreadId;
        var count = 0;
        var offThread = 0;
        Parallel.For(0, 1000, _ => f.Registry.DoActionInMainThread(() =>
        {
            // The plain increment needs no lock, because the actions run one after another on the
            // main thread although they are queued in parallel.
            count++;
            if (Environment.CurrentManagedThreadId != mainThread) offThread++;
        }));
        f.Host.RunFrame();
        Assert.Equal(1000, count);
        Assert.Equal(0, offThread);
        Assert.Equal(0, f.Registry.PendingActionCount);
    }

    [Fact]
    public void Installing_the_same_looper_twice_keeps_one_update_per_step_and_a_new_looper_takes_over()
    {
        using var f = new RegistryFixture(frameTime: 0.05);
        var a = f.Registry.AddManager<ManagerA>();
        // Installing the same looper again must not connect the registry twice, or the next step
        // would update the manager two times.
        f.Registry.SetLooper(f.Looper!);
        f.Host.RunFrame();
        Assert.Equal([1u], a.Updates);

        var next = new Pelmora.Game.GameLogicLooper();
        f.Registry.SetLooper(next);
        f.Looper!.Update(); // the old looper no longer drives the managers
        f.Host.RunFrame();
        // One update came from the first frame and one from the new looper. A third would mean
        // that the direct call on the old looper still reached the manager.
        Assert.Equal(2, a.Updates.Count);
        Assert.Same(next, f.Registry.Looper);
    }
}
