/*
 * Tests how C# classes, functions, enums and delegates are bound into a LuaVm and how they behave
 * when scripts use them. The constructor registers the delegate conversions and then binds a set
 * of sample types, pairing each Begin with its End; each test gets its own VM and may bind more.
 * Most tests run Lua through DoString, Eval or ErrorOf and compare the results, which come back as
 * doubles, strings, booleans or the C# objects themselves. Others go through C# state such as
 * Sound.Played, or read Surface, the VM's list of what was bound.
 */
using Platform.Diagnostics;
using Platform.Lua;
using Xunit;

namespace Platform.Tests.Lua.Binding;

public sealed class LuaRegistrarTests : IDisposable
{
    /// <summary>
    /// The gap between 0 and 3 shows whether scripts get the value of a member or merely its
    /// position.
    /// </summary>
    public enum Mode { Normal = 0, Hard = 3 }

    public class Behaviour
    {
        /// <summary>
        /// Read by AliveWhen below. Once true, scripts see the object as a destroyed one, although
        /// the C# object still exists.
        /// </summary>
        public bool Destroyed;
        public static Behaviour? Instance { get; set; }
    }

    public sealed class Widget : Behaviour
    {
        public int Depth;
        public float Scale;
        public string? Label;
        public int Id { get; init; }
        public Action<int>? Handler;
        public static bool DisableAll;

        public override string ToString() => "Widget#" + Id;
    }

    public sealed class GameFixture;

    public static class Sound
    {
        /// <summary>
        /// Static, so the constructor clears it before each test.
        /// </summary>
        public static readonly List<string> Played = [];

        /// <summary>
        /// Records name:volume. A null name gives ":1" when the default volume applies.
        /// </summary>
        public static void PlaySound(string? name, float volume = 1) => Played.Add(name + ":" + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private readonly LuaVm _vm = new();
    /// <summary>
    /// How often the preload binder has run; it should stay 0 until a script requires the entry.
    /// </summary>
    private int _preloadBinds;

    public LuaRegistrarTests()
    {
        Sound.Played.Clear();
        Widget.DisableAll = false;
        // Tells the VM how to wrap a Lua function as this delegate type. The handler property and
        // IntDelegate depend on it, and the one for Action serves IsNullAction.
        _vm.RegisterDelegate<Action<int>>(f => x => f.Call(x));
        _vm.RegisterDelegate<Action>(f => () => f.Call());
        _vm.Bind(r =>
        {
            r.BeginClass<Behaviour>();
            // Declared on the base class but valid for Widget too: a destroyed widget prints as
            // "null", and reading or setting its depth fails as if it were nil.
            r.AliveWhen(o => !((Behaviour)o).Destroyed);
            r.Equality();
            r.StaticProperty("Instance", () => Behaviour.Instance);
            r.EndClass();

            // The base type lets scripts reach inherited members, as in Widget.Instance, which is
            // bound on Behaviour only.
            r.BeginClass<Widget>(baseType: typeof(Behaviour));
            // The id of 100 marks widgets made by scripts, as opposed to those that tests create
            // with ids of their own.
            r.Constructor(() => new Widget { Id = 100 });
            r.Equality();
            r.Method<Widget, int>("SetDepth", (w, d) => w.Depth = d);
            // A raw function does its own checks. The object counts as argument 1, so W:Fire(5)
            // has a count of 2 and the number is at index 2. The return value is the number of
            // results pushed.
            r.Function("Fire", c =>
            {
                c.CheckCount(2);
                c.CheckSelf<Widget>().Handler?.Invoke(c.CheckInt(2));
                return 0;
            });
            r.Property<Widget, int>("depth", w => w.Depth, (w, v) => w.Depth = v);
            r.Property<Widget, float>("scale", w => w.Scale, (w, v) => w.Scale = v);
            r.Property<Widget, string?>("label", w => w.Label, (w, v) => w.Label = v);
            // Without a setter the property is read-only to scripts.
            r.Property<Widget, int>("id", w => w.Id);
            r.Property<Widget, Action<int>?>("handler", w => w.Handler, (w, v) => w.Handler = v);
            r.StaticProperty("disableAll", () => Widget.DisableAll, v => Widget.DisableAll = v);
            r.EndClass();

            // Passed as a Type because C# does not allow a static class as a type argument.
            // Scripts see the name SoundManager, not Sound.
            r.BeginClass(typeof(Sound), "SoundManager");
            r.Constructor(() => new object());
            r.Function("PlaySound", c =>
            {
                // The count decides first, then the types. Nil passes as a string, so
                // PlaySound(nil) takes the first branch, while PlaySound('a', 'b') fits neither
                // and throws.
                if (c.Count == 1 && c.Is<string>(1)) Sound.PlaySound(c.CheckString(1));
                else if (c.Count == 2 && c.Is<string>(1) && c.Is<float>(2)) Sound.PlaySound(c.CheckString(1), c.CheckFloat(2));
                else throw c.NoOverload();
                return 0;
            });
            // Push returns the number of values it pushed, so it can serve directly as the
            // function's result.
            r.Function("Send", c => c.Count is >= 3 and <= 5 ? c.Push(c.Count) : throw c.NoOverload());
            r.StaticFunc<int, int>("Twice", n => n * 2);
            r.StaticFunc<string?, bool>("IsNull", s => s is null);
            r.StaticFunc<Action?, bool>("IsNullAction", a => a is null);
            // Throws whatever text the script gives, to follow a C# exception into Lua and back.
            r.Static<string>("Fail", m => throw new InvalidOperationException(m));
            r.EndClass();

            r.BeginStaticLibrary("SystemManager");
            r.Constant("PC", 0);
            r.Constant("iOS", 1);
            r.Constant("Android", 2);
            r.EndStaticLibrary();

            // Nested modules make up the path, so what is bound inside appears as
            // Pelmora.Game.GameType and so on, also in error texts.
            r.BeginModule("Pelmora");
            r.BeginModule("Game");
            r.BeginEnum<Mode>("GameType");
            r.EndEnum();
            r.BeginStaticLibrary("Loader");
            r.Function("LoadCsv", c => c.Count is >= 1 and <= 3 ? 0 : throw c.NoOverload());
            r.EndStaticLibrary();
            r.EndModule();
            r.BeginModule("Game"); // reopening reuses the table
            // The class has the same name as its module, which puts it at Pelmora.Game.Game.
            r.BeginClass<GameFixture>("Game");
            r.Constructor(() => new GameFixture());
            r.EndClass();
            r.EndModule();
            r.EndModule();

            r.BeginModule("Widget"); // a class table doubling as a module
            // Makes a function that turns a Lua function, with an optional table to be passed as
            // self, into an Action<int>.
            r.DelegateConstructor<Action<int>>("IntDelegate");
            r.EndModule();

            // Only the name is noted now. The binder runs when a script first requires it.
            r.Preload("Engine.Collider", inner =>
            {
                _preloadBinds++;
                inner.BeginClass<Mode>("Collider");
                inner.StaticFunc("Kind", () => "collider");
                inner.EndClass();
            });
        });
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Gives the first result only. Lua numbers arrive as double, so expected values are written as
    /// 2.0 and not 2.
    /// </summary>
    private object? Eval(string expression) => _vm.DoString("return " + expression)[0];

    /// <summary>
    /// Runs the statement under pcall, so that the error comes back as a value, and fails the test
    /// if there was none. The function around it lets the statement hold locals and a return.
    /// </summary>
    private string ErrorOf(string statement)
    {
        var r = _vm.DoString("local ok, e = pcall(function() " + statement + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return (string)r[1]!;
    }

    [Theory]
    [InlineData("SoundManager.PlaySound()", "invalid arguments to method: SoundManager.PlaySound")]
    [InlineData("SoundManager.PlaySound(1)", "invalid arguments to method: SoundManager.PlaySound")]
    [InlineData("SoundManager.PlaySound('a', 'b')", "invalid arguments to method: SoundManager.PlaySound")]
    [InlineData("SoundManager.Send(1, 2)", "invalid arguments to method: SoundManager.Send")]
    [InlineData("SoundManager.Send(1, 2, 3, 4, 5, 6)", "invalid arguments to method: SoundManager.Send")]
    [InlineData("Pelmora.Game.Loader.LoadCsv()", "invalid arguments to method: Pelmora.Game.Loader.LoadCsv")]
    [InlineData("SoundManager.New(1)", "invalid arguments to ctor method: SoundManager.New")]
    [InlineData("Widget.New(nil)", "invalid arguments to ctor method: Widget.New")]
    [InlineData("local w = Widget.New(); DestroyIt(w); return w.depth", "attempt to index depth on a nil value")]
    [InlineData("local w = Widget.New(); DestroyIt(w); w.depth = 1", "attempt to index depth on a nil value")]
    [InlineData("SoundManager.Fail('from C#')", "from C#")]
    public void Script_errors_carry_the_exact_texts(string statement, string expected)
    {
        // Adds a function to a VM that is already bound and in use. It destroys the widget on the
        // C# side while the script still holds it.
        _vm.Bind(r => r.Function("DestroyIt", c => { c.CheckSelf<Widget>().Destroyed = true; return 0; }));
        Assert.Equal(expected, ErrorOf(statement));
    }

    /// <summary>
    /// Stricter than plain Lua: the string '3' is not turned into a number. The object counts as an
    /// argument, so calling SetDepth(4) with a dot gives 1 where 2 are expected.
    /// </summary>
    [Theory]
    [InlineData("SoundManager.Twice()", "wrong number of arguments to 'SoundManager.Twice' (1 expected, got 0)")]
    [InlineData("SoundManager.Twice('x')", "bad argument #1 to 'SoundManager.Twice' (number expected, got string)")]
    [InlineData("SoundManager.Twice('3')", "bad argument #1 to 'SoundManager.Twice' (number expected, got string)")]
    [InlineData("SoundManager.Twice(nil)", "bad argument #1 to 'SoundManager.Twice' (number expected, got nil)")]
    [InlineData("SoundManager.Twice(1, 2)", "wrong number of arguments to 'SoundManager.Twice' (1 expected, got 2)")]
    [InlineData("Widget.SetDepth(3, 4)", "bad argument #1 to 'Widget.SetDepth' (Widget expected, got number)")]
    [InlineData("Widget.New().SetDepth(4)", "wrong number of arguments to 'Widget.SetDepth' (2 expected, got 1)")]
    [InlineData("SoundManager.IsNull(5)", "bad argument #1 to 'SoundManager.IsNull' (string expected, got number)")]
    [InlineData("SoundManager.IsNullAction({})", "bad argument #1 to 'SoundManager.IsNullAction' (function expected, got table)")]
    [InlineData("Pelmora.Game.GameType.ToInt(1)", "bad argument #1 to 'Pelmora.Game.GameType.ToInt' (Pelmora.Game.GameType expected, got number)")]
    [InlineData("SystemManager.Android = 5", "property 'Android' is read-only")]
    [InlineData("Widget.New().id = 5", "property 'id' is read-only")]
    [InlineData("Widget.New().nosuch = 5", "field or property 'nosuch' does not exist in Widget")]
    [InlineData("Widget.IntDelegate(5)", "bad argument #1 to 'Widget.IntDelegate' (function expected, got number)")]
    [InlineData("Widget.IntDelegate(print, 5)", "bad argument #2 to 'Widget.IntDelegate' (table expected, got number)")]
    public void Argument_count_and_type_errors_do_not_crash(string statement, string expected)
    {
        Assert.Equal(expected, ErrorOf(statement));
        // The VM must still run scripts after the error.
        Assert.Equal(2.0, Eval("1 + 1"));
    }

    [Fact]
    public void Overloads_are_chosen_by_count_then_type_and_defaults_apply()
    {
        // Calls a and b give the same volume, once by default and once as an argument.
        _vm.DoString("SoundManager.PlaySound('a') SoundManager.PlaySound('b', 1) SoundManager.PlaySound('c', 0.5) SoundManager.PlaySound(nil)");
        Assert.Equal(["a:1", "b:1", "c:0.5", ":1"], Sound.Played);
        Assert.Equal(new object?[] { 3.0, 4.0, 5.0 }, _vm.DoString("return SoundManager.Send(1,2,3), SoundManager.Send(1,2,3,4), SoundManager.Send(1,2,3,4,5)"));
    }

    [Fact]
    public void Functions_without_a_result_give_no_values_and_functions_with_one_give_one()
    {
        // The raw functions give as many values as they report. LuaResults fixes the number
        // instead: One2 keeps the first of its two values, One0 still gives one and None1 gives
        // none.
        _vm.Bind(r =>
        {
            r.Function("Raw0", _ => 0);
            r.Function("Raw2", c => c.Push(1.0) + c.Push(2.0));
            r.Function("One0", _ => 0, LuaResults.One);
            r.Function("One2", c => c.Push(7.0) + c.Push(8.0), LuaResults.One);
            r.Function("None1", c => c.Push(1.0), LuaResults.None);
        });
        // select('#', ...) counts the values a call gives, nils included, which a plain comparison
        // would miss.
        Assert.Equal(new object?[] { 7.0, 1.0, 0.0 }, _vm.DoString("return One2(), select('#', One2()), select('#', None1())"));
        // The count is the arguments' the call came with, also once results are pushed.
        _vm.Bind(r => r.Function("CountAfterPush", c => c.Push(1.0) + c.Push(c.Count)));
        // Called with two arguments and after one push, Count is still 2 and not 3.
        Assert.Equal(new object?[] { 1.0, 2.0 }, _vm.DoString("return CountAfterPush('a', 'b')"));
        Assert.Equal(new object?[] { 0.0, 2.0, 1.0, 0.0, 1.0, 0.0 }, _vm.DoString("""
            return select('#', Raw0()), select('#', Raw2()), select('#', One0()),
                   select('#', SoundManager.PlaySound('x')), select('#', SoundManager.Twice(1)), select('#', Widget.New():SetDepth(1))
            """));
    }

    [Theory]
    [InlineData("2.7", 2)]
    [InlineData("-2.7", -2)]
    [InlineData("0.9999", 0)]
    public void Numbers_become_integers_by_truncation(string lua, int expected)
    {
        // Truncation goes toward zero: -2.7 becomes -2, where rounding down would give -3.
        _vm.DoString("W = Widget.New(); W.depth = " + lua);
        // Anything but a double becomes -999, which matches none of the expected values and so
        // fails the test.
        Assert.Equal(expected, Eval("W.depth") is double d ? (int)d : -999);
    }

    [Fact]
    public void Numbers_become_floats_by_rounding_and_text_and_functions_accept_nil()
    {
        // Lua holds 0.1 as a double, and the setter must round it to the nearest float. The label
        // is set first so that assigning nil has something to clear.
        _vm.DoString("W = Widget.New(); W.scale = 0.1; W.label = 'x'; W.label = nil");
        var w = (Widget)_vm["W"]!;
        Assert.Equal(0.1f, w.Scale);
        Assert.Null(w.Label);
        Assert.Equal(new object?[] { true, true }, _vm.DoString("return SoundManager.IsNull(nil), SoundManager.IsNullAction(nil)"));
        Assert.Equal(false, Eval("SoundManager.IsNull('')"));
    }

    [Fact]
    public void Typed_functions_of_numbers_convert_their_arguments_and_results_and_raise_their_failures()
    {
        var kept = new List<string>();
        _vm.Bind(r =>
        {
            r.StaticFunc<double, double>("Root", x => x >= 0 ? Math.Sqrt(x) : throw new InvalidOperationException("no root of " + x));
            r.StaticFunc<float, float>("Third", f => f / 3);
            // 1099511627776 needs more than 32 bits but is exact as a double, so nothing may pass
            // through an int on the way.
            r.StaticFunc<long>("Big", () => 1L << 40);
            r.StaticFunc<int, int, int>("Sum", (a, b) => a + b);
            r.Static<int, uint, float>("Keep", (a, b, c) => kept.Add(a + "|" + b + "|" + c.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        });
        // Arguments are truncated before the function runs: Sum(2.9, -1.9) adds 2 and -1 to get 1,
        // and Twice(2.7) doubles 2 to get 4. Third divides as a float, so the expected value is a
        // float third widened to double.
        Assert.Equal(new object?[] { 3.0, (double)(1f / 3f), 1099511627776.0, 1.0, 4.0 },
            _vm.DoString("return Root(9), Third(1), Big(), Sum(2.9, -1.9), SoundManager.Twice(2.7)"));
        // The negative number goes to an int and becomes -2, and 3.9 goes to a uint and becomes 3.
        Assert.Equal(new object?[] { 0.0 }, _vm.DoString("return select('#', Keep(-2.7, 3.9, 0.1))"));
        Assert.Equal(["-2|3|0.1"], kept);
        Assert.Equal("no root of -4", ErrorOf("Root(-4)"));
        Assert.Equal("wrong number of arguments to 'Big' (0 expected, got 1)", ErrorOf("Big(1)"));
        Assert.Equal("bad argument #3 to 'Keep' (number expected, got boolean)", ErrorOf("Keep(1, 2, true)"));
        // A failure inside Root must not spoil later calls to it.
        Assert.Equal(2.0, Eval("Root(4)"));
    }

    [Fact]
    public void Objects_keep_their_identity_and_compare_equal_when_the_same_or_both_destroyed()
    {
        var a = new Widget { Id = 1 };
        var b = new Widget { Id = 2 };
        var c = new Widget { Id = 3 };
        // The same object handed over twice must be one value in Lua. rawequal tests that without
        // the equality metamethod.
        _vm["A"] = a;
        _vm["A2"] = a;
        _vm["B"] = b;
        _vm["C"] = c;
        Assert.Equal(true, Eval("rawequal(A, A2) and A == A2"));
        Assert.Equal(false, Eval("A == B"));
        Assert.Equal("Widget#1", Eval("tostring(A)"));
        // A destroyed object does not equal a living one, but two destroyed objects equal each
        // other, since both count as null.
        b.Destroyed = true;
        Assert.Equal(false, Eval("A == B"));
        c.Destroyed = true;
        Assert.Equal(true, Eval("B == C"));
        Assert.Equal("null", Eval("tostring(B)"));
        // Read back in C#, the value is the very same object and not a copy.
        Assert.Same(a, _vm["A"]);
    }

    [Fact]
    public void Variables_statics_and_the_base_chain_are_reached_from_scripts()
    {
        var w = new Widget { Id = 7 };
        Behaviour.Instance = w;
        // Instance is bound on Behaviour and found through Widget's base. The object it returns is
        // used as a Widget, so SetDepth and depth work on it.
        _vm.DoString("local w = Widget.Instance; w:SetDepth(9); Widget.disableAll = true; D = w.depth; I = w.id");
        Assert.Equal(9, w.Depth);
        Assert.True(Widget.DisableAll);
        Assert.Equal(9.0, _vm["D"]);
        Assert.Equal(7.0, _vm["I"]);
        Assert.Equal(new object?[] { 0.0, 1.0, 2.0 }, _vm.DoString("return SystemManager.PC, SystemManager.iOS, SystemManager.Android"));
        Assert.Equal(true, Eval("Pelmora.Game.Game.New ~= nil and Pelmora.Game.Loader ~= nil"));
    }

    [Fact]
    public void Enumerations_are_values_with_IntToEnum_and_ToInt()
    {
        Assert.Equal(new object?[] { 3.0, true, false, "Hard" }, _vm.DoString("""
            local T = Pelmora.Game.GameType
            local h = T.IntToEnum(3)
            return T.ToInt(h), h == T.Hard, h == T.Normal, tostring(h)
            """));
        // Back in C# the value is a Mode again, not a number.
        Assert.Equal(Mode.Hard, _vm.DoString("return Pelmora.Game.GameType.Hard")[0]);
    }

    [Fact]
    public void Delegates_from_script_functions_take_one_or_two_arguments()
    {
        // A is a plain function. B also gets the panel table, which is passed as self before the
        // number. N shows that nil gives no delegate, and handler takes a function directly
        // without IntDelegate.
        _vm.DoString("""
            Got = {}
            local panel = { name = 'panel' }
            A = Widget.IntDelegate(function(x) Got[#Got + 1] = 'f' .. x end)
            B = Widget.IntDelegate(function(self, x) Got[#Got + 1] = self.name .. x end, panel)
            N = Widget.IntDelegate(nil)
            W = Widget.New()
            W.handler = function(x) Got[#Got + 1] = 'direct' .. x end
            W:Fire(5)
            """);
        ((Action<int>)_vm["A"]!)(1);
        ((Action<int>)_vm["B"]!)(2);
        Assert.Null(_vm["N"]);
        // The script fired the handler itself before C# called A and B, hence direct5 comes first.
        Assert.Equal("direct5,f1,panel2", Eval("table.concat(Got, ',')"));
        // A delegate made by IntDelegate can be assigned to the property just like a function, and
        // it still changes the script's local n.
        Assert.Equal(3.0, _vm.DoString("local n = 0; W.handler = Widget.IntDelegate(function(x) n = x end); W:Fire(3); return n")[0]);
    }

    [Fact]
    public void Errors_cross_both_ways_without_crashing()
    {
        // Lua -> C# -> Lua: a script error inside a delegate called by C# called by a script.
        _vm.DoString("W = Widget.New(); W.handler = function(x) error('deep ' .. x, 0) end");
        // The script raised its error with level 0, which keeps Lua from adding a position, so the
        // message must come through as exactly "deep 1".
        var inner = Assert.Throws<LuaScriptException>(() => _vm.DoString("W:Fire(1)"));
        Assert.Equal("deep 1", inner.Message);
        // C# -> Lua -> C#: a C# exception inside a bound function called by a Lua function called by C#.
        _vm.DoString("function CallsFail() SoundManager.Fail('boom') end");
        // The function handle is disposed at the end of the test, before the VM is.
        using var f = _vm.GetFunction("CallsFail")!;
        Assert.Equal("boom", Assert.Throws<LuaScriptException>(() => f.Call()).Message);
        // a Lua handler catches C# errors and goes on
        Assert.Equal("ok", Eval("(function() pcall(SoundManager.Fail, 'x') return 'ok' end)()"));
    }

    [Fact]
    public void A_preload_entry_binds_its_class_once_on_first_require()
    {
        // The Engine table itself may not exist yet, so the script tests it before looking inside.
        Assert.Equal(true, Eval("Engine == nil or Engine.Collider == nil"));
        Assert.Equal(0, _preloadBinds);
        // The second require gives the same table without running the binder again. The class can
        // be reached by its global path as well.
        Assert.Equal(new object?[] { "collider", true, "collider" },
            _vm.DoString("local a = require('Engine.Collider'); local b = require('Engine.Collider'); return a.Kind(), a == b, Engine.Collider.Kind()"));
        Assert.Equal(1, _preloadBinds);
    }

    [Fact]
    public void Objects_handed_to_scripts_are_freed_when_Lua_collects_them()
    {
        // Taken first because the VM may already hold objects; the test compares with this number
        // and not with zero.
        var before = _vm.LiveObjectCount;
        _vm.DoString("for i = 1, 200 do local w = Widget.New() end");
        // Collected twice, as Lua finalizes an object in one cycle and frees it in a later one.
        _vm.CollectGarbage();
        _vm.CollectGarbage();
        Assert.Equal(before, _vm.LiveObjectCount);
        // A global keeps this widget reachable, so a collection must leave exactly one object more
        // than before.
        _vm.DoString("Kept = Widget.New()");
        _vm.CollectGarbage();
        Assert.Equal(before + 1, _vm.LiveObjectCount);
        Assert.Equal(100, ((Widget)_vm["Kept"]!).Id);
    }

    public class Root
    {
        public static int Shared = 4;
    }

    public sealed class Leaf : Root;

    [Fact]
    public void A_class_bound_before_its_base_reaches_the_base_once_the_base_is_bound()
    {
        _vm.Bind(r =>
        {
            // The base is named before it has been bound. The link is made once Root is bound
            // further down in the same registration.
            r.BeginClass<Leaf>(baseType: typeof(Root));
            r.Constructor(() => new Leaf());
            r.EndClass();
            r.BeginClass<Root>();
            r.StaticProperty("Shared", () => Root.Shared, v => Root.Shared = v);
            // GetType shows that the object reached through the base's property is still the Leaf.
            r.Property<Root, string>("kind", o => o.GetType().Name);
            r.EndClass();
        });
        Assert.Equal([4.0, "Leaf"], _vm.DoString("return Leaf.Shared, Leaf.New().kind"));
        Assert.Equal("Root", _vm.Surface.Single(t => t.Path == "Leaf").BasePath);
        // Here the base is not bound at all, so Bind must refuse it when the registration ends or
        // earlier, with a message that says so.
        var e = Assert.Throws<InvalidOperationException>(() => _vm.Bind(r =>
        {
            r.BeginClass<GameFixture>("Orphan", typeof(LuaRegistrarTests));
            r.EndClass();
        }));
        Assert.Contains("is not bound", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_surface_lists_each_table_with_its_names_and_kinds_in_order()
    {
        // Surface describes the bound tables by path, so a test can check names and kinds without
        // running a script.
        var widget = _vm.Surface.Single(t => t.Path == "Widget");
        Assert.Equal(LuaTableKind.Class, widget.Kind);
        Assert.Equal("Behaviour", widget.BasePath);
        Assert.Equal(new LuaBoundMember("id", LuaMemberKind.ReadOnlyVariable), widget.Find("id"));
        Assert.Equal(new LuaBoundMember("disableAll", LuaMemberKind.StaticVariable), widget.Find("disableAll"));
        // Bound in the module block named Widget, yet listed with the class, as both use the same
        // table.
        Assert.Equal(new LuaBoundMember("IntDelegate", LuaMemberKind.Function), widget.Find("IntDelegate"));
        // Functions are listed in the order of registration, with the constructor as New. The
        // first three are taken because IntDelegate is a function too and comes later.
        Assert.Equal(["New", "SetDepth", "Fire"], widget.Members.Where(m => m.Kind == LuaMemberKind.Function).Take(3).Select(m => m.Name));
        Assert.Equal(LuaMemberKind.Constant, _vm.Surface.Single(t => t.Path == "SystemManager").Find("Android")!.Value.Kind);
        Assert.Equal(LuaTableKind.Enumeration, _vm.Surface.Single(t => t.Path == "Pelmora.Game.GameType").Kind);
        var order = _vm.Surface.Select(t => t.Path).ToList();
        // A table is listed after the one that contains it, so a reader can build the tree in a
        // single pass.
        Assert.True(order.IndexOf("Pelmora") < order.IndexOf("Pelmora.Game") && order.IndexOf("Pelmora.Game") < order.IndexOf("Pelmora.Game.Game"));
        // A preload entry is listed although no script has required it yet.
        Assert.Equal(["Engine.Collider"], _vm.Preloads);
    }

    [Fact]
    public void Metamethods_of_a_class_answer_for_its_objects()
    {
        _vm.Bind(r =>
        {
            r.BeginClass<Root>();
            r.Constructor(() => new Root());
            // The # operator on an object calls this function; the int it pushes reaches C# as
            // 7.0.
            r.Metamethod("__len", c => c.Push(7));
            r.Metamethod("__tostring", c => c.Push("root"));
            r.EndClass();
        });
        Assert.Equal([7.0, "root"], _vm.DoString("local o = Root.New() return #o, tostring(o)"));
    }

    [Fact]
    public void An_unbalanced_registration_is_refused()
    {
        using var capture = new LogCapture();
        // The module is never ended, and Bind throws rather than leave it open for the next
        // registration.
        Assert.Throws<InvalidOperationException>(() => _vm.Bind(r => r.BeginModule("Open")));
        Assert.Throws<InvalidOperationException>(() => _vm.Bind(r => r.BeginClass<Mode>("X", typeof(LuaRegistrarTests))));
        // A refused registration must leave the VM able to run scripts.
        Assert.Equal(2.0, Eval("1 + 1"));
    }
}
