// Template component type of the particle emitters (see content/README.md, "Particle emitters"):
//   { "type": "particleEmitter", "loop": b, "duration": s, "playOnCreate": b,
//     "startLifetime": v, "startSpeed": v, "startSize": v, "startRotation": v, "angularVelocity": v,
//     "startColor": [r, g, b, a], "endColor": [r, g, b, a], "endSize": f, "gravity": f, "damping": f,
//     "rate": n, "bursts": [[time, count], ...], "maxParticles": n,
//     "shape": "sphere" | "circle" | "cone", "radius": r, "angle": degrees,
//     "space": "local" | "world", "sortingOrder": n, "additive": b, "seed": n }
// A value v is a number or [min, max]. Every setting is optional (the emitter's defaults).
// Register once at start-up; registering again changes nothing.
using System.Text.Json;
using Platform.Assets;
using Platform.Scene;
using Platform.Scene.Templates;

namespace Platform.Rendering.Particles;

public static class ParticleTemplateReaders
{
    public const string EmitterType = "particleEmitter";

    public static void Register() => TemplateComponentReaders.Register(EmitterType, static (o, s, _) => Read(o, s));

    private static void Read(SceneObject o, JsonElement s)
    {
        var e = o.AddComponent<ParticleEmitter>();
        if (s.TryGetProperty("loop", out var v)) e.Loop = v.GetBoolean();
        if (s.TryGetProperty("duration", out v)) e.Duration = Positive(v.GetSingle(), "duration");
        if (s.TryGetProperty("startLifetime", out v)) e.StartLifetime = Range(v, "startLifetime");
        if (s.TryGetProperty("startSpeed", out v)) e.StartSpeed = Range(v, "startSpeed");
        if (s.TryGetProperty("startSize", out v)) e.StartSize = Range(v, "startSize");
        if (s.TryGetProperty("startRotation", out v)) e.StartRotation = Range(v, "startRotation");
        if (s.TryGetProperty("angularVelocity", out v)) e.AngularVelocity = Range(v, "angularVelocity");
        if (s.TryGetProperty("startColor", out v)) e.StartColor = JsonVectors.ReadColor(v);
        if (s.TryGetProperty("endColor", out v)) e.EndColor = JsonVectors.ReadColor(v);
        if (s.TryGetProperty("endSize", out v)) e.EndSize = v.GetSingle();
        if (s.TryGetProperty("gravity", out v)) e.GravityModifier = v.GetSingle();
        if (s.TryGetProperty("damping", out v)) e.Damping = v.GetSingle();
        if (s.TryGetProperty("rate", out v)) e.RateOverTime = Math.Max(0f, v.GetSingle());
        if (s.TryGetProperty("maxParticles", out v)) e.MaxParticles = v.GetInt32();
        if (s.TryGetProperty("bursts", out v)) e.Bursts = Bursts(v);
        if (s.TryGetProperty("shape", out v)) e.Shape = v.GetString() switch
        {
            "sphere" => EmitterShape.Sphere,
            "circle" => EmitterShape.Circle,
            "cone" => EmitterShape.Cone,
            var other => throw new FormatException($"unknown emitter shape \"{other}\""),
        };
        if (s.TryGetProperty("radius", out v)) e.Radius = Math.Max(0f, v.GetSingle());
        if (s.TryGetProperty("angle", out v)) e.Angle = v.GetSingle();
        if (s.TryGetProperty("space", out v)) e.SimulationSpace = v.GetString() switch
        {
            "local" => ParticleSimulationSpace.Local,
            "world" => ParticleSimulationSpace.World,
            var other => throw new FormatException($"unknown simulation space \"{other}\""),
        };
        if (s.TryGetProperty("sortingOrder", out v)) e.SortingOrder = v.GetInt32();
        if (s.TryGetProperty("additive", out v)) e.Additive = v.GetBoolean();
        if (s.TryGetProperty("seed", out v)) e.RandomSeed = v.GetInt32();
        if (s.TryGetProperty("playOnCreate", out v) && !v.GetBoolean()) e.Stop(withChildren: false, clear: true);
    }

    private static FloatRange Range(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        var pair = JsonVectors.ReadFloats(v, 2, 2);
        if (pair[1] < pair[0]) throw new FormatException($"\"{name}\": the larger value comes second");
        return new FloatRange(pair[0], pair[1]);
    }

    private static float Positive(float value, string name) =>
        value > 0f ? value : throw new FormatException($"\"{name}\" must be above 0");

    private static List<ParticleBurst> Bursts(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("\"bursts\" must be an array");
        var list = new List<ParticleBurst>();
        foreach (var b in v.EnumerateArray())
        {
            var pair = JsonVectors.ReadFloats(b, 2, 2);
            if (pair[1] is < 0 or > 1_000_000 || pair[1] != MathF.Floor(pair[1]))
                throw new FormatException("a burst count must be a whole number from 0 to 1000000");
            list.Add(new ParticleBurst(pair[0], (int)pair[1]));
        }
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return list;
    }
}
