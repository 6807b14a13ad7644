using System.Globalization;

namespace Tebrin.Resources;

/// <summary>A version written as dot-separated numbers: major, minor and an optional patch (0 when left out).
/// Parts after the third are ignored; fewer than two parts, or a part that is not an integer, is an error.</summary>
public readonly struct HotfixVersion : IEquatable<HotfixVersion>
{
    public readonly int VersionNumber1;
    public readonly int VersionNumber2;
    public readonly int VersionNumber3;

    public HotfixVersion(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Split('.');
        if (parts.Length < 2) throw new FormatException("\"" + version + "\" is not a version: it needs at least two dot-separated numbers");
        VersionNumber1 = ParsePart(parts[0], version);
        VersionNumber2 = ParsePart(parts[1], version);
        VersionNumber3 = parts.Length >= 3 ? ParsePart(parts[2], version) : 0;
    }

    public HotfixVersion(int number1, int number2, int number3)
    {
        VersionNumber1 = number1;
        VersionNumber2 = number2;
        VersionNumber3 = number3;
    }

    /// <summary>Parses <paramref name="version"/>; false (and the reason) instead of an exception.</summary>
    public static bool TryParse(string? version, out HotfixVersion result, out string error)
    {
        result = default;
        error = "";
        if (version is null)
        {
            error = "no version text";
            return false;
        }
        try
        {
            result = new HotfixVersion(version);
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static int ParsePart(string part, string version) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException("\"" + version + "\" is not a version: \"" + part + "\" is not an integer");

    /// <summary>The full form "a.b.c".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", VersionNumber1, VersionNumber2, VersionNumber3);

    /// <summary>The short form "a.b".</summary>
    public string ToStringShort() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", VersionNumber1, VersionNumber2);

    public static bool operator >(HotfixVersion left, HotfixVersion right)
    {
        if (left.VersionNumber1 != right.VersionNumber1) return left.VersionNumber1 > right.VersionNumber1;
        if (left.VersionNumber2 != right.VersionNumber2) return left.VersionNumber2 > right.VersionNumber2;
        return left.VersionNumber3 > right.VersionNumber3;
    }

    public static bool operator <(HotfixVersion left, HotfixVersion right) => right > left;

    public static bool operator ==(HotfixVersion left, HotfixVersion right) => left.Equals(right);

    public static bool operator !=(HotfixVersion left, HotfixVersion right) => !left.Equals(right);

    public override int GetHashCode() => (VersionNumber1 << 20) | (VersionNumber2 << 10) | VersionNumber3;

    // The three numbers are compared: the packed hash above folds numbers of 1024 and more together.
    public bool Equals(HotfixVersion other) =>
        VersionNumber1 == other.VersionNumber1 && VersionNumber2 == other.VersionNumber2 && VersionNumber3 == other.VersionNumber3;

    public override bool Equals(object? obj) => obj is HotfixVersion other && Equals(other);
}
