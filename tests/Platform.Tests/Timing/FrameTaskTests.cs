/*
 * Checks the frame-driven tasks that components start from iterators: when steps run, what a
 * routine may yield (null, another routine, a wait, a .NET task) and what ends a task.
 * HeadlessHost stands in for the game loop, so time passes only when a test runs frames. StartTask
 * itself runs the first step, which is why counts are one higher than the number of frames.
 */
using System.Collections;
using Platform.Hosting;
using Platform.Scene;
using Platform.Timing;
using Xunit;

namespace Platform.Tests.Timing;

public class FrameTaskTests
{
    private sealed class TaskHost : Component
    {
    }

    [Fact]
    public void A_task_runs_its_first_step_at_once_then_once_per_frame_and_nested_routines_run_inline()
    {
        using var host = new HeadlessHost();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
            steps.Add("inner-end");
        }
        IEnumerator Outer()
        {
            steps.Add("start");
            yield return null;
            yield return Inner();
            steps.Add("end");
        }
        var c = new SceneObject("h").AddComponent<TaskHost>();
        var task = c.StartTask(Outer());
        Assert.Equal(["start"], steps);
        // Outer resumes after its null and yields Inner, which runs up to its own yield within
        // this frame.
        host.RunFrame();
        Assert.Equal(["start", "inner"], steps);
        // Inner finishes, and Outer goes on in the same frame without losing one to the return.
        host.RunFrame();
        Assert.Equal(["start", "inner", "inner-end", "end"], steps);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Scaled_waits_stop_while_paused_and_real_waits_do_not()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var c = new SceneObject("h").AddComponent<TaskHost>();
        var scaledDone = false;
        var realDone = false;
        IEnumerator Scaled() { yield return Wait.Seconds(0.35f); scaledDone = true; }
        IEnumerator Real() { yield return Wait.RealSeconds(0.35f); realDone = true; }
        c.StartTask(Scaled());
        c.StartTask(Real());
        host.SetPaused(true);
        // Five frames of 0.1 s make 0.5 s of real time, past the 0.35 s wait, while scaled time
        // stands still.
        host.RunFrames(5);
        Assert.True(realDone);
        Assert.False(scaledDone);
        host.SetPaused(false);
        // Now 0.4 s of scaled time passes, again more than 0.35 s.
        host.RunFrames(4);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Tasks_end_with_their_object_and_can_be_stopped()
    {
        using var host = new HeadlessHost();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var obj = new SceneObject("h");
        var c = obj.AddComponent<TaskHost>();
        var task = c.StartTask(Forever());
        host.RunFrames(2);
        // One tick from StartTask and one from each of the two frames.
        Assert.Equal(3, ticks);
        SceneObject.Destroy(obj);
        host.RunFrame();
        // Read after the frame that follows Destroy, so the test does not fix whether a last tick
        // falls into that frame.
        var after = ticks;
        host.RunFrames(3);
        Assert.Equal(after, ticks);
        Assert.False(task.IsRunning);

        var other = new SceneObject("o").AddComponent<TaskHost>();
        var stopped = other.StartTask(Forever());
        other.StopTask(stopped);
        // Read after StartTask, whose first step has already ticked once.
        var before = ticks;
        host.RunFrames(2);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void A_task_waits_for_a_task_and_for_a_condition()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<TaskHost>();
        var source = new TaskCompletionSource();
        var flag = false;
        var log = new List<string>();
        IEnumerator Routine()
        {
            yield return source.Task;
            log.Add("task");
            yield return Wait.Until(() => flag);
            log.Add("flag");
        }
        c.StartTask(Routine());
        host.RunFrames(3);
        Assert.Empty(log);
        source.SetResult();
        // The routine resumes and moves on to the condition, which is still false, so "flag" is
        // not logged yet.
        host.RunFrame();
        Assert.Equal(["task"], log);
        flag = true;
        host.RunFrame();
        Assert.Equal(["task", "flag"], log);
    }
}
