// The 3D scene layer: draws every mesh view of the host's scene through the main camera.
//
// The game logic keeps the left-handed frame (y up, z away from the viewer); the renderer is
// right-handed, so every pose is mirrored through the x-y plane when it is drawn: a position
// (x, y, z) is drawn at (x, y, -z) and a rotation (x, y, z, w) as (-x, -y, z, w). The camera is
// mirrored the same way, so what the logic calls screen right and screen up stays right and up.
// Shading is one directional light from above plus an ambient share. GPU resources are made on the
// first draw of each host's window and live as long as that window.
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Hosting;
using Raylib_cs;

namespace Platform.Rendering;

public sealed class SceneRenderer : IDrawLayer
{
    private static readonly ConditionalWeakTable<Host, SceneRenderer> _installed = [];

    private readonly Host _host;
    private bool _loaded;
    private Shader _shader;
    private int _lightLocation, _ambientLocation;
    private Material _material;
    private Mesh _box, _sphere, _cylinder, _plane;

    private SceneRenderer(Host host) => _host = host;

    public int Order => DrawOrder.Scene3D;

    /// <summary>Direction the light travels in, in the logic's frame.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

    /// <summary>Share of the colour that shows without light, 0-1.</summary>
    public float Ambient { get; set; } = 0.45f;

    /// <summary>The renderer of <paramref name="host"/>, added to its draw layers on first call.</summary>
    public static SceneRenderer InstallOn(Host host)
    {
        if (_installed.TryGetValue(host, out var existing)) return existing;
        var renderer = new SceneRenderer(host);
        _installed.Add(host, renderer);
        host.AddDrawLayer(renderer);
        return renderer;
    }

    /// <summary>A logic-frame position as the renderer draws it.</summary>
    public static Vector3 ToRenderer(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A logic-frame rotation as the renderer draws it.</summary>
    public static Quaternion ToRenderer(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public void Draw(DrawContext context)
    {
        var camera = CameraView.Main;
        if (camera is null) return;
        EnsureLoaded();
        if (camera.Background is { } bg) Raylib.ClearBackground(ToColor(bg));

        var t = camera.Transform;
        var view = new Camera3D(
            ToRenderer(t.Position),
            ToRenderer(t.Position + t.Forward),
            ToRenderer(t.Up),
            camera.HalfHeight * 2f,
            CameraProjection.Orthographic);

        var light = ToRenderer(LightDirection);
        Raylib.SetShaderValue(_shader, _lightLocation, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLocation, Ambient, ShaderUniformDataType.Float);

        Raylib.BeginMode3D(view);
        var scene = _host.Scene;
        foreach (var mesh in MeshView.In(_host))
        {
            if (!mesh.IsActiveAndEnabled || !ReferenceEquals(mesh.Owner.Scene, scene)) continue;
            DrawView(mesh);
        }
        Raylib.EndMode3D();
    }

    private unsafe void DrawView(MeshView view)
    {
        var t = view.Transform;
        var scale = view.Size * t.LossyScale;
        var p = ToRenderer(t.Position);
        var pose = Raymath.MatrixMultiply(
            Raymath.MatrixMultiply(Raymath.MatrixScale(scale.X, scale.Y, scale.Z), Raymath.QuaternionToMatrix(ToRenderer(t.Rotation))),
            Raymath.MatrixTranslate(p.X, p.Y, p.Z));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(view.Color);
        switch (view.Primitive)
        {
            case MeshPrimitive.Box:
                Raylib.DrawMesh(_box, _material, pose);
                break;
            case MeshPrimitive.Sphere:
                Raylib.DrawMesh(_sphere, _material, pose);
                break;
            case MeshPrimitive.Cylinder:
                Raylib.DrawMesh(_cylinder, _material, Raymath.MatrixMultiply(Raymath.MatrixTranslate(0, -0.5f, 0), pose));
                break;
            case MeshPrimitive.Capsule:
                Raylib.DrawMesh(_cylinder, _material, Raymath.MatrixMultiply(Raymath.MatrixTranslate(0, -0.5f, 0), pose));
                Raylib.DrawMesh(_sphere, _material, Raymath.MatrixMultiply(Raymath.MatrixTranslate(0, 0.5f, 0), pose));
                Raylib.DrawMesh(_sphere, _material, Raymath.MatrixMultiply(Raymath.MatrixTranslate(0, -0.5f, 0), pose));
                break;
            case MeshPrimitive.Plane:
                Raylib.DrawMesh(_plane, _material, pose);
                break;
        }
    }

    private unsafe void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(LitShading.VertexShader, LitShading.FragmentShader);
        _lightLocation = Raylib.GetShaderLocation(_shader, "lightDirection");
        _ambientLocation = Raylib.GetShaderLocation(_shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _box = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 24);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Y * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Z * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.W * 255), 0, 255));
}
