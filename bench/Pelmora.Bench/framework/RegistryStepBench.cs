using BenchmarkDotNet.Attributes;
using Platform.Diagnostics;
using Platform.Hosting;
using Tebrin.Core;

namespace Pelmora.Bench.framework;

/// <summary>One host frame holding one logic step of the registry, in both rows (the Ratio compares two
/// frames): with 10 managers and nothing queued it must allocate nothing; with 1,000 actions queued
/// during the frame and run by its step. The cost of one queued action is the difference of the two
/// rows divided by 1,000 (queueing and running it).
/// Measured (15 shared cores, two runs): the empty frame 158.9 and 146.1 ns, allocating nothing; the
/// frame with 1,000 actions 229.4 and 229.2 µs, so one queued action costs about 229 ns.</summary>
[MemoryDiagnoser]
public class RegistryStepBench
{
    private HeadlessHost _host = null!;
    private GameManager _registry = null!;
    private Pelmora.Game.GameLogicLooper _looper = null!;
    private Action _action = null!;
    private long _ran;

    // Ten distinct types: the registry holds one manager per type.
    private abstract class NullManager : IManager
    {
        public void Init() { }
        public void Update(uint currentFrameCount) { }
        public void OnPause() { }
        public void OnResume() { }
        public void OnDestroy() { }
    }

    private sealed class M0 : NullManager;
    private sealed class M1 : NullManager;
    private sealed class M2 : NullManager;
    private sealed class M3 : NullManager;
    private sealed class M4 : NullManager;
    private sealed class M5 : NullManager;
    private sealed class M6 : NullManager;
    private sealed class M7 : NullManager;
    private sealed class M8 : NullManager;
    private sealed class M9 : NullManager;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new HeadlessHost(frameTime: 0.05);
        _registry = GameManager.Instance;
        _registry.Init();
        _looper = new Pelmora.Game.GameLogicLooper();
        _registry.SetLooper(_looper);
        _registry.AddManager<M0>(); _registry.AddManager<M1>(); _registry.AddManager<M2>(); _registry.AddManager<M3>();
        _registry.AddManager<M4>(); _registry.AddManager<M5>(); _registry.AddManager<M6>(); _registry.AddManager<M7>();
        _registry.AddManager<M8>(); _registry.AddManager<M9>();
        _action = () => _ran++;
        _host.RunFrames(4);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One host frame that takes one logic step (frames of 0.05 s always hold a step).</summary>
    [Benchmark(Baseline = true)]
    public void Step_with_10_managers() => _host.RunFrame();

    [Benchmark]
    public void Step_with_1000_due_actions()
    {
        for (var i = 0; i < 1000; i++) _registry.DoActionInMainThread(_action);
        _host.RunFrame();
    }
}
