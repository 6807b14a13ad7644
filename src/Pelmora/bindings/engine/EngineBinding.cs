// The engine surface of the scripts, in the module "Engine" (documented in content/Lua/README.md,
// "Engine surface"). BindBase registers the bases every own class derives from (scene objects and
// components, which count as nil once destroyed); Bind registers the rest: transforms, value types,
// keyed curves, time, screen, input, assets, the UI widgets (Engine.UI) and the pointer data (Engine.EventSystem).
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
using Platform.Ui;

internal static class EngineBinding
{
    public const string Module = "Engine";

    public static void RegisterBase(LuaRegistrar r)
    {
        r.BeginModule(Module);
        r.BeginClass<SceneObject>();
        r.AliveWhen(o => ((SceneObject)o).IsAlive);
        r.Equality();
        r.Function("New", c =>
        {
            if (c.Count > 1) throw c.NoOverload();
            return c.Push(new SceneObject(c.Count == 1 ? c.CheckString(1) ?? "New Object" : "New Object"));
        });
        r.StaticFunc<string?, SceneObject?>("Find", name => name is null ? null : SceneObject.Find(name));
        r.Static<SceneObject?>("Destroy", SceneObject.Destroy);
        r.Static<SceneObject?>("DestroyImmediate", SceneObject.DestroyImmediate);
        r.Function("Instantiate", Instantiate);
        r.Method<SceneObject, bool>("SetActive", (o, v) => o.SetActive(v));
        r.MethodFunc<SceneObject, string?, Component?>("GetComponent", (o, kind) => ComponentKinds.Find(kind) is { } t ? o.Components.FirstOrDefault(c => c.IsAlive && t.IsInstanceOfType(c)) : null);
        r.MethodFunc<SceneObject, string?, Component?>("AddComponent", (o, kind) => ComponentKinds.Find(kind) is { } t ? o.AddComponent(t) : throw new LuaScriptException("unknown component kind " + kind));
        r.MethodFunc<SceneObject, string?, SceneObject?>("FindChild", (o, path) => path is null ? null : o.Transform.Find(path)?.Owner);
        r.Property<SceneObject, string>("name", o => o.Name, (o, v) => o.Name = v ?? "");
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
        r.EndModule();
    }

    public static void Register(LuaRegistrar r)
    {
        r.BeginModule(Module);
        RegisterTransform(r);
        RegisterValues(r);
        RegisterServices(r);
        RegisterAssets(r);
        RegisterTweens(r);
        r.BeginModule("UI");
        UiWidgetBinding.Register(r);
        r.EndModule();
        r.BeginModule("EventSystem");
        UiWidgetBinding.RegisterEventData(r);
        r.EndModule();
        r.EndModule();
    }

    private static int Instantiate(LuaCall c)
    {
        // Instantiate(template [, parent])
        if (c.Count is < 1 or > 2) throw c.NoOverload();
        var template = c.CheckObject<ObjectTemplate>(1) ?? throw c.ArgumentError(1, "Engine.ObjectTemplate");
        var parent = c.Count == 2 ? c.CheckObject<SceneObject>(2) : null;
        return c.Push(template.Instantiate(parent is { IsAlive: true } ? parent.Transform : null));
    }

    private static void RegisterTransform(LuaRegistrar r)
    {
        r.BeginClass<Transform>();
        r.AliveWhen(t => ((Transform)t).Owner.IsAlive);
        r.Equality();
        r.Property<Transform, Vector3>("position", t => t.Position, (t, v) => t.Position = v);
        r.Property<Transform, Vector3>("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v);
        r.Property<Transform, Quaternion>("rotation", t => t.Rotation, (t, v) => t.Rotation = v);
        r.Property<Transform, Quaternion>("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v);
        r.Property<Transform, Vector3>("eulerAngles", t => t.EulerAngles, (t, v) => t.EulerAngles = v);
        r.Property<Transform, Vector3>("localEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v);
        r.Property<Transform, Vector3>("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v);
        r.Property<Transform, Transform?>("parent", t => t.Parent);
        r.Property<Transform, int>("childCount", t => t.ChildCount);
        r.Property<Transform, SceneObject>("sceneObject", t => t.Owner);
        r.Function("SetParent", c =>
        {
            // SetParent(parent [, keepWorld = true])
            if (c.Count is < 2 or > 3) throw c.NoOverload();
            var t = c.CheckSelf<Transform>();
            t.SetParent(c.CheckObject<Transform>(2), c.Count == 3 ? c.CheckBool(3) : true);
            return 0;
        });
        r.MethodFunc<Transform, int, Transform?>("GetChild", (t, i) => i >= 0 && i < t.ChildCount ? t.GetChild(i) : null);
        r.MethodFunc<Transform, string?, Transform?>("Find", (t, path) => path is null ? null : t.Find(path));
        r.EndClass();
    }

    private static void RegisterValues(LuaRegistrar r)
    {
        r.BeginClass<Vector2>();
        r.Function("New", c => c.Count switch
        {
            0 => c.Push(Vector2.Zero),
            2 => c.Push(new Vector2(c.CheckFloat(1), c.CheckFloat(2))),
            _ => throw c.NoOverload(),
        });
        ReadOnly<Vector2>(r, "x", v => v.X);
        ReadOnly<Vector2>(r, "y", v => v.Y);
        r.EndClass();

        r.BeginClass<Vector3>();
        r.Function("New", c => c.Count switch
        {
            0 => c.Push(Vector3.Zero),
            2 => c.Push(new Vector3(c.CheckFloat(1), c.CheckFloat(2), 0)),
            3 => c.Push(new Vector3(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3))),
            _ => throw c.NoOverload(),
        });
        ReadOnly<Vector3>(r, "x", v => v.X);
        ReadOnly<Vector3>(r, "y", v => v.Y);
        ReadOnly<Vector3>(r, "z", v => v.Z);
        r.StaticFunc<Vector3, Vector3, float>("Distance", Vector3.Distance);
        r.StaticFunc<Vector3, Vector3, Vector3>("Add", (a, b) => a + b);
        r.StaticFunc<Vector3, float, Vector3>("Scale", (a, s) => a * s);
        r.EndClass();

        r.BeginClass<Quaternion>();
        r.StaticFunc<Vector3, Quaternion>("Euler", e => Rotations.FromEulerDegrees(e));
        ReadOnly<Quaternion>(r, "x", q => q.X);
        ReadOnly<Quaternion>(r, "y", q => q.Y);
        ReadOnly<Quaternion>(r, "z", q => q.Z);
        ReadOnly<Quaternion>(r, "w", q => q.W);
        r.EndClass();

        // Colours are four floats in 0..1 (r, g, b, a).
        r.BeginClass<Vector4>("Color");
        r.Function("New", c => c.Count switch
        {
            3 => c.Push(new Vector4(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), 1f)),
            4 => c.Push(new Vector4(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), c.CheckFloat(4))),
            _ => throw c.NoOverload(),
        });
        ReadOnly<Vector4>(r, "r", v => v.X);
        ReadOnly<Vector4>(r, "g", v => v.Y);
        ReadOnly<Vector4>(r, "b", v => v.Z);
        ReadOnly<Vector4>(r, "a", v => v.W);
        r.EndClass();

        // A keyed curve (difficulty curves of the level tooling): New(), AddKey(time, value [, inTangent,
        // outTangent]), Evaluate(time).
        r.BeginClass<KeyedCurve>();
        r.Constructor(() => new KeyedCurve());
        r.Function("AddKey", c =>
        {
            if (c.Count is not (3 or 5)) throw c.NoOverload();
            var curve = c.CheckSelf<KeyedCurve>();
            curve.AddKey(c.Count == 3
                ? new CurveKey(c.CheckFloat(2), c.CheckFloat(3))
                : new CurveKey(c.CheckFloat(2), c.CheckFloat(3), c.CheckFloat(4), c.CheckFloat(5)));
            return 0;
        }, LuaResults.None);
        r.MethodFunc<KeyedCurve, float, float>("Evaluate", (curve, t) => curve.Evaluate(t));
        r.EndClass();
    }

    private static void RegisterServices(LuaRegistrar r)
    {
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
        r.StaticProperty("width", () => Host.Current?.Screen.Width ?? 0);
        r.StaticProperty("height", () => Host.Current?.Screen.Height ?? 0);
        r.EndStaticLibrary();

        // The main camera's view of the board, in window pixels (origin bottom left; z the depth).
        r.BeginStaticLibrary("Camera");
        r.StaticFunc<Vector3, Vector3?>("WorldToScreen", world => CameraView.Main?.WorldToScreen(world));
        r.EndStaticLibrary();

        // Key codes are the input layer's (printable keys by their upper-case character code).
        r.BeginStaticLibrary("Input");
        r.StaticFunc<int, bool>("GetKey", k => InputHub.IsKeyHeld((Key)k));
        r.StaticFunc<int, bool>("GetKeyDown", k => InputHub.WasKeyPressed((Key)k));
        r.StaticFunc<int, bool>("GetKeyUp", k => InputHub.WasKeyReleased((Key)k));
        r.StaticFunc<int, bool>("GetMouseButton", InputHub.IsButtonHeld);
        r.StaticFunc<int, bool>("GetMouseButtonDown", InputHub.WasButtonPressed);
        r.StaticFunc<int, bool>("GetMouseButtonUp", InputHub.WasButtonReleased);
        r.StaticProperty("mousePosition", () => InputHub.PointerPosition);
        r.StaticProperty("touchCount", () => InputHub.Touches.Count);
        r.StaticFunc<bool>("IsPointerOverUi", () => EventSystem.Current?.IsPointerOverUi() ?? false);
        r.EndStaticLibrary();
    }

    private static void RegisterAssets(LuaRegistrar r)
    {
        r.BeginClass<AssetObject>("Asset");
        r.AliveWhen(a => ((AssetObject)a).IsAlive);
        r.Equality();
        r.Property<AssetObject, string>("name", a => a.Name, (a, v) => a.Name = v ?? "");
        r.EndClass();
        r.BeginClass<Texture>(baseType: typeof(AssetObject));
        r.Property<Texture, int>("width", t => t.Width);
        r.Property<Texture, int>("height", t => t.Height);
        r.EndClass();
        r.BeginClass<Sprite>(baseType: typeof(AssetObject));
        r.Property<Sprite, Texture>("texture", s => s.Texture);
        r.EndClass();
        r.BeginClass<ObjectTemplate>(baseType: typeof(AssetObject));
        r.EndClass();
    }

    private static void RegisterTweens(LuaRegistrar r)
    {
        r.BeginEnum<Ease>();
        r.EndEnum();
        r.BeginClass<Tween>();
        r.MethodFunc<Tween, Ease, Tween>("SetEase", (t, e) => t.SetEase(e));
        r.MethodFunc<Tween, float, Tween>("SetDelay", (t, s) => t.SetDelay(s));
        r.MethodFunc<Tween, bool, Tween>("SetUnscaled", (t, u) => t.SetUnscaled(u));
        r.MethodFunc<Tween, LuaFunctionRef?, Tween>("OnComplete", (t, f) => t.OnComplete(f is null ? null : () => f.Call()));
        r.Method<Tween>("Kill", t => t.Kill());
        r.Property<Tween, bool>("isPlaying", t => t.IsPlaying);
        r.EndClass();
        r.BeginStaticLibrary("Tweens");
        r.Function("Scale", c =>
        {
            // Scale(transform, vector3, duration)
            c.CheckCount(3);
            var t = c.CheckObject<Transform>(1) ?? throw c.ArgumentError(1, "Engine.Transform");
            return c.Push(Tweens.Scale(t, c.Check<Vector3>(2), c.CheckFloat(3)));
        });
        r.Function("Value", c =>
        {
            // Value(from, to, duration, f): f(value) every frame
            c.CheckCount(4);
            var f = c.CheckFunction(4) ?? throw c.ArgumentError(4, "function");
            return c.Push(Tweens.Value(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), v => f.Call(v)));
        });
        r.StaticFunc<Transform, int>("Kill", t => Tweens.Kill(t));
        r.EndStaticLibrary();
    }

    private static void ReadOnly<T>(LuaRegistrar r, string name, Func<T, float> get) where T : struct =>
        r.Variable(name, c => c.Push(get(c.Check<T>(1))));
}
