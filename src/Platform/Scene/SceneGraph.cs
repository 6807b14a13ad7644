// The scene graph: every live scene object of one host, and the frame stages that drive their components.
//
// Contract:
// - Main thread only. Objects and components are kept in creation order; every stage walks them in that
//   order. A component added during a stage first takes part in the next stage that starts after it
//   (its first frame is the next frame's first-frame stage).
// - Destroyed objects leave the stages at once (they are skipped) and are dropped from the lists when
//   the deferred destroys are flushed at the end of the frame.
// - An exception thrown by a callback is logged with Log.Exception and the stage goes on.
using Platform.Diagnostics;

namespace Platform.Scene;

public sealed class SceneGraph
{
    internal SceneGraph(Hosting.Host host) => Host = host;

    /// <summary>The host this scene belongs to.</summary>
    public Hosting.Host Host { get; }

    private readonly List<SceneObject> _objects = [];
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _fixed = [];
    private readonly List<Component> _frame = [];
    private readonly List<Component> _late = [];
    private readonly List<Component> _firstFrame = [];
    private readonly List<Component> _firstFrameSnapshot = [];
    private readonly List<Component> _taskOwners = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<(SceneObject Obj, double At)> _timedDestroys = [];
    private long _nextComponentIndex;
    private bool _needsCompaction;

    /// <summary>Live objects in creation order.</summary>
    public IEnumerable<SceneObject> Objects => _objects.Where(o => o.IsAlive);

    /// <summary>Live root objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    public int ObjectCount => _objects.Count(o => o.IsAlive);

    /// <summary>The first active object with this name, in creation order; a name with '/' is a path from
    /// a root object ("Root/Child/Grandchild"; a leading '/' is allowed).</summary>
    public SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/', StringComparison.Ordinal)) return FindPath(name);
        foreach (var o in _objects)
        {
            if (o.IsAlive && string.Equals(o.Name, name, StringComparison.Ordinal) && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>The object at a path of names from a root object, or null.</summary>
    public SceneObject? FindPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in _roots)
        {
            if (!root.IsAlive || !string.Equals(root.Name, parts[0], StringComparison.Ordinal)) continue;
            if (parts.Length == 1) return root;
            var found = root.Transform.Find(parts[1]);
            if (found is not null) return found.Owner;
        }
        return null;
    }

    /// <summary>Raised at the end of LoadNew, once the old objects are gone (the scene-loaded event).</summary>
    public event Action? Loaded;

    /// <summary>Destroys every root object that is not kept across loads (at once).</summary>
    public void LoadNew()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeptAcrossLoads) DestroyNow(root);
        }
        Loaded?.Invoke();
    }

    /// <summary>Destroys every object (at once), kept ones too.</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        FlushDestroys();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        _roots.Add(obj);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void RegisterComponent(Component component)
    {
        component.CreationIndex = _nextComponentIndex++;
        component.Hooks = ComponentHookCache.For(component.GetType());
        _components.Add(component);
        if ((component.Hooks & ComponentHooks.FixedStep) != 0) _fixed.Add(component);
        if ((component.Hooks & ComponentHooks.Frame) != 0) _frame.Add(component);
        if ((component.Hooks & ComponentHooks.LateFrame) != 0) _late.Add(component);
    }

    internal void NoteTasks(Component component)
    {
        if (!_taskOwners.Contains(component)) _taskOwners.Add(component);
    }

    /// <summary>Sends OnEnable/OnDisable on a change of enabled-and-active, and queues the first frame.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (!c.IsAlive) return;
        var now = c.IsActiveAndEnabled;
        if (now && !c.EnableNotified)
        {
            c.EnableNotified = true;
            Invoke(c, static x => x.CallOnEnable());
            if (!c.Started && c.IsAlive && !_firstFrame.Contains(c)) _firstFrame.Add(c);
        }
        else if (!now && c.EnableNotified)
        {
            c.EnableNotified = false;
            Invoke(c, static x => x.CallOnDisable());
        }
    }

    // ---- destruction --------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    /// <summary>Destroys the object in the deferred-destroy stage of the first frame whose scaled time has
    /// reached <paramref name="at"/>.</summary>
    internal void QueueDestroyAt(SceneObject obj, double at) => _timedDestroys.Add((obj, at));

    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray()) DestroyComponent(c);
        }
        obj.Transform.DetachForDestroy();
        foreach (var o in subtree) o.MarkDestroyed();
        _needsCompaction = true;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var child in o.Transform.Children) Collect(child.Owner, into);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (c.EnableNotified)
        {
            c.EnableNotified = false;
            Invoke(c, static x => x.CallOnDisable());
        }
        c.StopAllTasks();
        Invoke(c, static x => x.CallOnDestroyed());
        c.IsAlive = false;
        _needsCompaction = true;
    }

    // ---- frame stages (called by the host) ----------------------------------------------------

    internal void RunFirstFrames()
    {
        if (_firstFrame.Count == 0) return;
        _firstFrameSnapshot.Clear();
        _firstFrameSnapshot.AddRange(_firstFrame);
        _firstFrame.Clear();
        foreach (var c in _firstFrameSnapshot)
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, static x => x.CallOnFirstFrame());
        }
    }

    internal void RunFixedStep() => RunStage(_fixed, static c => c.CallOnFixedStep());

    internal void RunFrame() => RunStage(_frame, static c => c.CallOnFrame());

    internal void RunLateFrame() => RunStage(_late, static c => c.CallOnLateFrame());

    internal void RunTasks()
    {
        var count = _taskOwners.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _taskOwners[i];
            if (!c.IsAlive || !c.Owner.ActiveInHierarchy) continue;
            try { c.StepTasks(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _taskOwners.RemoveAll(c => !c.IsAlive || !c.HasTasks);
    }

    internal void FlushDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            var now = Host.Clock.TimeAsDouble;
            for (var i = 0; i < _timedDestroys.Count; i++)
            {
                var (obj, at) = _timedDestroys[i];
                if (obj.IsAlive && at > now) continue;
                _timedDestroys.RemoveAt(i--);
                if (obj.IsAlive) _destroyQueue.Add(obj);
            }
        }
        if (_destroyQueue.Count > 0)
        {
            // Destroys queued while flushing are flushed in the same pass.
            for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _objects.RemoveAll(static o => !o.IsAlive);
        _roots.RemoveAll(static o => !o.IsAlive);
        _components.RemoveAll(static c => !c.IsAlive);
        _fixed.RemoveAll(static c => !c.IsAlive);
        _frame.RemoveAll(static c => !c.IsAlive);
        _late.RemoveAll(static c => !c.IsAlive);
        _firstFrame.RemoveAll(static c => !c.IsAlive);
        _taskOwners.RemoveAll(static c => !c.IsAlive);
    }

    /// <summary>Sends the pause callback to every component, as the platform's raw notification: the host
    /// calls it when its pause state changes (Host.SetPaused); called directly it repeats as often as called.</summary>
    public void BroadcastPause(bool paused) => Broadcast(c => c.CallOnAppPause(paused));

    /// <summary>Sends the focus callback to every component (the raw notification; see BroadcastPause).</summary>
    public void BroadcastFocus(bool focused) => Broadcast(c => c.CallOnAppFocus(focused));

    internal void BroadcastQuit() => Broadcast(static c => c.CallOnAppQuit());

    private void Broadcast(Action<Component> callback)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsAlive) Invoke(c, callback);
        }
    }

    private static void RunStage(List<Component> list, Action<Component> callback)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Invoke(c, callback);
        }
    }

    internal static void Invoke(Component c, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { Log.Exception(e); }
    }
}
