/*
 * Runs a KcpEndpoint over an in-memory socket and checks the order of work inside one Poll:
 * receive, hand messages to the handler, then acknowledge. Push and Header build the peer's
 * datagrams; the socket keeps the replies.
 */
using System.Buffers.Binary;
using Platform.Net.Kcp;
using Xunit;

namespace Platform.Tests.Net.Kcp;

/// <summary>What a session does between its core and its socket, seen through a socket without a network.</summary>
public sealed class KcpSessionTests
{
    private const uint Conv = 9;

    private static byte[] Push(uint sn, byte payload) =>
        [.. Header(81, sn, 1), payload];

    private static byte[] Header(byte cmd, uint sn, uint length)
    {
        var bytes = new byte[24];
        new KcpHeader(Conv, cmd, 0, 256, 1, sn, 0, length).Write(bytes);
        return bytes;
    }

    [Fact]
    public void Acknowledgements_tell_the_window_as_it_is_after_the_handler_took_the_messages()
    {
        var socket = new MemoryDatagramSocket();
        var handler = new RecordingHandler();
        var settings = new KcpSettings { Conversation = Conv, ReceiveWindow = 256, AckNoDelay = true, IntervalMs = 10 };
        using var endpoint = new KcpEndpoint(socket, settings, handler, acceptsSessions: true);
        // Sequence 0 is missing, so these 255 segments are held back and no message reaches the
        // handler yet.
        for (uint sn = 1; sn < 256; sn++) socket.Arrive(Push(sn, (byte)sn));
        endpoint.Poll(0);
        // Drops the replies to the early segments, leaving the final ack alone in the list.
        socket.Sent.Clear();

        // The late first segment completes 256 messages at once: the whole receive window.
        socket.Arrive(Push(0, 0));
        endpoint.Poll(1);
        Assert.Equal(256, handler.Messages.Count);
        var ack = Assert.Single(socket.Sent);
        Assert.Equal(82, ack[4]);
        // An ack written before the handler took the messages would show a full queue, window 0.
        Assert.Equal(256, BinaryPrimitives.ReadUInt16LittleEndian(ack.AsSpan(6)));
        Assert.Equal(256u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(16)));
    }
}
