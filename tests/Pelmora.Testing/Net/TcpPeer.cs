// The server's end of one connection of the loopback TCP server: the frames it read (with this folder's own
// reader), writes in chunks of chosen sizes, closing, and whether the client has closed its end.
using System.Net.Sockets;

namespace Pelmora.Testing.Net;

public sealed class TcpPeer
{
    private readonly System.Net.Sockets.TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly FrameReader _reader = new();
    private readonly List<ReceivedFrame> _frames = [];
    private readonly TaskCompletionSource _clientClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    internal TcpPeer(System.Net.Sockets.TcpClient client)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
    }

    /// <summary>Frames read from the client so far, in order.</summary>
    public IReadOnlyList<ReceivedFrame> Frames
    {
        get { lock (_frames) return [.. _frames]; }
    }

    /// <summary>Set when the client sent a length the reader cannot frame (the peer then closes).</summary>
    public bool SawBadLength { get; private set; }

    /// <summary>Completes when the client has closed its end (or the connection broke).</summary>
    public Task ClientClosed => _clientClosed.Task;

    /// <summary>Waits until at least <paramref name="count"/> frames have been read; false after the time-out.</summary>
    public bool WaitForFrames(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            lock (_frames) if (_frames.Count >= count) return true;
            if (_clientClosed.Task.IsCompleted) break;
            Thread.Sleep(2);
        }
        lock (_frames) return _frames.Count >= count;
    }

    /// <summary>Writes <paramref name="bytes"/> in pieces whose sizes <paramref name="nextChunk"/> chooses (all at
    /// once when none), flushing each and pausing <paramref name="pause"/> between them.</summary>
    public async Task WriteAsync(byte[] bytes, Func<int>? nextChunk = null, TimeSpan pause = default)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            var at = 0;
            while (at < bytes.Length)
            {
                var size = Math.Clamp(nextChunk?.Invoke() ?? bytes.Length, 1, bytes.Length - at);
                await _stream.WriteAsync(bytes.AsMemory(at, size)).ConfigureAwait(false);
                await _stream.FlushAsync().ConfigureAwait(false);
                at += size;
                if (pause > TimeSpan.Zero && at < bytes.Length) await Task.Delay(pause).ConfigureAwait(false);
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public void Write(byte[] bytes, Func<int>? nextChunk = null, TimeSpan pause = default) =>
        WriteAsync(bytes, nextChunk, pause).GetAwaiter().GetResult();

    /// <summary>Closes the server's end.</summary>
    public void Close() => _client.Dispose();

    internal async Task ReadLoop(Func<ReceivedFrame, byte[]?>? respond, CancellationToken stop)
    {
        var chunk = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await _stream.ReadAsync(chunk, stop).ConfigureAwait(false);
                if (n == 0) break;
                _reader.Append(chunk.AsSpan(0, n));
                while (_reader.TryRead(out var frame))
                {
                    lock (_frames) _frames.Add(frame);
                    if (respond?.Invoke(frame) is { } answer) await WriteAsync(answer).ConfigureAwait(false);
                }
            }
        }
        catch (InvalidDataException)
        {
            SawBadLength = true;
            _client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            _clientClosed.TrySetResult();
        }
    }
}
