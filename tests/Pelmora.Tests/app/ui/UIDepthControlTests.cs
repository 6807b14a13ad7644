/*
 * Checks that `UIDepthControl` turns a depth into draw order, both for UI panels and for particle
 * renderers outside the UI. The UI tests take two overlapping boxes from `Overlap`, set depths,
 * and read the order back from who receives a `Click` or from the `Canvas` on the object. The last
 * test builds its objects from a JSON template instead and reads the emitters' sorting orders.
 * `Overlap` hands its scene to the caller, who must dispose it.
 */
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.app.ui;

public class UIDepthControlTests
{
    // Two overlapping panels; the pointer hits the one drawn on top.
    private static (UiScene Ui, SceneObject Red, SceneObject Blue, List<string> Clicks) Overlap()
    {
        var ui = new UiScene();
        var clicks = new List<string>();
        // Red covers 100 to 300 and Blue 150 to 350 on both axes, so the point (200, 200) used by
        // the tests lies in both.
        var red = ui.Box("Red", 100, 100, 200, 200);
        var blue = ui.Box("Blue", 150, 150, 200, 200);
        foreach (var o in new[] { red, blue }) UIEventManager.Get(o)!.onClickDelegate = go => clicks.Add(go.Name);
        return (ui, red, blue, clicks);
    }

    /// <summary>
    /// Press and release each get their own frame, since `Mouse` sets the state and then runs the
    /// host.
    /// </summary>
    private static void Click(UiScene ui, float x, float y)
    {
        ui.Mouse(x, y, held: true);
        ui.Mouse(x, y, held: false);
    }

    /// <summary>
    /// With equal depths (3, 3) Blue wins, as the box created later. A negative depth is valid and
    /// sorts below zero.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "Red")]
    [InlineData(0, 5, "Blue")]
    [InlineData(3, 3, "Blue")]
    [InlineData(-1, 0, "Blue")]
    public void The_control_with_the_higher_depth_takes_the_pointer_where_the_panels_overlap(int redDepth, int blueDepth, string hit)
    {
        var (ui, red, blue, clicks) = Overlap();
        using (ui)
        {
            red.AddComponent<UIDepthControl>().SetDepth(redDepth);
            blue.AddComponent<UIDepthControl>().SetDepth(blueDepth);
            ui.Host.RunFrame();
            Click(ui, 200, 200);
            Assert.Equal([hit], clicks);
        }
    }

    [Fact]
    public void SetDepth_swaps_two_canvases_and_adds_the_canvas_only_once()
    {
        var (ui, red, blue, clicks) = Overlap();
        using (ui)
        {
            var redDepth = red.AddComponent<UIDepthControl>();
            var blueDepth = blue.AddComponent<UIDepthControl>();
            redDepth.SetDepth(2);
            blueDepth.SetDepth(1);
            Click(ui, 200, 200);
            redDepth.SetDepth(0);
            // The repeated call with the same depth must not add a second canvas, which
            // `Assert.Single` checks below.
            redDepth.SetDepth(0);
            Click(ui, 200, 200);
            Assert.Equal(["Red", "Blue"], clicks);
            var canvas = Assert.Single(red.GetComponents<Canvas>());
            Assert.True(canvas is { OverrideSorting: true, SortingOrder: 0, ReceivesPointer: true });
        }
    }

    [Fact]
    public void The_depth_set_while_disabled_applies_when_the_control_is_enabled_again_and_when_it_starts()
    {
        var (ui, red, _, _) = Overlap();
        using (ui)
        {
            var control = red.AddComponent<UIDepthControl>();
            control.depth = 4;
            // Adding the control has already created the canvas, but a depth written to the field
            // before the first frame is not applied until the control starts.
            Assert.Equal(0, red.GetComponent<Canvas>()!.SortingOrder);
            ui.Host.RunFrame();
            Assert.Equal(4, red.GetComponent<Canvas>()!.SortingOrder);
            control.Enabled = false;
            control.depth = 9;
            // While disabled, the new depth is only stored; enabling applies it at once, without a
            // frame.
            Assert.Equal(4, red.GetComponent<Canvas>()!.SortingOrder);
            control.Enabled = true;
            Assert.Equal(9, red.GetComponent<Canvas>()!.SortingOrder);
        }
    }

    [Fact]
    public void Outside_the_ui_a_template_s_control_orders_the_renderers_of_its_object_and_active_children()
    {
        using var host = new Platform.Hosting.HeadlessHost();
        ParticleTemplateReaders.Register();
        UiServiceTemplateReaders.Register();
        // Hidden is inactive and both children begin at sorting order 1, so a changed order shows
        // which renderers the control reached.
        var template = ObjectTemplate.FromJson("Effects", """
            {"name": "Effects", "components": [{"type": "particleEmitter"}, {"type": "uiDepthControl", "depth": 7, "isUI": false}],
             "children": [{"name": "Shown", "components": [{"type": "particleEmitter", "sortingOrder": 1}]},
                          {"name": "Hidden", "active": false, "components": [{"type": "particleEmitter", "sortingOrder": 1}]}]}
            """u8);
        var root = template.Instantiate(null);
        // An empty path means the root itself; other paths are looked up below it, and a wrong one
        // fails the test.
        int Order(string path) => (path.Length == 0 ? root : root.Transform.Find(path)!.Owner).GetComponent<ParticleEmitter>()!.SortingOrder;
        Assert.Null(root.GetComponent<Canvas>());
        host.RunFrame();
        // The root and Shown take depth 7, while Hidden keeps its 1 because it is inactive when
        // the control starts.
        Assert.Equal((7, 7, 1), (Order(""), Order("Shown"), Order("Hidden")));
    }
}
