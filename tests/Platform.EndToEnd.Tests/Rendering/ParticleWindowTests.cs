/*
 * Draws single, unmoving particles in a window and checks the colour of chosen pixels in the saved
 * frame. One emitter stands in the world and is found through the camera's mapping; three hang
 * under a UI panel and are found by fixed screen positions. The host must exist before the scene
 * is built, and frames must run before the picture is saved. Emitter builds the particle sources,
 * and their distinct colours tell which one a pixel shows.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Testing;
using Platform.Ui;
using Raylib_cs;
using Xunit;
using UiImage = Platform.Ui.Image;

namespace Platform.EndToEnd.Tests.Rendering;

/// <summary>Particles drawn in a real window (skipped where there is no display), read back from the frame.</summary>
public class ParticleWindowTests
{
    [WindowFact]
    public void World_particles_show_where_the_camera_maps_them_and_ui_particles_over_their_panel_by_sorting_order()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-particles-").FullName, "particles.png");
        using (var host = new WindowHost(540, 960))
        {
            var camera = CameraView.CreateTopDown("Main Camera", halfHeight: 5);
            camera.Background = new Vector4(0, 0, 0, 1);
            var world = Emitter("world", new Vector4(1, 0, 0, 1), size: 1f);
            // The position is off the screen's middle in height, so a vertically mirrored picture
            // would put the particle somewhere else.
            world.Transform.Position = new Vector3(1.5f, 0.5f, 3f);

            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var panel = new SceneObject("Panel");
            panel.Transform.SetParent(canvas.Transform, keepWorld: false);
            panel.AddComponent<UiImage>().Color = new Vector4(0.3f, 0.3f, 0.3f, 1);
            // Centred on the 540 x 960 screen, the panel covers x 70 to 470 and y 280 to 680, and
            // its particles sit at x 370 and x 170.
            panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400, 400);
            var green = Emitter("green", new Vector4(0, 1, 0, 1), size: 40f);
            green.Transform.SetParent(panel.Transform, keepWorld: false);
            green.Transform.LocalPosition = new Vector3(100, 0, 0);
            var over = Emitter("over", new Vector4(0, 0, 1, 1), size: 40f);
            var under = Emitter("under", new Vector4(1, 1, 0, 1), size: 60f);
            foreach (var e in new[] { over, under })
            {
                e.Transform.SetParent(panel.Transform, keepWorld: false);
                e.Transform.LocalPosition = new Vector3(-100, 0, 0);
            }
            // The blue emitter is made first but sorts higher, so drawing in creation order would
            // leave yellow on top and fail.
            over.SortingOrder = 2;
            under.SortingOrder = 1;

            host.RunFrame();
            host.RunFrame();
            host.SaveLastFrame(shot);

            var image = Raylib.LoadImage(shot);
            try
            {
                // Takes a bottom-left origin, while image rows run from the top: y 480 reads row
                // 960 - 1 - 480 = 479.
                Color Pixel(float x, float y) => Raylib.GetImageColor(image, (int)x, image.Height - 1 - (int)y);
                var s = camera.WorldToScreen(world.Transform.Position);
                var red = Pixel(s.X, s.Y);
                Assert.True(red.R > 200 && red.G < 40 && red.B < 40, $"world particle not drawn: {red.R},{red.G},{red.B}");
                var mirrored = Pixel(s.X, 960 - s.Y);
                Assert.True(mirrored.R < 40, "the world particle shows mirrored");

                var g = Pixel(370, 480);
                Assert.True(g.G > 200 && g.R < 40, $"ui particle not over its panel: {g.R},{g.G},{g.B}");
                var b = Pixel(170, 480);
                Assert.True(b.B > 200 && b.R < 40, $"the higher sorting order is not on top: {b.R},{b.G},{b.B}");
                // Blue reaches 20 pixels from the shared centre and yellow 30, so 26 pixels out
                // only yellow can show.
                var y = Pixel(170 + 26, 480);
                Assert.True(y.R > 200 && y.G > 200 && y.B < 40, $"the lower sorting order is not drawn: {y.R},{y.G},{y.B}");
                // This point is 120 above the panel's centre, clear of the particles; grey 0.3
                // gives about 77.
                var p = Pixel(270, 600);
                Assert.True(p.R is > 60 and < 100, $"the panel is not under the particles: {p.R},{p.G},{p.B}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>
    /// With no rate and no start speed, the single burst supplies the particle and it stays at the
    /// emitter, which keeps the expected pixel fixed.
    /// </summary>
    private static ParticleEmitter Emitter(string name, Vector4 color, float size)
    {
        var e = new SceneObject(name).AddComponent<ParticleEmitter>();
        e.RateOverTime = 0f;
        e.StartSpeed = 0f;
        e.StartSize = size;
        e.StartColor = color;
        e.Bursts = [new ParticleBurst(0f, 1)];
        return e;
    }
}
