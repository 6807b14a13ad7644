// Run, in one process under a virtual display:
//   xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet run -c Release --project bench/Pelmora.Bench -- --filter '*WindowFrameBench*'
// The in-process toolchain runs each case (set-up, every iteration, clean-up) on one thread of its own;
// the window, its GL context and the host's main-thread context are made on that thread and used only
// there, which is all the window needs on X11. Each case opens and closes its own window.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;

namespace Pelmora.Bench.game;

/// <summary>One frame of the game in its window with 400 elements on the board and the level HUD, against
/// a bare Raylib loop drawing the same 400 meshes (and the board's floor and walls) with the same
/// primitives, the same lit shading and the same window size, in one run: the game's frame may cost at
/// most 1.25 × the bare loop's (Ratio column). Both cases bring the game up the same way (the packaged
/// install of the real content, the real scripts starting a level of 400 elements, which settle for a
/// few seconds); the bare loop then draws a snapshot of the settled board and never runs the host.
/// The frame rate is uncapped and vsync off, so each operation is one whole frame.
/// Measured (15 shared cores, software GL under Xvfb): bare loop 41.3 ms, game frame 43.6 ms, ratio 1.07;
/// the game frame allocates 4.5 KB (Allocated column).</summary>
[Config(typeof(InProcessConfig))]
[MemoryDiagnoser]
public class WindowFrameBench
{
    private const int Width = WindowGame.Width;
    private const int Height = WindowGame.Height;
    private const int Elements = 400;

    private WindowGame _game = null!;
    private BareFrame _bare = null!;

    [GlobalSetup(Target = nameof(Game_frame))]
    public void SetupGame()
    {
        Log.SetSinks();
        _game = WindowGame.Start(Elements);
    }

    [GlobalSetup(Target = nameof(Bare_raylib_frame))]
    public void SetupBare()
    {
        Log.SetSinks();
        _game = WindowGame.Start(Elements);
        _bare = new BareFrame(_game.Host.Scene, CameraView.Main!, _game.Renderer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _bare = null!;
        _game.Dispose();
    }

    /// <summary>The bare loop: clear, the orthographic camera, one DrawMesh per mesh into a single-sampled
    /// target of the window's size, shown and presented. (The window is opened multisampled; the game draws
    /// its scene single-sampled into its frame target, so the bare loop does too: drawn straight into the
    /// multisampled back buffer it costs more than the game's whole frame, which would flatter the ratio.)</summary>
    [Benchmark(Baseline = true)]
    public void Bare_raylib_frame() => _bare.Draw();

    /// <summary>The game's whole frame: input, scripts and HUD, logic steps, physics, the 3D scene and the
    /// canvases drawn into the frame's target, presented.</summary>
    [Benchmark]
    public void Game_frame() => _game.Host.RunFrame();

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessNoEmitToolchain.Instance));
    }

    /// <summary>The draw list of the settled board, drawn by plain Raylib calls straight to the window.</summary>
    private sealed class BareFrame : IDisposable
    {
        private readonly Shader _shader;
        private readonly Material _material;
        private readonly Mesh _box, _sphere, _cylinder, _plane;
        private readonly Camera3D _view;
        private readonly RenderTexture2D _target;
        private readonly Color _background;
        private readonly (Mesh Mesh, Matrix4x4 Pose, Color Color)[] _draws;

        public unsafe BareFrame(SceneGraph scene, CameraView camera, SceneRenderer renderer)
        {
            _shader = Raylib.LoadShaderFromMemory(LitShading.VertexShader, LitShading.FragmentShader);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _box = Raylib.GenMeshCube(1, 1, 1);
            _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
            _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 24);
            _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
            _target = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDirection"), SceneRenderer.ToRenderer(renderer.LightDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "ambient"), renderer.Ambient, ShaderUniformDataType.Float);

            var t = camera.Transform;
            _view = new Camera3D(SceneRenderer.ToRenderer(t.Position), SceneRenderer.ToRenderer(t.Position + t.Forward), SceneRenderer.ToRenderer(t.Up), camera.HalfHeight * 2f, CameraProjection.Orthographic);
            _background = ToColor(camera.Background ?? Vector4.Zero);

            var draws = new List<(Mesh, Matrix4x4, Color)>();
            var lift = Raymath.MatrixTranslate(0, 0.5f, 0);
            var drop = Raymath.MatrixTranslate(0, -0.5f, 0);
            foreach (var o in scene.Objects)
            {
                if (!o.IsAlive || !o.ActiveInHierarchy || o.GetComponent<MeshView>() is not { Enabled: true } view) continue;
                var scale = view.Size * o.Transform.LossyScale;
                var p = SceneRenderer.ToRenderer(o.Transform.Position);
                var pose = Raymath.MatrixMultiply(
                    Raymath.MatrixMultiply(Raymath.MatrixScale(scale.X, scale.Y, scale.Z), Raymath.QuaternionToMatrix(SceneRenderer.ToRenderer(o.Transform.Rotation))),
                    Raymath.MatrixTranslate(p.X, p.Y, p.Z));
                var colour = ToColor(view.Color);
                switch (view.Primitive)
                {
                    case MeshPrimitive.Box: draws.Add((_box, pose, colour)); break;
                    case MeshPrimitive.Sphere: draws.Add((_sphere, pose, colour)); break;
                    case MeshPrimitive.Plane: draws.Add((_plane, pose, colour)); break;
                    case MeshPrimitive.Cylinder: draws.Add((_cylinder, Raymath.MatrixMultiply(drop, pose), colour)); break;
                    case MeshPrimitive.Capsule:
                        draws.Add((_cylinder, Raymath.MatrixMultiply(drop, pose), colour));
                        draws.Add((_sphere, Raymath.MatrixMultiply(lift, pose), colour));
                        draws.Add((_sphere, Raymath.MatrixMultiply(drop, pose), colour));
                        break;
                }
            }
            _draws = [.. draws];
            if (_draws.Length < Elements) throw new InvalidOperationException("the board has " + _draws.Length + " meshes");
        }

        public unsafe void Draw()
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(_background);
            Raylib.BeginMode3D(_view);
            foreach (var (mesh, pose, colour) in _draws)
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                Raylib.DrawMesh(mesh, _material, pose);
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_box);
            Raylib.UnloadMesh(_sphere);
            Raylib.UnloadMesh(_cylinder);
            Raylib.UnloadMesh(_plane);
            Raylib.UnloadShader(_shader);
            Raylib.UnloadRenderTexture(_target);
        }

        private static Color ToColor(Vector4 c) => new(
            (byte)Math.Clamp(MathF.Round(c.X * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.Y * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.Z * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.W * 255), 0, 255));
    }
}
