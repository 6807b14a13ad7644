// What a command list draws from or into: the camera's target (the frame being drawn), a temporary target
// known by its id, or a render texture.
using Platform.Assets;

namespace Platform.Rendering.Passes;

public readonly record struct RenderTargetId
{
    private RenderTargetId(int temporary, RenderTexture? texture)
    {
        Temporary = temporary;
        Texture = texture;
    }

    /// <summary>The id of a temporary target; 0 for the camera target or a render texture.</summary>
    public int Temporary { get; }

    public RenderTexture? Texture { get; }

    public bool IsCameraTarget => Temporary == 0 && Texture is null;

    public static RenderTargetId CameraTarget => default;

    /// <summary>The temporary target of a name: the same name is the same target.</summary>
    public static RenderTargetId Named(string name) => new(PropertyIds.Of(name), null);

    internal static RenderTargetId Anonymous() => new(PropertyIds.Unnamed(), null);

    public static implicit operator RenderTargetId(RenderTexture texture) => new(0, texture);

    public override string ToString() =>
        IsCameraTarget ? "camera target" : Texture is { } t ? "texture " + t.Name : PropertyIds.NameOf(Temporary);
}
