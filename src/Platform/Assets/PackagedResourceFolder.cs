// The packaged resources of one host (or of the process where no host runs): the folder, its scan and
// the assets loaded from it. PackagedResources is the convenience over the running host's and states
// the contract.
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Storage;

namespace Platform.Assets;


internal sealed class PackagedResourceFolder
{
    private readonly object _gate = new();
    private readonly AppFacts _facts;
    private readonly Dictionary<string, WeakReference<AssetObject[]>> _loaded = new(StringComparer.Ordinal);

    // Each loaded object keeps the objects of its file alive (the cache holds them weakly): so an asset
    // that anyone still holds is handed out again, never a second copy of it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetObject, AssetObject[]> _keptWith = [];
    private string? _root;
    private string? _rootGiven;
    private Dictionary<string, List<string>>? _files;
    private string[] _sortedPaths = [];

    /// <summary>The resources below <paramref name="facts"/>' packaged data folder (until Root is set).</summary>
    public PackagedResourceFolder(AppFacts facts) => _facts = facts;

    public string Root
    {
        get
        {
            lock (_gate) return _root ??= Path.Combine(_facts.PackagedDataPath, "Resources");
        }
        set
        {
            lock (_gate)
            {
                _root = _rootGiven = Path.GetFullPath(value);
                ForgetAll();
            }
        }
    }

    /// <summary>Rescans the folder (and forgets what was loaded).</summary>
    public void Refresh()
    {
        lock (_gate) ForgetAll();
    }

    public AssetObject? Load(string path) => Load<AssetObject>(path);

    /// <summary>The asset at <paramref name="path"/> that is a T (a sprite of that name when T is a sprite), or null.</summary>
    public T? Load<T>(string path) where T : AssetObject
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

    public AssetObject[] LoadAll(string path) => LoadAll<AssetObject>(path);

    public T[] LoadAll<T>(string path) where T : AssetObject
    {
        var result = new List<T>();
        var files = FilesAt(path);
        if (files.Count == 0) files = FilesUnder(path);
        foreach (var file in files)
            foreach (var o in LoadFile(file))
                if (o is T t) result.Add(t);
        return [.. result];
    }

    public AssetLoadRequest LoadAsync(string path) => LoadAsync<AssetObject>(path);

    public AssetLoadRequest LoadAsync<T>(string path) where T : AssetObject
    {
        var op = new AssetLoadRequest();
        AssetOperation.Start(op, () => Load<T>(path), static (o, a) => o.Asset = a);
        return op;
    }

    /// <summary>Destroys a loaded asset (and the sprites cut from it) and forgets it.</summary>
    public void Release(AssetObject asset)
    {
        lock (_gate)
        {
            foreach (var (key, weak) in _loaded)
            {
                if (!weak.TryGetTarget(out var objects) || !objects.Contains(asset)) continue;
                _loaded.Remove(key);
                foreach (var o in objects) o.Destroy();
                return;
            }
        }
        asset.Destroy();
    }

    /// <summary>Lets go of every loaded asset that nothing else references (a full collection on the pool).</summary>
    public AssetOperation UnloadUnusedAssets()
    {
        var op = new AssetOperation();
        AssetOperation.Start(op, () =>
        {
            lock (_gate)
            {
                // The cache holds objects weakly already; the collection is what frees them.
                foreach (var key in _loaded.Keys.ToArray())
                    if (!_loaded[key].TryGetTarget(out _)) _loaded.Remove(key);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lock (_gate)
            {
                foreach (var key in _loaded.Keys.ToArray())
                    if (!_loaded[key].TryGetTarget(out _)) _loaded.Remove(key);
            }
            return true;
        }, static (_, _) => { });
        return op;
    }

    private void ForgetAll()
    {
        _files = null;
        _sortedPaths = [];
        _loaded.Clear();
    }

    private List<string> FilesAt(string path)
    {
        lock (_gate)
        {
            var files = Scan();
            return files.TryGetValue(path, out var list) ? [.. list] : [];
        }
    }

    private List<string> FilesUnder(string folder)
    {
        lock (_gate)
        {
            var files = Scan();
            var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
            var result = new List<string>();
            foreach (var p in _sortedPaths)
                if (p.StartsWith(prefix, StringComparison.Ordinal)) result.AddRange(files[p]);
            return result;
        }
    }

    private Dictionary<string, List<string>> Scan()
    {
        if (_files is not null) return _files;
        var root = _root ??= Path.Combine(_facts.PackagedDataPath, "Resources");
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

    private AssetObject[] LoadFile(string relative)
    {
        string full;
        lock (_gate)
        {
            if (_loaded.TryGetValue(relative, out var weak) && weak.TryGetTarget(out var cached) && cached[0].IsAlive)
                return cached;
            full = Path.Combine(_root!, relative);
        }
        var made = Decode(relative, full);
        lock (_gate)
        {
            if (_loaded.TryGetValue(relative, out var weak) && weak.TryGetTarget(out var raced) && raced[0].IsAlive)
                return raced;
            if (made.Length > 0) _loaded[relative] = new WeakReference<AssetObject[]>(made);
            foreach (var o in made) _keptWith.AddOrUpdate(o, made);
            return made;
        }
    }

    private AssetObject[] Decode(string relative, string full)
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

    /// <summary>The root <paramref name="from"/> was given (none: the default folder), nothing scanned or loaded.</summary>
    public void CopySettings(PackagedResourceFolder from)
    {
        string? root;
        lock (from._gate) root = from._rootGiven;
        lock (_gate)
        {
            _root = _rootGiven = root;
            ForgetAll();
        }
    }

    /// <summary>Back to the default folder, nothing scanned or loaded.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _root = _rootGiven = null;
            ForgetAll();
        }
    }
}
