/*
 * Serves loader requests from memory: each single-asset load constructs a new TextAsset, and the
 * async methods wrap finished results in completed tasks, so no caller waits on I/O.
 */
using Platform.Assets;
using Tebrin.Resources.Interface;

namespace Pelmora.Bench.resources;

/// <summary>A loader bridge that makes a small text asset for any path at once.</summary>
internal sealed class MemoryLoaderBridge : ILoaderBridge
{
    public void Init(Action? onManifestLoaded, Action<string>? onError = null) => onManifestLoaded?.Invoke();

    public AssetObject? LoadAsset(string path) => new TextAsset(path, "x");

    public AssetObject[]? LoadAllAssets(string path) => [];

    public Task<AssetObject?> AsyncLoadAsset(string path) => Task.FromResult(LoadAsset(path));

    /// <summary>
    /// Runs LoadAsset once per path, so results keep the order of the paths and a repeated path
    /// gets its own asset.
    /// </summary>
    public Task<AssetObject?[]?> AsyncLoadAssets(string[] paths) => Task.FromResult<AssetObject?[]?>(paths.Select(LoadAsset).ToArray());

    public Task<AssetObject[]?> AsyncLoadAllAssets(string path) => Task.FromResult(LoadAllAssets(path));

    public Task AsyncUnloadUnusedAssets() => Task.CompletedTask;

    public Task AsyncUnloadAllAssets() => Task.CompletedTask;
}
