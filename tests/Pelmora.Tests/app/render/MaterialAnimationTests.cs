/*
 * Checks a component that moves one float property of several images' materials from a start to an
 * end value over time. Creating the component gives each image its own material, StartPlay writes
 * the start value, and later frames write the values between until the end is passed. The tests
 * steer time by setting the length of the next frame, so elapsed time is the sum of the frames run
 * after StartPlay.
 */
using Platform.Assets;
using Platform.Hosting;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.app.render;

public sealed class MaterialAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1);

    public void Dispose() => _host.Dispose();

    private static RawImage Raw(string name, Material? material = null)
    {
        var image = new SceneObject(name).AddComponent<RawImage>();
        image.Material = material;
        return image;
    }

    /// <summary>
    /// The callback fills in the fields as part of AddComponent. Materials are made at creation, so
    /// images and property name set after the call would come too late.
    /// </summary>
    private static MaterialAnimation Animation(params RawImage[] images) =>
        new SceneObject("Anim").AddComponent<MaterialAnimation>(a =>
        {
            a.RImages = images;
            a.PropName = "_Fade";
        });

    [Theory]
    [InlineData(0.0, 2.0)]
    [InlineData(0.5, 6.0)]
    [InlineData(0.99, 9.92)]
    [InlineData(1.02, 10.0)]
    [InlineData(3.0, 10.0)]
    public void The_property_moves_from_start_to_end_and_the_frame_past_the_end_writes_the_end(double t, double value)
    {
        // The value is start + (end - start) × t / duration: at 0.5 s it is 2 + 8 × 0.5 = 6, at
        // 0.99 s it is 9.92. At 1.02 s the plain formula would give 10.16, so the end value 10 is
        // written instead.
        var image = Raw("A");
        var animation = Animation(image);
        _host.RunFrame();
        animation.StartPlay(2f, 10f, 1f);
        Assert.Equal(2f, image.Material!.GetFloat("_Fade"));
        _host.SetFrameTime(t);
        _host.RunFrame();
        Assert.Equal((float)value, image.Material.GetFloat("_Fade"), 4);
        // Playing stops on a frame beyond the duration; a frame of length zero leaves it running
        // at the start value.
        Assert.Equal(t <= 1.0, animation.IsPlaying);
    }

    [Fact]
    public void A_frame_at_0_99_then_one_at_1_02_ends_on_the_end_value()
    {
        var image = Raw("A");
        var animation = Animation(image);
        animation.StartPlay(0f, 1f, 1f);
        _host.SetFrameTime(0.99);
        _host.RunFrame();
        Assert.Equal(0.99f, image.Material!.GetFloat("_Fade"), 4);
        // 0.99 + 0.03 = 1.02 passes the duration of 1. The last step must land on 1 exactly, which
        // is why this comparison has no tolerance.
        _host.SetFrameTime(0.03);
        _host.RunFrame();
        Assert.Equal(1f, image.Material.GetFloat("_Fade"));
        Assert.False(animation.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_writes_the_end_value_at_once(float duration)
    {
        var image = Raw("A");
        var animation = Animation(image);
        // No frame runs before the check, so StartPlay itself must write the end value, with no
        // division by the duration to wait for.
        animation.StartPlay(3f, 7f, duration);
        Assert.Equal(7f, image.Material!.GetFloat("_Fade"));
        Assert.False(animation.IsPlaying);
        _host.RunFrames(3);
        Assert.Equal(7f, image.Material.GetFloat("_Fade"));
    }

    [Fact]
    public void Each_image_gets_its_own_material_the_list_is_sized_to_the_images_and_the_property_is_fixed_at_creation()
    {
        var shared = new Material("Shared", "ui");
        var first = Raw("A", shared);
        var second = Raw("B", shared);
        var third = Raw("C");
        var animation = new SceneObject("Anim").AddComponent<MaterialAnimation>(a =>
        {
            a.RImages = [first, second, third];
            // One slot for three images: creation must replace the array by one of matching
            // length.
            a.Materials = [null];
            a.PropName = "_Fade";
        });
        Assert.Equal(3, animation.Materials.Length);
        Assert.Equal([first.Material, second.Material, third.Material], animation.Materials);
        Assert.NotSame(shared, first.Material);
        Assert.NotSame(first.Material, second.Material);

        animation.PropName = "_Other";
        animation.StartPlay(0.25f, 0.75f, 1f);
        // The name changed after creation is ignored: values still go to _Fade, and _Other never
        // appears. The image that began without a material has one as well.
        Assert.All(animation.Materials, m => Assert.Equal((0.25f, false), (m!.GetFloat("_Fade"), m.HasProperty("_Other"))));
        // Writing to the images' own materials must leave the shared one untouched, or other users
        // of it would fade too.
        Assert.False(shared.HasProperty("_Fade"));
    }
}
