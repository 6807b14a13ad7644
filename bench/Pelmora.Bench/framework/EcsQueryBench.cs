using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Ecs;

namespace Pelmora.Bench.framework;

/// <summary>A query over 400 entities with three components against a plain loop over arrays holding the
/// same data (the baseline). Goals: the Visit form at most 1.5 × the plain loop, the delegate form
/// (ForEach) at most 2 ×; the foreach form, which reads each component through the store's checked
/// accessors, is shown for comparison. Both layouts of the store give the same figures: the walk
/// reads each match's own slot.
/// Measured (15 shared cores, two runs): Visit 1.23 and 1.23 (dense), 1.23 and 1.21 (interleaved);
/// ForEach 1.58 and 1.61 (dense), 1.57 and 1.57 (interleaved); plain loop 381-384 ns.</summary>
[MemoryDiagnoser]
public class EcsQueryBench
{
    public struct Position { public Vector3 Value; }
    public struct Velocity { public Vector3 Value; }
    public struct Mass { public float Value; }

    private const float Dt = 0.033333f;

    /// <summary>Dense: one entity outside the query after every tenth (runs of ten consecutive slots).
    /// Interleaved: one outside the query after every entity (no two matches in consecutive slots).</summary>
    [Params("dense", "interleaved")]
    public string Layout { get; set; } = "dense";

    private EcsWorld _world = null!;
    private Query _query = null!;
    private Position[] _positions = null!;
    private Velocity[] _velocities = null!;
    private Mass[] _masses = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = EcsWorld.Create("bench-query");
        var store = _world.Store;
        _positions = new Position[400];
        _velocities = new Velocity[400];
        _masses = new Mass[400];
        for (var i = 0; i < 400; i++)
        {
            var e = store.Create();
            _positions[i] = new Position { Value = new Vector3(i, 0, 0) };
            _velocities[i] = new Velocity { Value = new Vector3(0, 1, 0) };
            _masses[i] = new Mass { Value = 1 + i % 3 };
            store.Set(e, _positions[i]);
            store.Set(e, _velocities[i]);
            store.Set(e, _masses[i]);
            if (Layout == "interleaved" || i % 10 == 0) store.Create(); // entities outside the query in between
        }
        _query = store.Query().All<Position>().All<Velocity>().All<Mass>();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainArrays()
    {
        var positions = _positions;
        var velocities = _velocities;
        var masses = _masses;
        for (var i = 0; i < positions.Length; i++)
            positions[i].Value += velocities[i].Value * (masses[i].Value * Dt);
    }

    [Benchmark]
    public void QueryVisit()
    {
        var step = new Step();
        _query.Visit<Position, Velocity, Mass, Step>(ref step);
    }

    [Benchmark]
    public void QueryForEachDelegate() =>
        _query.ForEach((EntityId _, ref Position p, ref Velocity v, ref Mass m) => p.Value += v.Value * (m.Value * Dt));

    [Benchmark]
    public void QueryForeachRef()
    {
        var store = _world.Store;
        foreach (var e in _query)
        {
            ref var p = ref store.Ref<Position>(e);
            p.Value += store.Get<Velocity>(e).Value * (store.Get<Mass>(e).Value * Dt);
        }
    }

    private struct Step : IEntityVisitor<Position, Velocity, Mass>
    {
        public void Visit(EntityId entity, ref Position p, ref Velocity v, ref Mass m) => p.Value += v.Value * (m.Value * Dt);
    }
}
