// Number parsing from a cell's characters with the invariant rules of the converters. Short plain
// numbers (the usual table cell) take a direct path; everything else goes to the class library's parser,
// so the results are the same as int.TryParse / float.TryParse with the invariant culture.
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tebrin.Csv;

internal static class CsvNumbers
{
    // Powers of ten exactly representable as floats.
    private static readonly float[] PowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f];

    /// <summary>A decimal integer: optional sign, white space around (NumberStyles.Integer).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt(ReadOnlySpan<char> text, out int value)
    {
        var negative = text.Length > 0 && text[0] == '-';
        var i = negative ? 1 : 0;
        var digits = text.Length - i;
        if (digits is > 0 and < 10)
        {
            var number = 0;
            for (; i < text.Length; i++)
            {
                var digit = (uint)(text[i] - '0');
                if (digit > 9) return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
                number = number * 10 + (int)digit;
            }
            value = negative ? -number : number;
            return true;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A finite float in NumberStyles.Float with the invariant culture.</summary>
    public static bool TryFloat(ReadOnlySpan<char> text, out float value)
    {
        // Up to seven digits with an optional '-' and '.': the digits and the power of ten are exact floats,
        // so one division gives the correctly rounded value, as the full parser does.
        var negative = text.Length > 0 && text[0] == '-';
        var i = negative ? 1 : 0;
        uint mantissa = 0;
        var digits = 0;
        var fraction = 0;
        var seenPoint = false;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            var digit = (uint)(c - '0');
            if (digit <= 9)
            {
                if (++digits > 7) return Slow(text, out value);
                mantissa = mantissa * 10 + digit;
                if (seenPoint) fraction++;
            }
            else if (c == '.' && !seenPoint)
            {
                seenPoint = true;
            }
            else
            {
                return Slow(text, out value);
            }
        }
        if (digits == 0) return Slow(text, out value);
        var magnitude = (float)mantissa / PowersOfTen[fraction];
        value = negative ? -magnitude : magnitude;
        return true;
    }

    private static bool Slow(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
