/*
 * Compares the Lua surface that the binder registers with the expectation lists in
 * ScriptSurfaceTables. Each list line is parsed into an Entry, which is checked twice: against
 * Vm.Surface, the record of bound tables and members, and against the live state through scripts
 * passed to Run. xUnit constructs the class anew for each case, so each one starts with its own
 * BoundLua. The last test builds a LuaVm itself, because it has to be capturing the log while
 * binding runs.
 */
using Platform.Diagnostics;
using Platform.Lua;
using Xunit;

namespace Pelmora.Tests.bindings;

/// <summary>The whole script surface after the binder ran, on real LuaJIT: every name of the binding tables
/// where the scripts expect it, the layout and order, delegate constructors and preload entries.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly BoundLua _scripts = new();

    public void Dispose() => _scripts.Dispose();

    /// <summary>
    /// One expectation line has six columns split by bars, the last three being space-separated
    /// names. For example "A.B | new | | Make | Run | x y!" gives path A.B, kind new, an empty
    /// Base, one static function, one instance function and two variables.
    /// </summary>
    private sealed record Entry(string Path, string Kind, string Base, string[] Statics, string[] Instance, string[] Variables)
    {
        public static Entry Parse(string line)
        {
            // Split keeps empty pieces, so a class without a base still needs its empty column. A
            // line with fewer than six columns throws IndexOutOfRangeException in the constructor
            // call below.
            var f = line.Split('|').Select(s => s.Trim()).ToArray();
            static string[] Names(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return new Entry(f[0], f[1], f[2], Names(f[3]), Names(f[4]), Names(f[5]));
        }
    }

    public static TheoryData<string> AllClasses => [.. ScriptSurfaceTables.GlobalClasses, .. ScriptSurfaceTables.ModuleClasses];

    [Theory]
    [MemberData(nameof(AllClasses))]
    public void Every_name_of_a_binding_table_is_bound_as_the_scripts_expect(string line)
    {
        var e = Entry.Parse(line);
        // SingleOrDefault throws when two tables carry the same path, so a class bound twice fails
        // here just as a missing one fails on the next line.
        var table = _scripts.Vm.Surface.SingleOrDefault(t => t.Path == e.Path);
        Assert.True(table is not null, e.Path + " is not bound");
        // Any kind other than "library" and "enum" counts as Class; "new" and "value" differ from
        // the rest only in the New function added further down.
        Assert.Equal(e.Kind switch { "library" => LuaTableKind.StaticLibrary, "enum" => LuaTableKind.Enumeration, _ => LuaTableKind.Class }, table.Kind);
        Assert.Equal(e.Base.Length == 0 ? null : e.Base, table.BasePath);
        Assert.Equal("table", _scripts.Run("return type(" + e.Path + ")")[0]);

        // Functions stand in the class table; an instance function called without its object is an error.
        var expectedFunctions = e.Statics.Concat(e.Instance).ToHashSet();
        // New, IntToEnum and ToInt follow from the kind, so the expectation lines need not list
        // them; the set absorbs one that is listed anyway.
        if (e.Kind is "new" or "value") expectedFunctions.Add("New");
        if (e.Kind == "enum") expectedFunctions.UnionWith(["IntToEnum", "ToInt"]);
        // The sorted names are compared as wholes, so a surplus bound function fails the test as
        // surely as a missing one.
        var bound = table.Members.Where(m => m.Kind == LuaMemberKind.Function).Select(m => m.Name).ToHashSet();
        Assert.Equal(expectedFunctions.Order(), bound.Order());
        // rawget bypasses metatables, so a function merely inherited from the base class does not
        // satisfy this check.
        foreach (var name in expectedFunctions)
            Assert.Equal("function", _scripts.Run("return type(rawget(" + e.Path + ", '" + name + "'))")[0]);
        // The extra parentheses cut the results of pcall down to its first, the success flag,
        // which has to be false for a call without arguments.
        foreach (var name in e.Instance)
            Assert.Equal(false, _scripts.Run("return (pcall(" + e.Path + "." + name + "))")[0]);

        var expectedVariables = e.Variables.Select(v =>
        {
            // Variables carry their kind in their spelling: "k:Max" becomes (Max, Constant),
            // "s:count!" becomes (count, ReadOnlyStaticVariable) and "x" becomes (x, Variable).
            // The "k:" test comes first, so a constant ignores any "!".
            var readOnly = v.EndsWith('!');
            var name = v.TrimEnd('!');
            if (name.StartsWith("k:", StringComparison.Ordinal)) return (name[2..], LuaMemberKind.Constant);
            if (name.StartsWith("s:", StringComparison.Ordinal))
                return (name[2..], readOnly ? LuaMemberKind.ReadOnlyStaticVariable : LuaMemberKind.StaticVariable);
            return (name, readOnly ? LuaMemberKind.ReadOnlyVariable : LuaMemberKind.Variable);
        }).OrderBy(v => v.Item1, StringComparer.Ordinal);
        var boundVariables = table.Members.Where(m => m.Kind != LuaMemberKind.Function).Select(m => (m.Name, m.Kind)).OrderBy(v => v.Name, StringComparer.Ordinal);
        Assert.Equal(expectedVariables, boundVariables);
    }

    [Fact]
    public void Global_and_module_classes_are_bound_in_the_binders_order()
    {
        var order = _scripts.Vm.Surface.Select(t => t.Path).ToList();
        var expected = ScriptSurfaceTables.GlobalClasses.Concat(ScriptSurfaceTables.ModuleClasses).Select(l => Entry.Parse(l).Path).ToList();
        // Filtering drops tables that the lists do not name but keeps the rest in surface order,
        // so this checks both the sequence and that each listed path is present.
        Assert.Equal(expected, order.Where(expected.Contains));
        // The debugger log comes first in the global table; the engine module before Pelmora, Tebrin after it.
        Assert.True(order.IndexOf("ScriptLog") < order.IndexOf("GlobalUtils"));
        Assert.True(order.IndexOf("NotificationManager") < order.IndexOf("Engine.Transform"));
        Assert.True(order.IndexOf("Engine.UI.Text") < order.IndexOf("Pelmora.GameStateEnum"));
        Assert.True(order.IndexOf("Tebrin.Data.DataBase") < order.IndexOf("Tweening.Tweens"));
        Assert.True(order.IndexOf("System.DateTime") < order.IndexOf("Ecs.EcsSystem"));
    }

    [Fact]
    public void Login_manager_stands_in_the_global_table_and_module_classes_in_their_modules()
    {
        // rawget reads only the table itself, so the nil for Tebrin shows that the manager is not
        // stored there, whatever a metatable might answer.
        Assert.Equal(["table", "table", "table", "nil", "table"], _scripts.Run("""
            return type(Pelmora.Game.Game), type(Tebrin.Core.Tools.PlayerPrefsManager), type(rawget(_G, "PelmoraLoginManager")),
                   type(rawget(Tebrin, "PelmoraLoginManager")), type(GlobalUtils)
            """));
    }

    [Fact]
    public void Every_delegate_constructor_turns_a_function_into_a_delegate_with_or_without_its_table()
    {
        foreach (var path in ScriptSurfaceTables.DelegateConstructors)
            Assert.True((bool)_scripts.Run("local d = " + path + "(function() end) return d ~= nil and type(d) == 'userdata'")[0]!, path);
        // The loop above proves that the listed constructors work; this comparison covers the
        // other direction, since an unlisted constructor found in a module makes the two sequences
        // differ.
        Assert.Equal(ScriptSurfaceTables.DelegateConstructors.Order(StringComparer.Ordinal),
            DelegateConstructorNames().Order(StringComparer.Ordinal));

        // The plain delegate passes on 7 alone. With t as second argument the function receives
        // (t, 8), so self becomes "t" and got becomes 8, while the third argument has no effect. A
        // nil function gives nil, and the number 3 raises an error. Lua numbers arrive as doubles,
        // hence 7.0 and 8.0.
        Assert.Equal([7.0, "t", 8.0, true, true], _scripts.Run("""
            local got, self
            local plain = System.Action_int(function(n) got = n end)
            plain:Invoke(7)
            local first = got
            local t = { name = "t" }
            local bound = System.Action_int(function(s, n) self, got = s.name, n end, t, "ignored")
            bound:Invoke(8)
            return first, self, got, System.Action_int(nil) == nil, not pcall(System.Action_int, 3)
            """));
        Assert.Contains("table expected", Assert.Throws<LuaScriptException>(() => _scripts.Run("System.Action_int(function() end, 3)")).Message, StringComparison.Ordinal);
    }

    // Functions registered in modules and class tables whose delegate types have a factory: the surface's
    // module functions that make userdata from a function.
    private IEnumerable<string> DelegateConstructorNames()
    {
        foreach (var table in _scripts.Vm.Surface)
        foreach (var m in table.Members)
        {
            if (m.Kind != LuaMemberKind.Function) continue;
            // The global table has an empty path, so its functions keep their bare name without a
            // leading dot.
            var path = table.Path.Length == 0 ? m.Name : table.Path + "." + m.Name;
            // A listed path is accepted by name; any other function is probed only if its table is
            // a module, so class table functions outside the list are not called.
            if (ScriptSurfaceTables.DelegateConstructors.Contains(path)) yield return path;
            else if (table.Kind == LuaTableKind.Module && IsConstructor(path)) yield return path;
        }
    }

    /// <summary>
    /// The probe really calls the function, with an empty callback as its argument. If that raises,
    /// ok is false and the "and" chain stops before d is indexed.
    /// </summary>
    private bool IsConstructor(string path) =>
        (bool)_scripts.Run("local ok, d = pcall(" + path + ", function() end) return ok and type(d) == 'userdata' and type(d.Invoke) == 'function'")[0]!;

    [Fact]
    public void Preloaded_classes_are_bound_on_the_first_require_only()
    {
        Assert.Equal(ScriptSurfaceTables.Preloads, _scripts.Vm.Preloads);
        foreach (var name in ScriptSurfaceTables.Preloads)
        {
            var shortName = name["Engine.".Length..];
            // The absence check has to run before the first require, which binds the class.
            // Afterwards both requires and the field in Engine must yield the very same table.
            Assert.Equal([true, true, true], _scripts.Run($"""
                local absent = rawget(Engine, "{shortName}") == nil
                local a = require("{name}")
                local b = require("{name}")
                return absent, a == b and type(a) == "table", rawget(Engine, "{shortName}") == a
                """));
            // Two requires must leave exactly one surface entry; a second binding would add
            // another and fail here.
            Assert.Single(_scripts.Vm.Surface, t => t.Path == name);
        }
        Assert.Equal([true, true], _scripts.Run("""
            local box = require("Engine.ColliderBox")
            local shape = box.Shape(Engine.Vector3.New(1, 2, 3))
            return shape.size == Engine.Vector3.New(1, 2, 3), require("Engine.RigidBody") == Engine.RigidBody
            """));
    }

    [Fact]
    public void Binding_logs_its_time_through_the_debugger_log_on_a_fresh_state()
    {
        // Capturing has to start before the state is built, or the line logged during binding
        // would be missed.
        using var capture = new LogCapture();
        using var vm = new LuaVm(LuaBinderCustom.BindBase);
        vm.Bind(LuaBinderCustom.Bind);
        var line = Assert.Single(capture.LinesAt(LogLevel.Info), l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        // The duration varies from run to run, so only its number format, with a decimal point
        // whatever the machine's culture, and a wide range are checked.
        Assert.True(float.TryParse(line["Register lua type cost time: ".Length..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds));
        Assert.InRange(seconds, 0f, 60f);
    }
}
