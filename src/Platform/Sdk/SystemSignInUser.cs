namespace Platform.Sdk;

/// <summary>What a sign-in tells of the user. The identity token is a credential: the text form leaves it
/// out.</summary>
public sealed class SystemSignInUser
{
    public string UserId { get; init; } = "";

    public string Email { get; init; } = "";

    public string DisplayName { get; init; } = "";

    public string IdentityToken { get; init; } = "";

    public string Error { get; init; } = "";

    /// <summary>How sure the service is that the user is a real person (its own scale).</summary>
    public int RealUserStatus { get; init; }

    public override string ToString() => "user " + UserId;
}
