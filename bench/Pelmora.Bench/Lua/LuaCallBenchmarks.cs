// Costs of crossing the script boundary, measured in one run: every method runs in its own process
// (its own GlobalSetup), so the system's LuaJIT and NLua's own Lua never share a process.
//   Goals: a C# -> Lua call through a function handle <= 1.5x the raw native call sequence;
//          a typed Lua -> bound C# static call (Add1Typed) <= 1.8x a raw native callback, in every run;
//          both <= 0.5x NLua's time.
//   dotnet run -c Release --project bench/Pelmora.Bench -- --filter '*LuaCall*'
// Read the goals off "Ratio (median)" (and "Ratio (min)"): on a shared machine other processes now and
// then slow one method's run for a while, which moves the mean-based Ratio but hardly the median.
// The raw baselines are the bare native sequences: lua_rawgeti/pushnumber/pcall/tonumber for C# -> Lua,
// and for Lua -> C# a plain C-ABI function (RawAdd1: no gate, no checks, no try) registered with
// lua_pushcclosure and called straight from the Lua loop. Add1 goes through the binding layer: the C gate
// that reads the closure's slot and raises the entry's errors, the guarded entry with its slot and depth
// bookkeeping, the type check; Add1Typed adds the count check and the typed call of a static function.
// Of what a typed call costs above the raw one, about a quarter is the gate reading its upvalue through
// the C API (index2adr for an upvalue index), which no bound function can do without.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Platform.Diagnostics;
using Platform.Lua;
using static Platform.Lua.LuaNative;

namespace Pelmora.Bench.Lua;

[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(Robust))]
public unsafe class LuaCallBenchmarks
{
    private sealed class Robust : ManualConfig
    {
        public Robust()
        {
            AddColumn(StatisticColumn.Min, RobustRatioColumn.Median, RobustRatioColumn.Min);
        }
    }

    private const int LoopCount = 1000;
    private const string Script = """
        function Identity(x) return x end
        function LoopRaw(n) local f, s = RawAdd1, 0 for i = 1, n do s = f(s) end return s end
        function LoopBound(n) local f, s = Add1, 0 for i = 1, n do s = f(s) end return s end
        function LoopTyped(n) local f, s = Add1Typed, 0 for i = 1, n do s = f(s) end return s end
        """;

    private LuaVm? _vm;
    private LuaFunctionRef? _identity;
    private LuaFunctionRef? _loopRaw;
    private LuaFunctionRef? _loopBound;
    private LuaFunctionRef? _loopTyped;
    private int _identityRef;
    private nint _L;
    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nluaIdentity;
    private NLua.LuaFunction? _nluaLoop;
    private double _x = 1;

    [GlobalSetup(Targets = [nameof(CsToLua_RawNative), nameof(CsToLua_Handle), nameof(LuaToCs_RawCallback), nameof(LuaToCs_Bound), nameof(LuaToCs_BoundTyped)])]
    public void SetUpLuaJit()
    {
        Log.SetSinks();
        _vm = new LuaVm();
        _vm.Bind(r =>
        {
            r.Function("Add1", c => c.Push(c.CheckNumber(1) + 1), LuaResults.One);
            r.StaticFunc<double, double>("Add1Typed", x => x + 1);
        });
        _L = _vm.NativeState;
        lua_pushcclosure(_L, &RawAdd1, 0);
        RawSetField(_L, LUA_GLOBALSINDEX, "RawAdd1");
        _vm.DoString(Script);
        _identity = _vm.GetFunction("Identity");
        _loopRaw = _vm.GetFunction("LoopRaw");
        _loopBound = _vm.GetFunction("LoopBound");
        _loopTyped = _vm.GetFunction("LoopTyped");
        GetField(_L, LUA_GLOBALSINDEX, "Identity");
        _identityRef = luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Targets = [nameof(CsToLua_NLua), nameof(LuaToCs_NLua)])]
    public void SetUpNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("Add1", typeof(LuaCallBenchmarks).GetMethod(nameof(Add1Static)));
        _nlua.DoString("function Identity(x) return x end function LoopBound(n) local f, s = Add1, 0 for i = 1, n do s = f(s) end return s end");
        _nluaIdentity = _nlua.GetFunction("Identity");
        _nluaLoop = _nlua.GetFunction("LoopBound");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _vm?.Dispose();
        _nlua?.Dispose();
    }

    public static double Add1Static(double x) => x + 1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd1(nint L)
    {
        var x = lua_tonumber(L, 1);
        lua_pushnumber(L, x + 1);
        return 1;
    }

    // ---- C# -> Lua: one call of a Lua function with one number in and out ----

    [Benchmark(Baseline = true), BenchmarkCategory("CsToLua")]
    public double CsToLua_RawNative()
    {
        var L = _L;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _identityRef);
        lua_pushnumber(L, _x);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new InvalidOperationException();
        var r = lua_tonumber(L, -1);
        lua_settop(L, top);
        return r;
    }

    [Benchmark, BenchmarkCategory("CsToLua")]
    public double CsToLua_Handle() => _identity!.Invoke<double, double>(_x);

    [Benchmark, BenchmarkCategory("CsToLua")]
    public double CsToLua_NLua() => (double)_nluaIdentity!.Call(_x)[0];

    // ---- Lua -> C#: a Lua loop calling a C# function (per call) ----

    [Benchmark(Baseline = true, OperationsPerInvoke = LoopCount), BenchmarkCategory("LuaToCs")]
    public double LuaToCs_RawCallback() => _loopRaw!.Invoke<int, double>(LoopCount);

    [Benchmark(OperationsPerInvoke = LoopCount), BenchmarkCategory("LuaToCs")]
    public double LuaToCs_Bound() => _loopBound!.Invoke<int, double>(LoopCount);

    [Benchmark(OperationsPerInvoke = LoopCount), BenchmarkCategory("LuaToCs")]
    public double LuaToCs_BoundTyped() => _loopTyped!.Invoke<int, double>(LoopCount);

    [Benchmark(OperationsPerInvoke = LoopCount), BenchmarkCategory("LuaToCs")]
    public double LuaToCs_NLua() => Convert.ToDouble(_nluaLoop!.Call(LoopCount)[0], System.Globalization.CultureInfo.InvariantCulture);
}
