using System.Text.Json;

namespace Platform.Scene.Templates;

/// <summary>Makes the component(s) of one template component "type" on a new scene object.</summary>
public interface ITemplateComponentReader
{
    /// <summary>Adds to <paramref name="target"/> what <paramref name="settings"/> (the component's JSON
    /// object) describes; may throw <see cref="FormatException"/> on bad settings.</summary>
    void Read(SceneObject target, JsonElement settings, TemplateContext context);
}
