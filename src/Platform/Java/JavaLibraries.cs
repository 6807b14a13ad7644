// The libraries of simulated Java classes added to the runtime (JavaRuntime.AddLibrary). They are code,
// the same for every runtime, so the list is process-wide; each runtime makes its own class objects from
// it. Every addition gets the next version number, so a runtime made earlier brings in exactly the
// libraries added (or replaced) since it last looked.
namespace Platform.Java;

internal static class JavaLibraries
{
    private static readonly object Gate = new();
    private static readonly List<Library> Added = [];
    private static int _version;

    public static int Version => Volatile.Read(ref _version);

    public static void Add(string name, Func<IEnumerable<SimulatedJavaClass>> createClasses)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(createClasses);
        lock (Gate)
        {
            var library = new Library(name, createClasses, _version + 1);
            var at = Added.FindIndex(l => l.Name == name);
            if (at >= 0) Added[at] = library;
            else Added.Add(library);
            Volatile.Write(ref _version, library.AddedAt);
        }
    }

    public static bool Contains(string name)
    {
        lock (Gate) return Added.Exists(l => l.Name == name);
    }

    /// <summary>The libraries added after <paramref name="version"/>, in the order they were first added,
    /// and the version they bring a runtime to.</summary>
    public static (Func<IEnumerable<SimulatedJavaClass>>[] Libraries, int Version) Since(int version)
    {
        lock (Gate) return (Added.Where(l => l.AddedAt > version).Select(l => l.Create).ToArray(), _version);
    }

    private sealed record Library(string Name, Func<IEnumerable<SimulatedJavaClass>> Create, int AddedAt);
}
