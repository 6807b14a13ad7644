// The server's end of one session of the loopback KCP server: the frames it read (with this folder's own
// reader, the session's messages taken as one stream), writes cut into KCP messages of chosen sizes, and how
// the session ended.
using Platform.Net.Kcp;

namespace Pelmora.Testing.Net;

public sealed class KcpPeer
{
    private readonly KcpSession _session;
    private readonly FrameReader _reader = new();
    private readonly List<ReceivedFrame> _frames = [];
    private readonly TaskCompletionSource<KcpCloseReason> _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _messages;

    internal KcpPeer(KcpSession session) => _session = session;

    /// <summary>Frames read from the client so far, in order.</summary>
    public IReadOnlyList<ReceivedFrame> Frames
    {
        get { lock (_frames) return [.. _frames]; }
    }

    /// <summary>KCP messages received so far.</summary>
    public int MessageCount => Volatile.Read(ref _messages);

    /// <summary>Set when the client sent a length the reader cannot frame (later bytes are not read).</summary>
    public bool SawBadLength { get; private set; }

    /// <summary>Completes with the reason when the server's session ended.</summary>
    public Task<KcpCloseReason> Ended => _ended.Task;

    /// <summary>Waits until at least <paramref name="count"/> frames have been read; false after the time-out.</summary>
    public bool WaitForFrames(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            lock (_frames) if (_frames.Count >= count) return true;
            Thread.Sleep(2);
        }
        lock (_frames) return _frames.Count >= count;
    }

    /// <summary>Sends <paramref name="bytes"/> as KCP messages whose sizes <paramref name="nextChunk"/> chooses
    /// (one message when none, or as many as the largest message size needs).</summary>
    public void Write(byte[] bytes, Func<int>? nextChunk = null)
    {
        var at = 0;
        while (at < bytes.Length)
        {
            var size = Math.Clamp(nextChunk?.Invoke() ?? bytes.Length, 1, Math.Min(bytes.Length - at, _session.MaxMessageSize));
            if (!_session.Send(bytes.AsSpan(at, size))) throw new InvalidOperationException("the session is closed");
            at += size;
        }
    }

    internal IReadOnlyList<ReceivedFrame> Receive(ReadOnlySpan<byte> message)
    {
        Interlocked.Increment(ref _messages);
        if (SawBadLength) return [];
        _reader.Append(message);
        var read = new List<ReceivedFrame>();
        try
        {
            while (_reader.TryRead(out var frame)) read.Add(frame);
        }
        catch (InvalidDataException)
        {
            SawBadLength = true;
        }
        lock (_frames) _frames.AddRange(read);
        return read;
    }

    internal void End(KcpCloseReason reason) => _ended.TrySetResult(reason);
}
