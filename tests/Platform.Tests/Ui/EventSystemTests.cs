/*
 * Checks how pointer input becomes UI events: which graphic is hit, which object receives the
 * event, and in what order events arrive. UiFixture supplies the boxes, the host and a scripted
 * input; its recorders add lines such as "button:down(-1)" to a shared log, with the pointer id in
 * brackets. Mouse sets position and left button and lets the event system react, so one call is
 * one step of a gesture. Most tests compare the whole log, so an extra event fails them as surely
 * as a missing one.
 */
using System.Numerics;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public class EventSystemTests
{
    [Fact]
    public void A_press_goes_to_the_nearest_receiver_above_the_hit_graphic_only()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", null, 0, 0, 400, 400);
        var button = ui.Box("button", panel, 100, 100, 200, 100);
        // Covers the point (120, 120) but has no recorder, so the press has to climb to the
        // button. The panel above it gets the enter and no press.
        var label = ui.Box("label", button, 10, 10, 50, 50);
        ui.RecordPress(panel);
        ui.RecordPress(button);

        ui.Mouse(120, 120, held: true);
        ui.Mouse(120, 120, held: false);

        Assert.Equal(
            ["panel:enter(-1)", "button:enter(-1)", "button:down(-1)", "button:up(-1)", "button:click(-1)"],
            ui.Log);
        Assert.Same(label, ui.Events.GetPointer(-1)!.Hovered);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_press_target()
    {
        using var ui = new UiFixture();
        ui.RecordPress(ui.Box("a", null, 0, 0, 100, 100));
        ui.RecordPress(ui.Box("b", null, 200, 0, 100, 100));

        // Press on a, slide to b, release there: a still gets the up, as it holds the press, but
        // nobody gets a click. The last three steps return to a and make a normal click.
        ui.Mouse(50, 50, held: true);
        ui.Mouse(250, 50, held: true);
        ui.Mouse(250, 50, held: false);
        ui.Mouse(50, 50, held: false);
        ui.Mouse(50, 50, held: true);
        ui.Mouse(50, 50, held: false);

        Assert.Equal(
            ["a:enter(-1)", "a:down(-1)", "a:exit(-1)", "b:enter(-1)", "a:up(-1)",
             "b:exit(-1)", "a:enter(-1)", "a:down(-1)", "a:up(-1)", "a:click(-1)"],
            ui.Log);
    }

    [Fact]
    public void Release_order_is_up_then_click_then_end_drag_and_a_drag_suppresses_the_click()
    {
        using var ui = new UiFixture();
        var item = ui.Box("item", null, 0, 0, 300, 300);
        ui.RecordPress(item);
        ui.RecordDrag(item);

        ui.Mouse(50, 50, held: true);
        ui.Mouse(55, 50, held: true);   // under the threshold: no drag yet
        ui.Mouse(70, 50, held: true);   // 20 px from the press: begin and the first drag
        ui.Mouse(80, 50, held: true);
        ui.Mouse(80, 50, held: false);

        // Drop comes between up and end, and no click appears although press and release were both
        // over the item.
        Assert.Equal(
            ["item:enter(-1)", "item:down(-1)", "item:potential(-1)", "item:begin(-1)", "item:drag(-1)", "item:drag(-1)",
             "item:up(-1)", "item:drop(-1)", "item:end(-1)"],
            ui.Log);
    }

    [Fact]
    public void A_drag_taken_by_an_ancestor_releases_the_press_target_at_once()
    {
        using var ui = new UiFixture();
        var list = ui.Box("list", null, 0, 0, 400, 400);
        var row = ui.Box("row", list, 0, 0, 400, 100);
        ui.RecordDrag(list);
        ui.RecordPress(row);

        ui.Mouse(50, 50, held: true);
        // Moves 30 px, enough to begin the drag. The row gets its up between the list's begin and
        // first drag, so it does not stay pressed while the list scrolls.
        ui.Mouse(50, 80, held: true);
        ui.Mouse(50, 90, held: true);
        // The row was already released, so this brings it neither a second up nor a click.
        ui.Mouse(50, 90, held: false);

        Assert.Equal(
            ["row:enter(-1)", "row:down(-1)", "list:potential(-1)", "list:begin(-1)", "row:up(-1)", "list:drag(-1)",
             "list:drag(-1)", "list:drop(-1)", "list:end(-1)"],
            ui.Log);
    }

    [Fact]
    public void Exit_is_sent_while_pressed_and_a_touch_ends_with_an_exit()
    {
        using var ui = new UiFixture();
        // Without a mouse, the log holds the finger's events alone.
        ui.Input.MousePresent = false;
        ui.RecordPress(ui.Box("a", null, 0, 0, 100, 100));

        ui.Input.Touch(0, new Vector2(50, 50));
        ui.Host.RunFrame();
        // Leaves the box while pressed, which sends an exit at once. The finger returns before
        // lifting, so the click still counts.
        ui.Input.Touch(0, new Vector2(150, 50));
        ui.Host.RunFrame();
        ui.Input.Touch(0, new Vector2(50, 50));
        ui.Host.RunFrame();
        ui.Input.Lift(0);
        ui.Host.RunFrame();

        // The last exit comes from the lift: a finger that is gone hovers over nothing.
        Assert.Equal(
            ["a:enter(0)", "a:down(0)", "a:exit(0)", "a:enter(0)", "a:up(0)", "a:click(0)", "a:exit(0)"],
            ui.Log);
    }

    [Fact]
    public void Pointer_ids_are_minus_one_to_minus_three_for_the_mouse_and_finger_ids_for_touches()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", null, 0, 0, 500, 500);
        var ids = new List<(int Id, PointerButton Button)>();
        ui.RecordPress(a).OnClick = d => ids.Add((d.PointerId, d.Button));

        // Button 1 is the right one and button 2 the middle one, giving ids -2 and -3.
        foreach (var button in new[] { 0, 1, 2 })
        {
            ui.Input.MousePosition = new Vector2(10, 10);
            ui.Input.SetMouseButton(button, true);
            ui.Host.RunFrame();
            ui.Input.SetMouseButton(button, false);
            ui.Host.RunFrame();
        }
        ui.Input.Touch(0, new Vector2(100, 100));
        ui.Input.Touch(1, new Vector2(200, 200));
        ui.Host.RunFrame();
        // Finger 1 lifts first, so its click precedes that of finger 0 in the expected list.
        ui.Input.Lift(1);
        ui.Host.RunFrame();
        ui.Input.Lift(0);
        ui.Host.RunFrame();

        Assert.Equal(
            [(-1, PointerButton.Left), (-2, PointerButton.Right), (-3, PointerButton.Middle), (1, PointerButton.Left), (0, PointerButton.Left)],
            ids);
    }

    [Fact]
    public void The_topmost_graphic_is_hit_later_siblings_and_higher_sorting_layers_first()
    {
        using var ui = new UiFixture();
        var under = ui.Box("under", null, 0, 0, 200, 200);
        var over = ui.Box("over", null, 0, 0, 200, 200);
        Assert.Same(over, EventSystem.HitTest(new Vector2(10, 10)));

        // A child of the lower box, so without its own sorting it would lie beneath "over".
        var popupRoot = ui.Box("popup", under, 0, 0, 200, 200);
        var popup = popupRoot.AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 5;
        Assert.Same(popupRoot, EventSystem.HitTest(new Vector2(10, 10)));

        // Below the default layer, the popup loses even to its own parent, as the last check shows
        // once "over" no longer takes hits.
        popup.SortingOrder = -5;
        Assert.Same(over, EventSystem.HitTest(new Vector2(10, 10)));

        over.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Same(under, EventSystem.HitTest(new Vector2(10, 10)));
    }

    [Fact]
    public void Masks_clip_hits_and_canvas_groups_can_let_pointers_through()
    {
        using var ui = new UiFixture();
        var viewport = ui.Box("viewport", null, 0, 0, 100, 100);
        viewport.AddComponent<RectMask>();
        // Three times as tall as the viewport: (50, 150) is inside the content but outside the
        // mask.
        var content = ui.Box("content", viewport, 0, 0, 100, 300);
        Assert.Same(content, EventSystem.HitTest(new Vector2(50, 50)));
        Assert.Null(EventSystem.HitTest(new Vector2(50, 150)));

        // The group on the viewport covers its child as well, so neither of them is hit.
        viewport.AddComponent<CanvasGroup>().BlocksPointer = false;
        Assert.Null(EventSystem.HitTest(new Vector2(50, 50)));
    }

    [Fact]
    public void A_receiver_may_destroy_its_panel_during_the_dispatch()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", null, 0, 0, 300, 300);
        var close = ui.Box("close", panel, 0, 0, 100, 100);
        var first = ui.RecordPress(close);
        // A second receiver on the same object. The first one destroys the panel during the click,
        // so this one must not be called any more, which keeps the count at 1.
        ui.RecordPress(close);
        first.OnClick = _ => SceneObject.DestroyImmediate(panel);

        ui.Mouse(50, 50, held: true);
        ui.Mouse(50, 50, held: false);
        // Clicks where the panel was, to show that the event system holds no reference to the dead
        // press target.
        ui.Mouse(60, 60, held: true);
        ui.Mouse(60, 60, held: false);

        Assert.False(panel.IsAlive);
        Assert.Equal(1, ui.Log.Count(l => l.Contains("click", StringComparison.Ordinal)));
        Assert.Null(ui.Events.GetPointer(-1)!.PressTarget);
    }

    [Fact]
    public void Disabled_receivers_are_skipped_and_the_event_goes_further_up()
    {
        using var ui = new UiFixture();
        var outer = ui.Box("outer", null, 0, 0, 300, 300);
        var inner = ui.Box("inner", outer, 0, 0, 100, 100);
        ui.RecordPress(outer);
        // The inner box is still the graphic that is hit; only its receiver is passed over.
        ui.RecordPress(inner).Enabled = false;

        ui.Mouse(50, 50, held: true);
        ui.Mouse(50, 50, held: false);

        Assert.Equal(["outer:enter(-1)", "outer:down(-1)", "outer:up(-1)", "outer:click(-1)"], ui.Log);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_receiver_under_the_mouse()
    {
        using var ui = new UiFixture();
        var list = ui.Box("list", null, 0, 0, 300, 300);
        ui.Box("row", list, 0, 0, 300, 100);
        // This recorder takes the wheel as well. The row on top has none, so the event climbs to
        // the list.
        ui.RecordDrag(list);

        ui.Input.MousePosition = new Vector2(10, 10);
        ui.Input.MouseScroll = new Vector2(0, 1);
        ui.Host.RunFrame();

        Assert.Equal(["list:scroll(-1)"], ui.Log);
    }
}
