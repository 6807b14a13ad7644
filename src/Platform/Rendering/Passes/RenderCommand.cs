using System.Numerics;
using Platform.Assets;

namespace Platform.Rendering.Passes;

public enum RenderCommandKind
{
    GetTemporary,
    ReleaseTemporary,
    Blit,
    SetGlobalVector,
}

/// <summary>One recorded step of a command list. GetTemporary: Target, Width, Height, Filter;
/// ReleaseTemporary: Target; Blit: Source, Target, Material (null for a plain copy); SetGlobalVector: Name, Vector.</summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    RenderTargetId Source = default,
    RenderTargetId Target = default,
    Material? Material = null,
    string Name = "",
    Vector4 Vector = default,
    int Width = 0,
    int Height = 0,
    TargetFilter Filter = TargetFilter.Bilinear);

public enum TargetFilter
{
    Point,
    Bilinear,
}
