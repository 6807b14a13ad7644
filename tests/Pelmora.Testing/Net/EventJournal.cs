using Tebrin.Networking;

namespace Pelmora.Testing.Net;

/// <summary>A message handler that writes what it receives as short texts in arrival order ("connect True",
/// "message 1004", "script 3002", "error 9 text"), keeps the messages, and notes whether every event came
/// on the thread that made it (the main thread of the test).</summary>
public sealed class EventJournal : IClientEventHandler
{
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public List<string> Events { get; } = [];

    public List<IRltProto> Messages { get; } = [];

    public List<RltLuaMessage> ScriptMessages { get; } = [];

    /// <summary>False once an event came on another thread.</summary>
    public bool AllOnOneThread { get; private set; } = true;

    /// <summary>Runs inside OnConnectResult, before the entry is written.</summary>
    public Action<bool>? WhenConnectResult { get; set; }

    public IEnumerable<string> Errors => Events.Where(e => e.StartsWith("error ", StringComparison.Ordinal));

    public IEnumerable<string> Results => Events.Where(e => e.StartsWith("connect ", StringComparison.Ordinal));

    public void OnReceiveMessage(IRltProto proto)
    {
        Note();
        Messages.Add(proto);
        Events.Add("message " + proto.ID);
    }

    public void OnReceiveLuaMessage(RltLuaMessage proto)
    {
        Note();
        ScriptMessages.Add(proto);
        Events.Add("script " + proto.ID);
    }

    public void OnSocketException(SocketError error, string message)
    {
        Note();
        Events.Add("error " + (int)error + " " + message);
    }

    public void OnConnectResult(bool success)
    {
        Note();
        WhenConnectResult?.Invoke(success);
        Events.Add("connect " + success);
    }

    private void Note()
    {
        if (Environment.CurrentManagedThreadId != _thread) AllOnOneThread = false;
    }
}
