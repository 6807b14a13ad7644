/*
 * Checks UiEvent and the toggle, slider, input field and scroll view through what their listeners
 * receive. The widget tests place boxes with UiFixture, collect the reported values in a list, and
 * drive the widget with mouse or keyboard input, one frame per step. The lists are compared whole,
 * so an extra or repeated notification fails a test just as a missing one does.
 */
using System.Numerics;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public class WidgetTests
{
    [Fact]
    public void Listeners_run_over_a_snapshot_so_they_may_remove_themselves_and_a_throwing_one_does_not_stop_the_rest()
    {
        var e = new UiEvent<int>();
        var seen = new List<string>();
        // Declared ahead of the lambda because the lambda has to name itself to remove itself.
        Action<int> first = null!;
        first = v =>
        {
            seen.Add("first " + v);
            e.RemoveListener(first);
            e.AddListener(x => seen.Add("added " + x));
        };
        e.AddListener(first);
        e.AddListener(_ => throw new InvalidOperationException("broken listener"));
        e.AddListener(v => seen.Add("last " + v));
        using (new Platform.Diagnostics.LogCapture())
        {
            e.Invoke(1);
            // The first call runs the three listeners it began with, so "added" does not see 1. By
            // the second, "first" is gone and "added" comes after "last".
            e.Invoke(2);
        }
        Assert.Equal(["first 1", "last 1", "last 2", "added 2"], seen);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_every_change_only_once()
    {
        using var ui = new UiFixture();
        var o = ui.Box("toggle", null, 0, 0, 100, 100);
        var mark = ui.Box("mark", o, 10, 10, 20, 20).GetComponent<Image>()!;
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        ui.Mouse(50, 50, held: true);
        ui.Mouse(50, 50, held: false);
        // Only the click reports. The toggle is already on, so this sets no new value; the next
        // line switches it off silently, and the last click is ignored because the toggle is not
        // interactable.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.Interactable = false;
        ui.Mouse(50, 50, held: true);
        ui.Mouse(50, 50, held: false);

        Assert.Equal([true], values);
        Assert.False(mark.Enabled);
    }

    [Fact]
    public void A_slider_follows_the_pointer_at_once_without_a_drag_threshold_and_clamps()
    {
        using var ui = new UiFixture();
        var o = ui.Box("slider", null, 100, 0, 200, 40);
        var fill = ui.Box("fill", o, 0, 0, 0, 0).GetComponent<RectTransform>()!;
        var slider = o.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = 10;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        ui.Mouse(150, 20, held: true);
        ui.Mouse(152, 20, held: true);
        ui.Mouse(500, 20, held: true);
        ui.Mouse(500, 20, held: false);

        // The slider spans x from 100 to 300, so 150 gives 50 / 200 * 10 = 2.5 and a move of only
        // 2 pixels gives 2.6. At 500 the value is clamped to 10, and the release there reports
        // nothing more.
        Assert.Equal([2.5f, 2.6f, 10f], values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void An_input_field_edits_while_selected_and_ends_the_edit_on_enter_or_when_left()
    {
        using var ui = new UiFixture();
        var o = ui.Box("name", null, 0, 0, 200, 50);
        var shown = ui.Box("text", o, 0, 0, 200, 50, image: false).AddComponent<Text>();
        var field = o.AddComponent<InputField>();
        field.TextComponent = shown;
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        ui.Mouse(10, 10, held: true);
        ui.Mouse(10, 10, held: false);
        Assert.True(field.IsFocused);
        // Typed text is taken in the next frame and reported once per frame, not once per
        // character. With a limit of 6, "玩家" leaves room for four of the six letters that follow.
        ui.Input.Type("玩家");
        ui.Host.RunFrame();
        ui.Input.Type("abcdef");
        ui.Host.RunFrame();
        ui.Input.Press(UiKey.Backspace);
        ui.Host.RunFrame();
        ui.Input.Press(UiKey.Enter);
        ui.Host.RunFrame();

        Assert.Equal(["玩家", "玩家abcd", "玩家abc"], changes);
        Assert.Equal(["玩家abc"], ends);
        Assert.Equal("玩家abc", shown.Value);
        Assert.False(field.IsFocused);

        ui.Mouse(10, 10, held: true);
        ui.Mouse(10, 10, held: false);
        ui.Mouse(400, 400, held: true); // pressing elsewhere ends the edit
        // The second edit changed nothing, yet leaving the field still reports its end with the
        // same text.
        Assert.Equal(["玩家abc", "玩家abc"], ends);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_inside_the_viewport_and_reports_the_normalised_position()
    {
        using var ui = new UiFixture();
        var view = ui.Box("list", null, 0, 0, 100, 200);
        view.AddComponent<RectMask>();
        var content = ui.Box("content", view, 0, 0, 100, 600).GetComponent<RectTransform>()!; // its bottom rows shown
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        ui.Host.RunFrame();
        // Content of 600 in a view of 200 leaves 400 to scroll. With the lower edges level, the
        // position is 0, the bottom.
        Assert.Equal(Vector2.Zero, scroll.NormalizedPosition);

        ui.Mouse(50, 150, held: true);
        ui.Mouse(50, 100, held: true); // the content follows the finger down
        ui.Mouse(50, 100, held: false);
        // The content moved down by 50 of the 400 hidden units: 50 / 400 = 0.125.
        Assert.Equal(0.125f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 5f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        ui.Host.RunFrame();
        // The out-of-range 5 is reported as the clamped 1, and neither the first frame nor the
        // release adds an entry.
        Assert.Equal([0.125f, 1f], positions.Select(p => MathF.Round(p.Y, 3)));
    }
}
