using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelmora.Game;
using Platform.Hosting;
using Platform.Rendering.Particles;
using Platform.Scene;

namespace Pelmora.Bench.game.effects;

/// <summary>One headless frame with 50 live particles: the emitter alone (baseline) and the emitter steered
/// by a particle mover. The steering copies the particles out and back once per frame and allocates
/// nothing (the Allocated column of the steered frame must match the baseline's).</summary>
[MemoryDiagnoser]
public class ParticleMoveBench
{
    private HeadlessHost _host = null!;
    private ParticleEmitter _plain = null!;
    private ParticleMove _move = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1.0 / 60.0);
        _plain = Emitter("plain");
        var steered = Emitter("steered");
        _move = steered.Owner.AddComponent<ParticleMove>();
        _move.freeTime = 0f;
        _move.Play(Vector3.Zero, new Vector3(3, 0, 3), 50, null);
        steered.Loop = true;
        steered.StartLifetime = 1e6f;
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmitterFrame()
    {
        _move.Enabled = false;
        _move.particleSys!.Enabled = false;
        _plain.Enabled = true;
        _host.RunFrame();
    }

    [Benchmark]
    public void SteeredFrame()
    {
        _plain.Enabled = false;
        _move.particleSys!.Enabled = true;
        _move.Enabled = true;
        _host.RunFrame();
    }

    private static ParticleEmitter Emitter(string name)
    {
        var e = new SceneObject(name).AddComponent<ParticleEmitter>();
        e.MaxParticles = 50;
        e.StartLifetime = 1e6f;
        e.RateOverTime = 0f;
        e.Bursts = [new ParticleBurst(0f, 50)];
        return e;
    }
}
