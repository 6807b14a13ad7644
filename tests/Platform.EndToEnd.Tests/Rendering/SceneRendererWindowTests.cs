/*
 * Renders a red box and a blue sphere under a top-down camera, then checks the saved frame at the
 * pixels where the camera maps their positions. The camera and objects are never handed to the
 * host; creating them while it is open is enough for the next frame to show them. Primitive builds
 * the objects, and At turns a world position into an image colour.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Testing;
using Raylib_cs;
using Xunit;

namespace Platform.EndToEnd.Tests.Rendering;

/// <summary>The 3D layer drawn in a real window (skipped where there is no display).</summary>
public class SceneRendererWindowTests
{
    [WindowFact]
    public void Lit_primitives_show_where_the_camera_maps_their_logic_positions()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pelmora-render-").FullName, "scene.png");
        using (var host = new WindowHost(540, 960))
        {
            var camera = CameraView.CreateTopDown("Main Camera", halfHeight: 5);
            camera.Background = new Vector4(0, 0, 0, 1);
            // Red and blue sit in opposite quarters, so a picture flipped along one axis would put
            // a shape in the quarter checked as empty.
            var red = Primitive("red", MeshPrimitive.Box, new Vector3(1.5f, 0.5f, 3f), new Vector4(1, 0, 0, 1));
            Primitive("blue", MeshPrimitive.Sphere, new Vector3(-1.5f, 0.5f, -3f), new Vector4(0, 0, 1, 1));
            host.RunFrame();
            host.SaveLastFrame(shot);

            var image = Raylib.LoadImage(shot);
            try
            {
                // Screen origin bottom-left; the image rows run from the top.
                Color At(Vector3 world)
                {
                    var s = camera.WorldToScreen(world);
                    return Raylib.GetImageColor(image, (int)s.X, image.Height - 1 - (int)s.Y);
                }

                // The limit is 100 and not near 255 because lighting darkens the surface.
                var top = At(red.Transform.Position);
                Assert.True(top.R > 100 && top.G < 40 && top.B < 40, $"red box not at the top right: {top.R},{top.G},{top.B}");
                var bottom = At(new Vector3(-1.5f, 0.5f, -3f));
                Assert.True(bottom.B > 100 && bottom.R < 40, $"blue sphere not at the bottom left: {bottom.R},{bottom.G},{bottom.B}");
                // This is the red position with x negated, and also the blue one with z negated.
                var empty = At(new Vector3(-1.5f, 0.5f, 3f));
                Assert.True(empty.R < 30 && empty.G < 30 && empty.B < 30, "the empty quarter is not the background");
                // The box's own red is 1, so an unlit top would read 255; anything lower shows
                // that light was applied.
                var lit = At(red.Transform.Position);
                Assert.True(lit.R < 255, "the box top is not shaded by the light");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>
    /// Returns the object so that a caller can read its position back; the caller may ignore it, as
    /// for the sphere.
    /// </summary>
    private static SceneObject Primitive(string name, MeshPrimitive primitive, Vector3 position, Vector4 color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var view = o.AddComponent<MeshView>();
        view.Primitive = primitive;
        view.Color = color;
        return o;
    }
}
