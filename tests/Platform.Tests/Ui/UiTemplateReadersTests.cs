/*
 * Builds UI objects from JSON templates and checks that the registered readers produce working
 * widgets. A fixture supplies the canvas and the pointer; the readers are registered, the template
 * is parsed and then instantiated under the root canvas. One test follows a good panel from its
 * layout through to a click, the other checks that bad settings cost only themselves.
 */
using System.Numerics;
using System.Text;
using Platform.Diagnostics;
using Platform.Scene.Templates;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public class UiTemplateReadersTests
{
    [Fact]
    public void A_panel_template_builds_laid_out_linked_widgets_that_work()
    {
        using var ui = new UiFixture();
        // Registered before the template is parsed and built. Both tests do this in one process,
        // so a repeated call has to be accepted.
        UiTemplateReaders.Register();
        var template = ObjectTemplate.FromJson("SettingsPanel", Encoding.UTF8.GetBytes("""
            { "name": "SettingsPanel",
              "components": [
                { "type": "rect", "stretch": true },
                { "type": "canvas", "overrideSorting": true, "sortingOrder": 10 },
                { "type": "image", "color": [0, 0, 0, 0.5] } ],
              "children": [
                { "name": "Title", "components": [
                    { "type": "rect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 80] },
                    { "type": "text", "text": "设置 Settings", "fontSize": 40, "alignment": "middleCenter", "raycastTarget": false } ] },
                { "name": "Music", "components": [
                    { "type": "rect", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [20, 20], "size": [60, 60] },
                    { "type": "image" },
                    { "type": "toggle", "isOn": true, "checkmark": "Check" } ],
                  "children": [ { "name": "Check", "components": [ { "type": "rect" }, { "type": "image" } ] } ] },
                { "name": "Volume", "components": [
                    { "type": "rect", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [100, 20], "size": [200, 40] },
                    { "type": "image" },
                    { "type": "slider", "min": 0, "max": 1, "value": 0.25, "fill": "Fill" } ],
                  "children": [ { "name": "Fill", "components": [ { "type": "rect", "stretch": true }, { "type": "image" } ] } ] } ] }
            """));

        var panel = template.Instantiate(ui.Root.Transform);

        var title = panel.Transform.Find("Title")!.Owner;
        // The title spans the top edge and hangs from it by its pivot: full width 540, height 80,
        // lower edge at 960 - 80 = 880.
        Assert.Equal(new UiRect(0, 880, 540, 80), title.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(TextAlignment.MiddleCenter, title.GetComponent<Text>()!.Alignment);
        Assert.True(FontAtlas.Covers("设置"));
        var toggle = panel.Transform.Find("Music")!.Owner.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        // The template names the checkmark by text, and the reader links it to the image on the
        // child of that name.
        Assert.Same(panel.Transform.Find("Music/Check")!.Owner.GetComponent<Image>(), toggle.Checkmark);
        var slider = panel.Transform.Find("Volume")!.Owner.GetComponent<Slider>()!;
        Assert.Equal(0.25f, slider.Value);
        // The fill shows the value through its right anchor: (0.25 - 0) / (1 - 0) = 0.25 of the
        // width.
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);

        // The point is the middle of the music box, which spans 20 to 80 both ways. The checkmark
        // lies on top and takes the hit, yet the click below still has to reach the toggle on its
        // parent.
        Assert.Equal("Check", Platform.Ui.EventSystem.HitTest(new Vector2(50, 50))?.Name);
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        ui.Mouse(50, 50, held: true);
        ui.Mouse(50, 50, held: false);
        // The toggle started on, so one click gives a single change to false; the starting value
        // was set before this listener existed.
        Assert.Equal([false], changes);
    }

    [Fact]
    public void Bad_settings_are_logged_with_the_template_and_the_rest_is_built()
    {
        using var ui = new UiFixture();
        UiTemplateReaders.Register();
        var template = ObjectTemplate.FromJson("Broken", Encoding.UTF8.GetBytes("""
            { "name": "Broken", "components": [
                { "type": "text", "alignment": "sideways" },
                { "type": "toggle", "checkmark": "Missing" },
                { "type": "image", "color": [1, 0, 0] } ] }
            """));
        // Opened after parsing, so the two errors counted, the unknown alignment and the missing
        // checkmark, are logged while the object is built.
        using var capture = new LogCapture();

        var o = template.Instantiate(ui.Root.Transform);

        Assert.Equal(2, capture.Count(LogLevel.Error));
        Assert.All(capture.LinesAt(LogLevel.Error), l => Assert.Contains("Broken", l, StringComparison.Ordinal));
        // A colour of three numbers is accepted and gets an alpha of 1, and the image is built
        // although the two components before it had errors.
        Assert.Equal(new Vector4(1, 0, 0, 1), o.GetComponent<Image>()!.Color);
    }
}
