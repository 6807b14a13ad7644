using Tebrin.Networking;

namespace Pelmora.Tests.net.client;

/// <summary>A transport under the test's control: each connect yields the next scripted result (true when
/// none is scripted), sends are recorded, and the test raises the transport's reports itself.</summary>
internal sealed class FakeTransport(ConnectType type, string host, int port) : IClient
{
    private readonly Queue<Task<bool>> _results = new();

    public ConnectType Type { get; } = type;

    public string Host { get; } = host;

    public int Port { get; } = port;

    public IClientEventHandler? ClientEventHandler { get; set; }

    public NetworkState NetworkState { get; set; } = NetworkState.DISCONNECTED;

    public ClientOption? Option { get; set; }

    public List<IReqProto> Sent { get; } = [];

    public int Connects { get; private set; }

    public int Disconnects { get; private set; }

    /// <summary>The event handler as it was when DisConnect was called last.</summary>
    public IClientEventHandler? HandlerAtDisconnect { get; private set; }

    /// <summary>Scripts the result of a later connect.</summary>
    public FakeTransport Then(bool result) => Then(Task.FromResult(result));

    public FakeTransport Then(Task<bool> result)
    {
        _results.Enqueue(result);
        return this;
    }

    /// <summary>Every connect from now on fails.</summary>
    public bool AlwaysFail { get; set; }

    public void SendMessage(IReqProto message) => Sent.Add(message);

    public Task<bool> Connect()
    {
        Connects++;
        var result = _results.Count > 0 ? _results.Dequeue() : Task.FromResult(!AlwaysFail);
        return result.ContinueWith(t =>
        {
            NetworkState = t.Result ? NetworkState.CONNECTED : NetworkState.DISCONNECTED;
            return t.Result;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void DisConnect()
    {
        Disconnects++;
        HandlerAtDisconnect = ClientEventHandler;
    }

    public void Raise(SocketError error, string text) => ClientEventHandler!.OnSocketException(error, text);
}
