// A list of render commands recorded by a pass and run by the render context: temporary targets, copies
// and shaded copies (blits) between targets, and global shader values. Recording touches no GPU; the
// context runs the list in order when it is executed. Main thread.
using System.Numerics;
using Platform.Assets;

namespace Platform.Rendering.Passes;

public sealed class CommandList
{
    private readonly List<RenderCommand> _commands = [];

    public CommandList(string name = "") => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<RenderCommand> Commands => _commands;

    /// <summary>A temporary target of the given size under that id (kept when it exists) until released.</summary>
    public void GetTemporary(RenderTargetId id, TargetDescription description, TargetFilter filter) =>
        _commands.Add(new RenderCommand(RenderCommandKind.GetTemporary, Target: id, Width: description.Width, Height: description.Height, Filter: filter));

    public void ReleaseTemporary(RenderTargetId id) => _commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporary, Target: id));

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="target"/>, through the
    /// material's shader when there is one (it sees the global values and samples the source).</summary>
    public void Blit(RenderTargetId source, RenderTargetId target, Material? material = null) =>
        _commands.Add(new RenderCommand(RenderCommandKind.Blit, source, target, material));

    /// <summary>A vector every shader of a later blit sees under that uniform name.</summary>
    public void SetGlobalVector(string name, Vector4 value) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalVector, Name: name, Vector: value));

    public void Clear() => _commands.Clear();
}

/// <summary>The size of a target.</summary>
public readonly record struct TargetDescription(int Width, int Height);
