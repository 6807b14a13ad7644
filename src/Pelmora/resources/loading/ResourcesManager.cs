// A path-keyed asset cache with time-based expiry over one loader bridge.
//
// Contract:
// - Main thread only; asynchronous operations resume on the main-thread context. No thread locks: the
//   path locks (AssetLock) count loads in flight, so the expiry pass leaves those paths alone.
// - An entry lives in AssetsMap and AssetHeap from its first load until it expires (UnloadUnusedAsset:
//   its NeedRemoveTime, scaled game time, is strictly earlier than now) or the cache is cleared. A hit
//   moves the time to now + MaxCacheTime.
// - A single load reuses a live value (a destroyed asset counts as none); a load-all asks the bridge on
//   every call. Values that are not a T read as null (single) or are left out (arrays).
// - Failures of the bridge reach the caller of an asynchronous load; the path lock is given back and
//   the preload flag cleared whatever happens.
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Scene.Templates;
using Tebrin.Core.Tools;
using Tebrin.Resources.Interface;

namespace Tebrin.Resources;

public class ResourcesManager
{
    private const string PreloadBusy = "已经在预加载过程中了！该方法不允许同时多个调用！";
    private const string UnloadBusy = "已经在卸载过程中了！该方法不允许同时多个调用！";

    private readonly ILoaderBridge _loader;

    public readonly Dictionary<string, Asset> AssetsMap = new(StringComparer.Ordinal);

    public readonly BinaryHeap<Asset> AssetHeap = new(static (a, b) => a.NeedRemoveTime < b.NeedRemoveTime)
    {
        onIndexChange = static (entry, slot) => entry.HeapSlot = slot,
    };

    private readonly int[] _preLoadAssetTaskCount = new int[5];

    private readonly Task[] _preLoadAssetTasks = new Task[5];

    private readonly int _preLoadMaxTaskCount = 5;

    private bool _isPreLoading;

    private bool _isUnloading;

    public readonly Dictionary<string, int> AssetLock = new(StringComparer.Ordinal);

    public float MaxCacheTime = 300;

    // Which preload owns _isPreLoading: a preload that outlives a ClearAllAsset must not clear the flag
    // of the preload started after it.
    private int _preLoadRun;

    public ResourcesManager(ILoaderBridge loader)
    {
        _loader = loader;
    }

    public int PreLoadMaxTaskCount => _preLoadMaxTaskCount;

    /// <summary>"Now": the scaled game time in seconds (tests put a fake clock here).</summary>
    internal Func<float> Now { get; set; } = static () => Host.Current?.Clock.Time ?? 0f;

    /// <summary>The chunk sizes of the last preload.</summary>
    internal IReadOnlyList<int> PreLoadChunkSizes => _preLoadAssetTaskCount;

    internal IReadOnlyList<Task> PreLoadTasks => _preLoadAssetTasks;

    /// <summary>Forwards to the bridge; <paramref name="onError"/> hears why the bridge could not get ready.</summary>
    public void Init(Action? callback, Action<string>? onError = null) => _loader.Init(callback, onError);

    public T? LoadOriginalAsset<T>(string path, bool cache = true) where T : AssetObject =>
        cache ? LoadAndCacheAsset(path, false).Value as T : _loader.LoadAsset(path) as T;

    public T[] LoadAllOriginalAsset<T>(string path, bool cache = true) where T : AssetObject =>
        OfType<T>(cache ? LoadAndCacheAsset(path, true).Values : _loader.LoadAllAssets(path));

    /// <summary>A new instance of the template at <paramref name="path"/>; a missing template fails.</summary>
    public SceneObject LoadInstantiatedObject<T>(string path, bool cache = true, bool objectPoolCache = false) where T : AssetObject =>
        Instantiate(LoadOriginalAsset<T>(path, cache), path);

    public async Task<T?> AsyncLoadOriginalAsset<T>(string path, bool cache = true) where T : AssetObject
    {
        if (cache) return (await AsyncLoadAndCacheAsset(path, false)).Value as T;
        LockPath(path);
        try
        {
            return await _loader.AsyncLoadAsset(path) as T;
        }
        finally
        {
            UnLockPath(path);
        }
    }

    public async Task<T[]> AsyncLoadAllOriginalAsset<T>(string path, bool cache = true) where T : AssetObject
    {
        if (cache) return OfType<T>((await AsyncLoadAndCacheAsset(path, true)).Values);
        LockPath(path);
        try
        {
            return OfType<T>(await _loader.AsyncLoadAllAssets(path));
        }
        finally
        {
            UnLockPath(path);
        }
    }

    public async Task<SceneObject> AsyncInstantiatedObject<T>(string path, bool cache = true) where T : AssetObject =>
        Instantiate(await AsyncLoadOriginalAsset<T>(path, cache), path);

    /// <summary>Loads the paths into the cache in five chunks started together.</summary>
    public async Task AsyncPreLoadAssets(string[] paths)
    {
        if (_isPreLoading)
        {
            Log.Error(PreloadBusy);
            return;
        }
        _isPreLoading = true;
        var run = ++_preLoadRun;
        try
        {
            int n = paths.Length, m = _preLoadMaxTaskCount, start = 0;
            for (var i = 0; i < m; i++)
            {
                var count = n / m + (i < n % m ? 1 : 0);
                _preLoadAssetTaskCount[i] = count;
                _preLoadAssetTasks[i] = count == 0 ? Task.CompletedTask : AsyncPreLoadAssets(paths, start, count);
                start += count;
            }
            await Task.WhenAll(_preLoadAssetTasks);
        }
        finally
        {
            if (run == _preLoadRun) _isPreLoading = false;
        }
    }

    /// <summary>Drops the entries that are due, up to the first that is not (or whose path is being
    /// loaded), then lets the bridge release what nothing uses.</summary>
    public async Task<bool> UnloadUnusedAsset()
    {
        if (_isUnloading)
        {
            Log.Error(UnloadBusy);
            return false;
        }
        _isUnloading = true;
        try
        {
            var now = Now();
            while (AssetHeap.Count > 0)
            {
                var top = AssetHeap.Peek();
                if (!(top.NeedRemoveTime < now) || AssetLock.ContainsKey(top.Path)) break;
                AssetHeap.Pop();
                top.HeapSlot = -1;
                // The last entry moved to the top; a move without a swap is not reported.
                if (AssetHeap.Count > 0) AssetHeap.Peek().HeapSlot = 0;
                // A newer entry of the same path (made by a preload) stays.
                if (AssetsMap.TryGetValue(top.Path, out var current) && ReferenceEquals(current, top)) AssetsMap.Remove(top.Path);
            }
            await _loader.AsyncUnloadUnusedAssets();
        }
        finally
        {
            _isUnloading = false;
        }
        return true;
    }

    /// <summary>Empties the cache, then lets the bridge release everything.</summary>
    public async Task<bool> ClearAllAsset()
    {
        if (_isUnloading)
        {
            Log.Error(UnloadBusy);
            return false;
        }
        _isUnloading = true;
        AssetsMap.Clear();
        AssetHeap.Clear();
        AssetLock.Clear();
        // Both flags are cleared before the bridge is awaited: a preload, an unload or another clear may
        // start while the bridge is still releasing.
        _isPreLoading = false;
        _isUnloading = false;
        await _loader.AsyncUnloadAllAssets();
        _isUnloading = false;
        return true;
    }

    private Asset LoadAndCacheAsset(string path, bool isAll)
    {
        var entry = Touch(path);
        if (isAll) entry.Values = _loader.LoadAllAssets(path);
        else if (!AssetObject.Alive(entry.Value)) entry.Value = _loader.LoadAsset(path);
        return entry;
    }

    private async Task<Asset> AsyncLoadAndCacheAsset(string path, bool isAll)
    {
        var entry = Touch(path);
        if (!isAll && AssetObject.Alive(entry.Value)) return entry;
        LockPath(path);
        try
        {
            if (isAll) entry.Values = await _loader.AsyncLoadAllAssets(path);
            else entry.Value = await _loader.AsyncLoadAsset(path);
        }
        finally
        {
            UnLockPath(path);
        }
        return entry;
    }

    // A hit moves the entry's time on and sifts it down from the slot the heap reported; a miss makes
    // and stores a new entry.
    private Asset Touch(string path)
    {
        if (AssetsMap.TryGetValue(path, out var entry))
        {
            entry.NeedRemoveTime = Now() + MaxCacheTime;
            AssetHeap.Update(entry, entry.HeapSlot, false);
            return entry;
        }
        entry = new Asset { Path = path, NeedRemoveTime = Now() + MaxCacheTime };
        AssetsMap[path] = entry;
        entry.HeapSlot = AssetHeap.Push(entry);
        return entry;
    }

    private void LockPath(string path)
    {
        AssetLock.TryGetValue(path, out var count);
        AssetLock[path] = count + 1;
    }

    // A path that is not locked (the cache was cleared while its load was in flight) is left alone.
    private void UnLockPath(string path)
    {
        if (!AssetLock.TryGetValue(path, out var count)) return;
        if (count <= 1) AssetLock.Remove(path);
        else AssetLock[path] = count - 1;
    }

    private async Task AsyncPreLoadAssets(string[] paths, int startIndex, int count)
    {
        var toLoad = new List<string>();
        for (var i = startIndex; i < paths.Length && i < startIndex + count; i++)
        {
            if (AssetsMap.ContainsKey(paths[i])) continue;
            toLoad.Add(paths[i]);
            LockPath(paths[i]);
        }
        try
        {
            var results = await _loader.AsyncLoadAssets([.. toLoad]);
            if (results is null) return;
            for (var i = 0; i < toLoad.Count && i < results.Length; i++)
            {
                var entry = new Asset { Path = toLoad[i], Value = results[i], NeedRemoveTime = Now() + MaxCacheTime };
                AssetsMap[toLoad[i]] = entry;
                entry.HeapSlot = AssetHeap.Push(entry);
            }
        }
        finally
        {
            foreach (var path in toLoad) UnLockPath(path);
        }
    }

    private static T[] OfType<T>(AssetObject[]? values) where T : AssetObject
    {
        if (values is null || values.Length == 0) return [];
        var count = 0;
        foreach (var v in values)
            if (v is T) count++;
        var result = new T[count];
        count = 0;
        foreach (var v in values)
            if (v is T t) result[count++] = t;
        return result;
    }

    private static SceneObject Instantiate(AssetObject? template, string path) =>
        template is ObjectTemplate { IsAlive: true } live
            ? live.Instantiate()
            : throw new ArgumentException($"The object to instantiate is null: no template at \"{path}\".", nameof(path));
}
