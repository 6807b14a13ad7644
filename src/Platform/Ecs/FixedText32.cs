using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Ecs;

/// <summary>
/// A short text stored inline in a component: a byte count and up to <see cref="MaxBytes"/> bytes of UTF-8
/// (32 bytes in all). Constructing one from a longer text throws.
/// </summary>
public struct FixedText32 : IEquatable<FixedText32>
{
    public const int MaxBytes = 30;

    private ushort _length;
    private Utf8Bytes _bytes;

    public FixedText32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Fits(text)) throw new ArgumentException("text longer than 30 UTF-8 bytes: " + text, nameof(text));
        _length = (ushort)Encoding.UTF8.GetBytes(text, _bytes);
    }

    /// <summary>Byte count of the UTF-8 form.</summary>
    public readonly int Length => _length;

    public static bool Fits(string text) => Encoding.UTF8.GetByteCount(text) <= MaxBytes;

    public override readonly string ToString() => Encoding.UTF8.GetString(((ReadOnlySpan<byte>)_bytes)[.._length]);

    public readonly bool Equals(FixedText32 other) =>
        _length == other._length &&
        ((ReadOnlySpan<byte>)_bytes)[.._length].SequenceEqual(((ReadOnlySpan<byte>)other._bytes)[.._length]);

    public override readonly bool Equals(object? obj) => obj is FixedText32 other && Equals(other);

    public override readonly int GetHashCode() => string.GetHashCode(ToString(), StringComparison.Ordinal);

    public static bool operator ==(FixedText32 left, FixedText32 right) => left.Equals(right);

    public static bool operator !=(FixedText32 left, FixedText32 right) => !left.Equals(right);

    public static implicit operator FixedText32(string text) => new(text);

    [InlineArray(MaxBytes)]
    private struct Utf8Bytes
    {
        private byte _first;
    }
}
