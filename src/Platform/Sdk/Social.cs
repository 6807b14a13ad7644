// The social network SDK's surface: start (with a started callback and the callback for the SDK's own
// interface covering the game or leaving it), app activation and the app link, login with read
// permissions, the current access token, graph requests (GET), app requests (invitations), app events,
// purchase events and the advertiser-tracking switch. Calls are journalled under "social" (tokens redacted). Every callback arrives on
// the main thread in a later frame, as the SDK delivers them. On the desktop the stand-in answers from its
// driver's settings: a login that succeeds with the configured token (or is cancelled), the configured
// profile and friends (in pages, with "paging"."next" links), and app requests that reach the
// configured friends (or are cancelled).
namespace Platform.Sdk;

public static class Social
{
    private static SocialBackend _backend = new();

    /// <summary>The control side of the stand-in (tests, the desktop program).</summary>
    public static SocialDriver Driver => new(_backend);

    public static bool IsStarted => _backend.IsStarted;

    public static bool IsLoggedIn => _backend.IsLoggedIn;

    /// <summary>The token text of the current access token; null while no player is logged in.</summary>
    public static string? AccessToken => _backend.AccessToken;

    /// <summary>Starts the SDK. <paramref name="onStarted"/> comes once it has started (or failed to:
    /// look at IsStarted); <paramref name="onGameShown"/> comes with false when the SDK's own interface
    /// covers the game and with true when the game shows again.</summary>
    public static void Start(Action onStarted, Action<bool> onGameShown) => _backend.Start(onStarted, onGameShown);

    public static void ActivateApp() => _backend.ActivateApp();

    public static void FetchAppLink(Action<SocialAppLink> callback) => _backend.FetchAppLink(callback);

    public static void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> callback) =>
        _backend.LogIn(readPermissions, callback);

    /// <summary>A graph GET of <paramref name="path"/> (a path, or a full link such as a "next" page).</summary>
    public static void GraphGet(string path, Action<SocialGraphResult> callback) => _backend.GraphGet(path, callback);

    public static void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters,
        IReadOnlyList<string>? excludeIds, int maxRecipients, string data, string title, Action<SocialAppRequestResult> callback) =>
        _backend.AppRequest(new SocialAppRequest(message, to, filters, excludeIds, maxRecipients, data, title), callback);

    public static void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        _backend.LogAppEvent(name, valueToSum, parameters);

    public static void LogPurchase(float amount, string? currency, IReadOnlyDictionary<string, object>? parameters) =>
        _backend.LogPurchase(amount, currency, parameters);

    /// <summary>Tells the SDK whether the player allows advertiser tracking (the ads' attribution).</summary>
    public static void SetAdvertiserTrackingEnabled(bool enabled) => _backend.SetAdvertiserTrackingEnabled(enabled);

    internal static void ResetStandIn()
    {
        var old = _backend;
        _backend = new SocialBackend();
        old.Dispose();
    }
}
