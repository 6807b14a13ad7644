// The bundle manifest: for every bundle its direct and all (direct and indirect) dependencies, its file
// name, SHA-256 and size. It is the asset "AssetBundleManifest" of the bundle file "Manifest".
//
// All dependencies are precomputed in load order (a dependency comes before what needs it; siblings in
// name order), so "the manifest's order" is the same on every machine. Names are lower case; an unknown
// name has no dependencies.
using System.Text.Json;

namespace Platform.Assets;

public sealed class BundleManifest : AssetObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, ManifestEntry> _bundles;

    public BundleManifest(IReadOnlyDictionary<string, ManifestEntry> bundles, string name = AssetName) : base(name)
    {
        _bundles = new Dictionary<string, ManifestEntry>(bundles, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, ManifestEntry> Bundles => _bundles;

    /// <summary>Every bundle name, in ordinal order.</summary>
    public string[] GetAllBundles() => [.. _bundles.Keys.Order(StringComparer.Ordinal)];

    /// <summary>All dependencies of a bundle in load order (a new array); empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var e) ? [.. e.AllDeps] : [];

    public string[] GetDirectDependencies(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var e) ? [.. e.Deps] : [];

    public ManifestEntry? GetEntry(string bundleName) => _bundles.TryGetValue(bundleName, out var e) ? e : null;

    /// <summary>All dependencies of every bundle in load order, from the direct ones; throws on a cycle or
    /// a dependency that is not a bundle.</summary>
    public static Dictionary<string, string[]> ComputeAllDependencies(IReadOnlyDictionary<string, IReadOnlyList<string>> direct)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in direct.Keys.Order(StringComparer.Ordinal))
        {
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            Visit(name, direct, order, done, [], isRoot: true);
            result[name] = [.. order];
        }
        return result;
    }

    private static void Visit(string name, IReadOnlyDictionary<string, IReadOnlyList<string>> direct, List<string> order,
        HashSet<string> done, List<string> path, bool isRoot)
    {
        if (path.Contains(name, StringComparer.Ordinal))
            throw new InvalidOperationException("bundle dependency cycle: " + string.Join(" -> ", path) + " -> " + name);
        if (done.Contains(name)) return;
        if (!direct.TryGetValue(name, out var deps))
            throw new InvalidOperationException($"bundle \"{path[^1]}\" refers to \"{name}\", which is not a bundle");
        path.Add(name);
        foreach (var d in deps.Order(StringComparer.Ordinal)) Visit(d, direct, order, done, path, isRoot: false);
        path.RemoveAt(path.Count - 1);
        done.Add(name);
        if (!isRoot) order.Add(name);
    }

    public byte[] ToJson()
    {
        var doc = new ManifestDocument();
        foreach (var name in _bundles.Keys.Order(StringComparer.Ordinal)) doc.Bundles[name] = _bundles[name];
        return JsonSerializer.SerializeToUtf8Bytes(doc, BundleIndex.Json);
    }

    public static BundleManifest FromJson(string name, byte[] json)
    {
        var doc = JsonSerializer.Deserialize<ManifestDocument>(json, BundleIndex.Json) ?? throw new FormatException("empty manifest");
        foreach (var (key, e) in doc.Bundles)
        {
            if (e is null || e.Deps is null || e.AllDeps is null || string.IsNullOrEmpty(e.File))
                throw new FormatException($"manifest entry \"{key}\" is incomplete");
        }
        return new BundleManifest(doc.Bundles, name);
    }

    private sealed class ManifestDocument
    {
        public Dictionary<string, ManifestEntry> Bundles { get; set; } = new(StringComparer.Ordinal);
    }
}
