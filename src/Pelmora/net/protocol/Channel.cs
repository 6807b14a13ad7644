// A transport's handler chain: a message goes down it (first handler to last) and comes out as one frame;
// received bytes go up it (last handler to first) and come out as messages posted to the main thread.
//
// Contract:
// - ClientToServer runs on the sending thread and returns the frame (none when the last output is none);
//   encoding errors are raised to the sender.
// - ServerToClient runs on the transport's receiving thread over its receive buffer; the messages reach
//   the client's event handler later, on the main thread, in one queued action per pass. A protocol
//   fault (ProtocolException) is raised after the messages decoded before it have been posted.
// - The chain holds no lock: a transport's buffer is used by its one receiving thread.
using System.Runtime.ExceptionServices;

namespace Tebrin.Networking;

public class Channel
{
    private readonly List<IChannelHandler> _channels = [];

    /// <summary>The transport that owns the chain; the distribution handler reaches its event handler.</summary>
    public IClient? Client { get; set; }

    public IReadOnlyList<IChannelHandler> Handlers => _channels;

    /// <summary>Appends a handler (a missing one is ignored) and returns the chain.</summary>
    public Channel AddChannel(IChannelHandler? channelHandler)
    {
        if (channelHandler is null) return this;
        channelHandler.Channel = this;
        _channels.Add(channelHandler);
        return this;
    }

    /// <summary>One pass towards the server: the frame of <paramref name="protoData"/>, or none.</summary>
    public byte[]? ClientToServer(object? protoData)
    {
        var context = new ChannelContext();
        object? current = protoData;
        object? output = null;
        foreach (var handler in _channels)
        {
            output = null;
            handler.ClientToServer(context, ref current, ref output);
            if (context.Compelete) break;
            current = output;
        }
        return output switch
        {
            null => null,
            byte[] frame => frame,
            _ => throw new InvalidOperationException("the chain produced a " + output.GetType().Name + " instead of frame bytes"),
        };
    }

    /// <summary>One pass towards the client over the receive buffer <paramref name="buffer"/>.</summary>
    public void ServerToClient(object buffer)
    {
        var context = new ChannelContext();
        object? current = buffer;
        for (var i = _channels.Count - 1; i >= 0; i--)
        {
            object? output = null;
            _channels[i].ServerToClient(context, ref output, ref current);
            if (context.Compelete) break;
            current = output;
        }
        if (context.Error is { } error) ExceptionDispatchInfo.Capture(error).Throw();
    }

    /// <summary>Appends received bytes to <paramref name="buffer"/> and runs passes over it: when the bytes do
    /// not fit the free space at once, as many as fit, a pass, then the next piece, so that a read or reply
    /// larger than the free space loses nothing (a frame too long for the buffer fails in its pass).</summary>
    public void ServerToClient(ByteBuffer buffer, ReadOnlySpan<byte> received)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        while (!received.IsEmpty)
        {
            var piece = Math.Min(received.Length, buffer.size - buffer.length);
            if (piece == 0) piece = received.Length; // no room at all: the write reports it
            buffer.WriteReceived(received[..piece]);
            received = received[piece..];
            ServerToClient(buffer);
        }
    }
}
