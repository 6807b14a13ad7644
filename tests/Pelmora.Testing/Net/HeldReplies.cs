// A responder for the loopback HTTP server that answers each path (the query ignored) with what the test set
// (404 for the others), and while Holding is on keeps each answer back until the test releases it, so the
// test decides when a download or a post ends. Any thread.
using System.Text;

namespace Pelmora.Testing.Net;

public sealed class HeldReplies
{
    private readonly Dictionary<string, Func<RecordedHttpRequest, HttpReply>> _routes = new(StringComparer.Ordinal);
    private readonly List<(string Path, TaskCompletionSource Gate)> _held = [];

    /// <summary>While on, answers wait for <see cref="Release"/>.</summary>
    public bool Holding { get; set; }

    /// <summary>The paths of the requests whose answer waits, in arrival order.</summary>
    public IReadOnlyList<string> HeldPaths
    {
        get { lock (_held) return [.. _held.Select(h => h.Path)]; }
    }

    public int HeldCount
    {
        get { lock (_held) return _held.Count; }
    }

    public HeldReplies Answer(string path, Func<RecordedHttpRequest, HttpReply> reply)
    {
        lock (_routes) _routes[path] = reply;
        return this;
    }

    public HeldReplies Answer(string path, int status, byte[] body) => Answer(path, _ => HttpReply.WithStatus(status, body));

    /// <summary>The path of a request without its query.</summary>
    public static string PathOf(RecordedHttpRequest request) => request.Path.Split('?', 2)[0];

    /// <summary>The server's responder.</summary>
    public async Task<HttpReply> Respond(RecordedHttpRequest request)
    {
        var path = PathOf(request);
        if (Holding)
        {
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_held) _held.Add((path, gate));
            await gate.Task.ConfigureAwait(false);
        }
        Func<RecordedHttpRequest, HttpReply>? reply;
        lock (_routes) _routes.TryGetValue(path, out reply);
        return reply?.Invoke(request) ?? HttpReply.WithStatus(404, Encoding.UTF8.GetBytes("not found"));
    }

    /// <summary>Lets the held answer of <paramref name="path"/> (the first held one when null) go.</summary>
    public void Release(string? path = null)
    {
        TaskCompletionSource gate;
        lock (_held)
        {
            var index = path is null ? 0 : _held.FindIndex(h => h.Path == path);
            if (index < 0 || index >= _held.Count) throw new InvalidOperationException("no answer of " + (path ?? "any path") + " is held");
            gate = _held[index].Gate;
            _held.RemoveAt(index);
        }
        gate.TrySetResult();
    }

    /// <summary>Stops holding and lets every held answer go.</summary>
    public void ReleaseAll()
    {
        Holding = false;
        lock (_held)
        {
            foreach (var (_, gate) in _held) gate.TrySetResult();
            _held.Clear();
        }
    }
}
