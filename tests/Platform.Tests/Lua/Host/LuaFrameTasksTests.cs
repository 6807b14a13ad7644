/*
 * Drives FrameTask scripts through a LuaVm with hand-picked beat times, so that each wait ends on
 * a known beat. Every test builds its own VM with NewState; tasks append words to the global Lua
 * table log, and the Log helper joins them into one string to compare. Nothing here advances by
 * itself: a task moves only when the test calls Beat with UpdateBeat, a scaled step and a real
 * step, in that order.
 */
using Platform.Lua;
using Xunit;

namespace Platform.Tests.Lua.Host;

public class LuaFrameTasksTests
{
    private static LuaVm NewState()
    {
        var vm = new LuaVm();
        LuaFrameTasks.Open(vm);
        // The table has to be global, since tasks write to it from one chunk and Log reads it from
        // another.
        vm.DoString("log = {}");
        return vm;
    }

    private static string Log(LuaVm vm) => (string)vm.DoString("return table.concat(log, ' ')")[0]!;

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_then_resumes_on_beats_by_frames_scaled_and_real_time()
    {
        using var vm = NewState();
        vm.DoString("""
            FrameTask.Start(function(a)
              log[#log + 1] = 'start:' .. a
              FrameTask.Frames(2)
              log[#log + 1] = 'frames'
              FrameTask.Wait(0.25)
              log[#log + 1] = 'scaled'
              FrameTask.WaitReal(0.25)
              log[#log + 1] = 'real'
            end, 'x')
            """);
        Assert.Equal("start:x", Log(vm));
        vm.Beat("UpdateBeat", 0.1f, 0.1f);
        Assert.Equal("start:x", Log(vm));
        // Frames(2) counts whole beats and ignores their length, so the first beat leaves the task
        // waiting and this second one resumes it.
        vm.Beat("UpdateBeat", 0.1f, 0.1f);
        Assert.Equal("start:x frames", Log(vm));
        // Scaled time stands still (paused): only real time moves.
        vm.Beat("UpdateBeat", 0f, 0.3f);
        Assert.Equal("start:x frames", Log(vm));
        // A scaled step of 0.3 passes the 0.25 wait in one go. WaitReal(0.25) begins during this
        // beat, whose own 0.1 of real time does not count towards it: the next two beats bring
        // 0.2, which is still short, and the third brings 0.3.
        vm.Beat("UpdateBeat", 0.3f, 0.1f);
        Assert.Equal("start:x frames scaled", Log(vm));
        vm.Beat("UpdateBeat", 0f, 0.1f);
        vm.Beat("UpdateBeat", 0f, 0.1f);
        Assert.Equal("start:x frames scaled", Log(vm));
        vm.Beat("UpdateBeat", 0f, 0.1f);
        Assert.Equal("start:x frames scaled real", Log(vm));
        Assert.Equal(0.0, (double)vm.DoString("return FrameTask.Count()")[0]!);
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_a_failing_task_ends_alone_with_its_traceback()
    {
        using var vm = NewState();
        vm.DoString("""
            stopped = FrameTask.Start(function() FrameTask.Frames(1); log[#log + 1] = 'stopped ran' end)
            FrameTask.Start(function() FrameTask.Frames(1); error('task broke') end)
            FrameTask.Start(function() while true do FrameTask.Frames(1); log[#log + 1] = 'tick' end end)
            FrameTask.Stop(stopped)
            """);
        // The failing task was started before the ticking one, yet the log already holds a tick
        // once Beat has thrown, so an error does not cost the other tasks their turn.
        var error = Assert.Throws<LuaScriptException>(() => vm.Beat("UpdateBeat", 0.1f, 0.1f));
        Assert.Contains("task broke", error.Message, StringComparison.Ordinal);
        Assert.Equal("tick", Log(vm));
        vm.Beat("UpdateBeat", 0.1f, 0.1f);
        Assert.Equal("tick tick", Log(vm));
        // Of the three tasks started, one was stopped and one failed, which leaves the endless
        // loop as the single one counted.
        Assert.Equal(1.0, (double)vm.DoString("return FrameTask.Count()")[0]!);
        Assert.Equal(false, vm.DoString("return FrameTask.IsRunning(stopped)")[0]);
    }

    [Fact]
    public void Waiting_outside_a_task_is_an_error()
    {
        using var vm = NewState();
        // A plain chunk is not run by FrameTask.Start, so there is no task that Wait could
        // suspend.
        var error = Assert.Throws<LuaScriptException>(() => vm.DoString("FrameTask.Wait(1)"));
        Assert.Contains("inside a frame task only", error.Message, StringComparison.Ordinal);
    }
}
