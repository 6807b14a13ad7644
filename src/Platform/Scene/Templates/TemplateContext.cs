// What a component reader may use while a template is instantiated: the template, references to assets
// ({"bundle": name, "asset": name} against the open bundles, {"resource": path} against the packaged
// resources) and steps deferred until the whole tree exists (references between nodes).
using System.Text.Json;
using Platform.Assets;
using Platform.Diagnostics;

namespace Platform.Scene.Templates;

public sealed class TemplateContext
{
    private List<Action<SceneObject>>? _deferred;

    internal TemplateContext(ObjectTemplate template)
    {
        Template = template;
    }

    public ObjectTemplate Template { get; }

    /// <summary>Runs <paramref name="step"/> with the new root once every node has been built.</summary>
    public void Defer(Action<SceneObject> step) => (_deferred ??= []).Add(step);

    /// <summary>The asset a reference names, or null (logged) when it cannot be found.</summary>
    public T? ResolveAsset<T>(JsonElement reference) where T : AssetObject
    {
        if (reference.ValueKind != JsonValueKind.Object) throw new FormatException("an asset reference must be an object");
        T? found = null;
        string what;
        if (reference.TryGetProperty("bundle", out var b))
        {
            var bundle = b.GetString() ?? "";
            var asset = reference.TryGetProperty("asset", out var a) ? a.GetString() ?? "" : bundle;
            what = bundle + "/" + asset;
            found = Bundle.FindOpen(bundle)?.LoadAsset<T>(asset);
        }
        else if (reference.TryGetProperty("resource", out var r))
        {
            what = r.GetString() ?? "";
            found = PackagedResources.Load<T>(what);
        }
        else
        {
            throw new FormatException("an asset reference needs \"bundle\" or \"resource\"");
        }
        if (found is null) Log.Warning($"template {Template.Name}: asset {what} ({typeof(T).Name}) not found");
        return found;
    }

    internal void Finish(SceneObject root)
    {
        if (_deferred is null) return;
        foreach (var step in _deferred)
        {
            try { step(root); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
            {
                Log.Error($"template {Template.Name}: {e.Message}");
            }
        }
    }
}
