// The resources packaged with the game: files under Root (default: the packaged data folder's
// "Resources"), addressed by their relative path with '/' and without the last extension
// ("Lua/Main.lua.txt" is "Lua/Main.lua"; "Internal/Audio/click.wav" is "Internal/Audio/click").
//
// Contract:
// - Paths are case-sensitive (ordinal). The kind of a file comes from its extension (AssetKinds); files
//   of other extensions are not resources. Two files of one path are told apart by type (Load<T>).
// - Load hands out the same object again while it is alive; Release destroys an asset so the next load
//   makes a new one; UnloadUnusedAssets forgets (and lets the collector free) what nothing references.
// - LoadAll(path) gives the assets of the file(s) at path with their sprites, or, for a folder, every
//   asset below it, in ordinal path order; empty when there is none.
// - LoadAsync decodes on the pool and completes on the starting context; Completed always fires (null
//   asset on a miss or failure).
// - The folder is scanned on first use and again after Root is set or Refresh is called.
// - Thread-safe.
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Storage;

namespace Platform.Assets;

public static class PackagedResources
{
    private static readonly object Gate = new();
    private static string? _root;
    private static Dictionary<string, List<string>>? _files;
    private static string[] _sortedPaths = [];
    private static readonly Dictionary<string, WeakReference<AssetObject[]>> Loaded = new(StringComparer.Ordinal);

    public static string Root
    {
        get
        {
            lock (Gate) return _root ??= Path.Combine(AppInfo.PackagedDataPath, "Resources");
        }
        set
        {
            lock (Gate)
            {
                _root = Path.GetFullPath(value);
                ForgetAll();
            }
        }
    }

    /// <summary>Rescans the folder (and forgets what was loaded).</summary>
    public static void Refresh()
    {
        lock (Gate) ForgetAll();
    }

    public static AssetObject? Load(string path) => Load<AssetObject>(path);

    /// <summary>The asset at <paramref name="path"/> that is a T (a sprite of that name when T is a sprite), or null.</summary>
    public static T? Load<T>(string path) where T : AssetObject
    {
        foreach (var file in FilesAt(path))
        {
            var objects = LoadFile(file);
            if (objects.Length > 0 && objects[0] is T main) return main;
            foreach (var o in objects)
                if (o is T t) return t;
        }
        return null;
    }

    public static AssetObject[] LoadAll(string path) => LoadAll<AssetObject>(path);

    public static T[] LoadAll<T>(string path) where T : AssetObject
    {
        var result = new List<T>();
        var files = FilesAt(path);
        if (files.Count == 0) files = FilesUnder(path);
        foreach (var file in files)
            foreach (var o in LoadFile(file))
                if (o is T t) result.Add(t);
        return [.. result];
    }

    public static AssetLoadRequest LoadAsync(string path) => LoadAsync<AssetObject>(path);

    public static AssetLoadRequest LoadAsync<T>(string path) where T : AssetObject
    {
        var op = new AssetLoadRequest();
        AssetOperation.Start(op, () => Load<T>(path), static (o, a) => o.Asset = a);
        return op;
    }

    /// <summary>Destroys a loaded asset (and the sprites cut from it) and forgets it.</summary>
    public static void Release(AssetObject asset)
    {
        lock (Gate)
        {
            foreach (var (key, weak) in Loaded)
            {
                if (!weak.TryGetTarget(out var objects) || !objects.Contains(asset)) continue;
                Loaded.Remove(key);
                foreach (var o in objects) o.Destroy();
                return;
            }
        }
        asset.Destroy();
    }

    /// <summary>Lets go of every loaded asset that nothing else references (a full collection on the pool).</summary>
    public static AssetOperation UnloadUnusedAssets()
    {
        var op = new AssetOperation();
        AssetOperation.Start(op, static () =>
        {
            lock (Gate)
            {
                // The cache holds objects weakly already; the collection is what frees them.
                foreach (var key in Loaded.Keys.ToArray())
                    if (!Loaded[key].TryGetTarget(out _)) Loaded.Remove(key);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lock (Gate)
            {
                foreach (var key in Loaded.Keys.ToArray())
                    if (!Loaded[key].TryGetTarget(out _)) Loaded.Remove(key);
            }
            return true;
        }, static (_, _) => { });
        return op;
    }

    private static void ForgetAll()
    {
        _files = null;
        _sortedPaths = [];
        Loaded.Clear();
    }

    private static List<string> FilesAt(string path)
    {
        lock (Gate)
        {
            var files = Scan();
            return files.TryGetValue(path, out var list) ? [.. list] : [];
        }
    }

    private static List<string> FilesUnder(string folder)
    {
        lock (Gate)
        {
            var files = Scan();
            var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
            var result = new List<string>();
            foreach (var p in _sortedPaths)
                if (p.StartsWith(prefix, StringComparison.Ordinal)) result.AddRange(files[p]);
            return result;
        }
    }

    private static Dictionary<string, List<string>> Scan()
    {
        if (_files is not null) return _files;
        var root = _root ??= Path.Combine(AppInfo.PackagedDataPath, "Resources");
        var files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            var all = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal);
            foreach (var rel in all)
            {
                if (AssetKinds.OfExtension(Path.GetExtension(rel)) is null) continue;
                var key = rel[..^Path.GetExtension(rel).Length];
                if (!files.TryGetValue(key, out var list)) files[key] = list = [];
                list.Add(rel);
            }
        }
        _files = files;
        _sortedPaths = [.. files.Keys.Order(StringComparer.Ordinal)];
        return files;
    }

    private static AssetObject[] LoadFile(string relative)
    {
        string full;
        lock (Gate)
        {
            if (Loaded.TryGetValue(relative, out var weak) && weak.TryGetTarget(out var cached) && cached[0].IsAlive)
                return cached;
            full = Path.Combine(_root!, relative);
        }
        var made = Decode(relative, full);
        lock (Gate)
        {
            if (Loaded.TryGetValue(relative, out var weak) && weak.TryGetTarget(out var raced) && raced[0].IsAlive)
                return raced;
            if (made.Length > 0) Loaded[relative] = new WeakReference<AssetObject[]>(made);
            return made;
        }
    }

    private static AssetObject[] Decode(string relative, string full)
    {
        var extension = Path.GetExtension(relative);
        var kind = AssetKinds.OfExtension(extension)!;
        var name = Path.GetFileNameWithoutExtension(relative);
        try
        {
            var bytes = File.ReadAllBytes(full);
            var asset = AssetKinds.Decode(kind, name, bytes, extension);
            if (asset is not Texture texture) return [asset];
            var companion = full + SpriteSheet.CompanionExtension;
            var sprites = File.Exists(companion) ? SpriteSheet.Parse(File.ReadAllBytes(companion)) : SpriteSheet.Whole(name);
            return [texture, .. SpriteSheet.Cut(texture, sprites)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"packaged resource \"{relative}\" cannot be read: {e.Message}");
            return [];
        }
    }

    /// <summary>Back to the default folder, nothing scanned or loaded.</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _root = null;
            ForgetAll();
        }
    }
}
