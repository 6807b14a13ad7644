/*
 * Checks the mapping between screen pixels and world points for the top-down camera, the choice of
 * main camera, and the mirroring of poses for the renderer. Each test gets its own 540 by 960
 * headless host, which sets the pixel size and aspect that the camera cases rely on. Expected
 * values follow from that size and a half height of 5.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Rendering;

public sealed class CameraViewTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(270, 480, 0, 0, 10, 0)]
    [InlineData(0, 0, 0, -2.8125, 10, -5)]
    [InlineData(540, 960, 0, 2.8125, 10, 5)]
    [InlineData(540, 480, 10, 2.8125, 0, 0)]
    [InlineData(135, 720, 4, -1.40625, 6, 2.5)]
    public void A_top_down_camera_maps_the_bottom_left_screen_origin_onto_the_play_plane(float sx, float sy, float depth, float x, float y, float z)
    {
        // The half width is 5 * 540 / 960 = 2.8125, and depth runs down from y = 10. Pixel (135,
        // 720) at depth 4 is half way left and half way up, so it gives (-1.40625, 6, 2.5).
        var camera = CameraView.CreateTopDown("Main Camera", halfHeight: 5);

        var world = camera.ScreenToWorld(new Vector3(sx, sy, depth));

        Assert.Equal(x, world.X, 1e-4f);
        Assert.Equal(y, world.Y, 1e-4f);
        Assert.Equal(z, world.Z, 1e-4f);
        var back = camera.WorldToScreen(world);
        Assert.Equal(sx, back.X, 1e-2f);
        Assert.Equal(sy, back.Y, 1e-2f);
        Assert.Equal(depth, back.Z, 1e-4f);
    }

    [Fact]
    public void The_main_camera_is_the_first_live_enabled_one()
    {
        Assert.Null(CameraView.Main);
        var first = CameraView.CreateTopDown("first", 5);
        var second = CameraView.CreateTopDown("second", 4);
        Assert.Same(first, CameraView.Main);

        first.Enabled = false;
        Assert.Same(second, CameraView.Main);

        SceneObject.DestroyImmediate(second.Owner);
        Assert.Null(CameraView.Main);
    }

    [Fact]
    public void The_renderer_mirrors_poses_through_the_x_y_plane()
    {
        Assert.Equal(new Vector3(1, 2, -3), SceneRenderer.ToRenderer(new Vector3(1, 2, 3)));
        // Mirroring a turned vector must equal turning the mirrored vector by the mirrored
        // rotation; otherwise positions and orientations would disagree once drawn.
        var yaw = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.7f);
        var mirrored = SceneRenderer.ToRenderer(yaw);
        var forward = Vector3.Transform(Vector3.UnitZ, yaw);
        var drawn = Vector3.Transform(SceneRenderer.ToRenderer(Vector3.UnitZ), mirrored);
        Assert.Equal(SceneRenderer.ToRenderer(forward).X, drawn.X, 1e-5f);
        Assert.Equal(SceneRenderer.ToRenderer(forward).Z, drawn.Z, 1e-5f);
    }
}
