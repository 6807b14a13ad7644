// Registering C# classes, modules and functions into a Lua state.
//
// One file per bound class: a static class with one `Register(LuaRegistrar r)` that the binder calls
// inside the right module. Nothing else is needed; no internals of the binding layer are touched.
//
//   public sealed class Counter                          // the C# class to bind
//   {
//       public static int Created;
//       public int Value { get; set; }
//       public void Add(int n) => Value += n;
//       public static string Describe(int n, string unit) => n + " " + unit;
//   }
//
//   internal static class CounterBinding
//   {
//       public static void Register(LuaRegistrar r)
//       {
//           r.BeginClass<Counter>();                      // class table "Counter" in the current module
//           r.Function("Describe", Describe);             // raw form: count and type dispatch by hand
//           r.Method<Counter, int>("Add", (self, n) => self.Add(n)); // typed form: exact count, self first
//           r.Property<Counter, int>("Value", self => self.Value, (self, v) => self.Value = v);
//           r.Constructor(() => new Counter());           // "New" (zero arguments only)
//           r.EndClass();
//       }
//
//       private static int Describe(LuaCall c)
//       {
//           if (c.Count == 1 && c.Is<int>(1)) return c.Push(Counter.Describe(c.CheckInt(1), "items"));
//           if (c.Count == 2 && c.Is<int>(1) && c.Is<string>(2)) return c.Push(Counter.Describe(c.CheckInt(1), c.CheckString(2)));
//           throw c.NoOverload();                         // "invalid arguments to method: Demo.Counter.Describe"
//       }
//   }
//
// Binder side:  r.BeginModule("Demo"); CounterBinding.Register(r); r.EndModule();
//
// Rules:
// - Begin/End calls nest and must balance. BeginModule opens (or reuses, also a class table) the
//   table of that name inside the current one; at the top level registration goes into the globals.
// - A class's full name (used in error texts) is its module path + "." + its script name.
// - The base type of BeginClass may be bound before or later in the same state (the state's Bind fails
//   when it is still unbound at its end); its members then answer for the class (static and instance,
//   through the chain). Objects of unbound types get the nearest bound base's table; a generic type
//   definition (List<>) answers for its constructed types.
// - What was registered is kept as the state's Surface (tables and their names, in order) and Preloads.
// - Instance members take the object as argument 1 (scripts call them with a colon); use
//   c.CheckSelf<T>() in raw callbacks, c.CheckTarget<T>(name) in raw variable accessors (it raises
//   "attempt to index {name} on a nil value" for nil or destroyed objects). The typed helpers do it.
// - A variable without a setter is read-only; Constant registers a read-only number.
// - Equality() gives the class "__eq" (same object, or both destroyed); every class has "__tostring".
//   AliveWhen(test) makes destroyed objects count as nil (for the class and its subclasses).
// - Delegates: vm.RegisterDelegate<T>(f => ...) says how a Lua function becomes a T (the delegate
//   registration hook does this); DelegateConstructor<T>(name) puts the script constructor
//   `name(f [, self])` in the current module. Parameters of delegate type accept functions or nil.
// - Preload("Module.Class", bind) runs `bind` (which registers the class) on the first require.
// - Registration is per state; keep no Lua references in static fields.
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe class LuaRegistrar
{
    private enum FrameKind { Root, Module, Class }

    private sealed record Frame(FrameKind Kind, string Path, int TableIndex, int MetatableIndex, LuaClassInfo? Class, LuaBoundTable Table);

    private readonly LuaStateCore _core;
    private readonly nint _L;
    private readonly Stack<Frame> _frames = new();

    internal LuaRegistrar(LuaStateCore core, nint L)
    {
        _core = core;
        _L = L;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        _frames.Push(new Frame(FrameKind.Root, "", lua_gettop(L), 0, null, core.SurfaceTable("", LuaTableKind.Module)));
    }

    public LuaVm Vm => _core.Vm;

    internal LuaStateCore Core => _core;

    private Frame Current => _frames.Peek();

    private string FullName(string name) => Current.Path.Length == 0 ? name : Current.Path + "." + name;

    internal void Finish()
    {
        if (_frames.Count != 1) throw new InvalidOperationException("unbalanced Begin/End in a Lua registration (" + Current.Path + ")");
        lua_settop(_L, _frames.Peek().TableIndex - 1);
    }

    // ---- modules ----

    /// <summary>Opens module <paramref name="name"/> (dotted names open each level) inside the current one.</summary>
    public void BeginModule(string name)
    {
        foreach (var part in name.Split('.'))
        {
            OpenTable(part);
            var path = FullName(part);
            _frames.Push(new Frame(FrameKind.Module, path, lua_gettop(_L), 0, null, _core.SurfaceTable(path, LuaTableKind.Module)));
        }
    }

    public void EndModule()
    {
        if (Current.Kind != FrameKind.Module) throw new InvalidOperationException("EndModule without BeginModule");
        var frame = _frames.Pop();
        lua_settop(_L, frame.TableIndex - 1);
        // a dotted BeginModule opened several levels; they close one by one
    }

    // Pushes the table current[name], creating it when absent.
    private void OpenTable(string name)
    {
        var parent = Current.TableIndex;
        RawGetField(_L, parent, name);
        if (lua_type(_L, -1) == LUA_TTABLE) return;
        lua_settop(_L, -2);
        lua_createtable(_L, 0, 0);
        lua_pushvalue(_L, -1);
        RawSetField(_L, parent, name);
    }

    // ---- classes ----

    public void BeginClass<T>(string? name = null, Type? baseType = null) => BeginClass(typeof(T), name, baseType);

    /// <summary>Opens the class table of <paramref name="type"/> (named <paramref name="name"/> or the type's short name).</summary>
    public void BeginClass(Type type, string? name = null, Type? baseType = null) =>
        OpenClass(type, name ?? ScriptName(type), baseType, isClass: true, LuaTableKind.Class);

    /// <summary>A plain table of static functions and variables, without "New" or metamethods.</summary>
    public void BeginStaticLibrary(string name) => OpenClass(null, name, null, isClass: false, LuaTableKind.StaticLibrary);

    public void EndStaticLibrary() => EndClass();

    public void EndClass()
    {
        if (Current.Kind != FrameKind.Class) throw new InvalidOperationException("EndClass without BeginClass");
        var frame = _frames.Pop();
        lua_settop(_L, frame.TableIndex - 1);
    }

    private static string ScriptName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    // A base bound later (the binding order may name a class before its base) is linked when it is bound;
    // the state's Bind fails when one is still missing at its end.
    private void OpenClass(Type? type, string name, Type? baseType, bool isClass, LuaTableKind kind)
    {
        var baseInfo = baseType is null ? null : _core.FindClass(baseType);
        var fullName = FullName(name);
        OpenTable(name);
        var cls = lua_gettop(_L);
        lua_createtable(_L, 0, 12);
        var mt = lua_gettop(_L);
        PushString(_L, fullName);
        RawSetField(_L, mt, ".name");
        lua_pushvalue(_L, cls);
        RawSetField(_L, mt, ".cls");
        foreach (var field in new[] { ".get", ".set", ".sget", ".sset" })
        {
            lua_createtable(_L, 0, 0);
            RawSetField(_L, mt, field);
        }
        if (baseInfo is not null)
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, baseInfo.MetatableRef);
            RawSetField(_L, mt, ".base");
        }
        if (isClass)
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _core.Runtime.Gc);
            RawSetField(_L, mt, "__gc");
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _core.Runtime.ToText);
            RawSetField(_L, mt, "__tostring");
        }
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _core.Runtime.Class);
        lua_pushvalue(_L, mt);
        lua_pushvalue(_L, cls);
        _core.PCall(_L, mt + 1, 2, 0);
        lua_settop(_L, mt);
        lua_pushvalue(_L, mt);
        var info = new LuaClassInfo(type, fullName, luaL_ref(_L, LUA_REGISTRYINDEX), baseInfo);
        var table = _core.SurfaceTable(fullName, kind);
        table.BasePath = baseInfo?.FullName;
        if (baseType is not null && baseInfo is null) _core.AddPendingBase(info, baseType);
        if (type is not null) _core.AddClass(info);
        _frames.Push(new Frame(FrameKind.Class, fullName, cls, mt, info, table));
    }

    private Frame ClassFrame(string what) =>
        Current.Kind == FrameKind.Class ? Current : throw new InvalidOperationException(what + " outside BeginClass");

    /// <summary>The destroyed-object test of the current class (and its subclasses).</summary>
    public void AliveWhen(Func<object, bool> isAlive) => ClassFrame("AliveWhen").Class!.IsAlive = isAlive;

    /// <summary>Gives the current class "__eq": the same object, or both destroyed.</summary>
    public void Equality()
    {
        var frame = ClassFrame("Equality");
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _core.Runtime.Eq);
        RawSetField(_L, frame.MetatableIndex, "__eq");
    }

    /// <summary>"New" with no arguments; any other count raises "invalid arguments to ctor method: {class}.New".</summary>
    public void Constructor(Func<object?> create)
    {
        var fullName = ClassFrame("Constructor").Path;
        Function("New", c =>
        {
            if (c.Count != 0) throw new LuaScriptException("invalid arguments to ctor method: " + fullName + ".New");
            return c.Push(create());
        }, LuaResults.One);
    }

    /// <summary>A metamethod of the current class's objects ("__add", "__len", "__tostring", ...).</summary>
    public void Metamethod(string name, LuaCallback callback)
    {
        var mt = ClassFrame("Metamethod").MetatableIndex;
        _core.PushCallback(_L, callback, FullName(name), results: LuaResults.One);
        RawSetField(_L, mt, name);
    }

    // ---- members ----

    /// <summary>
    /// A function in the current class or module (raw form). Say how many results Lua gets when that is
    /// fixed (<see cref="LuaResults.One"/> always gives one value, <see cref="LuaResults.None"/> none).
    /// </summary>
    public void Function(string name, LuaCallback callback, LuaResults results = LuaResults.Many)
    {
        var table = Current.TableIndex;
        _core.PushCallback(_L, callback, FullName(name), results: results);
        RawSetField(_L, table, name);
        Current.Table.Add(name, LuaMemberKind.Function);
    }

    /// <summary>An instance variable; no setter makes it read-only.</summary>
    public void Variable(string name, LuaCallback get, LuaCallback? set = null)
    {
        Accessor(".get", ".set", name, get, set);
        Current.Table.Add(name, set is null ? LuaMemberKind.ReadOnlyVariable : LuaMemberKind.Variable);
    }

    /// <summary>A static variable; no setter makes it read-only.</summary>
    public void StaticVariable(string name, LuaCallback get, LuaCallback? set = null)
    {
        Accessor(".sget", ".sset", name, get, set);
        Current.Table.Add(name, set is null ? LuaMemberKind.ReadOnlyStaticVariable : LuaMemberKind.StaticVariable);
    }

    private void Accessor(string getField, string setField, string name, LuaCallback get, LuaCallback? set)
    {
        var mt = ClassFrame("Variable").MetatableIndex;
        var fullName = FullName(name);
        RawGetField(_L, mt, getField);
        _core.PushCallback(_L, get, fullName, results: LuaResults.One);
        RawSetField(_L, -2, name);
        lua_settop(_L, -2);
        if (set is null) return;
        RawGetField(_L, mt, setField);
        _core.PushCallback(_L, set, fullName, results: LuaResults.None);
        RawSetField(_L, -2, name);
        lua_settop(_L, -2);
    }

    /// <summary>A read-only number in the current class.</summary>
    public void Constant(string name, double value)
    {
        var mt = ClassFrame("Constant").MetatableIndex;
        RawGetField(_L, mt, ".sget");
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _core.Runtime.Handler);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _core.Runtime.Const);
        lua_pushnumber(_L, value);
        _core.PCall(_L, lua_gettop(_L) - 2, 1, 1);
        lua_remove(_L, -2);
        RawSetField(_L, -2, name);
        lua_settop(_L, -2);
        Current.Table.Add(name, LuaMemberKind.Constant);
    }

    // ---- enumerations ----

    /// <summary>An enumeration: each value as a read-only variable, plus IntToEnum(n) and ToInt(v).</summary>
    public void BeginEnum<TEnum>(string? name = null) where TEnum : struct, Enum
    {
        OpenClass(typeof(TEnum), name ?? ScriptName(typeof(TEnum)), null, isClass: true, LuaTableKind.Enumeration);
        Equality();
        foreach (var value in Enum.GetValues<TEnum>())
        {
            object boxed = value;
            StaticVariable(value.ToString(), c => c.Push(boxed));
        }
        Function("IntToEnum", c =>
        {
            c.CheckCount(1);
            return c.Push((TEnum)Enum.ToObject(typeof(TEnum), c.CheckLong(1)));
        }, LuaResults.One);
        Function("ToInt", c =>
        {
            c.CheckCount(1);
            return c.Push(Convert.ToDouble(c.Check<TEnum>(1), System.Globalization.CultureInfo.InvariantCulture));
        }, LuaResults.One);
    }

    public void EndEnum() => EndClass();

    // ---- delegates and preload ----

    /// <summary>The script constructor name(f [, self]) of delegate type <typeparamref name="T"/> in the current table.</summary>
    public void DelegateConstructor<T>(string? name = null) where T : Delegate
    {
        Function(name ?? ScriptName(typeof(T)), c =>
        {
            var n = c.Count;
            if (n < 1) throw c.ArgumentError(1, "function");
            var type = lua_type(c.L, 1);
            if (type != LUA_TFUNCTION && type != LUA_TNIL) throw c.ArgumentError(1, "function");
            LuaTableRef? self = null;
            if (n >= 2)
            {
                if (lua_type(c.L, 2) != LUA_TTABLE) throw c.ArgumentError(2, "table");
                self = c.CheckTable(2);
            }
            if (type == LUA_TNIL) return c.PushNil();
            using var f = c.CheckFunction(1)!;
            var bound = f.WithSelf(self);
            if (!c.Core.TryMakeDelegate(typeof(T), bound, out var d))
            {
                bound.Dispose();
                throw new LuaScriptException("no delegate factory registered for " + typeof(T).FullName);
            }
            return c.Push(d);
        }, LuaResults.One);
    }

    /// <summary>package.preload[dottedName]: on first require, binds the class and returns its table.</summary>
    public void Preload(string dottedName, Action<LuaRegistrar> bind)
    {
        var lastDot = dottedName.LastIndexOf('.');
        var module = lastDot < 0 ? null : dottedName[..lastDot];
        var className = dottedName[(lastDot + 1)..];
        GetField(_L, LUA_GLOBALSINDEX, "package");
        RawGetField(_L, -1, "preload");
        _core.PushCallback(_L, c =>
        {
            var inner = new LuaRegistrar(c.Core, c.L);
            var root = lua_gettop(c.L);
            if (module is not null) inner.BeginModule(module);
            bind(inner);
            RawGetField(c.L, inner.Current.TableIndex, className);
            lua_insert(c.L, root);
            lua_settop(c.L, root);
            return 1;
        }, "preload " + dottedName, results: LuaResults.One);
        RawSetField(_L, -2, dottedName);
        lua_settop(_L, -3);
        _core.AddPreload(dottedName);
    }

    // ---- typed helpers: one signature, exact count, conversions of the calling convention ----

    public void Static(string name, Action fn) => Function(name, c => { c.CheckCount(0); fn(); return 0; }, LuaResults.None);

    public void Static<T1>(string name, Action<T1> fn) =>
        Function(name, c => { c.CheckCount(1); fn(c.Check<T1>(1)); return 0; }, LuaResults.None);

    public void Static<T1, T2>(string name, Action<T1, T2> fn) =>
        Function(name, c => { c.CheckCount(2); fn(c.Check<T1>(1), c.Check<T2>(2)); return 0; }, LuaResults.None);

    public void Static<T1, T2, T3>(string name, Action<T1, T2, T3> fn) =>
        Function(name, c => { c.CheckCount(3); fn(c.Check<T1>(1), c.Check<T2>(2), c.Check<T3>(3)); return 0; }, LuaResults.None);

    public void StaticFunc<TR>(string name, Func<TR> fn) => Function(name, c => { c.CheckCount(0); return c.Push(fn()); }, LuaResults.One);

    public void StaticFunc<T1, TR>(string name, Func<T1, TR> fn) =>
        Function(name, c => { c.CheckCount(1); return c.Push(fn(c.Check<T1>(1))); }, LuaResults.One);

    public void StaticFunc<T1, T2, TR>(string name, Func<T1, T2, TR> fn) =>
        Function(name, c => { c.CheckCount(2); return c.Push(fn(c.Check<T1>(1), c.Check<T2>(2))); }, LuaResults.One);

    public void Method<TSelf>(string name, Action<TSelf> fn) where TSelf : class =>
        Function(name, c => { c.CheckCount(1); fn(c.CheckSelf<TSelf>()); return 0; }, LuaResults.None);

    public void Method<TSelf, T1>(string name, Action<TSelf, T1> fn) where TSelf : class =>
        Function(name, c => { c.CheckCount(2); fn(c.CheckSelf<TSelf>(), c.Check<T1>(2)); return 0; }, LuaResults.None);

    public void Method<TSelf, T1, T2>(string name, Action<TSelf, T1, T2> fn) where TSelf : class =>
        Function(name, c => { c.CheckCount(3); fn(c.CheckSelf<TSelf>(), c.Check<T1>(2), c.Check<T2>(3)); return 0; }, LuaResults.None);

    public void MethodFunc<TSelf, TR>(string name, Func<TSelf, TR> fn) where TSelf : class =>
        Function(name, c => { c.CheckCount(1); return c.Push(fn(c.CheckSelf<TSelf>())); }, LuaResults.One);

    public void MethodFunc<TSelf, T1, TR>(string name, Func<TSelf, T1, TR> fn) where TSelf : class =>
        Function(name, c => { c.CheckCount(2); return c.Push(fn(c.CheckSelf<TSelf>(), c.Check<T1>(2))); }, LuaResults.One);

    /// <summary>An instance variable read (and written, when <paramref name="set"/> is given) through C#.</summary>
    public void Property<TSelf, TV>(string name, Func<TSelf, TV> get, Action<TSelf, TV>? set = null) where TSelf : class =>
        Variable(name,
            c => c.Push(get(c.CheckTarget<TSelf>(name))),
            set is null ? null : c => { set(c.CheckTarget<TSelf>(name), c.Check<TV>(2)); return 0; });

    public void StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null) =>
        StaticVariable(name,
            c => c.Push(get()),
            set is null ? null : c => { set(c.Check<TV>(1)); return 0; });
}
