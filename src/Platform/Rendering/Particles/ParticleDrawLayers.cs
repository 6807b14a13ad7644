// The two draw layers of the particle emitters, installed on a window host with its first emitter.
//
// World layer (after the 3D scene): each particle is a square facing the main camera, centred on the
// particle, mirrored into the renderer's frame like the meshes (see SceneRenderer), tested against the
// scene's depth but writing none. UI layer (after every canvas): emitters with a canvas at or above
// them. Their world space is the canvas's: the nearest UI rectangle R at or above the emitter anchors
// it, so a world point w is drawn at R's pivot in pixels plus (w - R's position) × the canvas's scale
// factor, x right and y up; sizes scale by the same factor. Both layers draw emitters by sorting order,
// ties in creation order, particles in birth order.
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Hosting;
using Platform.Ui;
using Raylib_cs;

namespace Platform.Rendering.Particles;

internal static class ParticleDrawLayers
{
    private static readonly ConditionalWeakTable<Host, object> _installed = [];

    public static void InstallOn(Host host)
    {
        if (_installed.TryGetValue(host, out _)) return;
        _installed.Add(host, new object());
        host.AddDrawLayer(new WorldLayer(host));
        host.AddDrawLayer(new UiLayer(host));
    }

    /// <summary>The live emitters of the host's scene for one layer, in draw order.</summary>
    internal static List<ParticleEmitter> Ordered(Host host, bool ui)
    {
        var list = new List<ParticleEmitter>();
        foreach (var e in ParticleEmitter.In(host))
        {
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0 || !ReferenceEquals(e.Owner.Scene, host.Scene)) continue;
            if (IsUi(e) == ui) list.Add(e);
        }
        list.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.CreationOrder.CompareTo(b.CreationOrder));
        return list;
    }

    internal static bool IsUi(ParticleEmitter e) => e.Owner.GetComponentInParent<Canvas>() is not null;

    /// <summary>Where a UI emitter's world point shows, in window pixels with the origin bottom-left,
    /// and how many pixels one unit is.</summary>
    internal static (Vector2 Pixel, float Scale) UiPoint(ParticleEmitter e, Vector3 world)
    {
        var rect = e.Owner.GetComponentInParent<RectTransform>();
        var canvas = e.Owner.GetComponentInParent<Canvas>();
        var factor = canvas?.ScaleFactor ?? 1f;
        if (rect is null) return (new Vector2(world.X, world.Y) * factor, factor);
        var (local, map) = rect.Layout();
        var pivot = map.Apply(local.Min + local.Size * rect.Pivot);
        var d = world - rect.Transform.Position;
        return (pivot + new Vector2(d.X, d.Y) * factor, factor);
    }

    internal static Vector3 WorldPosition(ParticleEmitter e, in Particle p) =>
        e.SimulationSpace == ParticleSimulationSpace.World ? p.Position : e.Transform.TransformPoint(p.Position);

    internal static float SizeOf(ParticleEmitter e, in Particle p)
    {
        var life = p.StartLifetime <= 0f ? 1f : Math.Clamp(p.Age / p.StartLifetime, 0f, 1f);
        var size = p.StartSize * (1f + (e.EndSize - 1f) * life);
        return e.SimulationSpace == ParticleSimulationSpace.Local ? size * MathF.Abs(e.Transform.LossyScale.X) : size;
    }

    internal static Vector4 ColorOf(ParticleEmitter e, in Particle p)
    {
        if (e.EndColor is not { } end) return p.StartColor;
        var life = p.StartLifetime <= 0f ? 1f : Math.Clamp(p.Age / p.StartLifetime, 0f, 1f);
        return Vector4.Lerp(p.StartColor, end, life);
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Y * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Z * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.W * 255), 0, 255));

    private sealed class WorldLayer(Host host) : IDrawLayer
    {
        public int Order => DrawOrder.Effects;

        public void Draw(DrawContext context)
        {
            var camera = CameraView.Main;
            if (camera is null) return;
            var emitters = Ordered(host, ui: false);
            if (emitters.Count == 0) return;
            var t = camera.Transform;
            var view = new Camera3D(
                SceneRenderer.ToRenderer(t.Position),
                SceneRenderer.ToRenderer(t.Position + t.Forward),
                SceneRenderer.ToRenderer(t.Up),
                camera.HalfHeight * 2f,
                CameraProjection.Orthographic);
            var right = SceneRenderer.ToRenderer(t.Right);
            var up = SceneRenderer.ToRenderer(t.Up);
            Raylib.BeginMode3D(view);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            try
            {
                foreach (var e in emitters)
                {
                    if (e.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
                    foreach (ref readonly var p in e.Live)
                    {
                        var centre = SceneRenderer.ToRenderer(WorldPosition(e, p));
                        var half = SizeOf(e, p) * 0.5f;
                        var angle = p.Rotation3D.Z * MathF.PI / 180f;
                        var (sin, cos) = MathF.SinCos(angle);
                        var a = (right * cos + up * sin) * half;
                        var b = (up * cos - right * sin) * half;
                        var color = ToColor(ColorOf(e, p));
                        Raylib.DrawTriangle3D(centre - a - b, centre + a - b, centre + a + b, color);
                        Raylib.DrawTriangle3D(centre - a - b, centre + a + b, centre - a + b, color);
                    }
                    if (e.Additive) Raylib.EndBlendMode();
                }
            }
            finally
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                Raylib.EndMode3D();
            }
        }
    }

    private sealed class UiLayer(Host host) : IDrawLayer
    {
        public int Order => DrawOrder.Ui + 10;

        public void Draw(DrawContext context)
        {
            var emitters = Ordered(host, ui: true);
            foreach (var e in emitters)
            {
                if (e.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
                foreach (ref readonly var p in e.Live)
                {
                    var (pixel, scale) = UiPoint(e, WorldPosition(e, p));
                    var size = SizeOf(e, p) * scale;
                    var rect = new Rectangle(pixel.X, context.Height - pixel.Y, size, size);
                    // Screen y runs down in the renderer, so an anticlockwise turn is a negative angle.
                    Raylib.DrawRectanglePro(rect, new Vector2(size * 0.5f), -p.Rotation3D.Z, ToColor(ColorOf(e, p)));
                }
                if (e.Additive) Raylib.EndBlendMode();
            }
        }
    }
}
