using System.Collections.Concurrent;
using Platform.Net.Kcp;

namespace Platform.Tests.Net.Kcp;

/// <summary>Keeps what a session reports; echoes every message back when asked to.</summary>
internal sealed class RecordingHandler(bool echo = false) : IKcpSessionHandler
{
    public ConcurrentQueue<byte[]> Messages { get; } = new();

    public ConcurrentQueue<(KcpSession Session, KcpCloseReason Reason, Exception? Error)> Closes { get; } = new();

    public ConcurrentQueue<KcpSession> Accepted { get; } = new();

    public ConcurrentDictionary<string, int> Threads { get; } = new();

    public Action<KcpSession, byte[]>? OnEach { get; init; }

    public void OnSessionAccepted(KcpSession session) => Accepted.Enqueue(session);

    public void OnMessage(KcpSession session, ReadOnlySpan<byte> message)
    {
        var copy = message.ToArray();
        Threads.AddOrUpdate(Thread.CurrentThread.Name ?? "?", 1, (_, n) => n + 1);
        Messages.Enqueue(copy);
        if (echo) session.Send(copy);
        OnEach?.Invoke(session, copy);
    }

    public void OnSessionClosed(KcpSession session, KcpCloseReason reason, Exception? error) => Closes.Enqueue((session, reason, error));
}
