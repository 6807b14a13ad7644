// A component: behaviour attached to a scene object, driven by the host's frame.
//
// Callbacks (all optional overrides), in the order the host calls them:
// - OnCreate: synchronously inside SceneObject.AddComponent (even when the object is inactive).
// - OnEnable / OnDisable: whenever the component becomes enabled-and-active or stops being so
//   (OnEnable right after OnCreate when the object is active; OnDisable before OnDestroyed).
// - OnFirstFrame: once, in the first frame the component is enabled and active, before its first OnFrame.
// - OnFixedStep, OnFrame, OnLateFrame: per fixed step / per frame / after the frame tasks, in component
//   creation order, only while enabled and active.
// - OnAppPause(bool), OnAppFocus(bool), OnAppQuit: application events, to every live component.
// - OnDestroyed: once, when the component or its object is destroyed.
// An exception thrown by a callback is logged and the frame goes on. A destroyed component reports
// IsAlive false; its frame tasks are stopped.
using System.Collections;
using Platform.Timing;

namespace Platform.Scene;

public abstract class Component
{
    private bool _enabled = true;
    private FrameTaskRunner? _tasks;

    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    public string Name => Owner.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    internal bool Started { get; set; }

    internal bool EnableNotified { get; set; }

    internal long CreationIndex { get; set; }

    internal ComponentHooks Hooks { get; set; } = ComponentHooks.None;

    /// <summary>Whether the component takes part in the frame (its object must also be active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && Owner.ActiveInHierarchy;

    internal bool HasTasks => _tasks is { Count: > 0 };

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Starts a frame task on this component (it ends with the component).</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        if (!IsAlive) throw new InvalidOperationException($"Component {GetType().Name} on \"{Owner.Name}\" was destroyed.");
        _tasks ??= new FrameTaskRunner();
        var task = _tasks.Start(routine, this);
        if (task.IsRunning) Owner.Scene.NoteTasks(this);
        return task;
    }

    public void StopTask(FrameTask? task) => _tasks?.Stop(task);

    public void StopAllTasks() => _tasks?.StopAll();

    internal void StepTasks() => _tasks?.StepAll();

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    protected virtual void OnAppQuit() { }

    // The scene calls the callbacks through these, so overrides stay plain `protected` in every assembly.
    internal void CallOnCreate() => OnCreate();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnFirstFrame() => OnFirstFrame();
    internal void CallOnFixedStep() => OnFixedStep();
    internal void CallOnFrame() => OnFrame();
    internal void CallOnLateFrame() => OnLateFrame();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroyed() => OnDestroyed();
    internal void CallOnAppQuit() => OnAppQuit();
    internal void CallOnAppPause(bool paused) => OnAppPause(paused);
    internal void CallOnAppFocus(bool focused) => OnAppFocus(focused);

    public override string ToString() => $"{Owner?.Name} ({GetType().Name})";
}
