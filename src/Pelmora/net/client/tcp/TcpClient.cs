// The TCP transport: a stream of frames over one TCP connection at a time.
//
// Contract:
// - Connect runs on a pool task: resolve the host, take the first IPv4 or IPv6 address (none: false, no
//   report), close the earlier connection of this transport ("CloseSocket " + port), connect. No time-out is
//   applied: the attempt lasts as long as the system's resolver and connect take.
// - Each connection has exactly one receive loop, started for that connection and cancelled with it; the
//   loop of an earlier connection has ended before a new one is served, so the receive buffer has one user.
//   The loop reads as bytes arrive and hands them to the handler chain, which decodes on the loop and posts
//   the messages to the main thread.
// - The peer closing its end (a read of zero bytes) is reported as DisConnectedError; a read failure as
//   ReceiveDataError; a stream that can no longer be framed (bad length) as ReceiveDataError, and the
//   connection is closed so that a reconnect starts on a frame boundary. Each failure closes the connection
//   and sets the state DISCONNECTED before the handler hears of it.
// - DisConnect sets the state DISCONNECTED, then cancels and closes: a connection closed on purpose reports
//   nothing, also when its loop or a connect under way fails because of the close. Without a connection it
//   does nothing.
// - Sends run on the caller's (main) thread and write the whole frame. Not connected: DisConnectedError. An
//   encoding error (code 5) concerns that message only: it is reported and the connection stays. A write
//   error (code 6) closes the connection.
// - The Option setter makes new buffers when BufferSize changes; a connection already running keeps the
//   buffers it started with, the next connection uses the new ones.
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Platform.Diagnostics;

namespace Tebrin.Networking.Tcp;

public class TcpClient : ClientBase
{
    private readonly object _gate = new();
    private readonly string _ip;
    private readonly int _port;
    private Connection? _connection;
    private Task? _lastReceiveLoop;
    private ByteBuffer _byteBuffer;
    private byte[] _buffer;
    private int _bufferLen;
    private SocketError _socketError;

    public TcpClient(string address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        _bufferLen = 65536;
        NetworkState = NetworkState.DISCONNECTED;
        NetworkUpdate.Instance?.Init();
        _ip = address;
        _port = port;
        _buffer = new byte[_bufferLen];
        _byteBuffer = new ByteBuffer(_bufferLen);
        Option = new ClientOption();
    }

    /// <summary>The receive loop of the current or last connection.</summary>
    internal Task? ReceiveLoop
    {
        get { lock (_gate) return _lastReceiveLoop; }
    }

    public override ClientOption Option
    {
        get => base.Option;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.BufferSize < 16)
                throw new ArgumentOutOfRangeException(nameof(value), value.BufferSize, "the buffer size must be at least 16 bytes");
            base.Option = value;
            lock (_gate)
            {
                if (value.BufferSize != _bufferLen)
                {
                    _bufferLen = value.BufferSize;
                    _buffer = new byte[_bufferLen];
                    _byteBuffer = new ByteBuffer(_bufferLen);
                }
                _byteBuffer.MaxInflatedLength = value.MaxInflatedLength;
            }
        }
    }

    public override Task<bool> Connect()
    {
        if (ClientEventHandler is null)
        {
            HandleException(SocketError.ConnectFailedError, "CheckClientEventHandler Error");
            return Task.FromResult(false);
        }
        NetworkState = NetworkState.CONNECTING;
        try
        {
            return Task.Run(ConnectTask);
        }
        catch (Exception e)
        {
            HandleException(SocketError.GetHostAddressError, e.Message);
            NetworkState = NetworkState.DISCONNECTED;
            return Task.FromResult(false);
        }
    }

    public override void DisConnect()
    {
        if (!CloseCurrent()) return;
        Log.Info("CloseSocket " + _port.ToString(CultureInfo.InvariantCulture));
    }

    public override void SendMessage(IReqProto message)
    {
        var state = NetworkState;
        _socketError = SocketError.DisConnectedError;
        var id = (message?.ID ?? 0).ToString(CultureInfo.InvariantCulture);
        var connection = _connection;
        if (message is null || state != NetworkState.CONNECTED || connection is null || !connection.Socket.Connected)
        {
            HandleException(SocketError.DisConnectedError, "Send message when Tcp not connected ,proto:" + id);
            return;
        }
        try
        {
            _socketError = SocketError.WriteChannelError;
            var frame = Channel.ClientToServer(message);
            _socketError = SocketError.WriteByteError;
            if (connection.Stream is not { } stream)
            {
                Log.Error("stream is null!");
                return;
            }
            if (frame is null) return;
            stream.Write(frame);
            stream.Flush();
        }
        catch (Exception e)
        {
            var text = e.Message + "\n" + e.StackTrace + ",proto:" + id;
            if (_socketError == SocketError.WriteChannelError)
            {
                // Only this message could not be encoded: the connection is fine.
                Report(SocketError.WriteChannelError, text);
                return;
            }
            Fail(connection, _socketError, text);
        }
    }

    /// <summary>State DISCONNECTED, then the event handler's report, if a handler is set.</summary>
    public void HandleException(SocketError error, string text)
    {
        NetworkState = NetworkState.DISCONNECTED;
        Report(error, text);
    }

    private async Task<bool> ConnectTask()
    {
        Connection? connection = null;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(_ip).ConfigureAwait(false);
            var address = Array.Find(addresses, a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6);
            if (address is null)
            {
                NetworkState = NetworkState.DISCONNECTED;
                return false;
            }
            var socket = new Socket(address.AddressFamily, SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            DisConnect();
            connection = new Connection(socket);
            Task? previousLoop;
            lock (_gate)
            {
                previousLoop = _lastReceiveLoop;
                _connection = connection;
            }
            // The loop of the earlier connection was cancelled with it; it must have ended before this
            // connection's loop takes over the receive buffer.
            if (previousLoop is not null) await previousLoop.ConfigureAwait(false);
            await socket.ConnectAsync(address, _port, connection.Closing).ConfigureAwait(false);
            lock (_gate)
            {
                if (connection.Closed) return false;
                if (!socket.Connected)
                {
                    _connection = null;
                    connection.Close();
                    NetworkState = NetworkState.DISCONNECTED;
                    return false;
                }
                connection.Stream = new NetworkStream(socket, ownsSocket: false);
                _byteBuffer.Clear();
                NetworkState = NetworkState.CONNECTED;
                var buffers = (_buffer, _byteBuffer);
                _lastReceiveLoop = Task.Run(() => Receive(connection, buffers._buffer, buffers._byteBuffer));
            }
            return true;
        }
        catch (Exception) when (connection is { Closed: true })
        {
            return false; // closed on purpose while connecting
        }
        catch (Exception e)
        {
            if (connection is not null) CloseIfCurrent(connection);
            HandleException(SocketError.ConnectFailedError, e.Message);
            return false;
        }
    }

    private async Task Receive(Connection connection, byte[] read, ByteBuffer received)
    {
        var stream = connection.Stream!;
        try
        {
            while (true)
            {
                var count = await stream.ReadAsync(read, connection.Closing).ConfigureAwait(false);
                if (count == 0)
                {
                    Fail(connection, SocketError.DisConnectedError, "Tcp connection closed by the server ,port:" + _port.ToString(CultureInfo.InvariantCulture));
                    return;
                }
                Channel.ServerToClient(received, read.AsSpan(0, count));
            }
        }
        catch (Exception) when (connection.Closed)
        {
            // Closed on purpose: nothing to report.
        }
        catch (Exception e)
        {
            Fail(connection, SocketError.ReceiveDataError, e.Message + "\n" + e.StackTrace);
        }
    }

    // A failure of the connection: it is closed (if it is still this transport's), then reported.
    private void Fail(Connection connection, SocketError error, string text)
    {
        if (!CloseIfCurrent(connection)) return;
        HandleException(error, text);
    }

    private bool CloseIfCurrent(Connection connection)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection) || connection.Closed) return false;
            _connection = null;
            NetworkState = NetworkState.DISCONNECTED;
            connection.Close();
            return true;
        }
    }

    private bool CloseCurrent()
    {
        lock (_gate)
        {
            var connection = _connection;
            if (connection is null) return false;
            _connection = null;
            NetworkState = NetworkState.DISCONNECTED;
            connection.Close();
            return true;
        }
    }

    /// <summary>One TCP connection: its socket, stream and the token that cancels what runs on it.</summary>
    private sealed class Connection(Socket socket)
    {
        private readonly CancellationTokenSource _closing = new();
        private volatile bool _closed;

        public Socket Socket { get; } = socket;

        public NetworkStream? Stream { get; set; }

        public bool Closed => _closed;

        public CancellationToken Closing => _closing.Token;

        public void Close()
        {
            _closed = true;
            try { _closing.Cancel(); }
            catch (AggregateException e) { Log.Warning("closing a connection: " + e.Message); }
            Stream?.Dispose();
            Socket.Dispose();
        }
    }
}
