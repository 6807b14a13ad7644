// Number parsing from a cell's characters with the invariant rules of the converters. Short plain
// numbers (the usual table cell) take a direct path; everything else goes to the class library's parser,
// so the results are the same as int.TryParse / float.TryParse with the invariant culture.
//
// The Read* methods parse the cell that starts at a position of a line without quotes, in the same pass
// that finds where the cell ends (at the separator or the line's end). They take only plain cells and
// return -1 for anything else (white space, '+', exponents, long numbers, empty items...), which the
// caller leaves to the column's converter; on success they return the position after the separator.
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tebrin.Csv;

internal static class CsvNumbers
{
    // Powers of ten exactly representable as floats.
    private static readonly float[] PowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f];

    // Array cells with more items than this are left to the converter.
    private const int ItemsOnStack = 32;

    /// <summary>A decimal integer: optional sign, white space around (NumberStyles.Integer).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt(ReadOnlySpan<char> text, out int value) =>
        PlainInt(text, out value) == text.Length || SlowInt(text, out value);

    /// <summary>A finite float in NumberStyles.Float with the invariant culture.</summary>
    public static bool TryFloat(ReadOnlySpan<char> text, out float value) =>
        PlainFloat(text, out value) == text.Length || SlowFloat(text, out value);

    /// <summary>An int cell: '-' and one to nine digits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt(ReadOnlySpan<char> line, int at, char separator, out int value)
    {
        var end = at + PlainInt(line[at..], out value);
        return end >= at && IsCellEnd(line, end, separator) ? end + 1 : -1;
    }

    /// <summary>A float cell: '-', up to seven digits and one '.'.</summary>
    public static int ReadFloat(ReadOnlySpan<char> line, int at, char separator, out float value)
    {
        var end = at + PlainFloat(line[at..], out value);
        return end >= at && IsCellEnd(line, end, separator) ? end + 1 : -1;
    }

    /// <summary>A mask cell: plain integers joined by '|', combined by bitwise OR.</summary>
    public static int ReadMask(ReadOnlySpan<char> line, int at, char separator, out int mask)
    {
        mask = 0;
        while (true)
        {
            var length = PlainInt(line[at..], out var flag);
            if (length < 0) return -1;
            mask |= flag;
            at += length;
            if (IsCellEnd(line, at, separator)) return at + 1;
            if (line[at++] != '|') return -1;
        }
    }

    /// <summary>An int array cell: plain integers joined by '&amp;'.</summary>
    [SkipLocalsInit]
    public static int ReadIntArray(ReadOnlySpan<char> line, int at, char separator, out int[] values)
    {
        values = [];
        // The items wait on the stack until their number is known.
        Span<int> items = stackalloc int[ItemsOnStack];
        var count = 0;
        while (true)
        {
            var length = PlainInt(line[at..], out var item);
            if (length < 0 || count == items.Length) return -1;
            items[count++] = item;
            at += length;
            if (IsCellEnd(line, at, separator)) break;
            if (line[at++] != '&') return -1;
        }
        values = items[..count].ToArray();
        return at + 1;
    }

    /// <summary>A float array cell: plain floats joined by '&amp;', where an empty item is 0.</summary>
    [SkipLocalsInit]
    public static int ReadFloatArray(ReadOnlySpan<char> line, int at, char separator, out float[] values)
    {
        values = [];
        Span<float> items = stackalloc float[ItemsOnStack];
        var count = 0;
        while (true)
        {
            var item = 0f;
            if (!IsCellEnd(line, at, separator) && line[at] != '&')
            {
                var length = PlainFloat(line[at..], out item);
                if (length < 0) return -1;
                at += length;
            }
            if (count == items.Length) return -1;
            items[count++] = item;
            if (IsCellEnd(line, at, separator)) break;
            if (line[at++] != '&') return -1;
        }
        values = items[..count].ToArray();
        return at + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsCellEnd(ReadOnlySpan<char> line, int at, char separator) => at == line.Length || line[at] == separator;

    /// <summary>
    /// The length of the plain integer ('-' and one to nine digits) that <paramref name="text"/> starts
    /// with, stopping at the first other character; -1 when it does not start with one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PlainInt(ReadOnlySpan<char> text, out int value)
    {
        var negative = text.Length > 0 && text[0] == '-';
        var first = negative ? 1 : 0;
        var i = first;
        var number = 0;
        for (; i < text.Length; i++)
        {
            var digit = (uint)(text[i] - '0');
            if (digit > 9) break;
            number = number * 10 + (int)digit;
        }
        value = negative ? -number : number;
        return i - first is > 0 and < 10 ? i : -1;
    }

    /// <summary>
    /// The length of the plain float ('-', up to seven digits, at most one '.') that <paramref name="text"/>
    /// starts with, stopping at the first other character; -1 when it does not start with one.
    /// </summary>
    private static int PlainFloat(ReadOnlySpan<char> text, out float value)
    {
        // The digits and the power of ten are exact floats, so one division gives the correctly rounded
        // value, as the full parser does.
        var negative = text.Length > 0 && text[0] == '-';
        var first = negative ? 1 : 0;
        var i = first;
        var point = -1;
        uint mantissa = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            var digit = (uint)(c - '0');
            if (digit <= 9)
            {
                mantissa = mantissa * 10 + digit;
                continue;
            }
            if (c != '.' || point >= 0) break;
            point = i;
        }
        var digits = point < 0 ? i - first : i - first - 1;
        if (digits is 0 or > 7)
        {
            value = 0f;
            return -1;
        }
        var fraction = point < 0 ? 0 : i - point - 1;
        var magnitude = (float)mantissa / PowersOfTen[fraction];
        value = negative ? -magnitude : magnitude;
        return i;
    }

    // Kept out of line: TryInt is inlined into every caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool SlowInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool SlowFloat(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
