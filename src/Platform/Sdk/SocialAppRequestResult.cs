namespace Platform.Sdk;

/// <summary>The end of an app request (invitation): an error text (null: none), whether the player
/// cancelled, the raw response text, and the ids of the recipients in the order chosen.</summary>
public sealed record SocialAppRequestResult(string? Error, bool Cancelled, string RawResult, IReadOnlyList<string> To);
