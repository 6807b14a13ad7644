// A bundle: a zip file holding an index ("bundle.json") and the stored bytes of its assets.
//
// Contract:
// - LoadFromFile / LoadFromFileAsync never throw for a bad file: a missing, unreadable or corrupt file
//   (bad zip, missing or malformed index, an index naming entries that are not there) gives null.
//   Opening reads only the zip's directory and the index; assets are read when first loaded.
// - The same file may be opened more than once; each open is an independent bundle.
// - The open bundles (OpenBundles, FindOpen) are the running host's: a bundle joins the list of the host
//   that runs in the flow opening it (the async form carries the flow to the pool), and leaves it when
//   unloaded. Bundles opened where no host runs are listed for the process.
// - Loaded objects are made once per bundle and handed out again on later loads.
// - Unload(false) closes the file and keeps the loaded objects alive; Unload(true) also destroys them.
//   A closed bundle loads nothing (null, empty arrays).
// - Asset lookup by name: an asset's name (case-insensitive) or its full path (case-insensitive);
//   sprites of a texture are its sub-assets. GetAllAssetNames gives the lower-cased paths.
// - Thread-safe: loads may run on the pool (the async forms) while the main thread loads too.
// - Limits: at most MaxEntries entries, an index of at most MaxIndexBytes, an entry of at most
//   MaxEntryBytes; entries are read into memory only, never extracted to disk.
using System.IO.Compression;
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Hosting;

namespace Platform.Assets;

public sealed class Bundle
{
    internal const int MaxEntries = 65_536;
    internal const long MaxIndexBytes = 16L << 20;
    internal const long MaxEntryBytes = 512L << 20;

    private static readonly HostLocal<OpenList> OpenPerHost = new();
    private static readonly OpenList OpenWithoutHost = new();

    private readonly object _gate = new();
    private readonly BundleIndex _index;
    private readonly AssetObject?[] _loaded;
    private readonly Sprite[]?[] _loadedSubs;
    private FileStream? _stream;
    private ZipArchive? _zip;
    private OpenList? _openIn;

    private Bundle(string filePath, FileStream stream, ZipArchive zip, BundleIndex index)
    {
        FilePath = filePath;
        _stream = stream;
        _zip = zip;
        _index = index;
        _loaded = new AssetObject?[index.Assets.Count];
        _loadedSubs = new Sprite[]?[index.Assets.Count];
    }

    /// <summary>Raised (on the opening thread) with the full path of every file opened successfully, for
    /// observers of file access (tests, diagnostics). Process-wide: it sees every host's and thread's opens.</summary>
    public static event Action<string>? FileOpened;

    /// <summary>The bundle's name from its index.</summary>
    public string Name => _index.Name;

    public string FilePath { get; }

    /// <summary>Names of the bundles this one's assets refer to.</summary>
    public IReadOnlyList<string> References => _index.Refs;

    public bool IsOpen => Volatile.Read(ref _zip) is not null;

    /// <summary>The running host's bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<Bundle> OpenBundles => CurrentOpenList.All;

    /// <summary>The running host's most recently opened bundle of that name that is still open (name case-insensitive).</summary>
    public static Bundle? FindOpen(string name) => CurrentOpenList.Find(name);

    private static OpenList CurrentOpenList => OpenPerHost.OfCurrent() ?? OpenWithoutHost;

    /// <summary>Opens a bundle file; null when it is missing or not a readable bundle.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        try
        {
            return Open(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Opens a bundle file on the pool; the request's Bundle is null when the file is missing or corrupt.</summary>
    public static BundleOpenRequest LoadFromFileAsync(string path)
    {
        var op = new BundleOpenRequest();
        AssetOperation.Start(op, () => LoadFromFile(path), static (o, b) => o.Bundle = b);
        return op;
    }

    public string[] GetAllAssetNames()
    {
        var names = new string[_index.Assets.Count];
        for (var i = 0; i < names.Length; i++) names[i] = _index.Assets[i].Path.ToLowerInvariant();
        return names;
    }

    /// <summary>Whether the bundle holds an asset of that name or path.</summary>
    public bool Contains(string name) => Find(name) >= 0;

    public AssetObject? LoadAsset(string name) => LoadAsset<AssetObject>(name);

    /// <summary>The asset of that name (or path) if it is a T; a sprite of that name when T is a sprite; else null.</summary>
    public T? LoadAsset<T>(string name) where T : AssetObject
    {
        if (!IsOpen || string.IsNullOrEmpty(name)) return null;
        var i = Find(name);
        if (i >= 0)
        {
            if (Is<T>(_index.Assets[i].Kind) && Materialize(i) is T found) return found;
            if (FindSub<T>(i, name) is { } sub) return sub;
        }
        for (var j = 0; j < _index.Assets.Count; j++)
        {
            if (j != i && FindSub<T>(j, name) is { } sub) return sub;
        }
        return null;
    }

    /// <summary>Every asset and sub-asset that is a T, in index order.</summary>
    public T[] LoadAllAssets<T>() where T : AssetObject
    {
        if (!IsOpen) return [];
        var result = new List<T>();
        for (var i = 0; i < _index.Assets.Count; i++)
        {
            if (Is<T>(_index.Assets[i].Kind) && Materialize(i) is T main) result.Add(main);
            if (_index.Assets[i].Sub is { Count: > 0 } && typeof(T).IsAssignableFrom(typeof(Sprite)))
                foreach (var s in MaterializeSubs(i)) result.Add((T)(AssetObject)s);
        }
        return [.. result];
    }

    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : AssetObject
    {
        var op = new AssetLoadRequest();
        if (!IsOpen) return AssetOperation.Done(op);
        AssetOperation.Start(op, () => LoadAsset<T>(name), static (o, a) => o.Asset = a);
        return op;
    }

    public AssetLoadRequest LoadAllAssetsAsync<T>() where T : AssetObject
    {
        var op = new AssetLoadRequest();
        if (!IsOpen) return AssetOperation.Done(op);
        AssetOperation.Start(op, LoadAllAssets<T>, static (o, a) => o.AllAssets = a);
        return op;
    }

    /// <summary>Closes the file; with <paramref name="unloadAllLoadedObjects"/> also destroys what was loaded.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            _zip?.Dispose();
            _stream?.Dispose();
            Volatile.Write(ref _zip, null);
            _stream = null;
        }
        Interlocked.Exchange(ref _openIn, null)?.Remove(this);
        if (!unloadAllLoadedObjects) return;
        for (var i = 0; i < _loaded.Length; i++)
        {
            if (_loadedSubs[i] is { } subs) foreach (var s in subs) s.Destroy();
            _loaded[i]?.Destroy();
        }
    }

    public override string ToString() => $"{Name} ({FilePath})";

    private static Bundle Open(string path)
    {
        var full = Path.GetFullPath(path);
        var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            if (zip.Entries.Count > MaxEntries) throw new InvalidDataException("too many entries");
            var indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException("no index");
            var index = JsonSerializer.Deserialize<BundleIndex>(ReadBounded(indexEntry, MaxIndexBytes), BundleIndex.Json)
                        ?? throw new InvalidDataException("empty index");
            Validate(index, zip);
            var bundle = new Bundle(full, stream, zip, index);
            bundle._openIn = CurrentOpenList;
            bundle._openIn.Add(bundle);
            FileOpened?.Invoke(full);
            return bundle;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static void Validate(BundleIndex index, ZipArchive zip)
    {
        if (index.Format != BundleIndex.FormatName || index.Version != BundleIndex.CurrentVersion)
            throw new InvalidDataException("not a bundle index of a known version");
        if (string.IsNullOrEmpty(index.Name) || index.Assets is null || index.Refs is null)
            throw new InvalidDataException("incomplete index");
        foreach (var a in index.Assets)
        {
            if (a is null || string.IsNullOrEmpty(a.Name) || a.Path is null || AssetKinds.TypeOf(a.Kind ?? "") is null
                || a.Entry is null || zip.GetEntry(a.Entry) is null)
                throw new InvalidDataException("index names an asset that is not stored");
        }
    }

    internal static byte[] ReadBounded(ZipArchiveEntry entry, long max)
    {
        if (entry.Length < 0 || entry.Length > max) throw new InvalidDataException($"entry \"{entry.FullName}\" is too large");
        var buffer = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(buffer);
        if (s.ReadByte() != -1) throw new InvalidDataException($"entry \"{entry.FullName}\" is longer than recorded");
        return buffer;
    }

    private int Find(string name)
    {
        var assets = _index.Assets;
        for (var i = 0; i < assets.Count; i++)
            if (string.Equals(assets[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        for (var i = 0; i < assets.Count; i++)
            if (string.Equals(assets[i].Path, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private static bool Is<T>(string kind) => AssetKinds.TypeOf(kind) is { } t && typeof(T).IsAssignableFrom(t);

    private T? FindSub<T>(int i, string name) where T : AssetObject
    {
        var subs = _index.Assets[i].Sub;
        if (subs is null || !typeof(T).IsAssignableFrom(typeof(Sprite))) return null;
        for (var k = 0; k < subs.Count; k++)
        {
            if (string.Equals(subs[k].Name, name, StringComparison.OrdinalIgnoreCase))
                return MaterializeSubs(i) is { Length: > 0 } all ? all[k] as T : null;
        }
        return null;
    }

    private AssetObject? Materialize(int i)
    {
        var done = Volatile.Read(ref _loaded[i]);
        if (done is not null) return done;
        var asset = _index.Assets[i];
        byte[] bytes;
        lock (_gate)
        {
            if (_loaded[i] is { } again) return again;
            if (_zip is null) return null;
            try
            {
                bytes = ReadBounded(_zip.GetEntry(asset.Entry)!, MaxEntryBytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Log.Error($"bundle {Name}: cannot read \"{asset.Path}\": {e.Message}");
                return null;
            }
        }
        AssetObject made;
        try
        {
            made = AssetKinds.Decode(asset.Kind, asset.Name, bytes, Path.GetExtension(asset.Path));
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"bundle {Name}: cannot decode \"{asset.Path}\": {e.Message}");
            return null;
        }
        lock (_gate)
        {
            return _loaded[i] ??= made;
        }
    }

    private Sprite[] MaterializeSubs(int i)
    {
        if (Volatile.Read(ref _loadedSubs[i]) is { } done) return done;
        if (Materialize(i) is not Texture texture) return [];
        var infos = _index.Assets[i].Sub!.Select(s => new SpriteInfo(s.Name,
            s.Rect is { Length: 4 } r ? new SpriteRect(r[0], r[1], r[2], r[3]) : null,
            s.Pivot is { Length: 2 } p ? new System.Numerics.Vector2(p[0], p[1]) : new System.Numerics.Vector2(0.5f))).ToList();
        var made = SpriteSheet.Cut(texture, infos);
        lock (_gate)
        {
            return _loadedSubs[i] ??= made;
        }
    }

    // The bundles open in one host (or, where no host runs, in the process). Thread-safe.
    private sealed class OpenList
    {
        private readonly List<Bundle> _bundles = [];

        public Bundle[] All
        {
            get { lock (_bundles) return [.. _bundles]; }
        }

        public void Add(Bundle bundle)
        {
            lock (_bundles) _bundles.Add(bundle);
        }

        public void Remove(Bundle bundle)
        {
            lock (_bundles) _bundles.Remove(bundle);
        }

        public Bundle? Find(string name)
        {
            lock (_bundles)
            {
                for (var i = _bundles.Count - 1; i >= 0; i--)
                    if (string.Equals(_bundles[i].Name, name, StringComparison.OrdinalIgnoreCase)) return _bundles[i];
            }
            return null;
        }
    }
}
