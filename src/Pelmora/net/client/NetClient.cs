// The connection object: owns one transport at a time, opens it, sends through it, keeps it alive with a
// heartbeat, reconnects after failures under its option record, and hands every event of the transport to
// its message handler on the main thread.
//
// Contract:
// - Every operation is called on the main thread, and every field is read and written there. The four
//   event operations (the transport's reports) may be called from any thread: they only post work to the
//   network queue (NetworkUpdate), where it runs in posting order.
// - Times are real time since the connection object was made, in float seconds, read from its clock (a
//   TimeProvider: the system's by default, a fake one in tests). The per-frame step reads "now" once; every
//   comparison is strictly greater-than with the integer option taken as seconds.
// - Two states: NetworkState is the connection object's own; SendMessage looks only at the transport's. The
//   message handler hears a successful connect result before the state turns CONNECTED, so a message sent
//   from inside that callback still goes out.
// - Reconnect by count: after a failed connect result, attempts are started while fewer than
//   MaxReconnectCount have been made since the last success; "can not reconnect" (code 10) is reported once,
//   when the last allowed attempt has failed. Reconnect by window: attempts while the window since the first
//   failure is open; once it has elapsed the object destroys itself and reports "Reconnect Time Out".
// - Errors: the state turns DISCONNECTED and the reconnect decision runs, except for code 0 (a failed connect
//   reaches the decision through its result) and code 10. An encoding error (code 5), or a write error
//   (code 6) of a transport that is still connected, is local to one message: the state stays, nothing
//   reconnects and no address failure is counted. On HTTP, a request answered with a success status after
//   failures turns the state CONNECTED again.
// - OnDestroy (and DisConnect) detach the transport's event handler before disconnecting it, so a deliberate
//   close reports nothing; results, errors and messages still queued for a destroyed object reach no
//   reconnect decision, connect results and messages are dropped. Connect makes a destroyed object live
//   again; so does an explicit TryReconnect, which rebuilds the transport from the stored kind, host and port.
using System.Collections;
using System.Globalization;
using Platform.Diagnostics;

namespace Tebrin.Networking;

public class NetClient : IClient, IClientEventHandler, IClientExchangeHandler
{
    /// <summary>The pause between the end of a transport's connect and the handling of its result (on the
    /// connection object's clock, across frames).</summary>
    public static readonly TimeSpan ConnectResultDelay = TimeSpan.FromMilliseconds(20);

    private const string ConnectWithoutArgumentsLine = "[NetClient] 顶层NetClient需要参数进行连接初始化，请调用带参数的Connect接口。";

    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private readonly Func<ConnectType, string, int, IClient> _makeTransport;
    private volatile NetworkUpdate? _queue;

    private NetworkState _networkState;
    private ClientOption _option = new();
    private bool _connected;
    private float _lastReceiveHeartTime;
    private float _lastSendHeartTime;
    private readonly ReqHeartBeat _reqHeartHeat;
    private int _tryReconnectTimes;
    private long _serverTime;
    private long _serverStartLocalTime;
    private ConnectType _currentConnectType;
    private bool _destroyed;
    private bool _hasReconnetTimeOut;
    private bool _isReconnecting;
    private string? _host;
    private int _port;

    public NetClient() : this(null)
    {
    }

    /// <param name="clock">The real-time source (the system's when none).</param>
    /// <param name="makeTransport">Makes the transport of a kind for a host and port (<see cref="MakeTransport"/>
    /// when none); a failure to make one is a failed connect.</param>
    public NetClient(TimeProvider? clock, Func<ConnectType, string, int, IClient>? makeTransport = null)
    {
        _queue = NetworkUpdate.Instance;
        _clock = clock ?? TimeProvider.System;
        _startTimestamp = _clock.GetTimestamp();
        _makeTransport = makeTransport ?? MakeTransport;
        var now = Now;
        _lastReceiveHeartTime = now;
        _lastSendHeartTime = now;
        _networkState = NetworkState.DISCONNECTED;
        _reqHeartHeat = new DefaultReqHeartBeat();
        ChooseAddressStrategy = new SpeedTestChooseAddressStrategy();
    }

    /// <summary>The current transport, or none.</summary>
    public IClient? Client { get; private set; }

    /// <summary>The event handler slot of <see cref="IClient"/>: stored only.</summary>
    public IClientEventHandler? ClientEventHandler { get; set; }

    /// <summary>Receives every event, on the main thread.</summary>
    public IClientEventHandler? MessageHandler { get; set; }

    public IChooseAddressStrategy ChooseAddressStrategy { get; set; }

    /// <summary>The connection object's own state.</summary>
    public NetworkState NetworkState => _networkState;

    /// <summary>The options in force; setting them also sets them on the current transport.</summary>
    public ClientOption Option
    {
        get => _option;
        set
        {
            _option = value ?? throw new ArgumentNullException(nameof(value));
            if (Client is not null) Client.Option = value;
        }
    }

    /// <summary>The result of the last connect attempt (cleared by an error).</summary>
    internal bool Connected => _connected;

    internal long ServerTime => _serverTime;

    internal long ServerStartLocalTime => _serverStartLocalTime;

    internal int TryReconnectTimes => _tryReconnectTimes;

    internal bool IsReconnecting => _isReconnecting;

    internal bool IsDestroyed => _destroyed;

    private float Now => (float)_clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>The transport of <paramref name="type"/> for a host and port: TCP, KCP, or HTTP and HTTPS to
    /// "http://{host}:{port}" and "https://{host}:{port}".</summary>
    public static IClient MakeTransport(ConnectType type, string ip, int port) => type switch
    {
        ConnectType.Tcp => new Tcp.TcpClient(ip, port),
        ConnectType.Http => new Http.HttpClient(string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}", ip, port)),
        ConnectType.Https => new Http.HttpClient(string.Format(CultureInfo.InvariantCulture, "https://{0}:{1}", ip, port)),
        ConnectType.Kcp => new Kcp.KcpClient(ip, port),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a transport kind"),
    };

    /// <summary>Opens a connection of <paramref name="type"/> to <paramref name="ip"/>:<paramref name="port"/>
    /// with <paramref name="option"/> (the defaults of the kind when none).</summary>
    public void Connect(ConnectType type, string ip, int port, ClientOption? option)
    {
        ArgumentNullException.ThrowIfNull(ip);
        _host = ip;
        _currentConnectType = type;
        _port = port;
        _destroyed = false;
        Hook();
        SetClientOption(option);
        ReleaseTransport();
        MakeCurrentTransport();
        StartConnect();
    }

    /// <summary>The slot of <see cref="IClient"/>: a connection object needs a kind, host and port.</summary>
    public Task<bool> Connect()
    {
        Log.Error(ConnectWithoutArgumentsLine);
        return Task.FromResult(false);
    }

    /// <summary>Sends through the transport when the transport's own state is CONNECTED; otherwise drops the
    /// message without a report.</summary>
    public void SendMessage(IReqProto message)
    {
        if (Client is { NetworkState: NetworkState.CONNECTED } client) client.SendMessage(message);
    }

    public void DisConnect() => OnDestroy();

    /// <summary>Puts <paramref name="option"/> (the kind's defaults when none) in force, also on the current
    /// transport, and registers the heartbeat request and reply under its ids.</summary>
    public void SetClientOption(ClientOption? option)
    {
        option ??= new ClientOptionBuilder(_currentConnectType).Build();
        Option = option;
        _reqHeartHeat.ID = option.ReqHeartBeatID;
        var registry = ProtocolFactory.Instance;
        registry.AddProto<DefaultReqHeartBeat>(option.ReqHeartBeatID, true, false);
        registry.AddProto<DefaultRltHeartBeat>(option.RltHeartBeatID, true, false);
    }

    /// <summary>Marks a reconnect under way (<paramref name="reset"/>: counting from zero) and, with automatic
    /// reconnect on, starts an attempt; a transport released meanwhile is made again from the stored kind,
    /// host and port.</summary>
    public void TryReconnect(bool reset)
    {
        _isReconnecting = true;
        if (reset) _tryReconnectTimes = 0;
        if (!_option.NeedAutoReconnect) return;
        if (_host is null)
        {
            Log.Error("[NetClient] nothing to reconnect: no connection was opened");
            return;
        }
        _tryReconnectTimes++;
        if (Client is null)
        {
            if (_destroyed)
            {
                // Asked for after the object released itself: a fresh start, with a new reconnect window.
                _destroyed = false;
                Hook();
                var now = Now;
                _lastReceiveHeartTime = now;
                _lastSendHeartTime = now;
            }
            MakeCurrentTransport();
        }
        StartConnect();
    }

    /// <summary>The per-frame step: the reconnect window, then the heartbeat and its time-out.</summary>
    public void OnUpdate()
    {
        var now = Now;
        var option = _option;
        if (_isReconnecting && option.NeedAutoReconnect && option.NeedAutoReconnectTimeOut &&
            now - _lastSendHeartTime > option.ReconnectTimeOut)
        {
            OnDestroy();
            _hasReconnetTimeOut = true;
            OnSocketException(SocketError.CanNotReconnectError, "Reconnect Time Out");
        }
        if (Client is null || _networkState != NetworkState.CONNECTED || !option.NeedHeartBeat) return;
        if (now - _lastSendHeartTime > option.HeartBeatInterval)
        {
            SendMessage(_reqHeartHeat);
            _lastSendHeartTime = now;
        }
        if (now - _lastReceiveHeartTime > option.TimeOut)
        {
            // The added second keeps the report from repeating every frame until its handling has set the
            // state DISCONNECTED.
            _lastReceiveHeartTime += 1;
            OnSocketException(SocketError.HeartBeatTimeOutError, "TimeOut");
        }
    }

    /// <summary>Unhooks from the network queue, detaches and disconnects the transport, forgets it and marks
    /// the object destroyed. The state field does not change.</summary>
    public void OnDestroy()
    {
        var queue = _queue;
        if (queue is { IsAlive: true })
        {
            queue.UpdateEvent -= OnUpdate;
            queue.DestoryEvent -= OnDestroy;
        }
        ReleaseTransport();
        _destroyed = true;
    }

    public void OnReceiveMessage(IRltProto proto) => Post(() =>
    {
        if (_destroyed) return;
        if (_option.NeedHeartBeat && proto.ID == _option.RltHeartBeatID)
        {
            if (proto is RltHeartBeat beat) _serverTime = beat.Time;
            _lastReceiveHeartTime = Now;
            _serverStartLocalTime = _clock.GetUtcNow().UtcTicks;
        }
        MessageHandler?.OnReceiveMessage(proto);
    });

    public void OnReceiveLuaMessage(RltLuaMessage proto) => Post(() =>
    {
        if (_destroyed) return;
        MessageHandler?.OnReceiveLuaMessage(proto);
    });

    public void OnSocketException(SocketError error, string message)
    {
        // Whether the error concerns one message only is decided now, against the transport's state at the
        // time of the report.
        var local = error == SocketError.WriteChannelError ||
                    (error == SocketError.WriteByteError && Client is { NetworkState: NetworkState.CONNECTED });
        Post(() => HandleSocketException(error, message, local));
    }

    public void OnConnectResult(bool success) => Post(() =>
    {
        if (_destroyed) return;
        if (_option.NeedAutoReconnect && _option.NeedAutoReconnectTimeOut && _hasReconnetTimeOut) return;
        MessageHandler?.OnConnectResult(success);
        if (!success)
        {
            TryAutoReconnect();
            return;
        }
        _tryReconnectTimes = 0;
        var now = Now;
        _lastReceiveHeartTime = now;
        _lastSendHeartTime = now;
        _networkState = NetworkState.CONNECTED;
        _isReconnecting = false;
    });

    public void OnExchangeSucceeded() => Post(() =>
    {
        if (_destroyed || _networkState != NetworkState.DISCONNECTED) return;
        if (Client is not { NetworkState: NetworkState.CONNECTED }) return;
        _connected = true;
        _networkState = NetworkState.CONNECTED;
    });

    private void HandleSocketException(SocketError error, string message, bool local)
    {
        if (!local)
        {
            _connected = false;
            _networkState = NetworkState.DISCONNECTED;
        }
        MessageHandler?.OnSocketException(error, message);
        if (local) return;
        switch (error)
        {
            case SocketError.ConnectFailedError:
                break;
            case SocketError.CanNotReconnectError:
                _isReconnecting = false;
                break;
            default:
                if (!_destroyed) TryAutoReconnect();
                break;
        }
        SocketAddressManager.Instance.AddSocketFailCount(_host ?? "", _port);
    }

    // The reconnect decision after a failed connect result or an error.
    private void TryAutoReconnect()
    {
        var wasReconnecting = _isReconnecting;
        _networkState = NetworkState.DISCONNECTED;
        var option = _option;
        var now = Now;
        if (!wasReconnecting && option.NeedAutoReconnect && option.NeedAutoReconnectTimeOut)
        {
            _lastReceiveHeartTime = now; // the reconnect window opens now
            _lastSendHeartTime = now;
        }
        if (!option.NeedAutoReconnect) return;
        if (option.NeedAutoReconnectTimeOut)
        {
            if (now - _lastSendHeartTime <= option.ReconnectTimeOut) TryReconnect(false);
            return;
        }
        if (_tryReconnectTimes < option.MaxReconnectCount)
        {
            TryReconnect(false);
            return;
        }
        // Every attempt allowed has been made and the last of them has just failed.
        if (wasReconnecting) OnSocketException(SocketError.CanNotReconnectError, "can not reconnect");
    }

    // A connect attempt: CONNECTING, the transport's connect, a short pause, then the result on the main thread.
    private void StartConnect()
    {
        _networkState = NetworkState.CONNECTING;
        _hasReconnetTimeOut = false;
        var transport = Client;
        if (transport is null)
        {
            // No transport could be made: a failed attempt, after the same pause as any other.
            EndAttempt(false);
            return;
        }
        _ = RunAttempt(transport);
    }

    private async Task RunAttempt(IClient transport)
    {
        bool connected;
        try
        {
            connected = await transport.Connect().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The attempt ends here; the transport reports its own failures.
            Log.Error("[NetClient] connect attempt ended: " + e.Message);
            return;
        }
        EndAttempt(connected);
    }

    private void EndAttempt(bool connected)
    {
        var ended = _clock.GetTimestamp();
        Post(() =>
        {
            if (_queue is { IsAlive: true } queue) queue.StartTask(FinishAfterPause(connected, ended));
        });
    }

    // The pause from the end of the transport's connect to the handling of its result, measured on the clock
    // across frames of the main thread.
    private IEnumerator FinishAfterPause(bool connected, long start)
    {
        while (_clock.GetElapsedTime(start) < ConnectResultDelay) yield return null;
        FinishAttempt(connected);
    }

    private void FinishAttempt(bool connected)
    {
        _connected = connected;
        OnConnectResult(connected);
        Log.Info(connected ? "connect success!!!" : "connect failed!!!");
    }

    private void MakeCurrentTransport()
    {
        IClient transport;
        try
        {
            transport = _makeTransport(_currentConnectType, _host!, _port);
        }
        catch (Exception e)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"[NetClient] no {_currentConnectType} transport for {_host}:{_port}: {e.Message}"));
            return;
        }
        transport.ClientEventHandler = this;
        Client = transport;
        transport.Option = _option;
    }

    // Forgets the transport: its handler first, so that closing it on purpose reports nothing.
    private void ReleaseTransport()
    {
        var transport = Client;
        if (transport is null) return;
        Client = null;
        transport.ClientEventHandler = null;
        transport.DisConnect();
    }

    // Hooks the per-frame step and the destroy notification on the network queue, at most once each.
    private void Hook()
    {
        var queue = NetworkUpdate.Instance;
        var previous = _queue;
        if (previous is { IsAlive: true } && !ReferenceEquals(previous, queue))
        {
            previous.UpdateEvent -= OnUpdate;
            previous.DestoryEvent -= OnDestroy;
        }
        _queue = queue;
        if (queue is null) return;
        queue.UpdateEvent -= OnUpdate;
        queue.UpdateEvent += OnUpdate;
        queue.DestoryEvent -= OnDestroy;
        queue.DestoryEvent += OnDestroy;
    }

    private void Post(Action action)
    {
        if (_queue is { IsAlive: true } queue) queue.AddActionDoInMainThread(action);
    }
}
