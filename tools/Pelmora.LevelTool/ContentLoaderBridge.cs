// A loader bridge over the content folder's bundle sources (content/Bundles/**), so the game's loads
// read what the pack tool would bundle. Like the asset-bundle bridge, a path names its asset by the
// lower-cased file name without folders and last extension ("Assets/External/Csv/CsvElement" is the
// file csvelement.* anywhere under Bundles/); two sources of one name are refused, as the pack refuses
// them. Files are read and decoded on every load (the asset cache above keeps what it wants).
using Platform.Assets;
using Tebrin.Resources.Interface;

namespace Pelmora.LevelTool;

public sealed class ContentLoaderBridge : ILoaderBridge
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public ContentLoaderBridge(string contentRoot)
    {
        BundlesRoot = Path.Combine(Path.GetFullPath(contentRoot), "Bundles");
        if (!Directory.Exists(BundlesRoot)) throw new DirectoryNotFoundException("no bundle sources in " + BundlesRoot);
        foreach (var file in Directory.EnumerateFiles(BundlesRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (AssetKinds.OfExtension(Path.GetExtension(file)) is null) continue;
            var name = NameOf(file);
            if (!_files.TryAdd(name, file))
                throw new InvalidDataException(_files[name] + " and " + file + " are both the asset \"" + name + "\"");
        }
    }

    /// <summary>content/Bundles.</summary>
    public string BundlesRoot { get; }

    /// <summary>The source file of the asset a path names, or null.</summary>
    public string? FileOf(string path) => _files.GetValueOrDefault(NameOf(path));

    /// <summary>Remembers a source file made after the folder was read.</summary>
    public void Add(string file) => _files[NameOf(file)] = Path.GetFullPath(file);

    public void Init(Action? onManifestLoaded, Action<string>? onError = null) => onManifestLoaded?.Invoke();

    public AssetObject? LoadAsset(string path)
    {
        if (FileOf(path) is not { } file) return null;
        var extension = Path.GetExtension(file);
        return AssetKinds.Decode(AssetKinds.OfExtension(extension)!, NameOf(file), File.ReadAllBytes(file), extension);
    }

    public AssetObject[]? LoadAllAssets(string path) => LoadAsset(path) is { } asset ? [asset] : null;

    public Task<AssetObject?> AsyncLoadAsset(string path) => Task.FromResult(LoadAsset(path));

    public Task<AssetObject?[]?> AsyncLoadAssets(string[] paths) => Task.FromResult<AssetObject?[]?>(paths.Select(LoadAsset).ToArray());

    public Task<AssetObject[]?> AsyncLoadAllAssets(string path) => Task.FromResult(LoadAllAssets(path));

    public Task AsyncUnloadUnusedAssets() => Task.CompletedTask;

    public Task AsyncUnloadAllAssets() => Task.CompletedTask;

    private static string NameOf(string path) => Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
}
