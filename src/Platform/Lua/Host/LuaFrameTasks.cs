// Frame tasks for scripts: a Lua function run as a coroutine, resumed by the main beat ("UpdateBeat")
// until it ends. Opened on every state right after binding, before any script runs.
//
// Script surface (the global table FrameTask):
//   local t = FrameTask.Start(fn, ...)   -- runs fn(...) at once up to its first wait; returns a handle
//   FrameTask.Wait(seconds)              -- inside a task: wait scaled seconds (beat delta time)
//   FrameTask.WaitReal(seconds)          -- inside a task: wait real seconds (unscaled delta time)
//   FrameTask.Frames(n)                  -- inside a task: wait n beats (default 1)
//   FrameTask.Stop(t)                    -- ends the task; FrameTask.IsRunning(t)
// Tasks are resumed in start order, once per beat; a task started during a beat first resumes in the next
// one. An error inside a task ends that task and is raised from the beat with the task's traceback (the
// host logs it as any other script error); the other tasks go on in the next beat.
namespace Platform.Lua;

public static class LuaFrameTasks
{
    private static readonly string Source = LuaSources.Text("FrameTasks.lua");

    public static void Open(LuaVm state) => state.DoString(Source, "=frametasks");
}
