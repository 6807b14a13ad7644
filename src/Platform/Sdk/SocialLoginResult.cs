namespace Platform.Sdk;

/// <summary>The end of a social-network login: an error text (null: none) and whether the player cancelled.
/// Whether a player is logged in afterwards is <see cref="Social.IsLoggedIn"/>.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled);
