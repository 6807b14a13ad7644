/*
 * Records each session callback so that a test can assert on it afterwards. The collections are
 * concurrent, so callbacks may run on one thread while the test reads on another. Messages can
 * also be echoed or passed to OnEach.
 */
using System.Collections.Concurrent;
using Platform.Net.Kcp;

namespace Platform.Tests.Net.Kcp;

/// <summary>Keeps what a session reports; echoes every message back when asked to.</summary>
internal sealed class RecordingHandler(bool echo = false) : IKcpSessionHandler
{
    public ConcurrentQueue<byte[]> Messages { get; } = new();

    public ConcurrentQueue<(KcpSession Session, KcpCloseReason Reason, Exception? Error)> Closes { get; } = new();

    public ConcurrentQueue<KcpSession> Accepted { get; } = new();

    /// <summary>"heard", "message" and "closed", in the order the calls came.</summary>
    public ConcurrentQueue<string> Calls { get; } = new();

    /// <summary>
    /// Messages counted per name of the thread that delivered them; unnamed threads share "?".
    /// </summary>
    public ConcurrentDictionary<string, int> Threads { get; } = new();

    public Action<KcpSession, byte[]>? OnEach { get; init; }

    public void OnSessionAccepted(KcpSession session) => Accepted.Enqueue(session);

    public void OnPeerHeard(KcpSession session) => Calls.Enqueue("heard");

    public void OnMessage(KcpSession session, ReadOnlySpan<byte> message)
    {
        Calls.Enqueue("message");
        // A span cannot be kept beyond the call, so the queue, the echo and OnEach get this array.
        var copy = message.ToArray();
        Threads.AddOrUpdate(Thread.CurrentThread.Name ?? "?", 1, (_, n) => n + 1);
        Messages.Enqueue(copy);
        if (echo) session.Send(copy);
        // Runs last, so the hook finds the message already recorded.
        OnEach?.Invoke(session, copy);
    }

    public void OnSessionClosed(KcpSession session, KcpCloseReason reason, Exception? error)
    {
        Calls.Enqueue("closed");
        // Added after the entry in Calls, so a test that waits for a close here also finds
        // "closed" there.
        Closes.Enqueue((session, reason, error));
    }
}
