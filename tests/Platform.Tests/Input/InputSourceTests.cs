/*
 * Drives InputHub with scripted sources under headless hosts and checks what a component sees in
 * each frame. The host samples its attached source at the start of a frame, the result becomes
 * InputHub.Frame, and FrameProbe then writes that down as text. The tests cover button and key
 * edges, covers that hide input, one source per host, and touch phases, the last both from the
 * scripted source and from RaylibInputSource.DeriveTouches.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Input;

public class InputSourceTests
{
    private sealed class FrameProbe : Component
    {
        /// <summary>
        /// One line per frame: held, pressed and released for button 0, the same three for the
        /// space key, then the pointer. "110 000 10,20" is a button that went down in this frame
        /// and is still held.
        /// </summary>
        public readonly List<string> Seen = [];

        protected override void OnFrame()
        {
            var f = InputHub.Frame;
            Seen.Add($"{Flag(f.IsButtonHeld(0))}{Flag(f.WasButtonPressed(0))}{Flag(f.WasButtonReleased(0))} " +
                     $"{Flag(f.IsKeyHeld(Key.Space))}{Flag(f.WasKeyPressed(Key.Space))}{Flag(f.WasKeyReleased(Key.Space))} " +
                     $"{f.PointerPosition.X:0},{f.PointerPosition.Y:0}".Replace(",", ",", StringComparison.Ordinal));
        }

        private static char Flag(bool b) => b ? '1' : '0';
    }

    [Fact]
    public void The_scripted_source_is_sampled_once_per_frame_before_components_see_the_frame()
    {
        using var host = new HeadlessHost();
        // Each lambda is the input of one frame. The sixth frame has no step left, so the button
        // stays held from the fifth but shows no edge.
        var source = new ScriptedInputSource().Script(
            s => s.PressButton(0).MoveTo(10, 20),
            _ => { },
            s => s.ReleaseButton(0).Press(Key.Space),
            s => s.Click(0).Release(Key.Space),
            s => s.PressButton(0).ReleaseButton(0).PressButton(0));
        InputHub.Attach(host, source);
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        host.RunFrames(6);

        // button held/pressed/released, space held/pressed/released, pointer
        Assert.Equal(
            [
                "110 000 10,20",
                "100 000 10,20",
                "001 110 10,20",
                "011 001 10,20",
                "111 000 10,20", // press, release and press again within a frame: held, with both edges
                "100 000 10,20",
            ],
            probe.Seen);
        Assert.Equal(6, source.FramesSampled);
        InputHub.Detach();
    }

    [Fact]
    public void A_cover_hides_buttons_and_keys_but_not_the_pointer_and_what_it_hid_does_not_show_later()
    {
        using var host = new HeadlessHost();
        var source = new ScriptedInputSource().Script(
            s => s.MoveTo(5, 5),
            s => s.PressButton(0).MoveTo(6, 6).Press(Key.Space),
            s => s.ReleaseButton(0).Release(Key.Space),
            _ => { },
            s => s.Click(0));
        InputHub.Attach(host, source);
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        host.RunFrame();
        // Two covers overlap so that ending one, even by disposing it twice, must not uncover the
        // input while the other lasts.
        var cover = InputHub.Cover(host);
        var second = InputHub.Cover(host);
        host.RunFrames(2);
        cover.Dispose();
        cover.Dispose(); // a cover ends once
        host.RunFrame();
        second.Dispose();
        host.RunFrame();

        Assert.Equal(
            [
                "000 000 5,5",
                "000 000 6,6", // covered: the press shows neither now nor later
                "000 000 6,6",
                "000 000 6,6", // one cover still lasts
                "011 000 6,6",
            ],
            probe.Seen);
        InputHub.Detach();
    }

    [Fact]
    public void Each_host_samples_its_own_source_and_headless_hosts_get_no_window_source()
    {
        using var first = new HeadlessHost();
        var old = new ScriptedInputSource().MoveTo(1, 1);
        InputHub.Attach(first, old);
        first.RunFrame();
        using var second = new HeadlessHost();
        var current = new ScriptedInputSource().MoveTo(2, 2);
        InputHub.Attach(second, current);
        // The first host runs again after the second has attached its source, and still samples
        // its own: two samples for old, one for current.
        first.RunFrame();
        second.RunFrame();
        Assert.Equal(2, old.FramesSampled);
        Assert.Equal(1, current.FramesSampled);
        Assert.Same(current, InputHub.Source);
        Assert.Equal(2f, InputHub.PointerPosition.X);
        // Entering a host makes InputHub answer for that host until the scope is disposed.
        using (first.Enter())
        {
            Assert.Same(old, InputHub.Source);
            Assert.Equal(1f, InputHub.PointerPosition.X);
        }

        // Detach drops only the source of the current host, here the second. EnsureAttached then
        // adds nothing to a headless host, while the first keeps its source.
        InputHub.Detach();
        InputHub.EnsureAttached(second);
        Assert.Null(InputHub.Source);
        using (first.Enter()) Assert.Same(old, InputHub.Source);
    }

    [Fact]
    public void Scripted_touches_report_phases_deltas_and_tap_counts()
    {
        var source = new ScriptedInputSource();
        var frame = new InputFrame();
        // Clears the frame before sampling, as touches would otherwise pile up, and prints
        // finger:phase:x:delta x:tap count for each touch.
        string Sample()
        {
            frame.Clear();
            source.Sample(frame);
            return string.Join(" ", frame.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.Position.X:0}:{t.DeltaPosition.X:0}:{t.TapCount}"));
        }

        source.BeginTouch(1, new Vector2(10, 0), tapCount: 2);
        Assert.Equal("1:Began:10:0:2", Sample());
        // Finger 1 goes from x 10 to 15, hence the delta of 5, and keeps its tap count of 2.
        // Finger 2 begins without a tap count and gets 1.
        source.MoveTouch(1, new Vector2(15, 0)).BeginTouch(2, new Vector2(50, 0));
        Assert.Equal("1:Moved:15:5:2 2:Began:50:0:1", Sample());
        source.EndTouch(1);
        Assert.Equal("1:Ended:15:0:2 2:Stationary:50:0:1", Sample());
        source.CancelTouch(2);
        // Finger 1 was reported as ended in the sample before and is gone now. A finger gets one
        // last report, after which moving it throws.
        Assert.Equal("2:Cancelled:50:0:1", Sample());
        Assert.Equal("", Sample());
        Assert.Throws<InvalidOperationException>(() => source.MoveTouch(2, Vector2.Zero));
    }

    [Fact]
    public void The_window_source_derives_touch_phases_from_consecutive_frames()
    {
        // Finger 1 stays, 2 moves by (1, -1), 3 is only in the previous frame and so ended at its
        // last position, and 4 is only in the current frame and so began.
        var previous = new Dictionary<int, Vector2> { [1] = new(0, 0), [2] = new(5, 5), [3] = new(9, 9) };
        var current = new Dictionary<int, Vector2> { [1] = new(0, 0), [2] = new(6, 4), [4] = new(1, 1) };
        var touches = RaylibInputSource.DeriveTouches(previous, current).OrderBy(t => t.FingerId).ToList();
        Assert.Equal(
            [
                new TouchPoint(1, FingerPhase.Stationary, new(0, 0), Vector2.Zero, 1),
                new TouchPoint(2, FingerPhase.Moved, new(6, 4), new(1, -1), 1),
                new TouchPoint(3, FingerPhase.Ended, new(9, 9), Vector2.Zero, 1),
                new TouchPoint(4, FingerPhase.Began, new(1, 1), Vector2.Zero, 1),
            ],
            touches);
    }
}
