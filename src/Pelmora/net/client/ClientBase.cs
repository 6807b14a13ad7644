// The base of the transports: the event handler a transport reports to (the connection object), the
// transport's own connection state, its option record and its handler chain.
//
// Contract:
// - The state is DISCONNECTED at construction (CONNECTED is the enum's default, so it is set explicitly).
//   It is the one field shared across threads: transports set it from their own threads; every write is
//   preceded and every read followed by a full memory barrier.
// - The event handler may be read on a transport's threads while the main thread clears it; a cleared
//   handler is seen at once, and a transport reports to the handler it reads, if any.
// - Channel builds, on first use, the chain distribution → encoding → frame reading → header, whose client
//   is this transport; the same chain serves every later message. Reaching it first from two threads is
//   safe (one chain wins).
namespace Tebrin.Networking;

public abstract class ClientBase : IClient
{
    private volatile IClientEventHandler? _clientEventHandler;
    private NetworkState _networkState = NetworkState.DISCONNECTED;
    private Channel? _channel;
    private volatile ClientOption _option = new();

    public virtual IClientEventHandler? ClientEventHandler
    {
        get => _clientEventHandler;
        set => _clientEventHandler = value;
    }

    /// <summary>The transport's own state (the connection object keeps another).</summary>
    public NetworkState NetworkState
    {
        get
        {
            var state = _networkState;
            Thread.MemoryBarrier();
            return state;
        }
        protected set
        {
            Thread.MemoryBarrier();
            _networkState = value;
        }
    }

    /// <summary>The options in force; the connection object sets its own record before the first connect.</summary>
    public virtual ClientOption Option
    {
        get => _option;
        set => _option = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The handler chain of this transport, made on first use.</summary>
    public virtual Channel Channel => _channel ?? LazyInitializer.EnsureInitialized(ref _channel, MakeChannel);

    public abstract void SendMessage(IReqProto message);

    public abstract Task<bool> Connect();

    public abstract void DisConnect();

    /// <summary>Reports a failure to the event handler, if one is set.</summary>
    protected void Report(SocketError error, string text) => ClientEventHandler?.OnSocketException(error, text);

    private Channel MakeChannel() => new Channel { Client = this }
        .AddChannel(new ProtoDistributeHandler())
        .AddChannel(new Proto2BytesChannelHandler())
        .AddChannel(new Buffer2ProtosChannelHandler())
        .AddChannel(new AddHeaderChannelHandler());
}
