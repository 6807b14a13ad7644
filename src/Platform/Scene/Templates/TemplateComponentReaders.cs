// The registry of template component readers, keyed by the component's JSON "type" (ordinal).
//
// Each layer registers the readers of its own components once at start-up (physics: colliders and rigid
// bodies; rendering: mesh views and particles; UI: widgets). Registering a type again replaces its
// reader. The readers are code, the same for every host, so the registry is the process's; it is
// thread-safe, as hosts on several threads register and read it. A component type without a reader is
// warned about once per host.
using System.Collections.Concurrent;
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Hosting;

namespace Platform.Scene.Templates;

public static class TemplateComponentReaders
{
    private static readonly ConcurrentDictionary<string, ITemplateComponentReader> Readers = new(StringComparer.Ordinal);
    private static readonly HostLocal<WarnedSet> WarnedPerHost = new();
    private static readonly WarnedSet WarnedWithoutHost = new();

    public static void Register(string type, ITemplateComponentReader reader)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(reader);
        Readers[type] = reader;
    }

    public static void Register(string type, Action<SceneObject, JsonElement, TemplateContext> read) =>
        Register(type, new DelegateReader(read));

    public static bool Unregister(string type) => Readers.TryRemove(type, out _);

    public static bool IsRegistered(string type) => Readers.ContainsKey(type);

    internal static void Apply(SceneObject target, TemplateComponent component, TemplateContext context)
    {
        if (!Readers.TryGetValue(component.Type, out var reader))
        {
            if ((WarnedPerHost.OfCurrent() ?? WarnedWithoutHost).Add(component.Type))
                Log.Warning($"template {context.Template.Name}: no reader for component type \"{component.Type}\"");
            return;
        }
        try
        {
            reader.Read(target, component.Settings, context);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Log.Error($"template {context.Template.Name}: component \"{component.Type}\" on \"{target.Name}\": {e.Message}");
        }
    }

    private sealed class WarnedSet
    {
        private readonly HashSet<string> _types = new(StringComparer.Ordinal);

        public bool Add(string type)
        {
            lock (_types) return _types.Add(type);
        }
    }

    private sealed class DelegateReader(Action<SceneObject, JsonElement, TemplateContext> read) : ITemplateComponentReader
    {
        public void Read(SceneObject target, JsonElement settings, TemplateContext context) => read(target, settings, context);
    }
}
