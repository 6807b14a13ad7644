using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Scene.Templates;

namespace Pelmora.Bench.resources;

/// <summary>
/// A cold template load from a bundle file (open the zip and its index, read and parse the template,
/// close), reported with its allocation. The cached hit has its own benchmark (CachedAssetHitBench).
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBench
{
    private string _bundleFile = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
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
    public ObjectTemplate? ColdTemplateFromBundle()
    {
        var bundle = Bundle.LoadFromFile(_bundleFile)!;
        var template = bundle.LoadAsset<ObjectTemplate>("star_01");
        bundle.Unload(false);
        return template;
    }
}
