// content/Resources/** -> Packaged/Resources/** as they are (the resource path is the relative path
// minus its last extension); in a developer build's pack content/Developer/Resources/** too, into the
// same folder (what only developers may have: a release build ships none of it). Two files of one
// resource path and kind would be ambiguous: refused.
using Platform.Assets;

namespace Pelmora.Pack.Steps;

public sealed class PackagedResourcesStep : IPackStep
{
    public int Order => 100;

    public string Name => "packaged resources";

    /// <summary>The developers' packaged resources, below the content folder.</summary>
    public const string DeveloperFolder = "Developer";

    public void Run(PackContext context)
    {
        var seen = new Dictionary<(string Path, string Kind), string>();
        Pack(context, Path.Combine(context.ContentRoot, "Resources"), seen);
        if (context.Developer) Pack(context, Path.Combine(context.ContentRoot, DeveloperFolder, "Resources"), seen);
    }

    private static void Pack(PackContext context, string source, Dictionary<(string Path, string Kind), string> seen)
    {
        if (!Directory.Exists(source)) return;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            var extension = Path.GetExtension(relative);
            if (AssetKinds.OfExtension(extension) is { } kind)
            {
                var key = (relative[..^extension.Length], kind);
                if (seen.TryGetValue(key, out var other))
                    throw new PackException($"\"{other}\" and \"{relative}\" are both the {kind} \"{key.Item1}\"");
                seen[key] = relative;
            }
            context.WriteIfChanged(Path.Combine(context.ResourcesRoot, relative), File.ReadAllBytes(file));
        }
    }
}
