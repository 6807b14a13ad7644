using Tebrin.Resources;

namespace Pelmora;

/// <summary>The resources' statics back to their start values: the atlas map, the web image bookkeeping,
/// the resource servers, the app version and the poll interval. The hot-update manager is a plain singleton and goes with the
/// framework's singletons. The two asset caches of ResourceLoaderManager are process-wide managers whose
/// unloading runs through their bridges (ClearAllAsset), so they are not emptied here; a replaced bundle
/// cache is put back.
/// Part of <see cref="SystemStatics.Reset"/>.</summary>
internal static class ResourcesStatics
{
    public static void Reset()
    {
        Atlas.AtlasMap.Clear();
        WebImagerLoader.TextureMap.Clear();
        WebImagerLoader.RequestingMap.Clear();
        WebImagerLoader.Requests.Clear();
        WebImagerLoader.CurDownloadCount = 0;
        WebImagerLoader.NextId = 0;
        PathConst.ResetStatics();
        ResourceLoaderManager.ResetStatics();
        OperationPoll.Interval = OperationPoll.DefaultInterval;
    }
}
