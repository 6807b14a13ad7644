// content/Lua/** -> the built-in scripts and the script bundles.
//
// - Built-in: every "<path>.lua" becomes the packaged resource "Lua/<path>.lua" (the file
//   Resources/Lua/<path>.lua.txt), read when no bundle holds the script.
// - Bundles: one per top-level entry of content/Lua: "lua" for the files directly in it, "lua_<folder>"
//   for each folder (lower case). Each asset is named by its path under content/Lua and stored as the
//   text asset "Assets/Lua/<path>.bytes". The install file's ID is "<bundle>.luabundle" (the file-list
//   rows the script host picks), its file name "<bundle>_<8 hex of SHA-256>.luabundle".
// - Refused: two scripts with one script key (the host's flat name space would silently keep one).
using Platform.Assets;

namespace Pelmora.Pack.Steps;

public sealed class ScriptBundlesStep : IPackStep
{
    public const string Suffix = ".luabundle";

    public int Order => 300;

    public string Name => "script bundles";

    public void Run(PackContext context)
    {
        var source = Path.Combine(context.ContentRoot, "Lua");
        if (!Directory.Exists(source)) return;
        var bundles = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            var key = ScriptKey(relative);
            if (keys.TryGetValue(key, out var other))
                throw new PackException($"content/Lua/{other} and content/Lua/{relative} have the same script name \"{key}\"");
            keys[key] = relative;
            var bytes = File.ReadAllBytes(file);
            context.WriteIfChanged(Path.Combine(context.ResourcesRoot, "Lua", relative + ".txt"), bytes);
            var slash = relative.IndexOf('/', StringComparison.Ordinal);
            var bundleName = slash < 0 ? "lua" : "lua_" + relative[..slash].ToLowerInvariant();
            if (!bundles.TryGetValue(bundleName, out var writer)) bundles[bundleName] = writer = new BundleWriter(bundleName);
            writer.AddAsset(relative, "Assets/Lua/" + relative + ".bytes", AssetKinds.Text, bytes);
        }
        foreach (var (name, writer) in bundles)
        {
            var bytes = writer.ToBytes();
            context.AddInstallFile(name + Suffix, name + "_" + PackContext.Sha256Hex(bytes)[..8] + Suffix, bytes);
        }
    }

    /// <summary>The host's script key: file name without folder and last extension, lower case, no ".lua"/".bytes"/".txt".</summary>
    public static string ScriptKey(string path) =>
        Path.GetFileNameWithoutExtension(path).ToLowerInvariant()
            .Replace(".lua", "", StringComparison.Ordinal).Replace(".bytes", "", StringComparison.Ordinal).Replace(".txt", "", StringComparison.Ordinal);
}
