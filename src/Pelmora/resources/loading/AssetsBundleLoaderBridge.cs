// The loader bridge over the asset bundles in the data folder: which file holds a bundle comes from the
// local "FileList.csv", which bundles it needs from the manifest of pack 0 ("Manifest").
//
// Contract:
// - The bundle and the asset of a path are both the lower-cased file name without folders and last
//   extension ("Elements/Star_01.png" is star_01). Dependencies are opened first, in the manifest's order.
// - Opened bundles stay open until AsyncUnloadAllAssets, which closes them and keeps the loaded objects.
// - Before Init has loaded the manifest, every load throws InvalidOperationException.
// - Init closes the bundles it forgets. A missing or corrupt manifest is logged ("load failed " + file)
//   and reported through Init's onError. Asynchronous opens of one bundle share one task.
// - A file name from the list that would leave the data folder is refused (logged, the load yields null).
// - Main thread; only the 20 ms polls run on the pool.
using Platform.Assets;
using Platform.Diagnostics;
using Tebrin.AssetBuilder;
using Tebrin.Resources.Interface;

namespace Tebrin.Resources;

public class AssetsBundleLoaderBridge : ILoaderBridge
{
    private const string ClassName = "Tebrin.Resources.AssetsBundleLoaderBridge";

    private readonly Dictionary<string, Bundle> _assetBundleDic = new(64, StringComparer.Ordinal);

    private readonly List<string> _resourceLoadLockList = new(64);

    private readonly Dictionary<int, BundleManifest> _manifests = new(16);

    private Dictionary<string, CsvFileListInfo>? _fileList;

    // The opening task of each name in _resourceLoadLockList: a second request awaits the first.
    private readonly Dictionary<string, Task<Bundle?>> _openings = new(StringComparer.Ordinal);

    private readonly Func<string> _destPath;

    /// <param name="destPath">The data folder with a trailing '/' (default: <see cref="PathConst.DestPath"/>).</param>
    public AssetsBundleLoaderBridge(Func<string>? destPath = null)
    {
        _destPath = destPath ?? (static () => PathConst.DestPath);
    }

    private static string GetABName(string path) => Path.GetFileNameWithoutExtension(path).ToLowerInvariant();

    public void Init(Action? onManifestLoaded, Action<string>? onError = null)
    {
        foreach (var bundle in _assetBundleDic.Values) bundle.Unload(false);
        _assetBundleDic.Clear();
        _resourceLoadLockList.Clear();
        _openings.Clear();
        _fileList = CsvFileListUtil.LoadDicAtPath(_destPath() + PathConst.FileListName);
        Log.Info("filelist count " + _fileList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _ = LoadManifestAsync(0, onManifestLoaded, onError);
    }

    public AssetObject? LoadAsset(string path)
    {
        var name = GetABName(path);
        return LoadTObjectInAssetsBundle<AssetObject>(name, name);
    }

    public AssetObject[]? LoadAllAssets(string path)
    {
        var name = GetABName(path);
        return LoadAllTObjectInAssetBundle<AssetObject>(name, name);
    }

    public Task<AssetObject?> AsyncLoadAsset(string path)
    {
        var name = GetABName(path);
        return LoadTObjectInAssetBundleAsync<AssetObject>(name, name);
    }

    public async Task<AssetObject?[]?> AsyncLoadAssets(string[] paths)
    {
        var requests = new AssetLoadRequest?[paths.Length];
        var results = new AssetObject?[paths.Length];
        var flags = new bool[paths.Length];
        var counter = new OperationPoll.Counter(flags);
        for (var i = 0; i < paths.Length; i++)
        {
            if (string.IsNullOrEmpty(paths[i])) return null;
            var name = GetABName(paths[i]);
            await LoadDependenciesBundleAsync(name);
            var bundle = await GetAssetBundleAsync(name);
            if (bundle is null)
            {
                // No bundle: a null element whose flag is set, so the wait below ends.
                counter.OnCompleted(null);
                continue;
            }
            var request = bundle.LoadAssetAsync<AssetObject>(name);
            requests[i] = request;
            request.Completed += counter.OnCompleted;
        }
        await OperationPoll.WaitAll(flags);
        for (var i = 0; i < paths.Length; i++) results[i] = requests[i]?.Asset;
        return results;
    }

    public async Task<AssetObject[]?> AsyncLoadAllAssets(string path)
    {
        var name = GetABName(path);
        return await LoadTAllObjectInAssetBundleAsync<AssetObject>(name, name);
    }

    public Task AsyncUnloadUnusedAssets() => OperationPoll.Interval();

    public Task AsyncUnloadAllAssets()
    {
        foreach (var bundle in _assetBundleDic.Values) bundle.Unload(false);
        _assetBundleDic.Clear();
        _resourceLoadLockList.Clear();
        _openings.Clear();
        _manifests.Clear();
        _fileList = null;
        return OperationPoll.Interval();
    }

    private async Task LoadManifestAsync(int pack, Action? callback, Action<string>? onError)
    {
        var url = _destPath() + PathConst.GetPackManifest(pack);
        Log.Info("load " + url);
        if (_manifests.ContainsKey(pack))
        {
            callback?.Invoke();
            return;
        }
        var open = Bundle.LoadFromFileAsync(url);
        await OperationPoll.Wait(open);
        if (open.Bundle is not { } bundle)
        {
            Failed(url, onError);
            return;
        }
        var load = bundle.LoadAssetAsync<BundleManifest>(BundleManifest.AssetName);
        await OperationPoll.Wait(load);
        bundle.Unload(false);
        if (load.Asset is not BundleManifest manifest)
        {
            Failed(url, onError);
            return;
        }
        _manifests[pack] = manifest;
        Log.Info("pack " + pack.ToString(System.Globalization.CultureInfo.InvariantCulture) + " manifest loaded");
        callback?.Invoke();
    }

    private static void Failed(string url, Action<string>? onError)
    {
        Log.Error("load failed " + url);
        onError?.Invoke("load failed " + url);
    }

    private BundleManifest Manifest =>
        _manifests.TryGetValue(0, out var manifest)
            ? manifest
            : throw new InvalidOperationException("The asset bundles are not ready: Init has not loaded the manifest.");

    private T? LoadTObjectInAssetsBundle<T>(string bundleName, string assetName) where T : AssetObject
    {
        LoadDependenciesBundle(bundleName, false);
        if (string.IsNullOrEmpty(assetName)) return null;
        return GetAssetBundle(bundleName)?.LoadAsset<T>(assetName);
    }

    private AssetObject[]? LoadAllTObjectInAssetBundle<T>(string bundleName, string assetName) where T : AssetObject
    {
        LoadDependenciesBundle(bundleName, false);
        if (string.IsNullOrEmpty(assetName)) return null;
        return GetAssetBundle(bundleName)?.LoadAllAssets<T>();
    }

    private async Task<T?> LoadTObjectInAssetBundleAsync<T>(string bundleName, string assetName) where T : AssetObject
    {
        await LoadDependenciesBundleAsync(bundleName);
        if (string.IsNullOrEmpty(bundleName)) return null;
        var bundle = await GetAssetBundleAsync(bundleName);
        if (bundle is null) return null;
        var request = bundle.LoadAssetAsync<T>(assetName);
        await OperationPoll.Wait(request);
        return request.Asset as T;
    }

    private async Task<AssetObject[]?> LoadTAllObjectInAssetBundleAsync<T>(string bundleName, string assetName) where T : AssetObject
    {
        await LoadDependenciesBundleAsync(bundleName);
        if (string.IsNullOrEmpty(bundleName)) return null;
        var bundle = await GetAssetBundleAsync(bundleName);
        if (bundle is null) return null;
        var request = bundle.LoadAllAssetsAsync<T>();
        await OperationPoll.Wait(request);
        return request.AllAssets;
    }

    private Bundle? GetAssetBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return null;
        var name = bundleName.ToLowerInvariant();
        if (_assetBundleDic.TryGetValue(name, out var open)) return open;
        try
        {
            var bundle = Bundle.LoadFromFile(BundleFile(name));
            if (bundle is not null) _assetBundleDic[name] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            Log.Error(ClassName + "->GetAssetBundle  " + "\n" + "catch exception:" + e.Message);
            return null;
        }
    }

    private Task<Bundle?> GetAssetBundleAsync(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return Task.FromResult<Bundle?>(null);
        var name = bundleName.ToLowerInvariant();
        if (_assetBundleDic.TryGetValue(name, out var open)) return Task.FromResult<Bundle?>(open);
        string file;
        try
        {
            file = BundleFile(name);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            Log.Error(ClassName + "->GetAssetBundleAsync  " + "\n" + "catch exception:" + e.Message);
            return Task.FromResult<Bundle?>(null);
        }
        if (_openings.TryGetValue(name, out var opening)) return opening;
        var task = OpenAsync(name, file);
        if (!task.IsCompleted) _openings[name] = task;
        return task;
    }

    private async Task<Bundle?> OpenAsync(string name, string file)
    {
        _resourceLoadLockList.Add(name);
        try
        {
            var request = Bundle.LoadFromFileAsync(file);
            await OperationPoll.Wait(request);
            if (request.Bundle is { } bundle) _assetBundleDic[name] = bundle;
            return request.Bundle;
        }
        finally
        {
            _resourceLoadLockList.Remove(name);
            _openings.Remove(name);
        }
    }

    private void LoadDependenciesBundle(string bundleName, bool isAsync)
    {
        foreach (var dependency in Manifest.GetAllDependencies(bundleName)) GetAssetBundle(dependency);
    }

    private async Task LoadDependenciesBundleAsync(string bundleName)
    {
        foreach (var dependency in Manifest.GetAllDependencies(bundleName)) await GetAssetBundleAsync(dependency);
    }

    // The data-folder file of a bundle name; a name missing from the list throws KeyNotFoundException,
    // a file name that would leave the data folder throws InvalidDataException.
    private string BundleFile(string name)
    {
        var list = _fileList ?? throw new InvalidOperationException("The file list is not loaded: call Init first.");
        var fileName = list[name].BundleName;
        var dest = _destPath();
        if (string.IsNullOrEmpty(fileName) || Path.IsPathRooted(fileName) || fileName.Contains("..", StringComparison.Ordinal)
            || fileName.AsSpan().IndexOfAny('\\', '\0') >= 0 || fileName.Any(char.IsControl))
            throw new InvalidDataException($"the bundle file name \"{fileName}\" of \"{name}\" is not a plain name in the data folder");
        var root = Path.GetFullPath(dest);
        if (!root.EndsWith('/')) root += "/";
        var full = Path.GetFullPath(dest + fileName);
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new InvalidDataException($"the bundle file name \"{fileName}\" of \"{name}\" leaves the data folder");
        return full;
    }
}
