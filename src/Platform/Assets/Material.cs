// A material: a shader name and named float and colour properties (colours as r, g, b, a in 0..1).
// Read from JSON: {"shader": "lit", "floats": {"gloss": 0.5}, "colors": {"color": [1, 0, 0, 1]}}.
using System.Numerics;
using System.Text.Json;

namespace Platform.Assets;

public sealed class Material : AssetObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);

    public Material(string name, string shader = "lit") : base(name)
    {
        Shader = shader;
    }

    public string Shader { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Colors => _colors;

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property);

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value) => _floats[property] = value;

    /// <summary>The float of a property known by its id (<see cref="PropertyIds"/>).</summary>
    public float GetFloat(int propertyId) => GetFloat(PropertyIds.NameOf(propertyId));

    public void SetFloat(int propertyId, float value) => SetFloat(PropertyIds.NameOf(propertyId), value);

    /// <summary>The colour, white when the material has none of that name.</summary>
    public Vector4 GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Vector4.One;

    public void SetColor(string property, Vector4 value) => _colors[property] = value;

    /// <summary>A copy with the same properties (per-object tinting).</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name, Shader);
        foreach (var (k, v) in _floats) copy._floats[k] = v;
        foreach (var (k, v) in _colors) copy._colors[k] = v;
        return copy;
    }

    /// <summary>Reads the JSON form; throws <see cref="JsonException"/> or <see cref="FormatException"/> when it is malformed.</summary>
    public static Material FromJson(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var material = new Material(name, root.TryGetProperty("shader", out var s) ? s.GetString() ?? "lit" : "lit");
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) material._floats[p.Name] = p.Value.GetSingle();
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject()) material._colors[p.Name] = JsonVectors.ReadColor(p.Value);
        return material;
    }
}
