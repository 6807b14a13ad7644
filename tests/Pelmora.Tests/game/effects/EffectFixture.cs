/*
 * Supplies effect objects to GfxManager by taking over ResourceLoader's instantiate hook. A
 * requested path is logged, cut down to a name and looked up among the templates; a name not found
 * there is read from the content folder and kept for later requests. Tests add inline templates
 * before they play them.
 */
using System.Text;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Hosting;
using Platform.Scene;
using Platform.Scene.Templates;

namespace Pelmora.Tests.game.effects;

/// <summary>A headless host at 20 frames per second whose effect templates come from small inline trees,
/// else from the game's content (content/Bundles/External/Prefabs/Prefab_Eff).</summary>
public sealed class EffectFixture : IDisposable
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    public EffectFixture()
    {
        ResourceLoader.InstantiateOverride = Instantiate;
    }

    public HeadlessHost Host { get; } = new(540, 960, frameTime: 0.05);

    /// <summary>
    /// Holds the full paths as requested, one entry per request, including repeats and failed ones.
    /// </summary>
    public List<string> Loaded { get; } = [];

    public static string EffectFolder => Path.Combine(Repository.Root, "content", "Bundles", "External", "Prefabs", "Prefab_Eff");

    /// <summary>
    /// The map is searched before the content folder, so an inline tree hides a shipped effect of
    /// the same name.
    /// </summary>
    public void Add(string name, string json) => _templates[name] = ObjectTemplate.FromJson(name, Encoding.UTF8.GetBytes(json));

    public void Dispose()
    {
        // Destroyed objects go only when a frame runs, hence the single frame before the host is
        // disposed.
        GfxManager.Instance.DestroyAllGfx();
        Host.RunFrames(1);
        Host.Dispose();
        SystemStatics.Reset();
    }

    private SceneObject Instantiate(string path)
    {
        Loaded.Add(path);
        var name = path.StartsWith(GfxManager.GfxDirPath, StringComparison.Ordinal) ? path[GfxManager.GfxDirPath.Length..] : path;
        if (!_templates.TryGetValue(name, out var template))
        {
            var file = Path.Combine(EffectFolder, name + ".template");
            // Thrown before anything is stored, so a missing name is looked for again next time.
            if (!File.Exists(file)) throw new ArgumentException($"The object to instantiate is null: no template at \"{path}\".", nameof(path));
            template = _templates[name] = ObjectTemplate.FromJson(name, File.ReadAllBytes(file));
        }
        return template.Instantiate();
    }
}
