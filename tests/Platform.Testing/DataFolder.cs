using Platform.Storage;

namespace Platform.Testing;

/// <summary>
/// Points the app's data folder at a folder of the test's own, with the preference store read again from
/// it. A fresh one is "data" inside a new temporary <see cref="Root"/> (siblings such as a packaged folder
/// or a server tree go beside it) and is deleted with its root on dispose; a given one (the folder of an
/// earlier run, to start over on it) is created when missing and kept.
/// The folder is set on the app facts in force where it is made: the running host's, or, where no host
/// runs yet, the process defaults that a host made afterwards starts from. Dispose does not put the old
/// folder back: a host's facts go with the host, and the defaults go back with the one platform reset
/// the fixtures call when they tear down.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private readonly bool _owned;

    public DataFolder(string? path = null)
    {
        _owned = path is null;
        Root = path is null ? Directory.CreateTempSubdirectory("pelmora-test-").FullName : System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Path = path is null ? System.IO.Path.Combine(Root, "data") : System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
        AppInfo.PersistentDataPath = Path;
        Preferences.Reload(); // a start on the folder reads what is saved there, nothing held in memory
    }

    /// <summary>The data folder.</summary>
    public string Path { get; }

    /// <summary>The folder that holds the data folder.</summary>
    public string Root { get; }

    /// <summary>A file of the data folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A folder beside the data folder (created).</summary>
    public string Sibling(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Root, name)).FullName;

    public void Dispose()
    {
        if (!_owned) return;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
