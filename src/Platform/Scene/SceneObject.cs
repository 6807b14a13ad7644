// A scene object: a named node of the scene with a transform, an active flag and components.
//
// Contract:
// - Created in the current host's scene (or the scene given), as a root; main thread only.
// - Destroy is deferred to the end of the frame (the object stays usable until then); DestroyImmediate
//   destroys at once. Destroying runs OnDisable/OnDestroyed of every component of the object and of its
//   children, stops their frame tasks, and detaches the object. Destroying twice is a no-op.
// - IsAlive is the test for a destroyed object: a destroyed object is not null, code must ask.
// - KeepAcrossLoads marks a root object to survive Scene.LoadNew.
namespace Platform.Scene;

public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name) : this(name, CurrentScene()) { }

    public SceneObject(string name, SceneGraph scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.Register(this);
    }

    public string Name { get; set; }

    public SceneGraph Scene { get; }

    public Transform Transform { get; }

    /// <summary>Physics and ray-cast layer, 0-31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool IsAlive { get; private set; } = true;

    public bool DestroyPending { get; internal set; }

    public bool KeptAcrossLoads { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => IsAlive && _activeSelf && (Transform.Parent?.Owner.ActiveInHierarchy ?? true);

    public SceneObject? Parent => Transform.Parent?.Owner;

    public IEnumerable<SceneObject> Children => Transform.Children.Select(t => t.Owner);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMayHaveChanged(was);
    }

    public void KeepAcrossLoads()
    {
        var root = this;
        while (root.Parent is not null) root = root.Parent;
        root.KeptAcrossLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component whose settings are made by <paramref name="settings"/> before any of its
    /// callbacks run (as a template's settings are), so OnCreate and OnEnable already see them.</summary>
    public T AddComponent<T>(Action<T> settings) where T : Component, new()
    {
        var component = new T();
        settings(component);
        return (T)AddComponent(component);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Scene object \"{Name}\" was destroyed.");
        component.Owner = this;
        _components.Add(component);
        Scene.RegisterComponent(component);
        SceneGraph.Invoke(component, static c => c.CallOnCreate());
        if (component.IsAlive) Scene.RefreshEnabled(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c.IsAlive && c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class => _components.Where(c => c.IsAlive).OfType<T>().ToList();

    /// <summary>This object's component, else the first found depth-first in its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children) Collect(child.Owner, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Removes and destroys one component at once.</summary>
    public void RemoveComponent(Component component)
    {
        if (!ReferenceEquals(component.Owner, this) || !component.IsAlive) return;
        Scene.DestroyComponent(component);
        _components.Remove(component);
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.DestroyPending) return;
        obj.DestroyPending = true;
        obj.Scene.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="seconds"/> of scaled
    /// time from now (0 or less: at the end of this frame). An object destroyed before then stays destroyed.</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is null || !obj.IsAlive || obj.DestroyPending) return;
        if (seconds <= 0)
        {
            Destroy(obj);
            return;
        }
        obj.Scene.QueueDestroyAt(obj, obj.Scene.Host.Clock.TimeAsDouble + seconds);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.Scene.DestroyNow(obj);
    }

    /// <summary>The active object of that name in the current scene, or null.</summary>
    public static SceneObject? Find(string name) => CurrentScene().Find(name);

    internal void MarkDestroyed()
    {
        IsAlive = false;
        _components.Clear();
    }

    internal void OnHierarchyActiveMayHaveChanged(bool wasActive)
    {
        if (wasActive == ActiveInHierarchy) return;
        RefreshTree(this);

        static void RefreshTree(SceneObject o)
        {
            foreach (var c in o._components.ToArray()) o.Scene.RefreshEnabled(c);
            foreach (var child in o.Transform.Children.ToArray()) RefreshTree(child.Owner);
        }
    }

    private static SceneGraph CurrentScene() =>
        Hosting.Host.Current?.Scene ?? throw new InvalidOperationException("No host is running: create a host before scene objects.");

    public override string ToString() => Name;
}
