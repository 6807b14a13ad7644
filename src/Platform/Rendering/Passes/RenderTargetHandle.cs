// A pass's handle on a temporary target: named (the name is its id, shared with every handle of that
// name) or, without a name, a target of its own.
namespace Platform.Rendering.Passes;

public sealed class RenderTargetHandle
{
    public RenderTargetHandle(string? name = null)
    {
        Name = name;
        Id = name is null ? RenderTargetId.Anonymous() : RenderTargetId.Named(name);
    }

    public string? Name { get; }

    public RenderTargetId Id { get; }

    public override string ToString() => Name ?? Id.ToString();
}
