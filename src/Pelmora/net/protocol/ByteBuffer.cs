// The transports' receive buffer: the framework's mirrored ring plus the reader that takes complete
// frames (32-bit length counting the id and the body, 16-bit id, body) off it and decodes them.
//
// Contract:
// - One receiving thread writes and reads a buffer (no lock).
// - ReadProtocol: none when fewer than 6 bytes are unread; otherwise the messages of every complete frame
//   in frame order (possibly none). A frame that is not complete stays for the next call. Each body is
//   decoded in place, bounded to its own bytes; a gzip body is inflated (up to MaxInflatedLength) and
//   decoded from the inflated bytes.
// - A frame that cannot be decoded (a body shorter than its fields, a count or length the body cannot
//   hold, corrupt or oversized gzip) is logged and skipped; the frames after it are decoded. A frame of an
//   id with no message from the server registered is logged ("proto {id} not add", "null proto {id}") and
//   skipped; one of a script schema cleared by a soft restart is skipped with the registry's info line only.
// - A length below 2 or above MaxFrameLength can never be framed: the buffer is cleared and
//   ProtocolException is thrown, carrying the messages decoded before it.
// - WriteReceived appends received bytes and throws ProtocolException (after clearing) when they do not
//   fit: received bytes are never dropped silently.
// - After every call that returns, rIndex is below the capacity.
using System.Buffers.Binary;
using System.Globalization;
using Platform.Diagnostics;

namespace Tebrin.Networking;

public class ByteBuffer : Tebrin.Core.Tools.ByteBuffer
{
    private readonly List<IRltProto> _decoded = [];
    private int _maxFrameLength;
    private int _maxInflatedLength = CompressionHelper.DefaultMaxInflatedLength;

    /// <summary>A receive buffer of capacity 2 × <paramref name="size"/>.</summary>
    public ByteBuffer(int size) : base(size)
    {
        _maxFrameLength = Math.Max(this.size - ProtocolFactory.PROTO_HEADER_SIZE, ProtocolFactory.PROTO_ID_SIZE);
    }

    /// <summary>The largest length field accepted (2 plus the body); at most the capacity less the length
    /// field, which is the default, since a longer frame could never be whole in the buffer.</summary>
    public int MaxFrameLength
    {
        get => _maxFrameLength;
        set
        {
            var most = size - ProtocolFactory.PROTO_HEADER_SIZE;
            if (value < ProtocolFactory.PROTO_ID_SIZE || value > most)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum frame length must lie between 2 and " + most.ToString(CultureInfo.InvariantCulture));
            _maxFrameLength = value;
        }
    }

    /// <summary>The most bytes a gzip body may inflate to; a body that inflates further is an error.</summary>
    public int MaxInflatedLength
    {
        get => _maxInflatedLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxInflatedLength = value;
        }
    }

    /// <summary>Forgets every unread byte.</summary>
    public void Clear()
    {
        rIndex = 0;
        wIndex = 0;
        length = 0;
    }

    /// <summary>Appends received bytes; bytes that do not fit clear the buffer and throw ProtocolException.</summary>
    public void WriteReceived(ReadOnlySpan<byte> data)
    {
        if (length + data.Length > size)
        {
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{data.Length} received bytes do not fit the receive buffer ({size - length} of {size} free)");
            Log.Error(line);
            Clear();
            throw new ProtocolException(line);
        }
        WriteBytes(data);
    }

    /// <summary>The messages of every complete frame, in frame order; none when fewer than 6 bytes are unread.</summary>
    public IRltProto[]? ReadProtocol()
    {
        var h = ProtocolFactory.PROTO_HEADER_SIZE;
        var i = ProtocolFactory.PROTO_ID_SIZE;
        var n = length;
        if (n < h + i) return null;
        var factory = ProtocolFactory.Instance;
        var decoded = _decoded;
        decoded.Clear();
        try
        {
            var consumed = 0;
            var p = rIndex;
            while (consumed < n)
            {
                var available = n - consumed;
                if (available < h) break; // the rest of a length field is still on its way
                var frameLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(p, h));
                if (frameLength < i) Fail("协议解析出错，协议长度小于2");
                if (frameLength > _maxFrameLength)
                {
                    Fail(string.Create(CultureInfo.InvariantCulture,
                        $"协议解析出错，协议长度 {frameLength} 超过上限 {_maxFrameLength}"));
                }
                if (available - h < frameLength)
                {
                    Log.Error("协议解析出错，缓冲区长度小于协议长度 " + frameLength.ToString(CultureInfo.InvariantCulture));
                    break;
                }
                var id = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p + h, i));
                rIndex = p + h + i;
                var message = DecodeFrame(factory, id, p, frameLength);
                if (message is not null) decoded.Add(message);
                rIndex = p + h + frameLength;
                length -= h + frameLength;
                consumed += h + frameLength;
                p = rIndex;
            }
            if (size > 0) rIndex %= size;
            return decoded.ToArray();
        }
        finally
        {
            decoded.Clear(); // the buffer keeps no message alive
        }
    }

    private IRltProto? DecodeFrame(ProtocolFactory factory, ushort id, int p, int frameLength)
    {
        var h = ProtocolFactory.PROTO_HEADER_SIZE;
        var i = ProtocolFactory.PROTO_ID_SIZE;
        factory.TryGetRoute(id, out var route);
        IRltProto? message;
        try
        {
            if (route is { Compressed: true })
            {
                var inflated = CompressionHelper.ZipDecompress(bytes, p + h + i, frameLength - i, _maxInflatedLength);
                message = ProtocolFactory.CreateProto(route, id, Tebrin.Core.Tools.ByteBuffer.Wrap(inflated));
            }
            else
            {
                message = DecodeInPlace(route, id, p, h + frameLength);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error("proto " + id.ToString(CultureInfo.InvariantCulture) + " skipped, its body could not be decoded: " + e.Message);
            return null;
        }
        if (message is null && route is not { ScriptSchemaCleared: true }) Log.Error("null proto " + id.ToString(CultureInfo.InvariantCulture));
        return message;
    }

    // The decoders read through the base buffer's bounded readers; for the time of one body the buffer is
    // narrowed to that frame, so no count or length in the body can reach the bytes of the next frame.
    private IRltProto? DecodeInPlace(ProtoRoute? route, ushort id, int frameStart, int frameBytes)
    {
        var savedWrite = wIndex;
        var savedLength = length;
        wIndex = (frameStart + frameBytes) % size;
        length = frameBytes;
        try
        {
            return ProtocolFactory.CreateProto(route, id, this);
        }
        finally
        {
            wIndex = savedWrite;
            length = savedLength;
        }
    }

    private void Fail(string line)
    {
        Log.Error(line);
        var decoded = _decoded.ToArray();
        Clear();
        throw new ProtocolException(line, decoded);
    }
}
