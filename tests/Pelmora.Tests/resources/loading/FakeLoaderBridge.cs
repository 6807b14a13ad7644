/*
 * Stands in for a real loader so that tests can decide when, and with what, a load ends. Each load
 * or unload call is recorded in a list; most asynchronous ones add a TaskCompletionSource that the
 * test completes later, in any order. Init and AsyncLoadAllAssets are the exceptions and finish at
 * once.
 */
using Platform.Assets;
using Tebrin.Resources.Interface;

namespace Pelmora.Tests.resources.loading;

/// <summary>A bridge with call counters whose asynchronous calls wait until the test completes them.</summary>
internal sealed class FakeLoaderBridge : ILoaderBridge
{
    /// <summary>
    /// A path without an entry loads as null, which is how a test imitates a missing asset.
    /// </summary>
    public readonly Dictionary<string, AssetObject?> Assets = new(StringComparer.Ordinal);
    /// <summary>What LoadAllAssets gives for a path (else a text asset and a material named by the call).</summary>
    public readonly Dictionary<string, AssetObject[]> AllAssets = new(StringComparer.Ordinal);
    public readonly List<string> SyncLoads = [];
    public readonly List<string> SyncLoadAlls = [];
    public readonly List<(string Path, TaskCompletionSource<AssetObject?> Pending)> AsyncLoads = [];
    public readonly List<(string[] Paths, TaskCompletionSource<AssetObject?[]?> Pending)> AsyncBatches = [];
    public readonly List<TaskCompletionSource> Unloads = [];
    public readonly List<TaskCompletionSource> UnloadAlls = [];
    /// <summary>
    /// Counts preset results too, and numbers the generated ones: a first call for "p" without a
    /// preset gives "p#1" and "m1".
    /// </summary>
    public int LoadAllCounter;

    /// <summary>
    /// Calls back before returning and never reports an error.
    /// </summary>
    public void Init(Action? onManifestLoaded, Action<string>? onError = null) => onManifestLoaded?.Invoke();

    public AssetObject? LoadAsset(string path)
    {
        SyncLoads.Add(path);
        return Assets.GetValueOrDefault(path);
    }

    public AssetObject[]? LoadAllAssets(string path)
    {
        SyncLoadAlls.Add(path);
        LoadAllCounter++;
        // A preset returns the same array on each call, whereas the fallback makes new objects, so
        // a test can tell a repeated load from a cached one.
        if (AllAssets.TryGetValue(path, out var all)) return all;
        return [new TextAsset(path + "#" + LoadAllCounter, "x"), new Material("m" + LoadAllCounter)];
    }

    public Task<AssetObject?> AsyncLoadAsset(string path)
    {
        // Created with default options, so continuations may run inside the test's own SetResult
        // call.
        var pending = new TaskCompletionSource<AssetObject?>();
        AsyncLoads.Add((path, pending));
        return pending.Task;
    }

    public Task<AssetObject?[]?> AsyncLoadAssets(string[] paths)
    {
        var pending = new TaskCompletionSource<AssetObject?[]?>();
        AsyncBatches.Add((paths, pending));
        return pending.Task;
    }

    /// <summary>
    /// Goes through LoadAllAssets, so it also appears in SyncLoadAlls and raises LoadAllCounter.
    /// </summary>
    public Task<AssetObject[]?> AsyncLoadAllAssets(string path) => Task.FromResult(LoadAllAssets(path));

    public Task AsyncUnloadUnusedAssets()
    {
        // Each call gets its own entry, so overlapping unloads can be completed separately.
        var pending = new TaskCompletionSource();
        Unloads.Add(pending);
        return pending.Task;
    }

    public Task AsyncUnloadAllAssets()
    {
        var pending = new TaskCompletionSource();
        UnloadAlls.Add(pending);
        return pending.Task;
    }

    /// <summary>Completes a batch with one text asset per path (named after it).</summary>
    public void CompleteBatch(int index) =>
        AsyncBatches[index].Pending.SetResult(AsyncBatches[index].Paths.Select(p => (AssetObject?)new TextAsset(p, p)).ToArray());
}
