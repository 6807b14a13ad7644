// The tweening module "Tweening": the static entry (Tweens), value tweens without a target (ValueTweens),
// the tween, the ease enumeration and the callback constructors; Tweening.Core holds the getter and setter
// constructors that Tweens.To takes. The platform's tweens have no chains, loops or paths: those kinds
// (TweenChain, PropertyTween, LoopStyle, PathStyle, PathShape, FacingMode, Core.Vector3Tween) are tables
// without members.
using System.Numerics;
using Platform.Lua;
using Platform.Scene;
using Platform.Tweening;
using Platform.Ui;

/// <summary>Reads the value a tween starts from.</summary>
internal delegate T TweenGetter<out T>();

/// <summary>Writes each step's value of a tween.</summary>
internal delegate void TweenSetter<in T>(T value);

/// <summary>
/// Connects scripts to the platform's tweens in two steps: Register builds the module tree and its
/// functions, and RegisterFactories teaches the Lua state to wrap script functions as typed getters
/// and setters. Tweens.To relies on both, since it asks for a float getter and setter, and Convert
/// turns the getter's Lua result into the wanted type. The functions that start a tween return it,
/// so scripts can go on configuring it through the Tween class. The types given to Accessors and to
/// Factories must stay in step.
/// </summary>
internal static class TweeningBinding
{
    public const string Module = "Tweening";

    /// <summary>
    /// Begin and End calls must stay paired: Core nests under Tweening only because it is opened
    /// before the outer module is closed.
    /// </summary>
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule(Module);
        r.BeginStaticLibrary("Tweens");
        r.Function("Scale", c =>
        {
            // Scale(transform, vector3, duration)
            c.CheckCount(3);
            // A nil transform is turned into an argument error here, before a tween is started.
            var t = c.CheckObject<Transform>(1) ?? throw c.ArgumentError(1, "Engine.Transform");
            return c.Push(Tweens.Scale(t, c.Check<Vector3>(2), c.CheckFloat(3)));
        }, LuaResults.One);
        r.Function("Value", c =>
        {
            // Value(from, to, duration, f): f(value) every frame
            c.CheckCount(4);
            // The function is checked before Tweens.Value runs, so a bad callback leaves no tween
            // behind.
            var f = c.CheckFunction(4) ?? throw c.ArgumentError(4, "function");
            return c.Push(Tweens.Value(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), v => f.Call(v)));
        }, LuaResults.One);
        r.Function("To", c =>
        {
            // To(getter, setter, endValue, duration): from the getter's value to endValue through the setter
            c.CheckCount(4);
            // Only the float pair is asked for, although Core offers constructors for other types
            // as well.
            var get = c.Check<TweenGetter<float>?>(1) ?? throw c.ArgumentError(1, "function");
            var set = c.Check<TweenSetter<float>?>(2) ?? throw c.ArgumentError(2, "function");
            // The getter runs once, now, and its result is the fixed start. If it returns 2, then
            // To(get, set, 10, 4) runs from 2 to 10 over a duration of 4. A getter that returns
            // nothing starts at 0, through Convert. It is also called before endValue and duration
            // are checked.
            return c.Push(Tweens.Value(get(), c.CheckFloat(3), c.CheckFloat(4), v => set(v)));
        }, LuaResults.One);
        r.StaticFunc<Transform, int>("Kill", t => Tweens.Kill(t));
        r.StaticProperty("playingCount", () => Tweens.Running.Count);
        r.EndStaticLibrary();

        r.BeginStaticLibrary("ValueTweens");
        r.Function("Float", c =>
        {
            c.CheckCount(4);
            // Asks for an Action<float>, the delegate type that FloatCallback constructs, where
            // Tweens.Value takes a bare function reference.
            var step = c.Check<Action<float>?>(4) ?? throw c.ArgumentError(4, "function");
            return c.Push(Tweens.Value(c.CheckFloat(1), c.CheckFloat(2), c.CheckFloat(3), step));
        }, LuaResults.One);
        r.Function("DelayedCall", c =>
        {
            c.CheckCount(2);
            var done = c.Check<Action?>(2) ?? throw c.ArgumentError(2, "function");
            // The delay is itself a tween from 0 to 1 whose steps do nothing; only its duration
            // and completion count. The script gets it back and can use the Tween methods on it.
            return c.Push(Tweens.Value(0f, 1f, c.CheckFloat(1), _ => { }).SetEase(Ease.Linear).OnComplete(done));
        }, LuaResults.One);
        r.EndStaticLibrary();

        Bound.Kind(r, "TweenChain");
        r.BeginClass<Tween>();
        // The configuring methods hand back a tween, which allows chains such as
        // t:SetEase(e):SetDelay(1).
        r.MethodFunc<Tween, Ease, Tween>("SetEase", (t, e) => t.SetEase(e));
        r.MethodFunc<Tween, float, Tween>("SetDelay", (t, s) => t.SetDelay(s));
        r.MethodFunc<Tween, bool, Tween>("SetUnscaled", (t, u) => t.SetUnscaled(u));
        r.MethodFunc<Tween, Action?, Tween>("OnComplete", (t, f) => t.OnComplete(f));
        r.Method<Tween>("Kill", t => t.Kill());
        r.Property<Tween, bool>("isPlaying", t => t.IsPlaying);
        r.Property<Tween, bool>("isComplete", t => t.IsComplete);
        r.Property<Tween, float>("duration", t => t.Duration);
        r.EndClass();
        Bound.Kind(r, "PropertyTween");
        Bound.Kind(r, "LoopStyle");
        Bound.Kind(r, "PathStyle");
        Bound.Kind(r, "PathShape");
        Bound.Kind(r, "FacingMode");
        r.BeginEnum<Ease>();
        r.EndEnum();
        r.DelegateConstructor<Action>("Callback");
        r.DelegateConstructor<Action<float>>("FloatCallback");

        r.BeginModule("Core");
        Bound.Kind(r, "Vector3Tween");
        Accessors<float>(r, "float");
        Accessors<double>(r, "double");
        Accessors<int>(r, "int");
        Accessors<uint>(r, "uint");
        Accessors<long>(r, "long");
        Accessors<ulong>(r, "ulong");
        Accessors<string>(r, "string");
        Accessors<Vector2>(r, "Vector2");
        Accessors<Vector3>(r, "Vector3");
        Accessors<Vector4>(r, "Vector4");
        Accessors<Quaternion>(r, "Quaternion");
        // Color and Vector4 share one delegate type, as Rect and RectOffset do below, so each pair
        // differs only in the script name and needs one factory.
        Accessors<Vector4>(r, "Color");
        Accessors<UiRect>(r, "Rect");
        Accessors<UiRect>(r, "RectOffset");
        r.EndModule();
        r.EndModule();
    }

    /// <summary>
    /// Builds the script names from the suffix: "int" gives Getter_int and Setter_int.
    /// </summary>
    private static void Accessors<T>(LuaRegistrar r, string name)
    {
        r.DelegateConstructor<TweenGetter<T>>("Getter_" + name);
        r.DelegateConstructor<TweenSetter<T>>("Setter_" + name);
    }

    /// <summary>
    /// A type added to the Accessors calls needs a line here too, so that a script function can
    /// become its delegates.
    /// </summary>
    public static void RegisterFactories(LuaVm state)
    {
        Factories<float>(state);
        Factories<double>(state);
        Factories<int>(state);
        Factories<uint>(state);
        Factories<long>(state);
        Factories<ulong>(state);
        Factories<string>(state);
        Factories<Vector2>(state);
        Factories<Vector3>(state);
        Factories<Vector4>(state);
        Factories<Quaternion>(state);
        Factories<UiRect>(state);
    }

    // Numbers come back from Lua as doubles: a getter converts them to its type (integers truncated).
    private static void Factories<T>(LuaVm state)
    {
        // Only the first Lua result is used and further ones are ignored; with no result Convert
        // receives null.
        state.RegisterDelegate<TweenGetter<T>>(f => () => Convert<T>(f.CallMany() is [var v, ..] ? v : null));
        state.RegisterDelegate<TweenSetter<T>>(f => v => f.Call(v));
    }

    /// <summary>
    /// Tries an exact match first, then a number conversion, then falls back to the default. For
    /// int, 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    private static T Convert<T>(object? value)
    {
        if (value is T t) return t;
        // Truncation must come before ChangeType, which rounds: 3.7 would otherwise become 4. A
        // number outside the integer type's range, such as -1 for uint, throws OverflowException.
        if (value is double d && typeof(T).IsPrimitive)
            return (T)System.Convert.ChangeType(typeof(T) == typeof(float) || typeof(T) == typeof(double) ? d : Math.Truncate(d), typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        // Reached for nil and for mismatched values: numbers become 0, a string becomes null, and
        // a quaternion becomes all zeros rather than the identity.
        return default!;
    }
}
