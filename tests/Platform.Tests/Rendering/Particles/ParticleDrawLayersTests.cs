/*
 * Checks where UI emitters are drawn and in what order each layer draws its emitters. An emitter
 * under a canvas belongs to the UI layer, and the others to the world layer. The host's 540 by 960
 * screen fixes the canvas centre at (270, 480), from which the expected pixels are counted.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Rendering.Particles;

public sealed class ParticleDrawLayersTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 380f, 550f, 1f)]
    [InlineData(true, 325f, 515f, 0.5f)]
    public void A_ui_emitter_draws_at_its_panel_pivot_plus_its_offset_in_canvas_units(bool referenceResolution, float x, float y, float scale)
    {
        // Without a reference resolution one unit is one pixel: 270 + 100 + 10 = 380 and 480 + 50
        // + 20 = 550. With 1080 by 1920 the scale is 0.5, so the same offsets count half: 270 + 55
        // = 325 and 480 + 35 = 515.
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        if (referenceResolution) canvas.ReferenceResolution = new Vector2(1080, 1920);
        var panel = new SceneObject("Panel").AddComponent<RectTransform>();
        panel.Transform.SetParent(canvas.Transform, keepWorld: false);
        panel.AnchoredPosition = new Vector2(100, 50);
        var emitter = new SceneObject("fx").AddComponent<ParticleEmitter>();
        emitter.Transform.SetParent(panel.Transform, keepWorld: false);
        emitter.Transform.LocalPosition = new Vector3(10, 20, 0);

        Assert.True(ParticleDrawLayers.IsUi(emitter));
        var (pixel, unit) = ParticleDrawLayers.UiPoint(emitter, emitter.Transform.Position);

        Assert.Equal(x, pixel.X, 1e-3f);
        Assert.Equal(y, pixel.Y, 1e-3f);
        Assert.Equal(scale, unit, 1e-5f);
    }

    [Fact]
    public void Each_layer_draws_its_emitters_with_particles_by_sorting_order_then_creation()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        ParticleEmitter Make(string name, int order, bool ui, bool withParticles = true)
        {
            var e = new SceneObject(name).AddComponent<ParticleEmitter>();
            if (ui) e.Transform.SetParent(canvas.Transform, keepWorld: false);
            e.SortingOrder = order;
            // With no emission rate, Emit alone decides which emitters hold particles.
            e.RateOverTime = 0f;
            if (withParticles) e.Emit(1);
            return e;
        }

        Make("w5", 5, ui: false);
        Make("w1", 1, ui: false);
        Make("w5b", 5, ui: false);
        // Its order of 0 would put it first among the world emitters, so its absence below shows
        // that emitters without particles are left out.
        Make("empty", 0, ui: false, withParticles: false);
        Make("u2", 2, ui: true);
        Make("u0", 0, ui: true);

        Assert.Equal(["w1", "w5", "w5b"], ParticleDrawLayers.Ordered(_host, ui: false).Select(e => e.Owner.Name));
        Assert.Equal(["u0", "u2"], ParticleDrawLayers.Ordered(_host, ui: true).Select(e => e.Owner.Name));
    }
}
