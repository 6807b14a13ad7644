// The persistent key-value preference store of one data folder: integers, floats and strings under
// case-sensitive keys, kept in "prefs.json" in that folder. There is one store per folder in the process
// (For), so every host and thread whose app facts name the folder shares its keys and unsaved changes,
// and two stores never overwrite each other's file. AppFacts.Preferences is the store of the facts' data
// folder; Preferences is the convenience over the running host's and states the contract.
using System.Globalization;
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Storage;

public sealed class PreferenceStore
{
    // Bounds for what the file may hold; anything beyond is a broken file.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly object StoresGate = new();
    private static readonly Dictionary<string, PreferenceStore> Stores = new(StringComparer.Ordinal);
    private static bool _exitHooked;

    private readonly object _gate = new();
    private readonly string _file;
    private Dictionary<string, PreferenceValue>? _values;
    private bool _dirty;

    private PreferenceStore(string folder)
    {
        Folder = folder;
        _file = Path.Combine(folder, Preferences.FileName);
    }

    /// <summary>The data folder whose "prefs.json" this store keeps.</summary>
    public string Folder { get; }

    /// <summary>The store of <paramref name="folder"/> (made on first use; the file is read at the store's first use).</summary>
    public static PreferenceStore For(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (StoresGate)
        {
            if (!Stores.TryGetValue(full, out var store)) Stores[full] = store = new PreferenceStore(full);
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => SaveAllAtExit();
            }
            return store;
        }
    }

    /// <summary>Every store forgets what it holds, unsaved changes included: each reads its file again at
    /// its next use (the platform's reset: a fresh process). The stores stay the folders' only ones.</summary>
    internal static void ForgetAll()
    {
        PreferenceStore[] stores;
        lock (StoresGate) stores = [.. Stores.Values];
        foreach (var store in stores) store.Forget();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return Values().TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return Values().TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return Values().TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new PreferenceValue(ValueKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Values().ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Values().Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            var values = Values();
            if (values.Count > 0 || File.Exists(_file)) _dirty = true;
            values.Clear();
        }
    }

    /// <summary>Writes the store to disk if anything changed since the last load or save.</summary>
    public void Save()
    {
        lock (_gate)
        {
            var values = Values();
            if (!_dirty) return;
            AtomicFile.WriteAllBytes(_file, Serialize(values));
            _dirty = false;
        }
    }

    /// <summary>Drops unsaved changes and reads the file again.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _values = null;
            _dirty = false;
            Values();
        }
    }

    private void Forget()
    {
        lock (_gate)
        {
            _values = null;
            _dirty = false;
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var values = Values();
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            _dirty = true;
        }
    }

    private Dictionary<string, PreferenceValue> Values() => _values ??= Load(_file);

    // Unsaved changes are written when the process exits normally, as the store's platform does. A data
    // folder that is gone by then (a test's temporary folder) is left alone.
    private static void SaveAllAtExit()
    {
        PreferenceStore[] stores;
        lock (StoresGate) stores = [.. Stores.Values];
        foreach (var store in stores)
        {
            try
            {
                lock (store._gate)
                {
                    if (!store._dirty || !Directory.Exists(store.Folder)) continue;
                }
                store.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Preferences: could not be saved at exit (" + e.Message + ")");
            }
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
            Log.Warning("Preferences: " + Preferences.FileName + " could not be read (" + e.Message + "); starting empty");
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
