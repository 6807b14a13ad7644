/*
 * Checks the press, hold and drag state machine of `UIDragManager`, which begins a drag either
 * from the event system or from its own hold timer. The table test calls the pointer handlers
 * directly at given clock times, while another test sends a scripted mouse through the event
 * system. `Bind` attaches delegates that write words to a shared list, so the order of calls can
 * be compared as one string. The remaining tests cover the timer's timing and the result of `Get`
 * for a null object.
 */
using System.Globalization;
using System.Numerics;
using Platform.Diagnostics;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.app.ui;

public class UIDragManagerTests
{
    // Steps "time:event" (scaled seconds): down, begin, drag, end, up are the event system's calls (each
    // with its own event data), get calls Get again, remove calls removeDrag. The log names each delegate
    // call; "begin(press)" is a begin-drag that received the press's event data.
    [Theory]
    [InlineData("hold then move", "0:down 0.25:begin 0.27:drag 0.3:up 0.3:end",
        "down begin(press) drag drag up end", UIDragManager.DragState.EndDrag)]
    [InlineData("quick swipe", "0:down 0.05:begin 0.06:drag 0.08:drag 0.1:up 0.1:end",
        "down begin drag drag up end", UIDragManager.DragState.EndDrag)]
    [InlineData("tap", "0:down 0.1:up", "down up", UIDragManager.DragState.None)]
    [InlineData("end-drag before up", "0:down 0.05:begin 0.06:drag 0.1:end 0.1:up",
        "down begin drag end up", UIDragManager.DragState.EndDrag)]
    [InlineData("get during a drag", "0:down 0.05:begin 0.06:drag 0.07:get 0.1:up 0.1:end",
        "down begin drag up", UIDragManager.DragState.None)]
    [InlineData("removeDrag during a drag", "0:down 0.05:begin 0.06:remove 0.07:drag 0.1:up",
        "down begin", UIDragManager.DragState.EndDrag)]
    [InlineData("drag without a press", "0:drag 0.1:up", "drag up end", UIDragManager.DragState.EndDrag)]
    [InlineData("held still, released", "0:down 0.3:up", "down begin(press) up end", UIDragManager.DragState.EndDrag)]
    public void Event_sequences_give_the_callbacks_and_state_of_the_table(string name, string steps, string expected, UIDragManager.DragState finalState)
    {
        using var ui = new UiScene();
        var box = ui.Box("box", 0, 0, 100, 100);
        var manager = UIDragManager.Get(box)!;
        var log = new List<string>();
        PointerData? press = null;
        // The press is passed as a function because it is assigned later, when the "down" step
        // runs.
        Bind(manager, log, () => press);

        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            var at = float.Parse(parts[0], CultureInfo.InvariantCulture);
            while (ui.Host.Clock.Time < at - 1e-4f) ui.Host.RunFrame();
            // A new object for each step lets `Bind` tell by reference whether a begin carried the
            // press's data.
            var data = new PointerData();
            switch (parts[1])
            {
                case "down": press = data; manager.OnPointerDown(data); break;
                case "begin": manager.OnBeginDrag(data); break;
                case "drag": manager.OnDrag(data); break;
                case "end": manager.OnEndDrag(data); break;
                case "up": manager.OnPointerUp(data); break;
                case "get": UIDragManager.Get(box); break;
                case "remove": manager.removeDrag(); break;
            }
        }

        Assert.True(string.Join(' ', log) == expected, $"{name}: {string.Join(' ', log)}");
        Assert.Equal(finalState, manager.state);
        // Here -1 means that no press is being timed, and each sequence must return to it.
        Assert.Equal(-1f, manager.pointDownTime);
    }

    [Fact]
    public void The_hold_timer_fires_on_the_first_frame_after_02_s_sets_the_state_first_and_stops_at_time_scale_zero()
    {
        using var ui = new UiScene();
        var manager = UIDragManager.Get(ui.Box("box", 0, 0, 100, 100))!;
        var statesSeen = new List<UIDragManager.DragState>();
        // Reading the state inside the callback shows that it was already StartDrag when the
        // delegate ran.
        manager.beginDragDelegate = _ => statesSeen.Add(manager.state);

        ui.Host.Clock.TimeScale = 0f;
        manager.OnPointerDown(new PointerData());
        // Sixty frames pass with scaled time frozen, so the hold never reaches its limit and the
        // state stays TouchDown.
        ui.Host.RunFrames(60);
        Assert.Equal(UIDragManager.DragState.TouchDown, manager.state);

        ui.Host.Clock.TimeScale = 1f;
        var pressedAt = manager.pointDownTime;
        ui.Host.RunUntil(() => statesSeen.Count > 0, 60);
        Assert.Equal([UIDragManager.DragState.StartDrag], statesSeen);
        // The timer is checked once a frame, so it may fire up to one frame (1/60 s) after 0.2 s,
        // plus a rounding margin.
        Assert.InRange(ui.Host.Clock.Time - pressedAt, 0.2f, 0.2f + 1f / 60 + 1e-4f);
        // Once the timer has fired the press time is 0, unlike the -1 that remains after a
        // finished sequence.
        Assert.Equal(0f, manager.pointDownTime);
    }

    [Fact]
    public void Through_the_event_system_a_held_press_then_a_move_begins_once_drags_and_ends_once()
    {
        using var ui = new UiScene();
        var box = ui.Box("box", 0, 0, 300, 300);
        var manager = UIDragManager.Get(box)!;
        var log = new List<string>();
        PointerData? press = null;
        Bind(manager, log, () => press);
        // Replaces the delegate set by `Bind`, so it must come after that call. It records the
        // event system's own press data for the later reference check.
        manager.pointDownDelegate = d =>
        {
            press = d;
            log.Add("down");
        };

        ui.Mouse(50, 50, held: true, frames: 15);   // 0.25 s still: the timer begins the drag
        ui.Mouse(80, 50, held: true);               // the event system's begin-drag counts as a drag
        ui.Mouse(90, 50, held: true);
        ui.Mouse(90, 50, held: false);

        // The move to 80 gives two drags, the begin event counted as one and then the drag itself;
        // the move to 90 gives the third.
        Assert.Equal("down begin(press) drag drag drag up end", string.Join(' ', log));
        Assert.Equal(UIDragManager.DragState.EndDrag, manager.state);
    }

    [Fact]
    public void Get_logs_for_a_missing_object()
    {
        using var ui = new UiScene();
        using var capture = new LogCapture();
        Assert.Null(UIDragManager.Get(null));
        Assert.Equal(["对象为空"], capture.LinesAt(LogLevel.Error));
    }

    private static void Bind(UIDragManager m, List<string> log, Func<PointerData?> press)
    {
        m.pointDownDelegate = _ => log.Add("down");
        // The data is compared by reference, so an equal copy of the press would be logged as
        // plain "begin".
        m.beginDragDelegate = d => log.Add(ReferenceEquals(d, press()) ? "begin(press)" : "begin");
        m.dragDelegate = _ => log.Add("drag");
        m.endDragDelegate = _ => log.Add("end");
        m.pointUpDelegate = _ => log.Add("up");
    }
}
