using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Timing;

namespace Pelmora.Bench.Timing;

/// <summary>A float draw of the game's generator, which belongs to the running host, against a draw of one
/// static generator (the shape a process-wide generator has): the cost of finding the host's generator on
/// each draw (particle steering draws three per particle).</summary>
public class GameRandomBench
{
    private static Random _static = new(7);
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameRandom.Seed(7);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float StaticGenerator() => 1f + 3f * (float)_static.NextDouble();

    [Benchmark]
    public float HostGenerator() => GameRandom.Range(1f, 4f);
}
