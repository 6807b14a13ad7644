/*
 * Turns JSON number arrays into vectors, colours and float arrays. The typed readers pass their
 * allowed length range to ReadFloats, which checks it before they index the result.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform.Assets;

/// <summary>Vectors and colours in asset JSON: arrays of numbers.</summary>
public static class JsonVectors
{
    public static Vector2 ReadVector2(JsonElement e)
    {
        var a = ReadFloats(e, 2, 2);
        return new Vector2(a[0], a[1]);
    }

    public static Vector3 ReadVector3(JsonElement e)
    {
        var a = ReadFloats(e, 3, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1; alpha defaults to 1.</summary>
    public static Vector4 ReadColor(JsonElement e)
    {
        // Three or four numbers pass, so a[3] is read only after the length test: [1, 0, 0] gives
        // (1, 0, 0, 1).
        var a = ReadFloats(e, 3, 4);
        return new Vector4(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    public static float[] ReadFloats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("Expected an array of numbers.");
        var n = e.GetArrayLength();
        if (n < min || n > max) throw new FormatException($"Expected {min} to {max} numbers, found {n}.");
        var result = new float[n];
        var i = 0;
        // GetSingle throws InvalidOperationException, not FormatException, when an element is not
        // a number.
        foreach (var item in e.EnumerateArray()) result[i++] = item.GetSingle();
        return result;
    }
}
