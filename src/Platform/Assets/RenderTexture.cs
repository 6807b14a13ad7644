// A render texture: a GPU colour target of a fixed size that passes draw into and raw images show
// (bilinear, clamped at the edges). The GPU copy is made on first use in an open window and again after
// Release or in a later window; headless it is never made. Packaged as a `.rendertexture` resource, a
// JSON {"width": w, "height": h}.
using System.Text.Json;
using Raylib_cs;

namespace Platform.Assets;

public sealed class RenderTexture : AssetObject
{
    private RenderTexture2D _gpu;
    private bool _made;
    private int _generation;

    public RenderTexture(string name, int width, int height) : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the GPU copy exists now.</summary>
    public bool IsCreated => _made && _generation == Hosting.WindowHost.Generation;

    /// <summary>The GPU target, made on first call; false without an open window or once destroyed.</summary>
    public bool TryGetGpu(out RenderTexture2D target)
    {
        target = default;
        if (!IsAlive || Hosting.Host.Current is not { IsHeadless: false } || !Raylib.IsWindowReady()) return false;
        if (!IsCreated)
        {
            _gpu = RenderTargets.Make(Width, Height);
            _made = true;
            _generation = Hosting.WindowHost.Generation;
        }
        target = _gpu;
        return true;
    }

    /// <summary>Frees the GPU copy (what it showed is gone); the next use makes a new, cleared one.</summary>
    public void Release()
    {
        if (!_made) return;
        _made = false;
        if (Raylib.IsWindowReady() && _generation == Hosting.WindowHost.Generation) Raylib.UnloadRenderTexture(_gpu);
    }

    protected override void OnDestroyed() => Release();

    /// <summary>Reads the JSON form; throws <see cref="JsonException"/> or <see cref="FormatException"/> when malformed.</summary>
    public static RenderTexture FromJson(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var width = root.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
        var height = root.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192) throw new FormatException("a render texture needs a width and a height of 1 to 8192");
        return new RenderTexture(name, width, height);
    }
}
