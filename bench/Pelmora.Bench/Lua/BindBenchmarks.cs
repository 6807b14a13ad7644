// The cost of binding the whole script surface, measured in one run against its plain-Lua equivalent.
//   Goal: LuaBinderCustom's BindBase + Bind on a fresh state <= 2x the time LuaJIT takes to load and run a
//         Lua file that builds the same tables (modules, class tables with their metatables, every function,
//         getter and setter a plain Lua function, the preload openers), generated from the bound surface.
//   dotnet run -c Release --project bench/Pelmora.Bench -- --filter '*BindBenchmarks*'
// Each invocation gets a fresh state (made in the iteration set-up, outside the measurement) and the state is
// disposed afterwards. Read the goal off "Ratio (median)".
// Last run (15 cores, the file building its classes with the runtime's class builder): PlainLuaFile median
// 2.710 ms, BindWholeSurface median 1.869 ms (ratio 0.69): parsing the file costs LuaJIT more than the
// binder's C closures and handles.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Platform.Diagnostics;
using Platform.Lua;
using static Platform.Lua.LuaNative;

namespace Pelmora.Bench.Lua;

[MemoryDiagnoser]
[Config(typeof(Robust))]
public unsafe class BindBenchmarks
{
    private sealed class Robust : ManualConfig
    {
        public Robust()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5).WithIterationCount(40));
            AddColumn(StatisticColumn.Median, StatisticColumn.Min, RobustRatioColumn.Median, RobustRatioColumn.Min);
        }
    }

    private byte[] _script = [];
    private LuaVm? _vm;

    [GlobalSetup]
    public void SetUp()
    {
        Log.SetSinks();
        using var bound = new LuaVm(LuaBinderCustom.BindBase);
        bound.Bind(LuaBinderCustom.Bind);
        _script = System.Text.Encoding.UTF8.GetBytes(SurfaceScript.Generate(bound.Surface, bound.Preloads));
    }

    [IterationSetup]
    public void FreshState()
    {
        _vm = new LuaVm();
        // The runtime the platform embeds, run once more in this state for its class builder, which the plain
        // file uses as the binder does: the builder is not part of either side's measured work.
        var L = _vm.NativeState;
        var top = lua_gettop(L);
        if (LoadBuffer(L, RuntimeSource.Value, "=runtime") != 0 || lua_pcall(L, 0, 1, 0) != 0)
            throw new InvalidOperationException(LuaNative.ToString(L, -1));
        RawGetField(L, -1, "class");
        RawSetField(L, LUA_GLOBALSINDEX, "__class");
        lua_settop(L, top);
    }

    private static readonly Lazy<byte[]> RuntimeSource = new(() =>
    {
        using var stream = typeof(LuaVm).Assembly.GetManifestResourceStream("Platform.Lua.Runtime.lua")
                           ?? throw new InvalidOperationException("the platform carries no Lua runtime source");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    });

    [IterationCleanup]
    public void DisposeState()
    {
        _vm?.Dispose();
        _vm = null;
    }

    [Benchmark(Baseline = true)]
    public void PlainLuaFile()
    {
        var L = _vm!.NativeState;
        var top = lua_gettop(L);
        if (LoadBuffer(L, _script, "@surface.lua") != 0 || lua_pcall(L, 0, 0, 0) != 0)
            throw new InvalidOperationException(LuaNative.ToString(L, -1));
        lua_settop(L, top);
    }

    [Benchmark]
    public void BindWholeSurface()
    {
        _vm!.Bind(LuaBinderCustom.BindBase);
        _vm.Bind(LuaBinderCustom.Bind);
    }
}
