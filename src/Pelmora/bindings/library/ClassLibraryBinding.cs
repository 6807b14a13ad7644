// The class library's kinds (module "System"): with the base types, the null test, text, arrays, types and
// the collections (System.Collections); with the other types, the date-time value and the constructors of
// the library's delegate types the scripts make from their functions.
using System.Globalization;
using Platform.Assets;
using Platform.Lua;

/// <summary>
/// Gives scripts the basic platform types in two steps, both under the module name in Module.
/// RegisterBase binds the null test, text, arrays, types and, through CollectionBinding, the
/// collections; Register adds DateTime and the named delegate constructors. RegisterDelegates works
/// on the script state instead of the registrar and supplies the wrappers that turn a script
/// function into a typed delegate. The DateTime functions share Date, which unpacks the value from
/// argument 1.
/// </summary>
internal static class ClassLibraryBinding
{
    public const string Module = "System";

    // System.Object, System.Delegate and System.Enum are the binding layer's own, bound before these.
    public static void RegisterBase(LuaRegistrar r)
    {
        r.BeginModule(Module);
        // The null object: Null.Is(v) is true for nil and for destroyed objects.
        r.BeginStaticLibrary("Null");
        r.Function("Is", c =>
        {
            c.CheckCount(1);
            if (c.IsNil(1)) return c.Push(true);
            // Destroyed objects are recognised only by the prefix of the type name that TypeName
            // reports. If that wording changes, they stop counting as null here.
            return c.Push(c.TypeName(1).StartsWith("destroyed ", StringComparison.Ordinal));
        }, LuaResults.One);
        r.EndStaticLibrary();

        r.BeginStaticLibrary("String");
        r.StaticFunc<string?, bool>("IsNullOrEmpty", string.IsNullOrEmpty);
        r.EndStaticLibrary();

        ArrayBinding.Register(r);

        r.BeginClass<Type>("Type", typeof(object));
        r.Property<Type, string>("Name", t => t.Name);
        r.Property<Type, string?>("FullName", t => t.FullName);
        r.Function("Of", c =>
        {
            c.CheckCount(1);
            // A nil, or a value that arrives as a LuaRef, has no platform type to report, so both
            // give nil.
            return c.Push(c.ToObject(1) is { } o and not LuaRef ? o.GetType() : null);
        }, LuaResults.One);
        r.EndClass();

        // Called before EndModule, so the Collections module is opened while System is still open
        // and nests inside it.
        CollectionBinding.Register(r);
        r.EndModule();
    }

    public static void Register(LuaRegistrar r)
    {
        r.BeginModule(Module);
        r.BeginClass<DateTime>("DateTime");
        r.Equality();
        // The value without arguments is midnight on 1 January of year 1, not the current time.
        r.Constructor(() => new DateTime());
        r.StaticProperty("Now", () => DateTime.Now);
        r.StaticProperty("UtcNow", () => DateTime.UtcNow);
        r.Function("Create", c =>
        {
            // Three arguments give a date at midnight and six add hour, minute and second; four or
            // five are refused. The DateTime constructor throws on parts outside the calendar,
            // such as month 13.
            if (c.Count is not (3 or 6)) throw c.NoOverload();
            return c.Push(c.Count == 3
                ? new DateTime(c.CheckInt(1), c.CheckInt(2), c.CheckInt(3))
                : new DateTime(c.CheckInt(1), c.CheckInt(2), c.CheckInt(3), c.CheckInt(4), c.CheckInt(5), c.CheckInt(6)));
        }, LuaResults.One);
        Bound.StructGetter<DateTime, int>(r, "Year", d => d.Year);
        Bound.StructGetter<DateTime, int>(r, "Month", d => d.Month);
        Bound.StructGetter<DateTime, int>(r, "Day", d => d.Day);
        Bound.StructGetter<DateTime, int>(r, "Hour", d => d.Hour);
        Bound.StructGetter<DateTime, int>(r, "Minute", d => d.Minute);
        Bound.StructGetter<DateTime, int>(r, "Second", d => d.Second);
        // Runs from 0 for Sunday to 6 for Saturday.
        Bound.StructGetter<DateTime, int>(r, "DayOfWeek", d => (int)d.DayOfWeek);
        Bound.StructGetter<DateTime, double>(r, "Ticks", d => d.Ticks);
        r.Function("AddSeconds", c =>
        {
            c.CheckCount(2);
            // DateTime is immutable, so this pushes a new value and leaves the script's own one
            // unchanged. Negative and fractional seconds are accepted.
            return c.Push(Date(c).AddSeconds(c.CheckNumber(2)));
        }, LuaResults.One);
        r.Function("ToUnixSeconds", c =>
        {
            c.CheckCount(1);
            // ToUniversalTime treats a value from Create as local time, because its kind is
            // unspecified, and leaves a UtcNow value as it is. Where local time is two hours ahead
            // of UTC, Create(1970, 1, 1, 2, 0, 0) gives 0. Fractions of a second are dropped.
            return c.Push((double)new DateTimeOffset(Date(c).ToUniversalTime()).ToUnixTimeSeconds());
        }, LuaResults.One);
        r.Function("ToString", c =>
        {
            if (c.Count is not (1 or 2)) throw c.NoOverload();
            // A nil format falls back to the default pattern, the same as leaving it out. The
            // invariant culture keeps the text equal on all devices.
            return c.Push(Date(c).ToString(c.Count == 2 ? c.CheckString(2) ?? "yyyy-MM-dd HH:mm:ss" : "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        }, LuaResults.One);
        r.Metamethod("__tostring", c => c.Push(Date(c).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
        r.EndClass();

        // The delegate types named from here on each have a wrapper in RegisterDelegates; keep the
        // two lists in step when adding one.
        r.DelegateConstructor<Action>("Action");
        r.DelegateConstructor<Predicate<int>>("Predicate_int");
        r.DelegateConstructor<Action<int>>("Action_int");
        r.DelegateConstructor<Comparison<int>>("Comparison_int");
        r.DelegateConstructor<Func<int, int>>("Func_int_int");
        r.DelegateConstructor<Action<bool>>("Action_bool");
        r.DelegateConstructor<Action<string>>("Action_string");
        r.DelegateConstructor<Func<bool>>("Func_bool");
        r.DelegateConstructor<Action<AssetOperation>>("Action_AssetOperation");
        r.DelegateConstructor<Action<Texture, int>>("Action_Texture_int");
        r.DelegateConstructor<Action<Sprite, int>>("Action_Sprite_int");
        r.DelegateConstructor<Func<string, bool>>("Func_string_bool");
        r.EndModule();
    }

    public static void RegisterDelegates(LuaVm state)
    {
        // The outer lambda receives the script function and returns the delegate, which keeps that
        // function referenced for as long as the delegate lives. Call is used where the delegate
        // returns nothing; with Invoke the last type argument is the result, so Invoke<int, int,
        // int>(a, b) takes two ints and returns one.
        state.RegisterDelegate<Action>(f => () => f.Call());
        state.RegisterDelegate<Predicate<int>>(f => v => f.Invoke<int, bool>(v));
        state.RegisterDelegate<Action<int>>(f => v => f.Call(v));
        state.RegisterDelegate<Comparison<int>>(f => (a, b) => f.Invoke<int, int, int>(a, b));
        state.RegisterDelegate<Func<int, int>>(f => v => f.Invoke<int, int>(v));
        state.RegisterDelegate<Action<bool>>(f => v => f.Call(v));
        state.RegisterDelegate<Action<string>>(f => v => f.Call(v));
        state.RegisterDelegate<Func<bool>>(f => () => f.Invoke<bool>());
        state.RegisterDelegate<Action<AssetOperation>>(f => op => f.Call(op));
        state.RegisterDelegate<Action<Texture, int>>(f => (texture, id) => f.Call(texture, id));
        state.RegisterDelegate<Action<Sprite, int>>(f => (sprite, id) => f.Call(sprite, id));
        state.RegisterDelegate<Func<string, bool>>(f => v => f.Invoke<string, bool>(v));
        state.RegisterDelegate<Action<float>>(f => v => f.Call(v));
    }

    /// <summary>
    /// The pattern match unboxes a copy of the value, and an argument 1 of another type raises an
    /// argument error.
    /// </summary>
    private static DateTime Date(LuaCall c) =>
        c.ToObject(1) is DateTime d ? d : throw c.ArgumentError(1, "System.DateTime");
}
