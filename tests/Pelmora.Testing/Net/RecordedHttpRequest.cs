namespace Pelmora.Testing.Net;

/// <summary>One request as the loopback HTTP server read it: method, path (with query), the header lines in
/// the order they came (names as sent), and the body. <see cref="Index"/> numbers the requests of a server in
/// the order it read them, from 0.</summary>
public sealed record RecordedHttpRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public int Index { get; init; }

    /// <summary>The value of the first header of that name (compared without case), or null.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The frames of the body; a body that is not exactly whole frames throws.</summary>
    public ReceivedFrame[] Frames() => FrameReader.ReadAll(Body);
}
