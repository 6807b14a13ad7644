/*
 * Checks how ParticleMove sets up an emitter and steers its particles to a target. Most tests
 * build a mover by hand with Mover, call Play and then run frames of 0.05 s; the last goes through
 * a template and GfxManager instead. Particles are born two units below the start on the z axis,
 * fly free until freeTime and are steered after it, along a curve share or past a random control
 * point.
 */
using System.Numerics;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Timing;
using Xunit;

namespace Pelmora.Tests.game.effects;

public sealed class ParticleMoveTests : IDisposable
{
    private static readonly Vector3 Target = new(4, 0, 1);

    private readonly EffectFixture _fx = new();

    /// <summary>
    /// Control points are random, so a fixed seed keeps the sampled ranges repeatable.
    /// </summary>
    public ParticleMoveTests() => GameRandom.Seed(3);

    public void Dispose() => _fx.Dispose();

    // A one-shot, world-space emitter whose particles stand still unless steered.
    private static ParticleMove Mover(float freeTime = 0.12f)
    {
        var o = new SceneObject("fx");
        var emitter = o.AddComponent<ParticleEmitter>();
        // Clearing removes particles that were emitted under the default settings, so those seen
        // later come from Play.
        emitter.Stop(clear: true);
        emitter.Loop = false;
        emitter.StartSpeed = 0f;
        emitter.SimulationSpace = ParticleSimulationSpace.World;
        var move = o.AddComponent<ParticleMove>();
        move.freeTime = freeTime;
        return move;
    }

    [Fact]
    public void Play_sets_the_emitter_up_from_the_tuning_and_the_count()
    {
        var move = Mover();

        move.Play(new Vector3(1, 2, 3), Target, 30, null);

        var e = move.particleSys!;
        // The start of (1, 2, 3) becomes (1, 2, 1): Play moves the emitter two units back along z.
        Assert.Equal(new Vector3(1, 2, 1), move.Transform.Position);
        // The rate is count × emitSpeed / duration + 1, here 30 × 1 / 1 + 1 = 31; the count itself
        // caps the live particles.
        Assert.Equal((31f, 30, 1f, new FloatRange(1f, 1f)), (e.RateOverTime, e.MaxParticles, e.Duration, e.StartLifetime));
        Assert.True(e.IsPlaying);
        Assert.True(move.start);
        Assert.Equal(Target, move.p2);
    }

    [Fact]
    public void Young_particles_fly_free_and_older_ones_arrive_at_the_target()
    {
        var move = Mover();
        move.speed = 2f; // t reaches 1, the particle sits on the target, half-way through its steered life
        move.Play(Vector3.Zero, Target, 30, null);
        var born = new Vector3(0, 0, -2);

        // Steering time runs from 0.12 to the lifetime of 1, so at speed 2 a particle arrives at
        // age 0.12 + 0.88 / 2 = 0.56. Sixteen frames are 0.8 s, enough for the oldest to get
        // there.
        for (var frame = 0; frame < 16; frame++)
        {
            _fx.Host.RunFrames(1);
            foreach (var p in move.particleSys!.Live)
            {
                if (p.Age <= move.freeTime) Assert.Equal(born, p.Position);
                else if (move.speed * (p.Age - move.freeTime) / (p.StartLifetime - move.freeTime) >= 1f) Assert.Equal(Target, p.Position);
                else Assert.NotEqual(born, p.Position);
            }
        }
        // Proves that the arrival branch in the loop was reached; otherwise the test could pass on
        // free and moving particles alone.
        Assert.Contains(move.particleSys!.Live.ToArray(), p => p.Position == Target);
    }

    [Fact]
    public void With_its_curve_a_particle_moves_straight_by_the_curve_share_and_turns_as_far()
    {
        var move = Mover(freeTime: 0.12f);
        move.useCurve = true;
        // Both keys hold 0.5, so the share is one half at any age and the exact moment of steering
        // does not matter.
        move.curve = new KeyedCurve(new CurveKey(0, 0.5f), new CurveKey(1, 0.5f));
        move.endRotation3D = new Vector3(0, 0, 80);
        move.emitSpeed = 40f; // 41 per second: the one particle is born in frame 1
        move.Play(Vector3.Zero, Target, 1, null);

        _fx.Host.RunFrames(3); // ages 0, 0.05, 0.10: not yet steered
        Assert.Equal(new Vector3(0, 0, -2), move.particleSys!.Live[0].Position);
        _fx.Host.RunFrames(1); // age 0.15: steered once
        var p = move.particleSys.Live[0];
        // Halfway from (0, 0, -2) to (4, 0, 1) is (2, 0, -0.5); the same half of the 80 degree end
        // rotation gives 40.
        Assert.Equal((new Vector3(0, 0, -2) + Target) / 2, p.Position);
        Assert.Equal(40f, p.Rotation3D.Z, 1e-4f);
    }

    [Fact]
    public void When_the_particles_are_done_the_callback_hears_two_once_and_the_effect_is_destroyed()
    {
        var move = Mover();
        var heard = new List<int>();
        move.Play(Vector3.Zero, Target, 30, heard.Add);

        // Emission lasts 1 s and each particle lives 1 s, so the last is gone after about 2 s; 60
        // frames are 3 s, which leaves time for the end to be noticed and for a repeated callback
        // to show.
        _fx.Host.RunFrames(60);

        Assert.Equal([2], heard);
        Assert.False(move.Owner.IsAlive);
    }

    [Fact]
    public void More_than_fifty_steered_particles_are_all_steered_without_an_error()
    {
        using var capture = new LogCapture();
        // No free time, so particles are steered from the start and all 80 need a slot at once.
        var move = Mover(freeTime: 0f);
        move.emitSpeed = 4f; // 321 per second: the 80 are out in the first frames
        move.Play(Vector3.Zero, Target, 80, null);

        // At 80 × 4 + 1 = 321 a second, 80 particles take about 0.25 s, or five frames; the sixth
        // also gives the last ones time to be moved.
        _fx.Host.RunFrames(6);

        var live = move.particleSys!.Live.ToArray();
        Assert.Equal(80, live.Length);
        // The three arrays are indexed by particle, so each must have room for every live one.
        Assert.True(move.p0.Length >= 80 && move.p1.Length >= 80 && move.particles.Length >= 80);
        Assert.All(live, p => Assert.NotEqual(new Vector3(0, 0, -2), p.Position));
        Assert.DoesNotContain(capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_control_point_lies_per_axis_between_the_target_and_a_point_beyond_the_particle()
    {
        var move = Mover();
        move.p2 = Vector3.Zero;
        // Set directly, without Play, so that GenerateP1 is tested on known ends: particle at (10,
        // 0, -5), target at the origin.
        move.p0[0] = new Vector3(10, 0, -5);
        var xs = new List<float>();

        for (var i = 0; i < 200; i++)
        {
            move.GenerateP1(0);
            var c = move.p1[0];
            // The far end lies 5 percent beyond the particle: 10 becomes 10.5, and -5 becomes
            // -5.25 below. On y both ends are 0, so nothing can vary.
            Assert.InRange(c.X, 0f, 10.5f);
            Assert.Equal(0f, c.Y);
            Assert.InRange(c.Z, -5.25f, 0f);
            xs.Add(c.X);
        }
        // The range check alone would accept a constant; these two show that the samples reach
        // past the particle and close to the target.
        Assert.Contains(xs, x => x > 10f);
        Assert.Contains(xs, x => x < 1f);
    }

    [Fact]
    public void The_template_reader_reads_the_tuning_and_finds_an_emitter_on_a_child()
    {
        _fx.Add("child_fx", """
            {"name":"child_fx","components":[{"type":"particleMove","emitSpeed":2,"speed":3,"bezierParam":10,"freeTime":0.2,
              "duration":0.5,"startLifetime":1.5,"useCurve":true,"curve":[[0,0],[1,1,2,2]],"endRotation":[0,0,90]}],
             "children":[{"name":"sys","components":[{"type":"particleEmitter","loop":false,"maxParticles":20,"playOnCreate":false}]}]}
            """);
        var heard = new List<int>();

        GfxManager.Instance.DoParticlesMove("child_fx", new Vector3(1, 0, 0), Target, 10, heard.Add);

        // An effect with a mover is not in the Tracked map, so it is found in the scene by its
        // clone name.
        var move = Assert.Single(SceneObjectsNamed("child_fx(Clone)")).GetComponent<ParticleMove>()!;
        Assert.Equal((2f, 3f, 10f, 0.2f, 0.5f, 1.5f, true), (move.emitSpeed, move.speed, move.BezierParam, move.freeTime, move.duration, move.startLifetime, move.useCurve));
        Assert.Equal(new Vector3(0, 0, 90), move.endRotation3D);
        Assert.Equal(2f, move.curve.Keys[1].InTangent);
        Assert.Equal("sys", move.particleSys!.Owner.Name);
        // With a duration of 0.5 the rate is 10 × 2 / 0.5 + 1 = 41. The emitter does not play on
        // creation, so its playing below is the mover's work.
        Assert.Equal(41f, move.particleSys.RateOverTime);
        Assert.True(move.particleSys.IsPlaying);
        Assert.Empty(GfxManager.Instance.Tracked);
    }

    private IEnumerable<SceneObject> SceneObjectsNamed(string name) => _fx.Host.Scene.Objects.Where(o => o.Name == name);
}
