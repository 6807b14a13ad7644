/*
 * Checks the path from an input source through InputHub to the UI, for mouse, touch, wheel and
 * typed text. A scripted source queues actions, the hub is attached to a host, and each RunFrame
 * hands over what was queued since the last one. The first two tests rely on the input an event
 * system uses by default; the last sets HubUiInput on the fixture's event system. The hub is
 * static, so every test detaches it in a finally block, or a failed assertion would leave its
 * source to later tests.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public class HubUiInputTests
{
    [Fact]
    public void The_default_input_of_an_event_system_is_the_input_hub_mouse_and_touches()
    {
        using var host = new HeadlessHost();
        var source = new ScriptedInputSource();
        InputHub.Attach(host, source);
        try
        {
            var root = new SceneObject("Canvas2D");
            root.AddComponent<Canvas>();
            var button = Box(root, "button", 0, 0);
            var clicks = new List<int>();
            button.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(EventSystem.Current!.GetPointer(-1)?.ClickCount ?? 0));
            EventSystem.Create();

            source.MoveTo(50, 50).PressButton(0);
            host.RunFrame();
            source.ReleaseButton(0);
            host.RunFrame();
            Assert.Single(clicks);

            var fingerClicks = 0;
            button.GetComponent<Button>()!.OnClick.AddListener(() => fingerClicks++);
            // Moves the mouse off the button first, so that the click can come from the finger
            // alone.
            source.MoveTo(400, 400).BeginTouch(0, new Vector2(20, 20));
            host.RunFrame();
            source.EndTouch(0);
            host.RunFrame();
            Assert.Equal(1, fingerClicks);
        }
        finally
        {
            InputHub.Detach();
        }
    }

    private sealed class WheelLog : Component, IScrollTarget
    {
        /// <summary>
        /// Keeps every delta apart, so one summed event can be told from two.
        /// </summary>
        public readonly List<Vector2> Deltas = [];

        public void OnScroll(PointerData eventData) => Deltas.Add(eventData.ScrollDelta);
    }

    [Fact]
    public void The_wheel_and_typed_characters_reach_the_ui_from_the_input_source_for_one_frame_each()
    {
        using var host = new HeadlessHost();
        var source = new ScriptedInputSource();
        InputHub.Attach(host, source);
        try
        {
            var root = new SceneObject("Canvas2D");
            root.AddComponent<Canvas>();
            var field = Box(root, "field", 0, 0).AddComponent<InputField>();
            var list = Box(root, "list", 200, 0).AddComponent<WheelLog>();
            EventSystem.Create();

            // Clicking the field gives it the focus, without which the typed text would not reach
            // it.
            source.MoveTo(50, 50).PressButton(0);
            host.RunFrame();
            source.ReleaseButton(0);
            host.RunFrame();
            // Two calls before one frame must both arrive, in order. The second frame would double
            // the text if the characters were not used up.
            source.Type("玩").Type("家");
            host.RunFrame();
            host.RunFrame();
            Assert.Equal("玩家", field.Text);

            source.MoveTo(250, 50).Scroll(0, 1).Scroll(0, 2);
            host.RunFrame();
            host.RunFrame();
            // The two scrolls, 1 and 2, are summed into one event, and the second frame repeats
            // nothing.
            Assert.Equal([new Vector2(0, 3)], list.Deltas);
        }
        finally
        {
            InputHub.Detach();
        }
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_once_and_a_release_and_new_press_within_one_frame_click_and_press_again()
    {
        using var ui = new UiFixture();
        var source = new ScriptedInputSource();
        InputHub.Attach(ui.Host, source);
        ui.Events.Input = new HubUiInput();
        try
        {
            var clicks = 0;
            var button = ui.Box("button", null, 0, 0, 100, 100);
            ui.RecordPress(button).OnClick = _ => clicks++;
            source.MoveTo(50, 50);
            // Gets the enter event out of the way, so that the logs below start with the press.
            ui.Host.RunFrame();
            ui.Log.Clear();

            // Press and release both happen before the next frame. Looking only at the button's
            // state per frame would miss them.
            source.Click();
            ui.Host.RunFrame();
            Assert.Equal(["button:down(-1)", "button:up(-1)", "button:click(-1)"], ui.Log);
            ui.Host.RunFrame();
            Assert.Equal(1, clicks);

            ui.Log.Clear();
            source.PressButton(0);
            ui.Host.RunFrame();
            // The button is down in both frames, yet the change in between must end the first
            // press with a click and start a new one.
            source.ReleaseButton(0).PressButton(0);
            ui.Host.RunFrame();
            Assert.Equal(["button:down(-1)", "button:up(-1)", "button:click(-1)", "button:down(-1)"], ui.Log);
            source.ReleaseButton(0);
            ui.Host.RunFrame();
            // One from Click, one from the release inside the frame, and one from the last
            // release.
            Assert.Equal(3, clicks);
        }
        finally
        {
            InputHub.Detach();
        }
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y)
    {
        var box = new SceneObject(name);
        box.Transform.SetParent(parent.Transform, keepWorld: false);
        box.AddComponent<Image>();
        var rect = box.GetComponent<RectTransform>()!;
        // With anchors and pivot at zero, x and y place the box's corner relative to the parent's
        // corner, so a box at (200, 0) spans 200 to 300 across.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(100, 100);
        return box;
    }
}
