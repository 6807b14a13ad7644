// A curve through keys: between two keys a cubic Hermite segment using the left key's out-tangent and
// the right key's in-tangent (slopes in value per unit of time); before the first key the first value,
// after the last the last value. Keys made without tangents are flat. Keys are kept sorted by time.
namespace Platform.Rendering.Particles;

public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public sealed class KeyedCurve
{
    private readonly List<CurveKey> _keys = [];

    public KeyedCurve(params IEnumerable<CurveKey> keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>The straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new KeyedCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>Adds a key in time order (after keys of the same time).</summary>
    public void AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "a key's time must be finite");
        var i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > key.Time) i--;
        _keys.Insert(i, key);
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        var last = _keys[^1];
        if (time >= last.Time) return last.Value;
        var i = 1;
        while (_keys[i].Time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
