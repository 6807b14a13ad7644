namespace Platform.Sdk;

/// <summary>An app request as the program sent it (what the driver shows).</summary>
public sealed record SocialAppRequest(string Message, IReadOnlyList<string>? To, IReadOnlyList<string>? Filters,
    IReadOnlyList<string>? ExcludeIds, int MaxRecipients, string Data, string Title);
