// The engine surface of the scripts, in the module "Engine" (documented in content/Lua/README.md,
// "Engine surface"). BindBase registers the bases (scene objects, components and assets, which count as nil
// once destroyed, and the routine handle); Bind registers the rest in the binder's order.
using System.Numerics;
using Platform.Assets;
using Platform.Hosting;
using Platform.Input;
using Platform.Lua;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Timing;
using Platform.Tweening;
using Platform.Storage;
using Platform.Ui;
using Platform.Web;

/// <summary>
/// Declares the "Engine" module to a script state in two passes. RegisterBase runs while the state
/// is being created and binds the classes that others name as their base; Register later opens the
/// same module again and fills in the rest, partly here and partly through the media, physics,
/// widget and delegate binders. Registrations go into whichever module, class or library is open at
/// that moment, so each Begin call needs its matching End and the nesting decides the script-side
/// path. The class itself holds no state: the lambdas read the live engine objects when scripts
/// call them.
/// </summary>
internal static class EngineBinding
{
    public const string Module = "Engine";

    public static void RegisterBase(LuaRegistrar r)
    {
        r.BeginModule(Module);
        r.BeginClass<SceneObject>();
        // The predicate receives a plain object, so it casts to the class opened just above; the
        // two must be kept the same.
        r.AliveWhen(o => ((SceneObject)o).IsAlive);
        r.Equality();
        r.Function("New", c =>
        {
            // New is called without a self, so argument 1 is the name. New() and New(nil) both
            // give "New Object", New("Box") gives "Box", and two arguments match no overload.
            if (c.Count > 1) throw c.NoOverload();
            return c.Push(new SceneObject(c.Count == 1 ? c.CheckString(1) ?? "New Object" : "New Object"));
        });
        r.StaticFunc<string?, SceneObject?>("Find", name => name is null ? null : SceneObject.Find(name));
        r.Static<SceneObject?>("Destroy", SceneObject.Destroy);
        r.Static<SceneObject?>("DestroyImmediate", SceneObject.DestroyImmediate);
        r.Function("Instantiate", Instantiate);
        r.Method<SceneObject, bool>("SetActive", (o, v) => o.SetActive(v));
        // An unknown kind and a missing component both give nil. IsInstanceOfType also accepts
        // derived types, so the result is the first living match in the order of Components;
        // destroyed components still in the list are skipped.
        r.MethodFunc<SceneObject, string?, Component?>("GetComponent", (o, kind) => ComponentKinds.Find(kind) is { } t ? o.Components.FirstOrDefault(c => c.IsAlive && t.IsInstanceOfType(c)) : null);
        // Unlike GetComponent, an unknown kind raises a script error here, so a misspelt name
        // shows at the call and not later as a nil index.
        r.MethodFunc<SceneObject, string?, Component?>("AddComponent", (o, kind) => ComponentKinds.Find(kind) is { } t ? o.AddComponent(t) : throw new LuaScriptException("unknown component kind " + kind));
        // The search starts at this object's transform and hands back the owner of the transform
        // it finds, or nil when the path leads nowhere.
        r.MethodFunc<SceneObject, string?, SceneObject?>("FindChild", (o, path) => path is null ? null : o.Transform.Find(path)?.Owner);
        r.Property<SceneObject, string>("name", o => o.Name, (o, v) => o.Name = v ?? "");
        // Bound without a setter: scripts change the active state through SetActive.
        r.Property<SceneObject, bool>("activeSelf", o => o.ActiveSelf);
        r.Property<SceneObject, bool>("activeInHierarchy", o => o.ActiveInHierarchy);
        r.Property<SceneObject, Transform>("transform", o => o.Transform);
        r.Property<SceneObject, SceneObject?>("parent", o => o.Parent);
        r.EndClass();

        r.BeginClass<Component>();
        r.AliveWhen(c => ((Component)c).IsAlive);
        r.Equality();
        r.Property<Component, SceneObject>("sceneObject", c => c.Owner);
        r.Property<Component, Transform>("transform", c => c.Transform);
        r.Property<Component, bool>("enabled", c => c.Enabled, (c, v) => c.Enabled = v);
        r.EndClass();

        // Scripts see this class as "Asset", not under its C# name; the media binder's classes
        // refer to it by type through baseType.
        r.BeginClass<AssetObject>("Asset");
        r.AliveWhen(a => ((AssetObject)a).IsAlive);
        r.Equality();
        r.Property<AssetObject, string>("name", a => a.Name, (a, v) => a.Name = v ?? "");
        r.EndClass();

        // The handle of a running frame task (a routine).
        r.BeginClass<FrameTask>("Routine");
        r.Property<FrameTask, bool>("IsRunning", t => t.IsRunning);
        r.Method<FrameTask>("Stop", t => t.Stop());
        r.EndClass();
        r.EndModule();
    }

    /// <summary>The engine module in binding order (content/Lua/README.md, "Engine surface"): the scene, value
    /// types, assets, rendering, audio, physics, time and application, input, packaged resources and bundles,
    /// web requests, the rectangle transform and canvases; then Engine.UI and Engine.EventSystem; then the
    /// engine's delegate constructors inside their class tables.</summary>
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule(Module);
        RegisterTransform(r);
        EngineValueBinding.Register(r);
        EngineMediaBinding.Register(r);
        EnginePhysicsBinding.Register(r);
        RegisterServices(r);
        EngineMediaBinding.RegisterResources(r);
        // Layout types go straight into Engine, so this call has to stay outside the "UI" module
        // opened next.
        UiWidgetBinding.RegisterLayout(r);
        r.BeginModule("UI");
        UiWidgetBinding.Register(r);
        r.EndModule();
        r.BeginModule("EventSystem");
        UiWidgetBinding.RegisterEventData(r);
        r.EndModule();
        // Has to run before Engine is closed: it opens modules such as "Camera" relative to the
        // current one, which is what makes the path Engine.Camera.FrameCallback.
        EngineDelegates.RegisterConstructors(r);
        r.EndModule();
    }

    /// <summary>
    /// Bound as a plain function of the SceneObject class, so the template is argument 1 and there
    /// is no self. A nil template raises an argument error, while a nil parent is allowed.
    /// </summary>
    private static int Instantiate(LuaCall c)
    {
        // Instantiate(template [, parent])
        if (c.Count is < 1 or > 2) throw c.NoOverload();
        var template = c.CheckObject<ObjectTemplate>(1) ?? throw c.ArgumentError(1, "Engine.ObjectTemplate");
        var parent = c.Count == 2 ? c.CheckObject<SceneObject>(2) : null;
        // A destroyed parent is treated like a missing one, so the new object gets no parent
        // instead of being attached to a dead transform.
        return c.Push(template.Instantiate(parent is { IsAlive: true } ? parent.Transform : null));
    }

    private static void RegisterTransform(LuaRegistrar r)
    {
        r.BeginClass<Transform>();
        // A transform's life is that of its owner, so a script's reference to it ends together
        // with the scene object.
        r.AliveWhen(t => ((Transform)t).Owner.IsAlive);
        r.Equality();
        r.Property<Transform, Vector3>("position", t => t.Position, (t, v) => t.Position = v);
        r.Property<Transform, Vector3>("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v);
        r.Property<Transform, Quaternion>("rotation", t => t.Rotation, (t, v) => t.Rotation = v);
        r.Property<Transform, Quaternion>("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v);
        r.Property<Transform, Vector3>("eulerAngles", t => t.EulerAngles, (t, v) => t.EulerAngles = v);
        r.Property<Transform, Vector3>("localEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v);
        r.Property<Transform, Vector3>("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v);
        // Read-only, because a change of parent needs the keepWorld choice that SetParent takes.
        r.Property<Transform, Transform?>("parent", t => t.Parent);
        r.Property<Transform, int>("childCount", t => t.ChildCount);
        r.Property<Transform, SceneObject>("sceneObject", t => t.Owner);
        r.Function("SetParent", c =>
        {
            // SetParent(parent [, keepWorld = true])
            if (c.Count is < 2 or > 3) throw c.NoOverload();
            // Self is counted as argument 1: t:SetParent(p) has a count of 2 and keeps the world
            // placement, t:SetParent(p, false) has 3. To detach, scripts must write the nil, as
            // t:SetParent() has a count of 1 and is refused.
            var t = c.CheckSelf<Transform>();
            t.SetParent(c.CheckObject<Transform>(2), c.Count == 3 ? c.CheckBool(3) : true);
            return 0;
        });
        // Indexes start at 0, not at 1 as in Lua tables. With three children 0 to 2 are valid, and
        // -1 or 3 gives nil instead of reaching Transform.GetChild.
        r.MethodFunc<Transform, int, Transform?>("GetChild", (t, i) => i >= 0 && i < t.ChildCount ? t.GetChild(i) : null);
        r.MethodFunc<Transform, string?, Transform?>("Find", (t, path) => path is null ? null : t.Find(path));
        r.EndClass();
    }

    private static void RegisterServices(LuaRegistrar r)
    {
        // The getters go through GameClock.Main on each read, so no value is frozen at binding
        // time. Only timeScale has a setter.
        r.BeginStaticLibrary("Time");
        r.StaticProperty("time", () => GameClock.Main.Time);
        r.StaticProperty("deltaTime", () => GameClock.Main.DeltaTime);
        r.StaticProperty("unscaledTime", () => GameClock.Main.UnscaledTime);
        r.StaticProperty("unscaledDeltaTime", () => GameClock.Main.UnscaledDeltaTime);
        r.StaticProperty("realtimeSinceStartup", () => GameClock.Main.RealtimeSinceStartup);
        r.StaticProperty("frameCount", () => GameClock.Main.FrameCount);
        r.StaticProperty<float>("timeScale", () => GameClock.Main.TimeScale, v => GameClock.Main.TimeScale = v);
        r.EndStaticLibrary();

        r.BeginStaticLibrary("Screen");
        // Without a current host both sizes read 0, so scripts that divide by them must allow for
        // it.
        r.StaticProperty("width", () => Host.Current?.Screen.Width ?? 0);
        r.StaticProperty("height", () => Host.Current?.Screen.Height ?? 0);
        r.EndStaticLibrary();

        r.BeginStaticLibrary("Application");
        r.StaticProperty("version", () => AppInfo.Version);
        r.StaticProperty("identifier", () => AppInfo.PackageId);
        r.StaticProperty("productName", () => AppInfo.ProductName);
        // Passed as the enum's number, so scripts compare it with numbers, and renumbering the
        // enum would change what they see.
        r.StaticProperty("platform", () => (int)AppInfo.Platform);
        r.StaticProperty("isMobile", () => AppInfo.IsMobile);
        r.StaticProperty("persistentDataPath", () => AppInfo.PersistentDataPath);
        r.StaticProperty<int>("targetFrameRate", () => GameClock.Main.TargetFrameRate, v => GameClock.Main.TargetFrameRate = v);
        // The result is what ExternalBrowser.Open reports; a nil address gives false without
        // calling it.
        r.StaticFunc<string?, bool>("OpenURL", url => url is not null && ExternalBrowser.Open(url));
        r.EndStaticLibrary();

        // Key codes are the input layer's (printable keys by their upper-case character code).
        r.BeginStaticLibrary("Input");
        // Scripts pass the key as a number and the cast does not check it, so a number outside the
        // enum reaches InputHub unchanged.
        r.StaticFunc<int, bool>("GetKey", k => InputHub.IsKeyHeld((Key)k));
        r.StaticFunc<int, bool>("GetKeyDown", k => InputHub.WasKeyPressed((Key)k));
        r.StaticFunc<int, bool>("GetKeyUp", k => InputHub.WasKeyReleased((Key)k));
        r.StaticFunc<int, bool>("GetMouseButton", InputHub.IsButtonHeld);
        r.StaticFunc<int, bool>("GetMouseButtonDown", InputHub.WasButtonPressed);
        r.StaticFunc<int, bool>("GetMouseButtonUp", InputHub.WasButtonReleased);
        r.StaticProperty("mousePosition", () => InputHub.PointerPosition);
        r.StaticProperty("touchCount", () => InputHub.Touches.Count);
        // With no current event system the answer is false, so scripts then treat the pointer as
        // being over the scene.
        r.StaticFunc<bool>("IsPointerOverUi", () => EventSystem.Current?.IsPointerOverUi() ?? false);
        r.EndStaticLibrary();
        r.BeginEnum<Key>();
        r.EndEnum();

        // Quality and scene-lighting settings: the desktop renderer has one quality and fixed lighting.
        Bound.Kind(r, "QualityLevel");
        Bound.Kind(r, "SceneLighting");
    }
}
