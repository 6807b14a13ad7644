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

    // Array cells with more items than this take a second pass.
    private const int ItemsOnStack = 32;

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
                if (digit > 9) return SlowInt(text, out value);
                number = number * 10 + (int)digit;
            }
            value = negative ? -number : number;
            return true;
        }
        return SlowInt(text, out value);
    }

    // Kept out of line: TryInt is inlined into every caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool SlowInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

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

    /// <summary>Flags split by '|', each a decimal integer, combined by bitwise OR.</summary>
    public static bool TryMask(ReadOnlySpan<char> text, out int mask)
    {
        mask = 0;
        while (true)
        {
            var cut = text.IndexOf('|');
            if (!TryInt(cut < 0 ? text : text[..cut], out var flag)) return false;
            mask |= flag;
            if (cut < 0) return true;
            text = text[(cut + 1)..];
        }
    }

    /// <summary>Items split by '&amp;', each a decimal integer; false on any bad or empty item.</summary>
    [SkipLocalsInit]
    public static bool TryIntArray(ReadOnlySpan<char> text, out int[] values)
    {
        // One pass: each item is parsed as its '&' is reached; the common short array stays on the stack
        // until its length is known.
        Span<int> items = stackalloc int[ItemsOnStack];
        var count = 0;
        var start = 0;
        for (var i = 0; ; i++)
        {
            if (i < text.Length && text[i] != '&') continue;
            if (count == items.Length) return TryLongIntArray(text, out values);
            if (!TryInt(text[start..i], out items[count++]))
            {
                values = [];
                return false;
            }
            if (i == text.Length) break;
            start = i + 1;
        }
        values = items[..count].ToArray();
        return true;
    }

    /// <summary>Items split by '&amp;', each a finite float, an empty item 0; false on any other item.</summary>
    [SkipLocalsInit]
    public static bool TryFloatArray(ReadOnlySpan<char> text, out float[] values)
    {
        Span<float> items = stackalloc float[ItemsOnStack];
        var count = 0;
        var start = 0;
        for (var i = 0; ; i++)
        {
            if (i < text.Length && text[i] != '&') continue;
            if (count == items.Length) return TryLongFloatArray(text, out values);
            var item = text[start..i];
            // An empty item is 0 without a log line; any other failure is the converter's to log.
            if (item.IsEmpty) items[count++] = 0f;
            else if (!TryFloat(item, out items[count++]))
            {
                values = [];
                return false;
            }
            if (i == text.Length) break;
            start = i + 1;
        }
        values = items[..count].ToArray();
        return true;
    }

    private static bool TryLongIntArray(ReadOnlySpan<char> text, out int[] values)
    {
        values = new int[text.Count('&') + 1];
        var i = 0;
        foreach (var item in text.Split('&'))
        {
            if (!TryInt(text[item], out values[i++])) return false;
        }
        return true;
    }

    private static bool TryLongFloatArray(ReadOnlySpan<char> text, out float[] values)
    {
        values = new float[text.Count('&') + 1];
        var i = 0;
        foreach (var item in text.Split('&'))
        {
            if (!text[item].IsEmpty && !TryFloat(text[item], out values[i])) return false;
            i++;
        }
        return true;
    }

    private static bool Slow(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
