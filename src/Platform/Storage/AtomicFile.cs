// Atomic file writes: the new content goes to a temporary file in the same folder, is flushed to disk,
// and then replaces the target in one rename. A crash leaves either the old file or the new one, and
// possibly the temporary file ("." + name + "." + 32 hex digits + ".tmp"); RemoveLeftovers deletes such
// files at the next start, when no write can be running.
using System.Text;
using System.Text.RegularExpressions;
using Platform.Diagnostics;

namespace Platform.Storage;

public static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes text with a UTF-8 byte order mark.</summary>
    public static void WriteAllTextWithBom(string path, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var bytes = new byte[body.Length + 3];
        bytes[0] = 0xEF; bytes[1] = 0xBB; bytes[2] = 0xBF;
        body.CopyTo(bytes, 3);
        WriteAllBytes(path, bytes);
    }

    /// <summary>A new temporary file name beside <paramref name="fullPath"/>, in the pattern RemoveLeftovers knows.</summary>
    public static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");

    /// <summary>True for the name of a temporary file of an atomic write.</summary>
    public static bool IsLeftover(string fileName) => LeftoverName().IsMatch(fileName);

    /// <summary>Deletes the temporary files that interrupted atomic writes left in <paramref name="folder"/>
    /// and its sub-folders; returns how many went. Call it only while nothing writes there.</summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp", options))
        {
            if (!IsLeftover(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("could not remove the leftover " + file + ": " + e.Message);
            }
        }
        if (removed > 0) Log.Info("removed " + removed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " leftover temporary files in " + folder);
        return removed;
    }

    [GeneratedRegex("^\\..+\\.[0-9a-f]{32}\\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex LeftoverName();

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { /* best effort */ }
    }
}
