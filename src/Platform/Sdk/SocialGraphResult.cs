namespace Platform.Sdk;

/// <summary>The answer to a graph request: an error text (null: none), the raw response text, and the
/// response parsed as a dictionary (JSON objects as dictionaries of string to value, arrays as lists,
/// numbers as double; null when there is no valid response).</summary>
public sealed record SocialGraphResult(string? Error, string RawResult, IReadOnlyDictionary<string, object?>? ResultDictionary);
