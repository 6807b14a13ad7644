// The persistent key-value preference store: integers, floats and strings under case-sensitive keys.
//
// Contract:
// - One value per key; setting a key replaces whatever it held, whatever its type. Reading a key with
//   the wrong getter (an int key through GetString) gives the default, as a missing key does.
// - The store lives in memory and is loaded from "prefs.json" in AppInfo.PersistentDataPath on first
//   use. Set/Delete change memory only; Save() writes the whole store with an atomic replace, so a crash
//   leaves either the previous file or the new one. Reload() drops unsaved changes and reads the file
//   again from the current PersistentDataPath (tests point it at a temporary folder, then Reload).
// - A file that cannot be read (bad JSON, unknown entry shapes) is set aside as "prefs.json.bad" with a
//   warning, and the store starts empty: a broken file never stops the game.
// - Unsaved changes are also written when the process exits normally.
// - Thread-safe (one lock), though the game only uses it from the main thread.
// - Secrets do not belong here: use CredentialStore.
using System.Globalization;
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Storage;

public static class Preferences
{
    public const string FileName = "prefs.json";

    // Bounds for what the file may hold; anything beyond is a broken file.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly object Gate = new();
    private static Dictionary<string, PreferenceValue>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;
    private static bool _exitHooked;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Values().TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Values().TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Values().TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.String! : defaultValue;
    }

    public static void SetInt(string key, int value) => Put(key, new PreferenceValue(ValueKind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Put(key, new PreferenceValue(ValueKind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new PreferenceValue(ValueKind.String, 0, 0f, value));
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values().Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var values = Values();
            if (values.Count > 0 || File.Exists(FilePath())) _dirty = true;
            values.Clear();
        }
    }

    /// <summary>Writes the store to disk if anything changed since the last load or save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var values = Values();
            if (!_dirty) return;
            AtomicFile.WriteAllBytes(_loadedFrom!, Serialize(values));
            _dirty = false;
        }
    }

    /// <summary>Drops unsaved changes and reads the file from the current data folder.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
            Values();
        }
    }

    /// <summary>Forgets the store and any unsaved change: the next use loads the file of the data folder
    /// that is current then.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
        }
    }

    private static void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var values = Values();
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            _dirty = true;
        }
    }

    private static string FilePath() => Path.Combine(AppInfo.PersistentDataPath, FileName);

    private static Dictionary<string, PreferenceValue> Values()
    {
        if (_values is not null) return _values;
        var path = FilePath();
        _loadedFrom = path;
        _values = Load(path);
        if (!_exitHooked)
        {
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => SaveAtExit();
        }
        return _values;
    }

    // Unsaved changes are written when the process ends normally, as the store's platform does. A data
    // folder that is gone by then (a test's temporary folder) is left alone.
    private static void SaveAtExit()
    {
        try
        {
            lock (Gate)
            {
                if (!_dirty || _loadedFrom is null || !Directory.Exists(Path.GetDirectoryName(_loadedFrom))) return;
            }
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences: could not be saved at exit (" + e.Message + ")");
        }
    }

    private static Dictionary<string, PreferenceValue> Load(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException("the file is too large");
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException
                                       or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences: " + FileName + " could not be read (" + e.Message + "); starting empty");
            try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
    }

    // File shape: { "key": { "int": 5 }, "other": { "float": 0.5 }, "name": { "string": "x" } }
    private static Dictionary<string, PreferenceValue> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the root is not an object");
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var body = entry.Value;
            if (body.ValueKind != JsonValueKind.Object) throw new InvalidDataException("entry '" + entry.Name + "' is not an object");
            using var fields = body.EnumerateObject();
            if (!fields.MoveNext()) throw new InvalidDataException("entry '" + entry.Name + "' is empty");
            var field = fields.Current;
            result[entry.Name] = field.Name switch
            {
                "int" => new PreferenceValue(ValueKind.Int, field.Value.GetInt32(), 0f, null),
                "float" => new PreferenceValue(ValueKind.Float, 0, ReadFloat(field.Value), null),
                "string" => new PreferenceValue(ValueKind.String, 0, 0f, field.Value.GetString()
                    ?? throw new InvalidDataException("entry '" + entry.Name + "' has a null string")),
                _ => throw new InvalidDataException("entry '" + entry.Name + "' has an unknown type"),
            };
        }
        return result;
    }

    private static float ReadFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();

    private static byte[] Serialize(Dictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case ValueKind.Int: writer.WriteNumber("int", value.Int); break;
                    case ValueKind.Float:
                        // Non-finite floats are not JSON numbers; keep them as exact text.
                        if (float.IsFinite(value.Float)) writer.WriteNumber("float", value.Float);
                        else writer.WriteString("float", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default: writer.WriteString("string", value.String); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private enum ValueKind : byte { Int, Float, String }

    private readonly record struct PreferenceValue(ValueKind Kind, int Int, float Float, string? String);
}
