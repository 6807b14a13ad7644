// A transport that answers from a script instead of the network (tests, offline runs).
//
// Contract:
// - Routes are matched on the URL without its query ("?v=..." is ignored), exact and case-sensitive;
//   an unknown URL answers 404, or goes to Fallback when one is set (for instance the real transport for
//   file URLs). A route answers with a status and body, or fails as a network error.
// - Every request is recorded (with its query) in Requests, in send order.
// - Hold() makes later answers wait until Release() (or ReleaseAll()), so a test decides in which frame
//   a download ends. Answers complete on the thread that releases them. Not thread-safe: main thread only.
namespace Platform.Web;

public sealed class ScriptedWebTransport : IWebTransport
{
    private readonly Dictionary<string, Func<WebRequestMessage, WebResponse>> _routes = new(StringComparer.Ordinal);
    private readonly List<(WebRequestMessage Message, TaskCompletionSource<WebResponse> Answer, Func<WebResponse> Make)> _held = [];
    private readonly List<WebRequestMessage> _requests = [];
    private bool _holding;

    public IReadOnlyList<WebRequestMessage> Requests => _requests;

    /// <summary>Where requests without a route go (null: they answer 404).</summary>
    public IWebTransport? Fallback { get; set; }

    /// <summary>URLs (with their query) of the requests so far.</summary>
    public IEnumerable<string> RequestedUrls => _requests.Select(r => r.Url.OriginalString);

    /// <summary>Requests waiting for Release.</summary>
    public int HeldCount => _held.Count;

    public ScriptedWebTransport Answer(string url, byte[] body, int status = 200)
    {
        _routes[url] = _ => new WebResponse(status, body, new Dictionary<string, string> { ["Content-Length"] = body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return this;
    }

    public ScriptedWebTransport Answer(string url, string text, int status = 200) => Answer(url, System.Text.Encoding.UTF8.GetBytes(text), status);

    public ScriptedWebTransport Answer(string url, Func<WebRequestMessage, WebResponse> respond)
    {
        _routes[url] = respond;
        return this;
    }

    /// <summary>Makes <paramref name="url"/> fail as a network error with <paramref name="error"/>.</summary>
    public ScriptedWebTransport Fail(string url, string error = "Cannot connect to destination host")
    {
        _routes[url] = _ => throw new WebTransportException(error);
        return this;
    }

    /// <summary>Makes every URL that begins with <paramref name="prefix"/> fail (a server that is down).</summary>
    public ScriptedWebTransport FailPrefix(string prefix, string error = "Cannot connect to destination host")
    {
        _downPrefixes.Add((prefix, error));
        return this;
    }

    private readonly List<(string Prefix, string Error)> _downPrefixes = [];

    public void Remove(string url) => _routes.Remove(url);

    public void Hold() => _holding = true;

    /// <summary>Stops holding and answers every held request.</summary>
    public void ReleaseAll()
    {
        _holding = false;
        while (_held.Count > 0) Release(0);
    }

    /// <summary>Answers the held request at <paramref name="index"/> (in send order).</summary>
    public void Release(int index = 0)
    {
        var (_, answer, make) = _held[index];
        _held.RemoveAt(index);
        try { answer.SetResult(make()); }
        catch (Exception e) { answer.SetException(e); }
    }

    public Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancel)
    {
        _requests.Add(message);
        var key = message.Url.GetLeftPart(UriPartial.Path);
        WebResponse Make()
        {
            foreach (var (prefix, error) in _downPrefixes)
                if (key.StartsWith(prefix, StringComparison.Ordinal)) throw new WebTransportException(error);
            return _routes.TryGetValue(key, out var respond) ? respond(message) : new WebResponse(404, [], null, "Not Found");
        }
        if (Fallback is not null && !_routes.ContainsKey(key) && !_downPrefixes.Any(d => key.StartsWith(d.Prefix, StringComparison.Ordinal)))
            return Fallback.SendAsync(message, cancel);
        var answer = new TaskCompletionSource<WebResponse>();
        if (_holding)
        {
            _held.Add((message, answer, Make));
            return answer.Task;
        }
        try { answer.SetResult(Make()); }
        catch (Exception e) { answer.SetException(e); }
        return answer.Task;
    }
}
