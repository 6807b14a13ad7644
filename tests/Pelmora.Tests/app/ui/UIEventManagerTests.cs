/*
 * Checks how `UIEventManager` turns pointer events into click, down, up and long-press delegates,
 * and how it removes listeners from widgets on the same object. Some tests call the handlers
 * directly to isolate one rule; others move a scripted mouse or touches through `UiScene`, so that
 * hit testing and frame timing take part. Removal tests count listeners before and after each
 * call. The last tests cover `BindScrollClick`, which passes clicks to a `Button` and disables the
 * manager.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.app.ui;

public class UIEventManagerTests
{
    /// <summary>
    /// Pointer ids -1 and 0 click without any flag. Other ids need the instance flag or the global
    /// one: id 1 is ignored with both off and fires with either on. Without a delegate nothing
    /// fires, and the call must not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false, true, true)]
    [InlineData(0, false, false, true, true)]
    [InlineData(1, false, false, true, false)]
    [InlineData(-2, false, false, true, false)]
    [InlineData(-3, false, false, true, false)]
    [InlineData(1, true, false, true, true)]
    [InlineData(-2, false, true, true, true)]
    [InlineData(2, true, true, true, true)]
    [InlineData(-1, false, false, false, false)]
    [InlineData(1, true, true, false, false)]
    public void Click_matrix_of_pointer_id_flags_and_delegate(int pointerId, bool instanceFlag, bool globalFlag, bool delegateSet, bool fires)
    {
        using var ui = new UiScene();
        var button = ui.Box("button", 0, 0, 100, 100);
        var manager = UIEventManager.Get(button)!;
        var clicked = new List<SceneObject>();
        if (delegateSet) manager.onClickDelegate = clicked.Add;
        manager.disableSingleClick = instanceFlag;
        // This flag is static, so the `finally` block must restore it even if the click throws;
        // otherwise it would change the results of later tests.
        UIEventManager.disableSingleClickForall = globalFlag;
        try
        {
            manager.OnPointerClick(new PointerData { PointerId = pointerId });
        }
        finally
        {
            UIEventManager.disableSingleClickForall = false;
        }
        Assert.Equal(fires ? [button] : [], clicked);
    }

    [Fact]
    public void A_second_finger_tapping_a_button_clicks_only_when_a_flag_allows_it()
    {
        using var ui = new UiScene();
        var button = ui.Box("button", 0, 0, 100, 100);
        var manager = UIEventManager.Get(button)!;
        var clicks = 0;
        manager.onClickDelegate = _ => clicks++;
        // Leaves touches as the only pointers, so that a mouse cannot add clicks of its own.
        ui.Input.MousePresent = false;

        // The first finger stays down at (300, 300), outside the button, so the tap on the button
        // comes from touch 1. Each touch change gets its own frame to be processed.
        void TapWithSecondFinger()
        {
            ui.Input.Touch(0, new Vector2(300, 300));
            ui.Host.RunFrame();
            ui.Input.Touch(1, new Vector2(50, 50));
            ui.Host.RunFrame();
            ui.Input.Lift(1);
            ui.Host.RunFrame();
            ui.Input.Lift(0);
            ui.Host.RunFrame();
        }

        TapWithSecondFinger();
        Assert.Equal(0, clicks);
        // Despite its name, setting this flag to true is what lets pointers other than the first
        // click.
        manager.disableSingleClick = true;
        TapWithSecondFinger();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each long press falls on the first frame at least 0.1 s after the previous one. At exact 0.1
    /// s steps, 0.35 s holds three; at 30 frames a second a gap can stretch to about 0.133 s, which
    /// leaves room for only two.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Holding_for_035_s_long_presses_two_or_three_times_on_real_time_and_still_clicks(int fps)
    {
        using var ui = new UiScene(fps);
        var button = ui.Box("button", 0, 0, 100, 100);
        var manager = UIEventManager.Get(button)!;
        var longPresses = new List<float>();
        var clicks = 0;
        float pressedAt = 0;
        // The press time is taken inside the delegate, because `Mouse` returns only after its
        // frame has run.
        manager.onPointerDownDelegate = _ => pressedAt = ui.Now;
        manager.onLongClickDelegate = _ => longPresses.Add(ui.Now);
        manager.onClickDelegate = _ => clicks++;
        ui.Host.Clock.TimeScale = 0f; // long press runs on real time

        ui.Mouse(50, 50, held: true);
        ui.Host.Advance(0.35);
        ui.Mouse(50, 50, held: false);

        Assert.InRange(longPresses.Count, 2, 3);
        var frame = 1f / fps;
        // The first gap is measured from the press and the following ones from the previous long
        // press.
        var previous = pressedAt;
        foreach (var at in longPresses)
        {
            Assert.InRange(at - previous, 0.1f - 1e-4f, 0.1f + frame + 1e-4f);
            previous = at;
        }
        // Long presses do not use up the click: the release over the button still gives one.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sliding_off_the_object_stops_the_long_press_while_the_pointer_stays_down()
    {
        using var ui = new UiScene();
        var manager = UIEventManager.Get(ui.Box("button", 0, 0, 100, 100))!;
        var longPresses = 0;
        var ups = 0;
        manager.onLongClickDelegate = _ => longPresses++;
        manager.onPointerUpDelegate = _ => ups++;

        // Three frames are about 0.05 s, short of the 0.1 s limit, so no long press is due before
        // the pointer leaves.
        ui.Mouse(50, 50, held: true, frames: 3);
        // Half a second off the box would be enough for several long presses if leaving did not
        // stop the timer.
        ui.Mouse(300, 300, held: true, frames: 30);
        ui.Mouse(300, 300, held: false);

        Assert.Equal(0, longPresses);
        Assert.False(manager._pressed);
        // The release still reaches the object that was pressed, although the pointer is no longer
        // over it.
        Assert.Equal(1, ups);
    }

    [Fact]
    public void Down_and_up_call_their_delegates_and_time_the_press_even_without_a_down_delegate()
    {
        using var ui = new UiScene();
        var box = ui.Box("box", 0, 0, 100, 100);
        var manager = UIEventManager.Get(box)!;
        // Moves the clock on before the press, so that the recorded time cannot match merely by
        // being a default zero.
        ui.Host.RunFrames(5);

        // No down delegate is set here, yet the press must still be recorded, since the long-press
        // timer depends on it.
        manager.OnPointerDown(new PointerData());
        Assert.True(manager._pressed);
        Assert.Equal(ui.Now, manager._pressedTime);

        var seen = new List<string>();
        manager.onPointerUpDelegate = o => seen.Add("up:" + o.Name);
        manager.OnPointerUp(new PointerData());
        Assert.False(manager._pressed);
        Assert.Equal(["up:box"], seen);
    }

    [Fact]
    public void Get_returns_the_same_component_and_logs_for_a_missing_or_destroyed_object()
    {
        using var ui = new UiScene();
        var box = ui.Box("box", 0, 0, 10, 10);
        var first = UIEventManager.Get(box);
        Assert.Same(first, UIEventManager.Get(box));
        Assert.Equal(0.1f, first!.LongPressDuration);

        // The variable still holds a reference after this, but `Get` must treat the destroyed
        // object like a null one.
        SceneObject.DestroyImmediate(box);
        using var capture = new LogCapture();
        Assert.Null(UIEventManager.Get(null));
        Assert.Null(UIEventManager.Get(box));
        // One error for the null object and one for the destroyed object, with the same text.
        Assert.Equal(["对象为空", "对象为空"], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void RemoveAllEvent_clears_delegates_and_the_input_toggle_and_slider_values_but_keeps_the_rest()
    {
        using var ui = new UiScene();
        var o = ui.Box("widgets", 0, 0, 100, 100);
        var input = o.AddComponent<InputField>();
        var toggle = o.AddComponent<Toggle>();
        var slider = o.AddComponent<Slider>();
        var scroll = o.AddComponent<ScrollView>();
        var button = o.AddComponent<Button>();
        var manager = UIEventManager.Get(o)!;
        manager.onClickDelegate = manager.onLongClickDelegate = manager.onPointerDownDelegate = manager.onPointerUpDelegate = _ => { };
        input.OnValueChanged.AddListener(_ => { });
        input.OnEndEdit.AddListener(_ => { });
        toggle.OnValueChanged.AddListener(_ => { });
        slider.OnValueChanged.AddListener(_ => { });
        scroll.OnValueChanged.AddListener(_ => { });
        // Succeeds because the object has a `Button`, and gives that button the one listener
        // counted at the end.
        Assert.True(manager.BindScrollClick(_ => { }));

        Assert.True(manager.removeAllEvent());

        Assert.Null(manager.onClickDelegate);
        Assert.Null(manager.onLongClickDelegate);
        Assert.Null(manager.onPointerDownDelegate);
        Assert.Null(manager.onPointerUpDelegate);
        // The value-changed events of input, toggle and slider drop to 0. End-edit, scroll and
        // button click keep their single listener, so code that needs those gone must remove them
        // separately.
        Assert.Equal(
            (0, 1, 0, 0, 1, 1),
            (input.OnValueChanged.ListenerCount, input.OnEndEdit.ListenerCount, toggle.OnValueChanged.ListenerCount,
             slider.OnValueChanged.ListenerCount, scroll.OnValueChanged.ListenerCount, button.OnClick.ListenerCount));
    }

    // Each removal with the widget it needs and the listener count of the event it clears.
    private static readonly Dictionary<string, (Func<UIEventManager, bool> Remove, Type Widget, Func<Component, int> Count)> RemovalTable = new()
    {
        ["removeValueChanged"] = (m => m.removeValueChanged(), typeof(InputField), c => ((InputField)c).OnValueChanged.ListenerCount),
        ["removeEndEdit"] = (m => m.removeEndEdit(), typeof(InputField), c => ((InputField)c).OnEndEdit.ListenerCount),
        ["RemoveToggleOnValueChanged"] = (m => m.RemoveToggleOnValueChanged(), typeof(Toggle), c => ((Toggle)c).OnValueChanged.ListenerCount),
        ["RemoveSliderOnValueChanged"] = (m => m.RemoveSliderOnValueChanged(), typeof(Slider), c => ((Slider)c).OnValueChanged.ListenerCount),
        ["RemoveScrollOnValueChanged"] = (m => m.RemoveScrollOnValueChanged(), typeof(ScrollView), c => ((ScrollView)c).OnValueChanged.ListenerCount),
    };

    /// <summary>
    /// Attribute arguments must be constants, so each row passes a name that selects its delegates
    /// from `RemovalTable`. A new removal needs an entry there and a row here.
    /// </summary>
    [Theory]
    [InlineData("removeValueChanged")]
    [InlineData("removeEndEdit")]
    [InlineData("RemoveToggleOnValueChanged")]
    [InlineData("RemoveSliderOnValueChanged")]
    [InlineData("RemoveScrollOnValueChanged")]
    public void Widget_removals_report_a_missing_widget_and_otherwise_remove_every_listener_of_that_event(string name)
    {
        var (remove, widget, count) = RemovalTable[name];
        using var ui = new UiScene();
        // The bare box has no such widget, so the removal must return false rather than throw.
        Assert.False(remove(UIEventManager.Get(ui.Box("bare", 0, 0, 10, 10))!));

        var o = ui.Box("with", 0, 0, 10, 10);
        var component = o.AddComponent(widget);
        AddTwoListenersToEveryEvent(component);
        // Confirms the starting count, so the zero below cannot come from listeners that were
        // never added. Two of them also reveal a removal that takes only one.
        Assert.Equal(2, count(component));

        Assert.True(remove(UIEventManager.Get(o)!));

        Assert.Equal(0, count(component));
        // An input field has two events, and removing one must leave both listeners of the other:
        // `removeEndEdit` keeps value-changed at 2, and `removeValueChanged` keeps end-edit at 2.
        if (component is InputField field) Assert.Equal(2, name == "removeEndEdit" ? field.OnValueChanged.ListenerCount : field.OnEndEdit.ListenerCount);
    }

    private static void AddTwoListenersToEveryEvent(Component widget)
    {
        for (var i = 0; i < 2; i++)
        {
            // A widget type without a case gets no listeners, and the caller's check for a count
            // of 2 then fails.
            switch (widget)
            {
                case InputField f:
                    f.OnValueChanged.AddListener(_ => { });
                    f.OnEndEdit.AddListener(_ => { });
                    break;
                case Toggle t:
                    t.OnValueChanged.AddListener(_ => { });
                    break;
                case Slider s:
                    s.OnValueChanged.AddListener(_ => { });
                    break;
                case ScrollView v:
                    v.OnValueChanged.AddListener(_ => { });
                    break;
            }
        }
    }

    [Fact]
    public void A_scroll_click_without_a_button_logs_and_binds_nothing()
    {
        using var ui = new UiScene();
        var manager = UIEventManager.Get(ui.Box("row", 0, 0, 10, 10))!;
        using var capture = new LogCapture();

        Assert.False(manager.BindScrollClick(_ => throw new InvalidOperationException("must not run")));

        // A failed bind must leave the manager enabled, whereas a successful one disables it.
        Assert.True(manager.Enabled);
        Assert.Single(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_scroll_click_hands_clicks_to_the_button_and_stops_the_component()
    {
        using var ui = new UiScene();
        var row = ui.Box("row", 0, 0, 100, 100);
        row.AddComponent<Button>();
        var manager = UIEventManager.Get(row)!;
        var seen = new List<string>();
        manager.onClickDelegate = _ => seen.Add("own click");
        manager.onLongClickDelegate = _ => seen.Add("long");
        // Binding comes after the other delegates are set, which shows that it silences delegates
        // already in place.
        manager.BindScrollClick(o => seen.Add("button:" + o.Name));

        // Thirty frames are 0.5 s, long enough for long presses, so the missing "long" shows that
        // the disabled manager no longer times the press.
        ui.Mouse(50, 50, held: true, frames: 30);
        ui.Mouse(50, 50, held: false);

        Assert.False(manager.Enabled);
        Assert.Equal(["button:row"], seen);
    }
}
