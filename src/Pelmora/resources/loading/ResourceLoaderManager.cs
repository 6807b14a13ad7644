// The two process-wide asset caches: AssetLoader over the downloaded asset bundles (every game load goes
// through it) and ResourceLoader over the packaged resources. Created on first use, bundle manager first.
// AssetLoader may be replaced by a cache over other storage (the level tool reads the content folder).
using Platform.Diagnostics;

namespace Tebrin.Resources;

public static class ResourceLoaderManager
{
    private static readonly ResourcesManager BundleAssets = new(new AssetsBundleLoaderBridge());

    public static ResourcesManager AssetLoader { get; set; } = BundleAssets;

    public static readonly ResourcesManager ResourceLoader = new(new AssetResourcesLoaderBridge());

    /// <summary>Puts the cache over the asset bundles back in place of a replacement.</summary>
    internal static void ResetStatics() => AssetLoader = BundleAssets;

    /// <summary>Clears both caches, bundles first; runs on by itself.</summary>
    public static async void ClearAllAsset()
    {
        try
        {
            Log.Info("start clear");
            await AssetLoader.ClearAllAsset();
            await ResourceLoader.ClearAllAsset();
            Log.Info("end clear");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
