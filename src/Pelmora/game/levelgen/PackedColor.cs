// The packed colour code of the element table's Color column: each of red, green and blue (0..1) cut to
// 0..999 and packed as R·1000000 + G·1000 + B.
using System.Numerics;

namespace Pelmora.Game;

internal static class PackedColor
{
    public static int Pack(float r, float g, float b) => (int)(r * 999f) * 1000000 + (int)(g * 999f) * 1000 + (int)(b * 999f);

    /// <summary>Red, green and blue in 0..1.</summary>
    public static Vector3 Decode(int code) => new(
        code / 1000000 % 1000 / 999f,
        (code / 1000 - code / 1000000 * 1000) / 999f,
        code % 1000 / 999f);
}
