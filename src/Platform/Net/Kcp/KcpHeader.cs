using System.Buffers.Binary;

namespace Platform.Net.Kcp;

/// <summary>
/// The 24-byte segment header, little-endian, in wire order: conversation (u32), command (u8), fragment
/// (u8: fragments of the message still to follow), window (u16: free slots of the sender's receive queue),
/// timestamp (u32, ms), sequence number (u32), una (u32: the sender's next expected sequence number, so
/// every sequence number below it is received) and payload length (u32). The payload follows the header.
/// </summary>
internal readonly record struct KcpHeader(
    uint Conversation,
    byte Command,
    byte Fragment,
    ushort Window,
    uint Timestamp,
    uint Sequence,
    uint Una,
    uint Length)
{
    public const int Size = 24;

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, Conversation);
        destination[4] = Command;
        destination[5] = Fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], Window);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], Timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], Sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[16..], Una);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[20..], Length);
    }

    /// <summary>Reads a header from the first <see cref="Size"/> bytes; false when fewer are there.</summary>
    public static bool TryRead(ReadOnlySpan<byte> source, out KcpHeader header)
    {
        if (source.Length < Size)
        {
            header = default;
            return false;
        }
        header = new KcpHeader(
            BinaryPrimitives.ReadUInt32LittleEndian(source),
            source[4],
            source[5],
            BinaryPrimitives.ReadUInt16LittleEndian(source[6..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[8..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[12..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[16..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[20..]));
        return true;
    }

    /// <summary>Whether the command byte is one of the four the protocol knows.</summary>
    public bool HasKnownCommand => Command is >= (byte)KcpCommand.Push and <= (byte)KcpCommand.WindowTell;
}
