namespace Platform.Sdk;

/// <summary>The social stand-in's control side: how it answers (start, logins, app requests, the graph's
/// player and friends), what the program sent it, the SDK's interface covering the game, and faults.
/// Every callback it fires arrives on the main thread in the next frame.</summary>
public sealed class SocialDriver
{
    private readonly SocialBackend _backend;

    internal SocialDriver(SocialBackend backend) => _backend = backend;

    /// <summary>The start fails: the started callback comes, but the SDK does not report itself started.</summary>
    public bool StartFails
    {
        get => _backend.StartFails;
        set => _backend.StartFails = value;
    }

    /// <summary>How the next logins end (Success by default: logged in with <see cref="Token"/>).</summary>
    public SocialOutcome LoginOutcome
    {
        get => _backend.LoginOutcome;
        set => _backend.LoginOutcome = value;
    }

    /// <summary>The access token a successful login gives.</summary>
    public string Token
    {
        get => _backend.Token;
        set => _backend.Token = value;
    }

    /// <summary>Whether a player is logged in (set it to log a player in or out behind the program's back).</summary>
    public bool IsLoggedIn
    {
        get => _backend.IsLoggedIn;
        set => _backend.IsLoggedIn = value;
    }

    /// <summary>How the next app requests end (Success by default: sent to every friend).</summary>
    public SocialOutcome AppRequestOutcome
    {
        get => _backend.AppRequestOutcome;
        set => _backend.AppRequestOutcome = value;
    }

    public string AppLink
    {
        get => _backend.AppLink;
        set => _backend.AppLink = value;
    }

    /// <summary>The logged-in player as the graph's "/me" gives it.</summary>
    public SocialPerson Player
    {
        get => _backend.Player;
        set => _backend.Player = value;
    }

    /// <summary>The player's friends as the graph's "/me/friends" pages give them.</summary>
    public IReadOnlyList<SocialPerson> Friends
    {
        get => _backend.Friends;
        set => _backend.Friends = value;
    }

    public bool IsStarted => _backend.IsStarted;

    public int Activations => _backend.Activations;

    /// <summary>What the program last set for advertiser tracking (null: never set).</summary>
    public bool? AdvertiserTrackingEnabled => _backend.AdvertiserTrackingEnabled;

    /// <summary>The read permissions of the last login.</summary>
    public IReadOnlyList<string>? LastPermissions => _backend.LastPermissions;

    public IReadOnlyList<(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters)> AppEvents => _backend.AppEvents;

    public IReadOnlyList<(float Amount, string? Currency)> Purchases => _backend.Purchases;

    public IReadOnlyList<SocialAppRequest> AppRequests => _backend.AppRequests;

    /// <summary>The raw response of graph requests for exactly <paramref name="path"/> (null: the simulated graph again).</summary>
    public void SetGraphResponse(string path, string? raw) => _backend.SetGraphResponse(path, raw);

    /// <summary>The next graph request answers with this error.</summary>
    public void FailNextGraph(string error) => _backend.FailNextGraph(error);

    /// <summary>The SDK's own interface covers the game (the game-shown callback with false).</summary>
    public void CoverGame() => _backend.ShowGame(false);

    /// <summary>The SDK's own interface leaves the game (the game-shown callback with true).</summary>
    public void UncoverGame() => _backend.ShowGame(true);

    public void FailNext(string method, Exception? error = null) => _backend.FailNext(method, error);

    public bool WaitIdle(TimeSpan? timeout = null) => _backend.WaitIdle(timeout);
}
