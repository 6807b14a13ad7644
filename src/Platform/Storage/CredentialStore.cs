// The protected credential store: login tokens and other secrets, kept apart from the preferences.
//
// Contract:
// - Values live in "credentials.json" in AppInfo.PersistentDataPath, a file only its owner may read or
//   write (mode 0600 on Unix, set when the file is created, so it is never readable by others even for
//   a moment). A file found with wider permissions is narrowed on the next read.
// - Every Set/Delete writes through at once with an atomic replace; there is no separate save step.
// - The file is read on every Get, so a changed data folder (tests) takes effect at once.
// - Values are never logged, never put into exception messages and never written anywhere else. Log
//   lines of this store name the file only, not even the keys.
// - Thread-safe (one lock).
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Storage;

public static class CredentialStore
{
    public const string FileName = "credentials.json";

    private const long MaxFileBytes = 1024 * 1024;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly object Gate = new();

    /// <summary>The value stored under <paramref name="key"/>, or null when there is none.</summary>
    public static string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Read(FilePath()).GetValueOrDefault(key);
    }

    public static void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            var path = FilePath();
            var values = Read(path);
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            Write(path, values);
        }
    }

    public static void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var path = FilePath();
            var values = Read(path);
            if (values.Remove(key)) Write(path, values);
        }
    }

    private static string FilePath() => Path.Combine(AppInfo.PersistentDataPath, FileName);

    private static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            NarrowPermissions(path);
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException("the file is too large");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the root is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException("an entry is not a string");
                values[entry.Name] = entry.Value.GetString()!;
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The message of a parse error can quote the file's text: log only the exception's type.
            Log.Warning("CredentialStore: " + FileName + " could not be read (" + e.GetType().Name + "); treating it as empty");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static void Write(string path, Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        WriteOwnerOnly(path, buffer.ToArray());
        Array.Clear(buffer.GetBuffer());
    }

    // Like AtomicFile, but the temporary file is created owner-only, so the secret never sits in a file
    // that others could open.
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = AtomicFile.TempPathFor(Path.GetFullPath(path));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        finally
        {
            Array.Clear(bytes);
        }
    }

    private static void NarrowPermissions(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.GetUnixFileMode(path) != OwnerOnly) File.SetUnixFileMode(path, OwnerOnly);
    }
}
