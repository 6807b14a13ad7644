// The host: one scene, one clock and the frame loop that drives them.
//
// One frame (RunFrame), in this order:
//   1. advance the clock (scaled time stops while paused)
//   2. samplers (input sources)
//   3. pump the main-thread context (work posted from other threads, awaited continuations)
//   4. first-frame callbacks of new components
//   5. fixed steps (as many as scaled time allows)
//   6. per-frame callbacks, in component creation order
//   7. frame tasks
//   8. late callbacks
//   9. deferred destroys
//  10. draw (window host only): draw layers by Order — 3D scene, render passes, UI canvases, overlays
//      (the immediate GUI's pass runs and paints there: Ui/ImmediateGui)
// An exception in one callback is logged and the frame goes on.
//
// Threading: everything here runs on the thread that created the host (the main thread); other threads
// reach it through MainThread.Post. The main-thread context is the synchronisation context while a frame
// runs (so work awaited inside a frame continues on the main thread), and only then: the thread's own
// context is put back after each frame, so a caller that awaits between frames (a test runner, say) is
// never stranded on a context nobody pumps.
//
// The running host (Host.Current) belongs to the flow of execution, not to the process: a host is
// current in the flow that created it (and in the tasks, threads and awaits that flow into from there),
// inside its own frames whatever flow runs them, and inside an Enter() scope. So two hosts on two test
// threads never see each other, a test's async continuations on other threads keep their host, and a
// host made elsewhere (a class fixture) is used through Enter(). Statics of the platform that stand for
// host-owned state (the physics world, the input hub, scene-bound registries, and what PlatformState
// holds: app facts and preferences, device facts, log sinks, the Java runtime and native messages,
// packaged resources, the web transport, the random generator, the script binders, the ECS worlds) are
// conveniences over it. A host takes a copy of the process's settings of those when it is made, so the
// program sets its product's facts and log sinks up before it makes its host.
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Platform.Hosting;

public abstract class Host : IDisposable
{
    private readonly List<Action> _samplers = [];
    private readonly List<IDrawLayer> _drawLayers = [];
    private static readonly AsyncLocal<Host?> Running = new();
    private bool _disposed;

    protected Host(int width, int height, bool headless)
    {
        Screen = new ScreenInfo(width, height);
        IsHeadless = headless;
        Clock = new GameClock();
        MainThread = new MainThreadContext();
        State = PlatformState.ForHost();
        Scene = new SceneGraph(this);
        Running.Value = this;
    }

    /// <summary>The platform state this host owns beyond its scene.</summary>
    internal PlatformState State { get; }

    /// <summary>Where this host's log lines go (Log writes here in the host's flow). Hand it to code that
    /// logs for this host from a thread outside the host's flow.</summary>
    public LogSinks LogSinks => State.LogSinks;

    /// <summary>This host's app facts and preferences (AppInfo and Preferences read these in its flow).</summary>
    public AppFacts App => State.App;

    /// <summary>The host running in this flow: the last one created or entered here, or the one whose frame
    /// runs; null once it is disposed.</summary>
    public static Host? Current => Running.Value is { _disposed: false } host ? host : null;

    /// <summary>Makes this host current in the calling flow until the scope is disposed (then the one
    /// before is current again): for a host made in another flow, such as a test class fixture.</summary>
    public IDisposable Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new CurrentScope(this);
    }

    private sealed class CurrentScope : IDisposable
    {
        private readonly Host? _previous = Running.Value;

        public CurrentScope(Host host) => Running.Value = host;

        public void Dispose() => Running.Value = _previous;
    }

    public SceneGraph Scene { get; }

    public GameClock Clock { get; }

    public MainThreadContext MainThread { get; }

    public ScreenInfo Screen { get; }

    public bool IsHeadless { get; }

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    public IReadOnlyList<IDrawLayer> DrawLayers => _drawLayers;

    /// <summary>Adds a sampler run at the start of every frame, after the clock (input sources).</summary>
    public void AddSampler(Action sample) => _samplers.Add(sample);

    public void RemoveSampler(Action sample) => _samplers.Remove(sample);

    /// <summary>Adds a layer drawn every frame in the window, ordered by <see cref="IDrawLayer.Order"/>.</summary>
    public void AddDrawLayer(IDrawLayer layer)
    {
        if (_drawLayers.Contains(layer)) return;
        _drawLayers.Add(layer);
        _drawLayers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveDrawLayer(IDrawLayer layer) => _drawLayers.Remove(layer);

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Scene.BroadcastPause(paused);
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        Scene.BroadcastFocus(focused);
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Length in real seconds of the frame about to run.</summary>
    protected abstract double NextFrameSeconds();

    /// <summary>Draws one frame (window host).</summary>
    protected virtual void Draw() { }

    public void RunFrame()
    {
        if (_disposed) throw new ObjectDisposedException(GetType().Name);
        var outer = SynchronizationContext.Current;
        var outerHost = Running.Value;
        if (!ReferenceEquals(outerHost, this)) Running.Value = this;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try { RunFrameStages(); }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
            if (!ReferenceEquals(outerHost, this)) Running.Value = outerHost;
        }
    }

    private void RunFrameStages()
    {
        var fixedSteps = Clock.BeginFrame(NextFrameSeconds(), IsPaused);
        for (var i = 0; i < _samplers.Count; i++)
        {
            try { _samplers[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
        MainThread.Pump();
        Scene.RunFirstFrames();
        for (var i = 0; i < fixedSteps; i++) Scene.RunFixedStep();
        Scene.RunFrame();
        Scene.RunTasks();
        Scene.RunLateFrame();
        Scene.FlushDestroys();
        FramesRun++;
        if (!IsHeadless)
        {
            try { Draw(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Sends the quit callback to every component and destroys every object.</summary>
    protected void Shutdown()
    {
        Scene.BroadcastQuit();
        Scene.DestroyAll();
    }

    public void Dispose()
    {
        if (_disposed) return;
        try { Shutdown(); }
        catch (Exception e) { Log.Exception(e); }
        try { State.Close(); }
        catch (Exception e) { Log.Exception(e); }
        _disposed = true;
        DisposeCore();
        if (ReferenceEquals(Running.Value, this)) Running.Value = null;
        GC.SuppressFinalize(this);
    }

    protected virtual void DisposeCore() { }
}
