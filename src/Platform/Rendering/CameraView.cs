// The camera: an orthographic view along its object's forward axis.
//
// Screen points are in pixels with the origin at the bottom-left corner (x right, y up); a screen
// point's z is its distance in front of the camera. The view spans 2 × HalfHeight world units from the
// bottom to the top of the screen and as much across as the screen's aspect gives. The main camera is
// the first live, enabled camera created in the host's scene. Creating a camera installs the scene
// renderer on the host (the window draws it; a headless host never draws).
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Rendering;

public sealed class CameraView : Component
{
    private static readonly HostLocal<List<CameraView>> _cameras = new();

    /// <summary>Half the height of the view in world units.</summary>
    public float HalfHeight { get; set; } = 5f;

    public float NearClip { get; set; } = 0.01f;

    public float FarClip { get; set; } = 100f;

    /// <summary>Colour the view is cleared to before the scene is drawn (red, green, blue, alpha in 0-1),
    /// or null to keep what is there.</summary>
    public Vector4? Background { get; set; }

    /// <summary>The camera the scene is drawn with and the pointer is mapped through.</summary>
    public static CameraView? Main
    {
        get
        {
            foreach (var c in _cameras.OfCurrent() ?? [])
            {
                if (c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>A camera looking straight down from <paramref name="height"/>: screen right is +x, screen up is +z.</summary>
    public static CameraView CreateTopDown(string name, float halfHeight, float height = 10f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, height, 0);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camera = o.AddComponent<CameraView>();
        camera.HalfHeight = halfHeight;
        return camera;
    }

    public Vector3 ScreenToWorld(Vector3 screen) => ScreenToWorld(screen, ScreenSize());

    public Vector3 WorldToScreen(Vector3 world) => WorldToScreen(world, ScreenSize());

    /// <summary>The world point under a screen point, for a screen of <paramref name="size"/> pixels.</summary>
    public Vector3 ScreenToWorld(Vector3 screen, Vector2 size)
    {
        var t = Transform;
        var halfWidth = HalfHeight * size.X / size.Y;
        var nx = screen.X / size.X * 2f - 1f;
        var ny = screen.Y / size.Y * 2f - 1f;
        return t.Position + t.Right * (nx * halfWidth) + t.Up * (ny * HalfHeight) + t.Forward * screen.Z;
    }

    /// <summary>The screen point of a world point, for a screen of <paramref name="size"/> pixels.</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 size)
    {
        var t = Transform;
        var d = world - t.Position;
        var halfWidth = HalfHeight * size.X / size.Y;
        var sx = (Vector3.Dot(d, t.Right) / halfWidth + 1f) * 0.5f * size.X;
        var sy = (Vector3.Dot(d, t.Up) / HalfHeight + 1f) * 0.5f * size.Y;
        return new Vector3(sx, sy, Vector3.Dot(d, t.Forward));
    }

    protected override void OnCreate()
    {
        _cameras.Of(Owner.Scene.Host).Add(this);
        if (Host.Current is { } host) SceneRenderer.InstallOn(host);
    }

    protected override void OnDestroyed() => _cameras.Of(Owner.Scene.Host).Remove(this);

    private static Vector2 ScreenSize()
    {
        var screen = Host.Current?.Screen ?? throw new InvalidOperationException("No host is running.");
        return new Vector2(screen.Width, screen.Height);
    }
}
