// The seam between the asset cache and one kind of storage. Every operation is called on the main thread;
// the pending results complete there too (their continuations resume on the main-thread context).
using Platform.Assets;

namespace Tebrin.Resources.Interface;

public interface ILoaderBridge
{
    /// <summary>Prepares the bridge and calls <paramref name="onManifestLoaded"/> once it can load; a bridge
    /// that cannot get ready calls <paramref name="onError"/> with the reason instead.</summary>
    void Init(Action? onManifestLoaded, Action<string>? onError = null);

    AssetObject? LoadAsset(string path);

    AssetObject[]? LoadAllAssets(string path);

    Task<AssetObject?> AsyncLoadAsset(string path);

    /// <summary>Element i belongs to <c>paths[i]</c>.</summary>
    Task<AssetObject?[]?> AsyncLoadAssets(string[] paths);

    Task<AssetObject[]?> AsyncLoadAllAssets(string path);

    Task AsyncUnloadUnusedAssets();

    Task AsyncUnloadAllAssets();
}
