/*
 * Simulates the social network in memory, answering from settings that can be changed between
 * calls. A surface call runs inside Call, which journals it and lets an armed failure throw; its
 * answer goes back through Fire to the main thread in a later frame. Start has to be delivered
 * before most other calls are accepted, while simulated graph answers depend on a delivered login
 * instead. Graph paths are answered by an injected error, a prepared response or simulated JSON,
 * in that order, and the raw text is then parsed into plain dictionaries and lists.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform.Sdk;

internal sealed class SocialBackend() : SdkBackend("social")
{
    /// <summary>The host of the simulated graph's page links.</summary>
    public const string GraphHost = "https://graph.social.invalid";

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Guards the recorded lists, the prepared graph responses, the pending graph error and the
    /// game-shown listener.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters)> _appEvents = [];
    private readonly List<(float Amount, string? Currency)> _purchases = [];
    private readonly List<SocialAppRequest> _appRequests = [];
    private readonly Dictionary<string, string> _graphResponses = new(StringComparer.Ordinal);
    private Action<bool>? _onGameShown;
    private string? _nextGraphError;

    public bool IsStarted { get; private set; }

    public bool StartFails { get; set; }

    /// <summary>
    /// Decides whether the simulated graph answers. A successful LogIn sets it when its callback is
    /// delivered, not when LogIn is called.
    /// </summary>
    public bool IsLoggedIn { get; set; }

    public string? AccessToken { get; private set; }

    public string Token { get; set; } = "desktop-social-token";

    public SocialOutcome LoginOutcome { get; set; } = SocialOutcome.Success;

    public SocialOutcome AppRequestOutcome { get; set; } = SocialOutcome.Success;

    public IReadOnlyList<string>? LastPermissions { get; private set; }

    public int Activations { get; private set; }

    public bool? AdvertiserTrackingEnabled { get; private set; }

    public string AppLink { get; set; } = "";

    public SocialPerson Player { get; set; } = new("1000", "Desktop Player", "player@example.invalid");

    public IReadOnlyList<SocialPerson> Friends { get; set; } = [];

    /// <summary>
    /// Returns a snapshot taken under the lock, so a reader can enumerate it while other threads
    /// log events.
    /// </summary>
    public IReadOnlyList<(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters)> AppEvents
    {
        get { lock (_gate) return _appEvents.ToArray(); }
    }

    public IReadOnlyList<(float Amount, string? Currency)> Purchases
    {
        get { lock (_gate) return _purchases.ToArray(); }
    }

    public IReadOnlyList<SocialAppRequest> AppRequests
    {
        get { lock (_gate) return _appRequests.ToArray(); }
    }

    /// <summary>
    /// The key must equal the requested path exactly, query string included: a response for "/me"
    /// does not answer "/me?fields=id". Null removes the entry, and the path is simulated again.
    /// </summary>
    public void SetGraphResponse(string path, string? raw)
    {
        lock (_gate)
        {
            if (raw is null) _graphResponses.Remove(path);
            else _graphResponses[path] = raw;
        }
    }

    /// <summary>
    /// Holds a single pending error: a second call before the next graph request replaces the
    /// first.
    /// </summary>
    public void FailNextGraph(string error)
    {
        lock (_gate) _nextGraphError = error;
    }

    public void Start(Action onStarted, Action<bool> onGameShown) => Call("Start", [onStarted, onGameShown], () =>
    {
        lock (_gate) _onGameShown = onGameShown;
        // StartFails is read when the callback runs, so it can still be changed after Start
        // returns. onStarted is called in both cases; the caller tells them apart by IsStarted.
        Fire(CallbackThread.MainThread, "onStarted", [], () =>
        {
            if (!StartFails) IsStarted = true;
            onStarted();
        });
    });

    public void ActivateApp() => Call("ActivateApp", [], () =>
    {
        RequireStarted();
        lock (_gate) Activations++;
    });

    public void FetchAppLink(Action<SocialAppLink> callback) => Call("FetchAppLink", [callback], () =>
    {
        RequireStarted();
        // The link is fixed at the call; changing AppLink before delivery does not alter this
        // answer.
        var link = new SocialAppLink(AppLink);
        Fire(CallbackThread.MainThread, "onAppLink", [link.Url], () => callback(link));
    });

    public void LogIn(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        // Copied first, so the journal and LastPermissions share one array that later changes to
        // the caller's list cannot reach.
        var asked = permissions.ToArray();
        Call("LogIn", [asked, callback], () =>
        {
            RequireStarted();
            LastPermissions = asked;
            // The outcome is fixed at the call, but the login state changes only on delivery. A
            // GraphGet made in the same frame as LogIn is therefore still answered as not logged
            // in.
            var outcome = LoginOutcome;
            var result = outcome switch
            {
                SocialOutcome.Success => new SocialLoginResult(null, false),
                SocialOutcome.Cancel => new SocialLoginResult(null, true),
                _ => new SocialLoginResult("the login failed", false),
            };
            Fire(CallbackThread.MainThread, "onLogin", [result.Error, result.Cancelled], () =>
            {
                // A cancelled or failed login leaves the earlier login state and token as they
                // were. The state is set before the callback, so the callback already sees the
                // player logged in.
                if (outcome == SocialOutcome.Success)
                {
                    IsLoggedIn = true;
                    AccessToken = Token;
                }
                callback(result);
            });
        });
    }

    public void GraphGet(string path, Action<SocialGraphResult> callback) => Call("GraphGet", [path, callback], () =>
    {
        // Worked out during the call, so the login state and prepared responses of that moment
        // count, not those at delivery. Graph errors arrive as text in the result rather than as
        // exceptions.
        var result = Answer(path);
        Fire(CallbackThread.MainThread, "onGraph", [path, result.Error], () => callback(result));
    });

    public void AppRequest(SocialAppRequest request, Action<SocialAppRequestResult> callback) =>
        Call("AppRequest", [request.Message, request.To, request.Filters, request.ExcludeIds, request.MaxRecipients, request.Data, request.Title, callback], () =>
        {
            RequireStarted();
            // Recorded before the outcome is chosen, so cancelled and failed requests are listed
            // too. It also makes the count in the response start at 1: the first request answers
            // "req-1".
            lock (_gate) _appRequests.Add(request);
            // The recipients are the configured friends; the request's own To, filters and limit
            // are recorded but do not narrow them.
            var to = Friends.Select(f => f.Id).ToArray();
            var result = AppRequestOutcome switch
            {
                SocialOutcome.Success => new SocialAppRequestResult(null, false,
                    JsonSerializer.Serialize(new { request = "req-" + _appRequests.Count.ToString(CultureInfo.InvariantCulture), to }, Relaxed), to),
                SocialOutcome.Cancel => new SocialAppRequestResult(null, true, "{\"cancelled\":true}", []),
                _ => new SocialAppRequestResult("the app request failed", false, "", []),
            };
            Fire(CallbackThread.MainThread, "onAppRequest", [result.Error, result.Cancelled, result.To], () => callback(result));
        });

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        Call("LogAppEvent", [name, valueToSum, parameters], () =>
        {
            RequireStarted();
            lock (_gate) _appEvents.Add((name, valueToSum, parameters));
        });

    public void LogPurchase(float amount, string? currency, IReadOnlyDictionary<string, object>? parameters) =>
        Call("LogPurchase", [amount, currency, parameters], () =>
        {
            RequireStarted();
            // The list keeps amount and currency; the parameters appear only in the journal.
            lock (_gate) _purchases.Add((amount, currency));
        });

    public void SetAdvertiserTrackingEnabled(bool enabled) => Call("SetAdvertiserTrackingEnabled", [enabled], () =>
    {
        RequireStarted();
        AdvertiserTrackingEnabled = enabled;
    });

    /// <summary>The SDK's own interface covers the game (false) or leaves it (true).</summary>
    public void ShowGame(bool shown)
    {
        Action<bool>? listener;
        // Without a Start there is no listener, and nothing is delivered or journalled. The
        // listener is called outside the lock.
        lock (_gate) listener = _onGameShown;
        if (listener is null) return;
        Fire(CallbackThread.MainThread, "onGameShown", [shown], () => listener(shown));
    }

    /// <summary>
    /// Called inside the Call bodies, so the exception is journalled with the call before it
    /// reaches the caller.
    /// </summary>
    private void RequireStarted()
    {
        if (!IsStarted) throw new InvalidOperationException("the social SDK has not started");
    }

    // The simulated graph: the player's profile and friends pages, or what the driver set for a path.
    private SocialGraphResult Answer(string path)
    {
        string? error;
        string? raw;
        lock (_gate)
        {
            // The error is taken and cleared in one step, so it fails exactly one request,
            // whatever its path, and wins over a prepared response.
            error = _nextGraphError;
            _nextGraphError = null;
            _graphResponses.TryGetValue(path, out raw);
        }
        if (error is not null) return new SocialGraphResult(error, "", null);
        // A prepared response skips this block and so needs no login.
        if (raw is null)
        {
            if (!IsLoggedIn) return new SocialGraphResult("An active access token must be used to query the graph.", "", null);
            raw = Simulate(path);
            if (raw is null) return new SocialGraphResult("Unknown path components: " + path, "", null);
        }
        return new SocialGraphResult(null, raw, Parse(raw));
    }

    private string? Simulate(string path)
    {
        // Page links carry the host and direct calls do not; stripping it lets a "next" link be
        // passed straight back to GraphGet.
        var local = path.StartsWith(GraphHost, StringComparison.Ordinal) ? path[GraphHost.Length..] : path;
        var question = local.IndexOf('?', StringComparison.Ordinal);
        var route = question < 0 ? local : local[..question];
        var query = Query(question < 0 ? "" : local[(question + 1)..]);
        var fields = query.TryGetValue("fields", out var f) ? f.Split(',') : ["id", "name"];
        switch (route)
        {
            case "/me":
                return JsonSerializer.Serialize(Person(Player, fields), Relaxed);
            case "/me/friends":
                {
                    // NumberStyles.None accepts digits only, so "-5", "abc" or an overflowing
                    // number falls back to 25, as does 0, which would never advance.
                    var limit = query.TryGetValue("limit", out var l) && int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 25;
                    var after = query.TryGetValue("after", out var a) && int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? k : 0;
                    var friends = Friends;
                    var page = friends.Skip(after).Take(limit).Select(p => Person(p, fields)).ToArray();
                    // With five friends and limit 2, the pages end at 2, 4 and 5; the first two
                    // link to after=2 and after=4, the last has no "paging". An offset past the
                    // end gives an empty page without a link.
                    var end = after + page.Length;
                    var body = new Dictionary<string, object> { ["data"] = page };
                    if (end < friends.Count)
                    {
                        var next = GraphHost + "/me/friends?fields=" + string.Join(",", fields) + "&limit=" +
                                   limit.ToString(CultureInfo.InvariantCulture) + "&after=" + end.ToString(CultureInfo.InvariantCulture);
                        body["paging"] = new Dictionary<string, object> { ["next"] = next };
                    }
                    return JsonSerializer.Serialize(body, Relaxed);
                }
            default:
                return null;
        }
    }

    private static Dictionary<string, object> Person(SocialPerson person, string[] fields)
    {
        var json = new Dictionary<string, object>();
        // Unknown fields are left out silently. A field that merely starts with "picture", such as
        // "picture.type(large)", yields the nested picture.data.url.
        foreach (var field in fields)
        {
            if (field == "id") json["id"] = person.Id;
            else if (field == "name") json["name"] = person.Name;
            else if (field == "email") json["email"] = person.Email;
            else if (field.StartsWith("picture", StringComparison.Ordinal))
                json["picture"] = new Dictionary<string, object> { ["data"] = new Dictionary<string, object> { ["url"] = person.PictureUrl } };
        }
        return json;
    }

    private static Dictionary<string, string> Query(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Pairs without "=" or with an empty name are dropped, and a repeated name keeps its
            // last value.
            if (eq > 0) values[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return values;
    }

    /// <summary>
    /// Gives null for invalid JSON or a root that is not an object; the result then still carries
    /// the raw text and no error.
    /// </summary>
    private static IReadOnlyDictionary<string, object?>? Parse(string raw)
    {
        try
        {
            using var document = JsonDocument.Parse(raw);
            return document.RootElement.ValueKind == JsonValueKind.Object ? (IReadOnlyDictionary<string, object?>)Value(document.RootElement)! : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Builds the whole tree at once, because the document is disposed when Parse returns. Numbers
    /// all become double, so 25 arrives as 25.0 and integers beyond 2^53 may lose digits.
    /// </summary>
    private static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Value(p.Value), StringComparer.Ordinal),
        JsonValueKind.Array => e.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
