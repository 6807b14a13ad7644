// One process per data folder: an exclusive operating-system lock on a lock file in the folder, held until
// Dispose or the end of the process. The operating system releases it when the process ends in any way
// (a crash too), so a stale lock file never keeps the next start out. A start that finds the lock held
// opens nothing else and changes nothing in the folder: the lock file is opened, never rewritten.
namespace Platform.Storage;

public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>Takes the lock on <paramref name="lockFile"/> (created when missing, with its folder); null
    /// when another process (or another holder in this one) has it.</summary>
    public static DataFolderLock? TryAcquire(string lockFile)
    {
        var full = System.IO.Path.GetFullPath(lockFile);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        try
        {
            // FileShare.None is an exclusive, non-blocking lock of the open file on every system .NET runs on.
            var stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream, full);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
