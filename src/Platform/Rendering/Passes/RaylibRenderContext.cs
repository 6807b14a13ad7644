// Runs command lists on the window's GPU while a frame is drawn. The frame's target is the camera target;
// temporaries are render targets kept in a pool by size between frames (so a capture does not allocate
// GPU memory each time). Blits replace the whole target (no blending) and draw the source stretched over
// it, through the material's shader when it names one the platform has ("blur"); the global vectors and
// the material's floats are set on that shader's uniforms of the same names. Main thread, inside a draw.
using System.Numerics;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Hosting;
using Raylib_cs;
using Material = Platform.Assets.Material;

namespace Platform.Rendering.Passes;

/// <summary>
/// Use runs as Begin, any number of ExecuteCommandList calls, then End, once for each event that
/// draws. Temporaries, global vectors and shaders outlive End, so a target taken at one event can
/// still be read at a later one.
/// </summary>
internal sealed class RaylibRenderContext : IRenderContext
{
    /// <summary>
    /// Keyed by temporary id. A target is either here or in the free list, never in both.
    /// </summary>
    private readonly Dictionary<int, RenderTexture2D> _temporaries = [];
    private readonly List<RenderTexture2D> _free = [];
    /// <summary>
    /// A vector stays set across lists and frames until its name is set again, and reaches a shader
    /// only when a blit uses one.
    /// </summary>
    private readonly Dictionary<string, Vector4> _globals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint, string), int> _locations = [];
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);
    private DrawContext? _frame;
    /// <summary>
    /// True once a command list has ended drawing into the frame's target, which tells End to
    /// reopen it.
    /// </summary>
    private bool _frameTargetClosed;

    public void Begin(DrawContext frame)
    {
        _frame = frame;
        _frameTargetClosed = false;
    }

    /// <summary>Back to drawing into the frame's target, as the next layers expect.</summary>
    public void End()
    {
        if (_frameTargetClosed && _frame is not null) Raylib.BeginTextureMode(_frame.Target);
        _frameTargetClosed = false;
        _frame = null;
    }

    public void ExecuteCommandList(CommandList commands)
    {
        if (_frame is null) throw new InvalidOperationException("command lists run only while a frame is drawn");
        // Raylib's texture modes do not nest, so the frame's target is closed before a blit opens
        // its own. Closing also flushes batched draws, so a blit reading the frame sees them. An
        // event without lists skips the switch.
        if (!_frameTargetClosed)
        {
            Raylib.EndTextureMode();
            _frameTargetClosed = true;
        }
        foreach (var c in commands.Commands)
        {
            switch (c.Kind)
            {
                case RenderCommandKind.GetTemporary: GetTemporary(c.Target.Temporary, c.Width, c.Height, c.Filter); break;
                case RenderCommandKind.ReleaseTemporary: ReleaseTemporary(c.Target.Temporary); break;
                case RenderCommandKind.SetGlobalVector: _globals[c.Name] = c.Vector; break;
                case RenderCommandKind.Blit: Blit(c.Source, c.Target, c.Material); break;
            }
        }
    }

    private void GetTemporary(int id, int width, int height, TargetFilter filter)
    {
        // An id held at 960 × 540 and asked for again at that size keeps its target and pixels;
        // asked for at 480 × 270, it gives the old one to the pool and takes another.
        if (_temporaries.TryGetValue(id, out var held))
        {
            if (held.Texture.Width == width && held.Texture.Height == height) return;
            ReleaseTemporary(id);
        }
        // Only an exact size matches. A reused target still holds its earlier pixels, since
        // nothing here clears it.
        var at = _free.FindIndex(t => t.Texture.Width == width && t.Texture.Height == height);
        RenderTexture2D target;
        if (at >= 0)
        {
            target = _free[at];
            _free.RemoveAt(at);
        }
        else
        {
            target = RenderTargets.Make(width, height);
        }
        // Set on each take, because a pooled target carries its last user's filter.
        Raylib.SetTextureFilter(target.Texture, filter == TargetFilter.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        _temporaries[id] = target;
    }

    private void ReleaseTemporary(int id)
    {
        // An id that is not held is ignored, so a second release cannot pool the same target
        // twice.
        if (_temporaries.Remove(id, out var target)) _free.Add(target);
    }

    private bool TryResolve(RenderTargetId id, out RenderTexture2D target)
    {
        if (id.IsCameraTarget)
        {
            target = _frame!.Target;
            return true;
        }
        if (id.Texture is { } texture) return texture.TryGetGpu(out target);
        if (_temporaries.TryGetValue(id.Temporary, out target)) return true;
        Log.Warning("render pass: the temporary target " + id + " was not taken before it was used");
        return false;
    }

    private void Blit(RenderTargetId source, RenderTargetId target, Material? material)
    {
        // Both ends are resolved before any GPU state changes, so a failed lookup drops the blit
        // and leaves nothing open.
        if (!TryResolve(source, out var from) || !TryResolve(target, out var to)) return;
        var shader = material is null ? (Shader?)null : ShaderOf(material.Shader);
        Raylib.BeginTextureMode(to);
        Rlgl.DisableColorBlend();
        if (shader is { } s)
        {
            Raylib.BeginShaderMode(s);
            foreach (var (name, value) in _globals) SetUniform(s, name, value);
            foreach (var (name, value) in material!.Floats) SetUniform(s, name, value);
        }
        var w = from.Texture.Width;
        var h = from.Texture.Height;
        // Render textures are stored bottom row first, so the negative source height flips the
        // picture upright. From 1920 × 1080 to 960 × 540 the source is (0, 0, 1920, -1080) and the
        // destination (0, 0, 960, 540).
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, Color.White);
        if (shader is not null) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        // The quad is batched and drawn when the shader or texture mode ends, so blending must
        // stay off until then.
        Rlgl.EnableColorBlend();
    }

    private void SetUniform(Shader shader, string name, Vector4 value)
    {
        var location = Location(shader, name);
        // Globals are offered to whichever shader runs; one that lacks the name gives -1 and is
        // skipped.
        if (location >= 0) Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
    }

    private void SetUniform(Shader shader, string name, float value)
    {
        var location = Location(shader, name);
        if (location >= 0) Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Locations belong to one shader, hence the id in the key. A missing name's -1 is cached too.
    /// </summary>
    private int Location(Shader shader, string name)
    {
        if (!_locations.TryGetValue((shader.Id, name), out var location))
            _locations[(shader.Id, name)] = location = Raylib.GetShaderLocation(shader, name);
        return location;
    }

    /// <summary>
    /// Null makes the blit a plain copy. The set of unknown names limits the warning to once per
    /// name.
    /// </summary>
    private Shader? ShaderOf(string name)
    {
        if (_shaders.TryGetValue(name, out var shader)) return shader;
        if (name != BlurShading.ShaderName)
        {
            if (_unknownShaders.Add(name)) Log.Warning("render pass: no shader \"" + name + "\"; its blits are plain copies");
            return null;
        }
        // A null vertex source selects raylib's default vertex shader.
        shader = Raylib.LoadShaderFromMemory(null, BlurShading.FragmentShader);
        _shaders[name] = shader;
        return shader;
    }
}
