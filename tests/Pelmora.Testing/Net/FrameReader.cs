using System.Buffers.Binary;

namespace Pelmora.Testing.Net;

/// <summary>A test peer's own frame reader, written apart from the client's decoder: bytes are appended as they
/// arrive, and whole frames (32-bit little-endian length counting the 16-bit id and the body, the id, the body)
/// are taken off the front. A length below 2 or above <see cref="MaxLength"/> cannot be framed: the reader
/// throws InvalidDataException and keeps nothing.</summary>
public sealed class FrameReader
{
    private byte[] _bytes = new byte[4096];
    private int _count;

    public FrameReader(int maxLength = 16 * 1024 * 1024) => MaxLength = maxLength;

    public int MaxLength { get; }

    /// <summary>Bytes received that are not part of a whole frame yet.</summary>
    public int Pending => _count;

    /// <summary>Exactly the frames of <paramref name="bytes"/>; bytes after the last whole frame are an error.</summary>
    public static ReceivedFrame[] ReadAll(ReadOnlySpan<byte> bytes)
    {
        var reader = new FrameReader();
        reader.Append(bytes);
        var frames = new List<ReceivedFrame>();
        while (reader.TryRead(out var frame)) frames.Add(frame);
        if (reader.Pending > 0) throw new InvalidDataException(reader.Pending + " bytes after the last whole frame");
        return [.. frames];
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _count + bytes.Length));
        bytes.CopyTo(_bytes.AsSpan(_count));
        _count += bytes.Length;
    }

    public bool TryRead(out ReceivedFrame frame)
    {
        frame = null!;
        if (_count < 4) return false;
        var length = BinaryPrimitives.ReadInt32LittleEndian(_bytes);
        if (length < 2 || length > MaxLength)
        {
            _count = 0;
            throw new InvalidDataException("a frame length of " + length + " cannot be framed");
        }
        if (_count < 4 + length) return false;
        var id = BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(4));
        frame = new ReceivedFrame(id, _bytes.AsSpan(6, length - 2).ToArray());
        var used = 4 + length;
        _bytes.AsSpan(used, _count - used).CopyTo(_bytes);
        _count -= used;
        return true;
    }
}
