// The loader bridge over the packaged resources. Holds no state; every asynchronous operation is
// awaited with the 20 ms poll and resumes on the main thread.
using Platform.Assets;
using Platform.Diagnostics;
using Tebrin.Resources.Interface;

namespace Tebrin.Resources;

/// <summary>
/// Serves asset loads from PackagedResources, so no preparation is needed before the first load.
/// Paths pass through GetPath, then go to a direct load or to a request that is polled until done.
/// The single and batch asynchronous loads read their outcome through Result, which turns a
/// request's error into an exception.
/// </summary>
public class AssetResourcesLoaderBridge : ILoaderBridge
{
    private const string Prefix = "Assets/Resources/";

    /// <summary>
    /// The match is case-sensitive and the extension stays: "Assets/Resources/Icons/a.png" becomes
    /// "Icons/a.png", while "Icons/a.png" passes unchanged.
    /// </summary>
    private static string GetPath(string path) =>
        path.StartsWith(Prefix, StringComparison.Ordinal) ? path[Prefix.Length..] : path;

    /// <summary>
    /// The callback runs before Init returns; onError is never called.
    /// </summary>
    public void Init(Action? callback, Action<string>? onError = null) => callback?.Invoke();

    public AssetObject? LoadAsset(string path) => PackagedResources.Load(GetPath(path));

    public AssetObject[]? LoadAllAssets(string path) => PackagedResources.LoadAll(GetPath(path));

    public async Task<AssetObject?> AsyncLoadAsset(string path)
    {
        var request = PackagedResources.LoadAsync(GetPath(path));
        await OperationPoll.Wait(request);
        return Result(request);
    }

    public async Task<AssetObject?[]?> AsyncLoadAssets(string[] assetNames)
    {
        var requests = new AssetLoadRequest[assetNames.Length];
        var results = new AssetObject?[assetNames.Length];
        var flags = new bool[assetNames.Length];
        var counter = new OperationPoll.Counter(flags);
        // All requests start before the wait, so they overlap instead of queuing.
        for (var i = 0; i < assetNames.Length; i++)
        {
            requests[i] = PackagedResources.LoadAsync(GetPath(assetNames[i]));
            requests[i].Completed += counter.OnCompleted;
        }
        await OperationPoll.WaitAll(flags);
        // Reading by index keeps results in input order whatever order the loads finished in; one
        // failed request throws for the whole batch.
        for (var i = 0; i < requests.Length; i++) results[i] = Result(requests[i]);
        return results;
    }

    public async Task<AssetObject[]?> AsyncLoadAllAssets(string path)
    {
        // Only this pause is asynchronous; the load after it blocks its thread.
        await OperationPoll.Interval();
        return LoadAllAssets(path);
    }

    public Task AsyncUnloadUnusedAssets() => OperationPoll.Wait(PackagedResources.UnloadUnusedAssets());

    public async Task AsyncUnloadAllAssets()
    {
        var release = PackagedResources.UnloadUnusedAssets();
        // Collecting waits for the release to end and runs on the pool.
        await OperationPoll.Wait(release).ContinueWith(static _ =>
        {
            GC.Collect();
            Log.Info("gc clear");
        }, TaskScheduler.Default);
    }

    private static AssetObject? Result(AssetLoadRequest request) =>
        request.Error is { } error ? throw new InvalidOperationException("packaged resource load failed: " + error.Message, error) : request.Asset;
}
