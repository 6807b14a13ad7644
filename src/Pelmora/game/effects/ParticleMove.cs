// Steers every particle of one emitter towards a target point along freshly bent curves.
//
// Contract:
// - Lives on an effect template (its tuning comes from the template's "particleMove" component). The
//   steered emitter is the object's own, else the first below it, found once the template is built.
// - Play puts the effect at the start point moved by -2 on z, sets the emitter up from the
//   tuning and the particle count, and plays it. The working arrays hold at least the count given to
//   Play, so any number of live particles is steered.
// - Steering runs in the late callback, after the emitters have moved this frame: each particle older
//   than freeTime moves, this frame, the share e of the way from where it is to the target along a
//   quadratic curve through a random control point (or straight by the curve with useCurve), and turns
//   towards endRotation3D by e. The particles are read and written back once per frame.
// - When the emitter stops playing after a Play, the callback hears 2 once and the object is destroyed.
using System.Numerics;
using System.Text.Json;
using Platform.Assets;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Timing;

namespace Pelmora.Game;

public class ParticleMove : Component
{
    public const string TemplateType = "particleMove";

    private const int PointCount = 50;

    public float emitSpeed = 1f;

    public float speed = 1f;

    public float BezierParam = 20f;

    public float freeTime = 0.5f;

    public float duration = 1f;

    public float startLifetime = 1f;

    public KeyedCurve curve = KeyedCurve.Linear(0f, 0f, 1f, 1f);

    public bool useCurve;

    public ParticleEmitter? particleSys;

    public Particle[] particles = [];

    public Vector3[] p0 = new Vector3[PointCount];

    public Vector3[] p1 = new Vector3[PointCount];

    public Vector3 p2;

    public Action<int>? callBack;

    public bool start;

    public Vector3 endRotation3D;

    public void Play(Vector3 startPos, Vector3 endPos, int maxCount, Action<int>? _callBack)
    {
        Transform.Position = startPos;
        Transform.Position += new Vector3(0, 0, -2);
        callBack = _callBack;
        p2 = endPos;
        start = true;
        if (particleSys is null) FindSystem();
        var count = Math.Max(0, maxCount);
        Size(count);
        if (particleSys is null) return;
        particleSys.Duration = duration;
        particleSys.StartLifetime = startLifetime;
        particleSys.MaxParticles = count;
        particleSys.RateOverTime = (int)(emitSpeed * maxCount / duration) + 1;
        particleSys.Play();
    }

    /// <summary>Registers the template reader of this component's tuning:
    /// { "type": "particleMove", "emitSpeed", "speed", "bezierParam", "freeTime", "duration", "startLifetime",
    ///   "useCurve", "curve": [[time, value, inTangent, outTangent], ...], "endRotation": [x, y, z] }.</summary>
    public static void RegisterTemplateReader() => TemplateComponentReaders.Register(TemplateType, static (o, s, context) =>
    {
        var move = o.AddComponent<ParticleMove>();
        move.emitSpeed = Float(s, "emitSpeed", move.emitSpeed);
        move.speed = Float(s, "speed", move.speed);
        move.BezierParam = Float(s, "bezierParam", move.BezierParam);
        move.freeTime = Float(s, "freeTime", move.freeTime);
        move.duration = Float(s, "duration", move.duration);
        move.startLifetime = Float(s, "startLifetime", move.startLifetime);
        if (move.duration <= 0f) throw new FormatException("\"duration\" must be above 0");
        if (s.TryGetProperty("useCurve", out var use)) move.useCurve = use.GetBoolean();
        if (s.TryGetProperty("curve", out var keys)) move.curve = ReadCurve(keys);
        if (s.TryGetProperty("endRotation", out var end)) move.endRotation3D = JsonVectors.ReadVector3(end);
        // The emitter may sit on a child, which is built after this node's components.
        context.Defer(_ => move.FindSystem());
    });

    /// <summary>The control point of steered particle <paramref name="index"/> for this frame.</summary>
    internal void GenerateP1(int index)
    {
        var k = BezierParam;
        var from = p0[index];
        p1[index] = new Vector3(Between(from.X, p2.X), Between(from.Y, p2.Y), Between(from.Z, p2.Z));

        float Between(float c, float target)
        {
            var v = c * (k + 1f) / k - target / k;
            return GameRandom.Range(MathF.Min(v, target), MathF.Max(v, target));
        }
    }

    protected override void OnCreate() => FindSystem();

    protected override void OnLateFrame()
    {
        var system = particleSys;
        if (system is null || !system.IsAlive) return;
        if (system.IsPlaying)
        {
            var n = system.GetParticles(particles);
            if (n > 0) Steer(system, n);
            system.SetParticles(particles, n);
        }
        else if (start)
        {
            start = false;
            callBack?.Invoke(2);
            SceneObject.Destroy(Owner);
        }
    }

    private void Steer(ParticleEmitter system, int n)
    {
        // The target in the particles' own space.
        var target = system.SimulationSpace == ParticleSimulationSpace.Local ? system.Transform.InverseTransformPoint(p2) : p2;
        var saved = p2;
        p2 = target;
        try
        {
            var j = 0;
            for (var i = 0; i < n; i++)
            {
                if (particles[i].Age <= freeTime) continue;
                p0[j] = particles[i].Position;
                GenerateP1(j);
                j++;
            }
            j = 0;
            for (var i = 0; i < n; i++)
            {
                ref var p = ref particles[i];
                var age = p.Age;
                if (age <= freeTime) continue;
                var t = Math.Clamp(speed * (age - freeTime) / (p.StartLifetime - freeTime), 0f, 1f);
                float e;
                if (useCurve)
                {
                    e = curve.Evaluate(t);
                    p.Position = (1 - e) * p0[j] + e * target;
                }
                else
                {
                    var rest = 1 - t;
                    e = 1 - rest * rest * rest * rest;
                    p.Position = (1 - e) * (1 - e) * p0[j] + 2 * e * (1 - e) * p1[j] + e * e * target;
                }
                p.Rotation3D = Vector3.Lerp(p.Rotation3D, endRotation3D, e);
                j++;
            }
        }
        finally
        {
            p2 = saved;
        }
    }

    private void FindSystem()
    {
        particleSys ??= Owner.GetComponent<ParticleEmitter>() ?? Owner.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        Size(particleSys?.MaxParticles ?? 0);
    }

    // The particle copy and the point arrays hold at least `count` entries (the points never fewer than 50).
    private void Size(int count)
    {
        if (particles.Length < count) particles = new Particle[count];
        if (p0.Length < count)
        {
            p0 = new Vector3[count];
            p1 = new Vector3[count];
        }
    }

    private static KeyedCurve ReadCurve(JsonElement keys)
    {
        if (keys.ValueKind != JsonValueKind.Array) throw new FormatException("\"curve\" must be an array of keys");
        var curve = new KeyedCurve();
        foreach (var key in keys.EnumerateArray())
        {
            var k = JsonVectors.ReadFloats(key, 2, 4);
            curve.AddKey(new CurveKey(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f));
        }
        return curve;
    }

    private static float Float(JsonElement s, string name, float fallback) =>
        s.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;
}
