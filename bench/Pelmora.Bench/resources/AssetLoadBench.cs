using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Scene.Templates;
using Tebrin.Resources;
using Tebrin.Resources.Interface;

namespace Pelmora.Bench.resources;

/// <summary>
/// Asset loading. Goals: a cached <c>LoadOriginalAsset</c> hit (100 entries cached) costs under 1 µs and
/// allocates nothing; a cold template load from a bundle file (open the zip and its index, read and parse
/// the template, close) is reported with its allocation.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBench
{
    private const int Cached = 100;
    private ResourcesManager _manager = null!;
    private string _hitPath = "";
    private string _bundleFile = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _manager = new ResourcesManager(new MemoryBridge()) { Now = static () => 0f };
        for (var i = 0; i < Cached; i++) _manager.LoadOriginalAsset<TextAsset>("Assets/External/Csv/T" + i);
        _hitPath = "Assets/External/Csv/T" + (Cached - 1);

        var template = Encoding.UTF8.GetBytes("""
            {"name":"Star","layer":8,"transform":{"position":[0,1,0],"rotation":[0,90,0],"scale":[1,1,1]},
             "components":[{"type":"meshView","mesh":"sphere","color":[1,0.8,0.2,1]},{"type":"sphereCollider","radius":0.5},
                           {"type":"rigidBody","mass":1}],
             "children":[{"name":"Glow","transform":{"position":[0,0.2,0]}},{"name":"Shadow"}]}
            """);
        _bundleFile = Path.Combine(Path.GetTempPath(), "pelmora-bench-" + Guid.NewGuid().ToString("N") + ".bnd");
        new BundleWriter("star_01").AddAsset("star_01", "Assets/External/Prefab/star_01.template", AssetKinds.Template, template).Write(_bundleFile);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_bundleFile);

    [Benchmark]
    public TextAsset? CachedHit() => _manager.LoadOriginalAsset<TextAsset>(_hitPath);

    [Benchmark]
    public ObjectTemplate? ColdTemplateFromBundle()
    {
        var bundle = Bundle.LoadFromFile(_bundleFile)!;
        var template = bundle.LoadAsset<ObjectTemplate>("star_01");
        bundle.Unload(false);
        return template;
    }

    private sealed class MemoryBridge : ILoaderBridge
    {
        public void Init(Action? onManifestLoaded, Action<string>? onError = null) => onManifestLoaded?.Invoke();

        public AssetObject? LoadAsset(string path) => new TextAsset(path, "x");

        public AssetObject[]? LoadAllAssets(string path) => [];

        public Task<AssetObject?> AsyncLoadAsset(string path) => Task.FromResult(LoadAsset(path));

        public Task<AssetObject?[]?> AsyncLoadAssets(string[] paths) => Task.FromResult<AssetObject?[]?>(paths.Select(LoadAsset).ToArray());

        public Task<AssetObject[]?> AsyncLoadAllAssets(string path) => Task.FromResult(LoadAllAssets(path));

        public Task AsyncUnloadUnusedAssets() => Task.CompletedTask;

        public Task AsyncUnloadAllAssets() => Task.CompletedTask;
    }
}
