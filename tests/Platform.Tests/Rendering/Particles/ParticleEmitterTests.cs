/*
 * Drives particle emitters frame by frame and checks emission, ageing, caps, bursts, simulation
 * space, seeding, parent and child control, and set-up from a template. The host steps 0.05 s a
 * frame, and the expected counts are worked out from that step. Particles age only as the host
 * runs frames, so Emit, SetParticles and Stop can be checked at once, without a frame between. The
 * template tests build their emitters through the component reader that the constructor registers.
 */
using System.Numerics;
using System.Text;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Scene.Templates;
using Xunit;

namespace Platform.Tests.Rendering.Particles;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960, frameTime: 0.05);

    public ParticleEmitterTests() => ParticleTemplateReaders.Register();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A zero start speed keeps particles where they were born, so tests can compare positions and
    /// counts without motion.
    /// </summary>
    private static ParticleEmitter Emitter(string name = "fx")
    {
        var e = new SceneObject(name).AddComponent<ParticleEmitter>();
        e.StartSpeed = 0f;
        return e;
    }

    [Fact]
    public void A_one_shot_emitter_emits_at_its_rate_up_to_its_cap_and_stops_once_its_last_particle_died()
    {
        var e = Emitter();
        // Duration and lifetime of 0.98 s fall between frame ends, so both run out in their 20th
        // frame and float rounding cannot move the result by a frame.
        e.Loop = false;
        e.Duration = 0.98f;
        e.StartLifetime = 0.98f;
        e.RateOverTime = 31f;
        e.MaxParticles = 30;
        Assert.True(e.IsPlaying);

        _host.RunFrames(10); // 0.5 s: 15.5 due
        Assert.Equal(15, e.ParticleCount);
        _host.RunFrames(10); // the cycle ends in frame 20 (1 s) with the cap reached (30.4 due)
        Assert.Equal(30, e.ParticleCount);
        // The emitter still counts as playing after its cycle has ended, because its last
        // particles are alive.
        Assert.True(e.IsPlaying);

        _host.RunFrames(19);
        Assert.True(e.IsPlaying);
        Assert.True(e.IsRunning());
        _host.RunFrames(1); // frame 40: the last particle, born in frame 20, dies
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        Assert.False(e.IsRunning());
        // A further cycle's worth of frames shows that a finished one-shot emitter does not start
        // again.
        _host.RunFrames(20);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_looping_emitter_fires_its_bursts_every_cycle_and_keeps_playing()
    {
        var e = Emitter();
        e.Duration = 0.52f;
        e.RateOverTime = 0f;
        e.StartLifetime = 0.32f;
        // A burst time counts from the start of each cycle, so with a duration of 0.52 the first
        // burst comes at 0 and again at 0.52.
        e.Bursts = [new ParticleBurst(0f, 4), new ParticleBurst(0.22f, 2)];

        var counts = new List<int>();
        // A particle does not age in the frame that a burst makes it. One with 0.32 s to live has
        // aged 0.30 s after six more frames and dies in the next, so the four from frame 1 are
        // gone in frame 8.
        for (var i = 0; i < 12; i++)
        {
            _host.RunFrames(1);
            counts.Add(e.ParticleCount);
        }

        // Frames end at 0.05, 0.10 ...; each particle is seen in 7 frames. Cycle 1: 4 in frame 1, 2 in
        // frame 5 (0.22); cycle 2 starts at 0.52: 4 in frame 11.
        Assert.Equal([4, 4, 4, 4, 6, 6, 6, 2, 2, 2, 6, 4], counts);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void Particles_do_not_age_while_the_host_is_paused_and_follow_the_time_scale()
    {
        var e = Emitter();
        e.RateOverTime = 0f;
        e.StartLifetime = 1f;
        e.Emit(1);
        _host.SetPaused(true);
        // 40 frames would be 2 s, twice the lifetime, so the particle survives only if the pause
        // stops its ageing.
        _host.RunFrames(40);
        var held = new Particle[1];
        e.GetParticles(held);
        Assert.Equal(1f, held[0].RemainingLifetime, 1e-5f);

        _host.SetPaused(false);
        _host.Clock.TimeScale = 0.5f;
        // Ten frames at half speed age it by 10 * 0.05 * 0.5 = 0.25 s, leaving 0.75.
        _host.RunFrames(10);
        e.GetParticles(held);
        Assert.Equal(0.75f, held[0].RemainingLifetime, 1e-4f);
    }

    [Fact]
    public void Rewritten_particles_replace_the_live_ones_within_the_cap_and_spent_ones_die_next_frame()
    {
        var e = Emitter();
        e.RateOverTime = 0f;
        e.MaxParticles = 3;
        var written = new Particle[5];
        for (var i = 0; i < written.Length; i++)
        {
            // Particle 1 has less life left than one frame lasts, so it is taken over now but dies
            // in the next frame. Each X holds its index, which shows below which ones survived.
            written[i] = new Particle { Position = new Vector3(i, 0, 0), StartLifetime = 1, RemainingLifetime = i == 1 ? 0.01f : 1 };
        }

        // Five are offered but the cap is 3, so the first three are kept and 3 and 4 are dropped.
        e.SetParticles(written, 5);
        Assert.Equal(3, e.ParticleCount);
        _host.RunFrames(1);

        var read = new Particle[8];
        Assert.Equal(2, e.GetParticles(read));
        Assert.Equal([0f, 2f], read.Take(2).Select(p => p.Position.X));
        // The count returned is the number copied, so a shorter array limits it even though two
        // particles are alive.
        Assert.Equal(1, e.GetParticles(new Particle[1]));
    }

    [Fact]
    public void World_space_particles_stay_where_they_were_born_and_local_ones_follow_their_object()
    {
        var world = Emitter("world");
        var local = Emitter("local");
        world.SimulationSpace = ParticleSimulationSpace.World;
        foreach (var e in new[] { world, local })
        {
            e.RateOverTime = 0f;
            e.Transform.Position = new Vector3(1, 0, 0);
            e.Emit(1);
            // Moving the object after the birth is what tells the spaces apart: a world particle
            // keeps its position at 1, a local one is placed through the object's present
            // transform at 5.
            e.Transform.Position = new Vector3(5, 0, 0);
        }

        Assert.Equal(new Vector3(1, 0, 0), ParticleDrawLayers.WorldPosition(world, world.Live[0]));
        Assert.Equal(new Vector3(5, 0, 0), ParticleDrawLayers.WorldPosition(local, local.Live[0]));
    }

    [Fact]
    public void Two_emitters_with_one_seed_make_the_same_particles()
    {
        var a = Emitter("a");
        var b = Emitter("b");
        // Both emitters run in the same frames and draw on ranges for speed, lifetime and
        // position. They match only if each takes its numbers from its own seeded sequence, not
        // from one they share.
        foreach (var e in new[] { a, b })
        {
            e.RandomSeed = 7;
            e.StartSpeed = new FloatRange(1f, 3f);
            e.StartLifetime = new FloatRange(0.5f, 2f);
            e.Radius = 0.5f;
            e.RateOverTime = 40f;
        }
        _host.RunFrames(30);

        // About 60 particles fall due in 1.5 s; this guard keeps the comparison below from passing
        // on two empty lists.
        Assert.True(a.ParticleCount > 10);
        Assert.Equal(a.Live.ToArray(), b.Live.ToArray());
    }

    [Fact]
    public void Play_and_stop_reach_the_emitters_below_and_a_parent_runs_while_a_child_has_particles()
    {
        var parent = Emitter("parent");
        var child = new SceneObject("child").AddComponent<ParticleEmitter>();
        child.Transform.SetParent(parent.Transform);
        parent.RateOverTime = 0f;
        child.RateOverTime = 0f;

        parent.Stop();
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        // Emit works on a stopped emitter, so here the child has live particles while neither
        // emitter is playing. Only a check that includes the children then sees the parent as
        // running.
        child.Emit(2);
        Assert.False(parent.IsRunning(withChildren: false));
        Assert.True(parent.IsRunning(withChildren: true));

        parent.Stop(clear: true);
        Assert.False(parent.IsRunning());
        parent.Play();
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void The_template_reader_sets_the_emitter_up_and_can_leave_it_stopped()
    {
        var template = ObjectTemplate.FromJson("fx", Encoding.UTF8.GetBytes("""
            {"name":"fx","components":[{"type":"particleEmitter","loop":false,"duration":0.5,"playOnCreate":false,
              "startLifetime":[0.2,0.4],"startSpeed":3,"startSize":0.25,"startColor":[1,0.5,0,1],"endColor":[1,1,1,0],
              "rate":12,"bursts":[[0.1,3],[0,5]],"maxParticles":40,"shape":"cone","radius":0.1,"angle":10,
              "space":"world","sortingOrder":4,"additive":true,"seed":9,"gravity":0.5,"endSize":0.1}]}
            """));

        // A single number for a range setting becomes a range with equal ends, so a start speed of
        // 3 reads back as 3 to 3. Bursts are listed out of order in the template and come back
        // sorted by time.
        var e = template.Instantiate().GetComponent<ParticleEmitter>()!;

        Assert.False(e.IsPlaying);
        Assert.False(e.Loop);
        Assert.Equal(0.5f, e.Duration);
        Assert.Equal(new FloatRange(0.2f, 0.4f), e.StartLifetime);
        Assert.Equal(new FloatRange(3f, 3f), e.StartSpeed);
        Assert.Equal(new Vector4(1, 1, 1, 0), e.EndColor);
        Assert.Equal([new ParticleBurst(0f, 5), new ParticleBurst(0.1f, 3)], e.Bursts);
        Assert.Equal((40, EmitterShape.Cone, ParticleSimulationSpace.World, 4, true, 9), (e.MaxParticles, e.Shape, e.SimulationSpace, e.SortingOrder, e.Additive, e.RandomSeed));
        // In 0.25 s a playing emitter would have fired both bursts, so a count of zero shows that
        // playOnCreate held it back.
        _host.RunFrames(5);
        Assert.Equal(0, e.ParticleCount);
    }

    [Theory]
    [InlineData("\"shape\":\"star\"")]
    [InlineData("\"startLifetime\":[2,1]")]
    [InlineData("\"duration\":0")]
    [InlineData("\"bursts\":[[0,1.5]]")]
    [InlineData("\"space\":\"screen\"")]
    public void Bad_emitter_settings_are_logged_and_the_rest_of_the_template_is_built(string setting)
    {
        using var capture = new LogCapture();
        // The setting is pasted in as raw JSON. Each case is well-formed JSON with a value the
        // reader refuses: an unknown name, a range whose ends are reversed, a zero duration or a
        // burst count that is not whole.
        var template = ObjectTemplate.FromJson("bad", Encoding.UTF8.GetBytes(
            "{\"name\":\"bad\",\"components\":[{\"type\":\"particleEmitter\"," + setting + "}],\"children\":[{\"name\":\"kid\"}]}"));

        var root = template.Instantiate();

        Assert.Single(capture.LinesAt(LogLevel.Error));
        Assert.StartsWith("template bad: component \"particleEmitter\"", capture.LinesAt(LogLevel.Error)[0], StringComparison.Ordinal);
        // The child is still built, so a refused component costs neither its own node nor the
        // nodes below it.
        Assert.Single(root.Children);
    }
}
