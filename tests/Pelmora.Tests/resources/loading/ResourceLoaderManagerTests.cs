/*
 * Covers the static ResourceLoaderManager on a headless host: the order in which clearing both of
 * its caches logs its steps, and the return of a replaced AssetLoader after
 * ResourcesStatics.Reset.
 */
using Platform.Hosting;
using Platform.Diagnostics;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.loading;

public sealed class ResourceLoaderManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clearing_both_caches_runs_the_bundle_cache_first_and_logs_the_start_and_end()
    {
        using var main = _host.EnterMainThread();
        Assert.NotSame(ResourceLoaderManager.AssetLoader, ResourceLoaderManager.ResourceLoader);
        using var capture = new LogCapture();
        ResourceLoaderManager.ClearAllAsset();
        // The clear may need further frames, so the test pumps until the closing line shows up
        // before it compares the whole log.
        _host.PumpUntil(() => capture.Lines.Contains("end clear"));
        Assert.Equal(["start clear", "gc clear", "end clear"], capture.Lines);
    }

    [Fact]
    public void A_replaced_bundle_cache_is_put_back_by_the_resources_reset()
    {
        var bundles = ResourceLoaderManager.AssetLoader;
        ResourceLoaderManager.AssetLoader = new ResourcesManager(new FakeLoaderBridge());

        ResourcesStatics.Reset();

        // Same instance, not an equal one: the reset has to hand back the loader taken above.
        Assert.Same(bundles, ResourceLoaderManager.AssetLoader);
    }
}
