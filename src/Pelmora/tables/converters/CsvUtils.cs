using System.Globalization;
using Platform.Diagnostics;

namespace Tebrin.Csv;

/// <summary>Number parsing shared by the converters: culture-independent, '.' as the decimal point.</summary>
public static class CsvUtils
{
    /// <summary>
    /// Parses a float with the invariant rules (white space around, sign, '.', exponent). Null or empty gives 0.
    /// A text that does not parse, and one whose value is not finite ("NaN", "Infinity", "1e40"), gives 0 and an
    /// error log line: a float cell never fails the loader.
    /// </summary>
    public static float ParseGlobalizationFloat(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0f;
        if (CsvNumbers.TryFloat(str, out var value)) return value;
        Log.Error("CsvUtils.ParseGlobalizationFloat: Fail to parse float - " + str);
        return 0f;
    }

    /// <summary>A decimal integer: optional sign, white space around. Anything else throws <see cref="FormatException"/>.</summary>
    internal static int ParseInt(string item)
    {
        if (CsvNumbers.TryInt(item, out var value)) return value;
        throw new FormatException("'" + item + "' is not a 32-bit decimal integer");
    }

    internal static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    internal static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static void AppendJoined<T>(T[]? items, System.Text.StringBuilder output, Func<T, string> format)
    {
        if (items is null) return;
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0) output.Append('&');
            output.Append(format(items[i]));
        }
    }

    internal static T Expect<T>(object? obj, string key)
    {
        if (obj is T value) return value;
        throw new ArgumentException("converter \"" + key + "\" cannot write a value of type " + (obj?.GetType().FullName ?? "null"));
    }
}
