// Run, in one process under a virtual display of its own (as test.sh makes them):
//   bench/window-bench.sh
// The in-process toolchain runs the case (set-up, every iteration, clean-up) on one thread of its own;
// the window, its GL context and the host's main-thread context are made on that thread and used only
// there, which is all the window needs on X11.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;

namespace Pelmora.Bench.game;

/// <summary>One frame of the game in its window with 400 elements on the board and the level HUD, against
/// a bare Raylib loop drawing the same 400 meshes (and the board's floor and walls) with the same
/// primitives, the same lit shading and the same window size: the game's frame may cost at most 1.25 ×
/// the bare loop's. The game is brought up as it is played (the packaged install of the real content,
/// the real scripts starting a level of 400 elements, which settle for a few seconds); the bare loop
/// draws a snapshot of the settled board in the same window and never runs the host. The frame rate is
/// uncapped and vsync off, so each frame is one whole frame.
///
/// Software GL on a shared machine swings by a fifth from one run to the next, far more than the
/// difference being measured, so the two sides are measured in pairs: each of 31 rounds (one iteration)
/// times ten bare frames and ten game frames back to back, in alternating order, and gives one ratio. The
/// columns give the median of the rounds' ratios (the figure that meets the goal), their range, each
/// side's median frame time and the game frame's allocation; the Mean column is a whole round.
/// Measured (15 shared cores, software GL under Xvfb, two runs): median ratio 1.12 and 1.13 (rounds
/// from 0.95 to 1.26), bare frame 17.7 and 16.0 ms, game frame 19.4 and 18.5 ms, 4.2-4.3 KB allocated
/// per game frame.</summary>
[Config(typeof(PairedConfig))]
public class WindowFrameBench
{
    private const int Width = WindowGame.Width;
    private const int Height = WindowGame.Height;
    private const int Elements = 400;
    private const int FramesPerSide = 10;
    private const int Rounds = 31;

    // The rounds of the run. The in-process toolchain runs the case in this process, so the summary's
    // columns read them here; the last Rounds entries are the measured iterations (the first are the
    // toolchain's jitting and warm-up calls).
    private static readonly List<Round> Results = [];

    private WindowGame _game = null!;
    private BareFrame _bare = null!;
    private int _round;

    private readonly record struct Round(double BareMs, double GameMs, double GameBytesPerFrame)
    {
        public double Ratio => GameMs / BareMs;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        Results.Clear();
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

    /// <summary>One paired round: ten frames of each side, the bare loop first in every other round.
    /// The bare loop: clear, the orthographic camera, one DrawMesh per mesh into a single-sampled target
    /// of the window's size, shown and presented (the window is opened multisampled; the game draws its
    /// scene single-sampled into its frame target, so the bare loop does too: drawn straight into the
    /// multisampled back buffer it costs more than the game's whole frame, which would flatter the
    /// ratio). The game's frame: input, scripts and HUD, logic steps, physics, the 3D scene and the
    /// canvases drawn into the frame's target, presented.</summary>
    [Benchmark]
    public void Paired_round()
    {
        var bareFirst = _round++ % 2 == 0;
        double bare = 0, game = 0, bytes = 0;
        if (bareFirst) bare = TimeBare();
        (game, bytes) = TimeGame();
        if (!bareFirst) bare = TimeBare();
        Results.Add(new Round(bare, game, bytes));
    }

    private double TimeBare()
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FramesPerSide; i++) _bare.Draw();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerSide;
    }

    private (double Ms, double Bytes) TimeGame()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FramesPerSide; i++) _game.Host.RunFrame();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerSide;
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)FramesPerSide);
    }

    private sealed class PairedConfig : ManualConfig
    {
        public PairedConfig()
        {
            AddJob(Job.Default.WithToolchain(InProcessNoEmitToolchain.Instance)
                .WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(2).WithIterationCount(Rounds));
            AddColumn(
                new RoundsColumn("Ratio (median of rounds)", rounds => Median(rounds.Select(r => r.Ratio)).ToString("0.00", CultureInfo.InvariantCulture)),
                new RoundsColumn("Ratio range", rounds => rounds.Min(r => r.Ratio).ToString("0.00", CultureInfo.InvariantCulture) + "-"
                    + rounds.Max(r => r.Ratio).ToString("0.00", CultureInfo.InvariantCulture)),
                new RoundsColumn("Bare frame (median)", rounds => Median(rounds.Select(r => r.BareMs)).ToString("0.0", CultureInfo.InvariantCulture) + " ms"),
                new RoundsColumn("Game frame (median)", rounds => Median(rounds.Select(r => r.GameMs)).ToString("0.0", CultureInfo.InvariantCulture) + " ms"),
                new RoundsColumn("Game alloc/frame", rounds => (Median(rounds.Select(r => r.GameBytesPerFrame)) / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " KB"),
                new RoundsColumn("Rounds", rounds => rounds.Count.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>A column worked out from the measured rounds.</summary>
    private sealed class RoundsColumn(string name, Func<IReadOnlyList<Round>, string> value) : IColumn
    {
        public string Id => "WindowFrameBench." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + " over the measured paired rounds";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var measured = Results.Skip(Math.Max(0, Results.Count - Rounds)).ToList();
            return measured.Count == 0 ? "?" : value(measured);
        }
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
