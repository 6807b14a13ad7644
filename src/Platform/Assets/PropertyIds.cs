// Ids of names used by shaders, materials and render targets ("offsets", "blurredID", "_Alpha"): one id per
// name for the process, starting at 1, so code can look a name up once and use the number after.
// Thread-safe.
using System.Collections.Concurrent;

namespace Platform.Assets;

public static class PropertyIds
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _next;

    public static int Of(string name) => Ids.GetOrAdd(name, static n =>
    {
        var id = Interlocked.Increment(ref _next);
        Names[id] = n;
        return id;
    });

    /// <summary>The name of an id ("" for an unknown one or one made without a name).</summary>
    public static string NameOf(int id) => Names.TryGetValue(id, out var name) ? name : "";

    internal static int Unnamed() => Interlocked.Increment(ref _next);
}
