// What the steps share: the folders, the install files made so far (each a file-list row) and the
// output writers. Every write goes through WriteIfChanged, so an unchanged pack leaves file times alone.
using System.Security.Cryptography;

namespace Pelmora.Pack;

public sealed class PackContext
{
    private readonly List<InstallFile> _installFiles = [];
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    public PackContext(string contentRoot, string outputRoot, string? serverRoot, string version)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        OutputRoot = Path.GetFullPath(outputRoot);
        ServerRoot = serverRoot is null ? null : Path.GetFullPath(serverRoot);
        Version = version;
    }

    /// <summary>The content folder (content/ of the repository).</summary>
    public string ContentRoot { get; }

    /// <summary>The packaged folder (the program's Packaged/).</summary>
    public string OutputRoot { get; }

    /// <summary>Packaged resources: OutputRoot/Resources.</summary>
    public string ResourcesRoot => Path.Combine(OutputRoot, "Resources");

    /// <summary>Files the first run installs into the data folder: OutputRoot/Android.</summary>
    public string InstallRoot => Path.Combine(OutputRoot, "Android");

    /// <summary>The resource-server tree (null: not written).</summary>
    public string? ServerRoot { get; }

    /// <summary>The app version the install files belong to ("1.0.0").</summary>
    public string Version { get; }

    /// <summary>A developer build's pack: the developers' own packaged resources (content/Developer/Resources)
    /// go in too.</summary>
    public bool Developer { get; init; }

    /// <summary>The install files in the order they were added.</summary>
    public IReadOnlyList<InstallFile> InstallFiles => _installFiles;

    public TextWriter Out { get; init; } = Console.Out;

    /// <summary>Adds a file to the install folder with its file-list row (ID, file name, size).</summary>
    public void AddInstallFile(string id, string fileName, byte[] bytes)
    {
        if (fileName.Length == 0 || fileName.IndexOfAny(['/', '\\', ',', '"', '\r', '\n']) >= 0 || fileName.Contains("..", StringComparison.Ordinal))
            throw new PackException($"install file name \"{fileName}\" must be a plain file name");
        if (id.IndexOfAny([',', '"', '\r', '\n']) >= 0) throw new PackException($"file-list id \"{id}\" holds a separator");
        if (_installFiles.Any(f => f.Id == id)) throw new PackException($"two install files have the id \"{id}\"");
        if (_installFiles.Any(f => f.FileName == fileName)) throw new PackException($"two install files are named \"{fileName}\"");
        WriteIfChanged(Path.Combine(InstallRoot, fileName), bytes);
        _installFiles.Add(new InstallFile(id, fileName, bytes));
    }

    /// <summary>Writes a file unless it already holds these bytes; remembers it as written in this run.</summary>
    public void WriteIfChanged(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        _written.Add(full);
        if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            return;
        Platform.Storage.AtomicFile.WriteAllBytes(full, bytes);
    }

    /// <summary>Deletes files under <paramref name="folder"/> that this run did not write.</summary>
    public void RemoveStale(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (!_written.Contains(Path.GetFullPath(file))) File.Delete(file);
    }

    public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

public sealed record InstallFile(string Id, string FileName, byte[] Bytes);

public sealed class PackException(string message) : Exception(message);
