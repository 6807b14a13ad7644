using Platform.Hosting;
using Tebrin.Networking;

namespace Pelmora.Tests.net;

/// <summary>A headless host with a fresh message registry and network queue, a recording transport and the
/// standard four-handler chain over it, as a transport builds it.</summary>
internal sealed class NetFixture : IDisposable
{
    public NetFixture(int bufferSize = 256)
    {
        NetworkStatics.Reset();
        Host = new HeadlessHost();
        Queue = NetworkUpdate.Instance!;
        Client = new RecordingClient { ClientEventHandler = Handler };
        Channel = new Channel { Client = Client }
            .AddChannel(new ProtoDistributeHandler())
            .AddChannel(new Proto2BytesChannelHandler())
            .AddChannel(new Buffer2ProtosChannelHandler())
            .AddChannel(new AddHeaderChannelHandler());
        Buffer = new Tebrin.Networking.ByteBuffer(bufferSize);
    }

    public HeadlessHost Host { get; }

    public NetworkUpdate Queue { get; }

    public RecordingHandler Handler { get; } = new();

    public RecordingClient Client { get; }

    public Channel Channel { get; }

    public Tebrin.Networking.ByteBuffer Buffer { get; }

    public ProtocolFactory Registry => ProtocolFactory.Instance;

    /// <summary>Appends received bytes to the buffer, runs one pass, then one frame of the host.</summary>
    public void Receive(byte[] bytes)
    {
        Buffer.WriteReceived(bytes);
        Channel.ServerToClient(Buffer);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        SystemStatics.Reset();
    }
}

internal sealed class RecordingClient : IClient
{
    public IClientEventHandler? ClientEventHandler { get; set; }

    public NetworkState NetworkState => NetworkState.CONNECTED;

    public ClientOption Option { set { } }

    public void SendMessage(IReqProto message) => throw new NotSupportedException();

    public Task<bool> Connect() => Task.FromResult(true);

    public void DisConnect()
    {
    }
}

/// <summary>Records what reaches the event handler, with the thread it arrived on.</summary>
internal sealed class RecordingHandler : IClientEventHandler
{
    public readonly List<IRltProto> Messages = [];
    public readonly List<RltLuaMessage> ScriptMessages = [];
    public readonly List<int> Threads = [];

    public void OnReceiveMessage(IRltProto proto)
    {
        Messages.Add(proto);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    public void OnReceiveLuaMessage(RltLuaMessage proto)
    {
        ScriptMessages.Add(proto);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    public void OnSocketException(SocketError error, string message) => throw new NotSupportedException();

    public void OnConnectResult(bool success) => throw new NotSupportedException();
}
