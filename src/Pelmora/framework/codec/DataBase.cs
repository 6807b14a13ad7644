// Saveable records: a subclass declares its saved data as public read-write properties; Save writes the
// record's member-order encoding to a file of the persistent data folder, Load reads it back.
//
// Contract: Save replaces the file atomically (a temporary file in the same folder, then one rename), so a
// crash leaves the old save or the new one, never a torn file; file-system errors are logged, encoding
// errors go to the caller. Load of a missing file gives null; a file that cannot be read or decoded
// (truncated, corrupt) is logged as an error and gives null, and the file stays where it is. Main thread.
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;
using Tebrin.Core.Tools;

namespace Tebrin.Data;

public abstract class DataBase
{
    /// <summary>Game time (seconds) of the last successful save or of the load. Not saved.</summary>
    public float LastSaveTime;

    public void Save(string name)
    {
        var bytes = SerializeTools.GetObjectBytes(this);
        try
        {
            AtomicFile.WriteAllBytes(PathOf(name), bytes);
            LastSaveTime = GameTimeNow();
        }
        catch (Exception e)
        {
            Log.Error(e.GetType().FullName + ": " + e.Message, e);
        }
    }

    public static T? Load<T>(string name) where T : DataBase
    {
        var path = PathOf(name);
        if (!File.Exists(path)) return null;
        object? result;
        try
        {
            var bytes = File.ReadAllBytes(path);
            result = SerializeTools.GetObject(typeof(T), bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("save file " + name + " could not be loaded: " + e.Message, e);
            return null;
        }
        if (result is not T record) return null;
        record.LastSaveTime = GameTimeNow();
        return record;
    }

    private static string PathOf(string name) => AppInfo.PersistentDataPath + Path.DirectorySeparatorChar + name;

    private static float GameTimeNow() => Host.Current?.Clock.Time ?? 0f;
}
