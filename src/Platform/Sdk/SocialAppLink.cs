namespace Platform.Sdk;

/// <summary>The app link the social network opened the app with: its URL, "" when none.</summary>
public sealed record SocialAppLink(string Url);
