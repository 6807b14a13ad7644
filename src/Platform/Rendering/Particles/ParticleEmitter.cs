// A particle emitter: a system of simple particles born at its object and moved every frame.
//
// Contract:
// - Simulation runs in the emitter's per-frame callback on the scaled frame time (nothing moves while
//   the host is paused; the time scale applies), in component creation order. Code that reads or
//   rewrites the live particles after they have moved this frame does so in a late callback. A headless
//   host simulates exactly as the window does; only drawing needs the window.
// - A frame first ages, moves and removes the particles that were alive, then emits; a particle born in
//   a frame has age 0 at its end.
// - Playing runs cycles of Duration seconds. A cycle emits RateOverTime particles per second (fractions
//   carry over to the next frame) and each burst when the cycle reaches its time; never more than
//   MaxParticles are alive at once (the rest are not emitted). A looping emitter starts the next cycle at
//   once. A non-looping one stops emitting at the end of its cycle and stops playing when its last
//   particle has died. Stop ends playing at once; the particles live on unless cleared.
// - A new emitter plays at once (its first cycle starts on its first frame). The template reader stops
//   the ones whose template says otherwise before anything has been emitted.
// - Live particles keep their birth order. GetParticles copies them into a buffer; SetParticles replaces
//   them all (a count above MaxParticles is cut, particles with no lifetime left die next frame).
// - Random start values come from the emitter's own source seeded by RandomSeed, so a run repeats exactly
//   and the game's random sequence is untouched.
// - Drawing (window only): an emitter with a UI canvas at or above it draws in the UI particle layer
//   after the canvases, its world space being the canvas's (see ParticleDrawLayers); the others draw in
//   the world particle layer after the 3D scene. Within a layer by SortingOrder, ties in creation order.
// Main thread only.
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Rendering.Particles;

public sealed class ParticleEmitter : Component, ISortedRenderer
{
    private static long _created;

    private static readonly HostLocal<List<ParticleEmitter>> LiveEmitters = new();

    /// <summary>The host's live emitters, in creation order.</summary>
    internal static List<ParticleEmitter> In(Host host) => LiveEmitters.Of(host);

    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private float _cycleTime;
    private float _emitCarry;
    private int _nextBurst;
    private bool _cycleEnded;
    private int _maxParticles = 1000;
    private int _randomSeed = 1;
    private Random _random = new(1);

    public bool Loop { get; set; } = true;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 5f;

    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>Side of a particle's quad in units.</summary>
    public FloatRange StartSize { get; set; } = 1f;

    /// <summary>Start angle about z in degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second about z.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;

    public Vector4 StartColor { get; set; } = Vector4.One;

    /// <summary>Colour at the end of a particle's life (blended linearly), or null to keep the start colour.</summary>
    public Vector4? EndColor { get; set; }

    /// <summary>Size at the end of a particle's life as a share of its start size (blended linearly).</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Share of 9.81 units/s² pulling particles down -y (world space) each second.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of speed lost per second, 0-1.</summary>
    public float Damping { get; set; }

    /// <summary>Particles emitted per second while a cycle runs.</summary>
    public float RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts { get; set; } = [];

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    public EmitterShape Shape { get; set; } = EmitterShape.Sphere;

    public float Radius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Draw order within the emitter's layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether colours add to what is under them instead of covering it.</summary>
    public bool Additive { get; set; }

    public int RandomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _random = new Random(value);
        }
    }

    public bool IsPlaying => _playing;

    /// <summary>Emitting or with live particles, or (withChildren) any emitter below that is.</summary>
    public bool IsRunning(bool withChildren = true)
    {
        if (IsAlive && (_playing || _count > 0)) return true;
        if (!withChildren) return false;
        foreach (var child in Owner.Transform.Children)
        {
            foreach (var e in child.Owner.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            {
                if (e._playing || e._count > 0) return true;
            }
        }
        return false;
    }

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>Creation order, the tie-break of sorting orders.</summary>
    internal long CreationOrder { get; private set; }

    /// <summary>Starts playing (a stopped emitter starts a new cycle); with children, every emitter below too.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var e in Targets(withChildren))
        {
            if (e._playing) continue;
            e._playing = true;
            e._cycleTime = 0f;
            e._emitCarry = 0f;
            e._nextBurst = 0;
            e._cycleEnded = false;
        }
    }

    /// <summary>Stops emitting; <paramref name="clear"/> also removes the live particles.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var e in Targets(withChildren))
        {
            e._playing = false;
            if (clear) e._count = 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var e in Targets(withChildren)) e._count = 0;
    }

    /// <summary>Emits up to <paramref name="count"/> particles now (within MaxParticles), playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _maxParticles; i++) Spawn();
    }

    /// <summary>Copies the live particles (as many as fit) into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Clamp(Math.Min(count, buffer.Length), 0, _maxParticles);
        EnsureCapacity(n);
        Array.Copy(buffer, _particles, n);
        _count = n;
    }

    /// <summary>Moves the emitter on by <paramref name="dt"/> seconds (the per-frame callback does this).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f || !float.IsFinite(dt)) return;
        Advance(dt);
        if (_playing) EmitFor(dt);
        if (_playing && _cycleEnded && _count == 0) _playing = false;
    }

    /// <summary>The live particles in birth order, without a copy (valid until the emitter next runs or
    /// is given particles; GetParticles copies them).</summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    protected override void OnCreate()
    {
        CreationOrder = ++_created;
        In(Owner.Scene.Host).Add(this);
        Play(withChildren: false);
        if (Host.Current is { IsHeadless: false } host) ParticleDrawLayers.InstallOn(host);
    }

    protected override void OnFrame() => Simulate(Host.Current?.Clock.DeltaTime ?? 0f);

    protected override void OnDestroyed() => In(Owner.Scene.Host).Remove(this);

    private IEnumerable<ParticleEmitter> Targets(bool withChildren) =>
        withChildren ? Owner.GetComponentsInChildren<ParticleEmitter>(includeInactive: true) : [this];

    private void Advance(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            // Gravity pulls down in the world; in local space that is the world's down seen from the object.
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }
        var keep = Math.Clamp(1f - Damping * dt, 0f, 1f);
        var live = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation3D.Z += p.AngularVelocity * dt;
            if (live != i) _particles[live] = p;
            live++;
        }
        _count = live;
    }

    private void EmitFor(float dt)
    {
        if (_cycleEnded) return;
        var duration = MathF.Max(Duration, 1e-4f);
        var start = _cycleTime;
        var end = start + dt;
        while (true)
        {
            var cycleEnd = MathF.Min(end, duration);
            EmitBetween(start, cycleEnd);
            if (end < duration) break;
            if (!Loop)
            {
                _cycleTime = duration;
                _cycleEnded = true;
                return;
            }
            // The next cycle starts where this one ended.
            end -= duration;
            start = 0f;
            _nextBurst = 0;
            if (end <= 0f) break;
        }
        _cycleTime = end;
    }

    private void EmitBetween(float from, float to)
    {
        var bursts = Bursts;
        while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= to)
        {
            Emit(bursts[_nextBurst].Count);
            _nextBurst++;
        }
        _emitCarry += MathF.Max(RateOverTime, 0f) * (to - from);
        var whole = (int)MathF.Floor(_emitCarry);
        _emitCarry -= whole;
        Emit(whole);
    }

    private void Spawn()
    {
        EnsureCapacity(_count + 1);
        var (position, direction) = ShapePoint();
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Vector3.Transform(direction, Transform.Rotation);
        }
        var life = MathF.Max(StartLifetime.Sample(_random), 1e-4f);
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * StartSpeed.Sample(_random),
            Rotation3D = new Vector3(0, 0, StartRotation.Sample(_random)),
            AngularVelocity = AngularVelocity.Sample(_random),
            StartSize = StartSize.Sample(_random),
            StartColor = StartColor,
            StartLifetime = life,
            RemainingLifetime = life,
        };
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case EmitterShape.Circle:
            {
                var angle = Next() * MathF.Tau;
                var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                return (dir * (Radius * MathF.Sqrt(Next())), dir);
            }
            case EmitterShape.Cone:
            {
                var angle = Next() * MathF.Tau;
                var ring = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var tilt = Angle * MathF.PI / 180f * MathF.Sqrt(Next());
                var dir = Vector3.Normalize(new Vector3(0, MathF.Cos(tilt), 0) + ring * MathF.Sin(tilt));
                return (ring * (Radius * MathF.Sqrt(Next())), dir);
            }
            default:
            {
                var z = Next() * 2f - 1f;
                var angle = Next() * MathF.Tau;
                var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                var dir = new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
                return (dir * (Radius * MathF.Cbrt(Next())), dir);
            }
        }
    }

    private float Next() => (float)_random.NextDouble();

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }
}
