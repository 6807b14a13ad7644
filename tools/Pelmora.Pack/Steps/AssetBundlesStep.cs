// content/Bundles/** -> one bundle per asset, named by the lower-cased file name without its last
// extension (the name the asset loader looks up), plus the manifest bundle "Manifest".
//
// - The asset's path in the bundle is "Assets/" + its path under content/Bundles ("Assets/External/Csv/
//   CsvElement.csv"); its kind comes from the extension. A texture's companion "x.png.json" lists its
//   sprites and is not an asset itself.
// - Dependencies: every {"bundle": name} reference inside a template or material.
// - Bundle files are named "<name>_<first 8 hex of SHA-256>.bnd", so a changed bundle gets a new file
//   name (the hot update fetches a file again only when its name changes).
// - Refused: two sources with one bundle name, a reference to a bundle that does not exist, a cycle.
using System.Text.Json;
using Platform.Assets;

namespace Pelmora.Pack.Steps;

public sealed class AssetBundlesStep : IPackStep
{
    public const string ManifestFileName = "Manifest";

    public int Order => 200;

    public string Name => "asset bundles";

    public void Run(PackContext context)
    {
        var source = Path.Combine(context.ContentRoot, "Bundles");
        if (!Directory.Exists(source)) return;
        var sources = new SortedDictionary<string, (string Relative, string Kind, byte[] Bytes)>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (relative.EndsWith(SpriteSheet.CompanionExtension, StringComparison.OrdinalIgnoreCase)
                && File.Exists(file[..^SpriteSheet.CompanionExtension.Length])) continue;
            if (relative.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            var kind = AssetKinds.OfExtension(Path.GetExtension(relative))
                       ?? throw new PackException($"content/Bundles/{relative}: unknown asset type \"{Path.GetExtension(relative)}\"");
            var name = BundleNameOf(relative);
            if (sources.TryGetValue(name, out var other))
                throw new PackException($"content/Bundles/{other.Relative} and content/Bundles/{relative} both make the bundle \"{name}\"");
            sources[name] = (relative, kind, File.ReadAllBytes(file));
        }
        // "GlobalConfig" is read by the game through the table folder ("Assets/External/Csv/GlobalConfig"):
        // the one source, content/Config/GlobalConfig.json, is bundled there as a text asset too.
        var config = Path.Combine(context.ContentRoot, "Config", "GlobalConfig.json");
        if (File.Exists(config))
        {
            const string configRelative = "External/Csv/GlobalConfig.txt";
            var configName = BundleNameOf(configRelative);
            if (sources.ContainsKey(configName))
                throw new PackException($"content/Config/GlobalConfig.json and content/Bundles/{sources[configName].Relative} both make the bundle \"{configName}\"");
            sources[configName] = (configRelative, AssetKinds.Text, File.ReadAllBytes(config));
        }

        var direct = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (name, s) in sources)
        {
            var refs = s.Kind is AssetKinds.Template or AssetKinds.Material ? References(s.Bytes, s.Relative) : [];
            refs.Remove(name);
            foreach (var r in refs)
                if (!sources.ContainsKey(r)) throw new PackException($"content/Bundles/{s.Relative} refers to the bundle \"{r}\", which does not exist");
            direct[name] = [.. refs.Order(StringComparer.Ordinal)];
        }
        Dictionary<string, string[]> all;
        try
        {
            all = BundleManifest.ComputeAllDependencies(direct);
        }
        catch (InvalidOperationException e)
        {
            throw new PackException(e.Message);
        }

        var entries = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
        foreach (var (name, s) in sources)
        {
            var writer = new BundleWriter(name);
            IReadOnlyList<SpriteInfo>? sprites = null;
            if (s.Kind == AssetKinds.Texture)
            {
                var companion = Path.Combine(source, s.Relative) + SpriteSheet.CompanionExtension;
                try
                {
                    sprites = File.Exists(companion) ? SpriteSheet.Parse(File.ReadAllBytes(companion)) : SpriteSheet.Whole(name);
                }
                catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
                {
                    throw new PackException($"content/Bundles/{s.Relative}.json: {e.Message}");
                }
            }
            writer.AddAsset(name, "Assets/" + s.Relative, s.Kind, s.Bytes, sprites);
            foreach (var r in direct[name]) writer.AddReference(r);
            var bytes = writer.ToBytes();
            var sha = PackContext.Sha256Hex(bytes);
            var fileName = name + "_" + sha[..8] + ".bnd";
            context.AddInstallFile(name, fileName, bytes);
            entries[name] = new ManifestEntry([.. direct[name]], all[name], fileName, sha, bytes.LongLength);
        }

        var manifest = new BundleManifest(entries);
        var manifestBundle = new BundleWriter("manifest")
            .AddAsset(BundleManifest.AssetName, "Assets/" + BundleManifest.AssetName + ".manifest", AssetKinds.Manifest, manifest.ToJson())
            .ToBytes();
        context.AddInstallFile(ManifestFileName, ManifestFileName, manifestBundle);
    }

    /// <summary>The bundle (and asset) name of a source path: lower-cased file name without its last extension.</summary>
    public static string BundleNameOf(string path) =>
        Path.GetFileNameWithoutExtension(path.Replace('\\', '/')).ToLowerInvariant();

    private static HashSet<string> References(byte[] json, string relative)
    {
        var refs = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            Walk(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new PackException($"content/Bundles/{relative}: {e.Message}");
        }
        return refs;

        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "bundle" && p.Value.ValueKind == JsonValueKind.String) refs.Add(p.Value.GetString()!.ToLowerInvariant());
                    else Walk(p.Value);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray()) Walk(item);
            }
        }
    }
}
