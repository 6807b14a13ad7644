using System.Text.Json;

namespace Platform.Scene.Templates;

/// <summary>A component of a template node: its "type" and its whole JSON object (settings included).</summary>
public sealed record TemplateComponent(string Type, JsonElement Settings);
