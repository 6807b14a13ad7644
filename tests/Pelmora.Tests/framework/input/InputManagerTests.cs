/*
 * Drives InputManager with scripted input and checks how samples taken once a frame are gathered
 * into records that a logic step reads and then clears. The fixture runs about eight frames per
 * step, so several presses can fall between two steps. Frame feeds input and runs one frame; Step
 * runs frames until the looper's count changes. MouseProbe, a manager on the same registry, writes
 * down button 0 during the step, before the reset. The constructor ends on a fresh step with an
 * empty probe list, so a test has most of a step's frames ahead before the next one falls due.
 */
using System.Numerics;
using Pelmora.Tests.framework.core;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Scene;
using Tebrin.Core;
using Tebrin.Game.Common;
using Xunit;

namespace Pelmora.Tests.framework.input;

public class InputManagerTests : IDisposable
{
    // Records what a logic system sees of mouse button 0 in each step (before the step's reset).
    private sealed class MouseProbe : IManager
    {
        /// <summary>
        /// Must be set before the first step runs, since Update dereferences it without a check.
        /// The registry creates the probe itself, so the constructor assigns this afterwards.
        /// </summary>
        public InputManager? Input;
        public readonly List<string> Steps = [];

        public void Init() { }
        /// <summary>
        /// Stores text rather than the MouseData itself: the record is a live object that the reset
        /// clears, so a kept reference would show zeros by the time a test looks.
        /// </summary>
        public void Update(uint currentFrameCount) => Steps.Add(Describe(Input!.GetMouseData(0)!));
        public void OnPause() { }
        public void OnResume() { }
        public void OnDestroy() { }
    }

    private readonly RegistryFixture _f;
    private readonly ScriptedInputSource _source = new();
    private readonly InputManager _input;
    private readonly MouseProbe _probe;

    public InputManagerTests()
    {
        // 240 frames a second: about eight sampled frames per logic step.
        _f = new RegistryFixture(frameTime: 1.0 / 240.0);
        InputHub.Attach(_f.Host, _source);
        _input = _f.Registry.AddManager<InputManager>();
        // Hooks the data's Reset to the looper's after-update queue. Without it the counts would
        // pile up from step to step.
        _input.SetLooper(_f.Looper!);
        _probe = _f.Registry.AddManager<MouseProbe>();
        _probe.Input = _input;
        // Ends just after a step, so the two to four frames a test scripts do not run into a step
        // by chance. The probe's entry for this step is then dropped, so Steps[0] belongs to the
        // test.
        Step();
        _probe.Steps.Clear();
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Down and Up count edges since the last reset, Hold tells whether the button was held in some
    /// frame since then, and FinalHold is the state in the latest sampled frame. A tap thus reads
    /// hold1 final0.
    /// </summary>
    private static string Describe(MouseData m) => $"down{m.Down} up{m.Up} hold{(m.Hold ? 1 : 0)} final{(m.FinalHold ? 1 : 0)}";

    /// <summary>Runs frames until the next logic step has run.</summary>
    private void Step()
    {
        // FrameCount counts logic steps, not rendered frames. A change from the value read here
        // means that one more step has run; the bound of 100 makes a stalled looper fail the
        // assertion instead of hanging the test.
        var count = _f.Looper!.FrameCount;
        Assert.True(_f.Host.RunUntil(() => _f.Looper.FrameCount != count, 100));
    }

    /// <summary>
    /// The input is scripted before the frame runs, so that this frame's sampling sees it.
    /// Everything done inside one call counts as happening in the same frame.
    /// </summary>
    private void Frame(Action<ScriptedInputSource> input)
    {
        input(_source);
        _f.Host.RunFrame();
    }

    [Fact]
    public void The_sampling_object_is_created_kept_across_loads_and_found_by_name()
    {
        var obj = SceneObject.Find("InputData");
        Assert.NotNull(obj);
        Assert.True(obj.KeptAcrossLoads);
        Assert.Same(_input.Data, obj.GetComponent<InputData>());
    }

    /// <summary>
    /// The second Step proves the clearing: nothing is scripted in between, so counts left over
    /// from the first step would show up again in the second entry.
    /// </summary>
    [Fact]
    public void A_tap_between_two_steps_shows_one_press_and_one_release_in_the_next_step_then_clears()
    {
        Frame(s => s.PressButton(0));
        Frame(s => s.ReleaseButton(0));
        Step();
        Step();
        Assert.Equal(["down1 up1 hold1 final0", "down0 up0 hold0 final0"], _probe.Steps);
    }

    [Fact]
    public void Two_taps_between_two_steps_count_two_presses_and_two_releases()
    {
        Frame(s => s.PressButton(0));
        Frame(s => s.ReleaseButton(0));
        Frame(s => s.PressButton(0));
        Frame(s => s.ReleaseButton(0));
        Step();
        Assert.Equal(["down2 up2 hold1 final0"], _probe.Steps);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_counts_only_the_release()
    {
        // The records follow the held state of each frame: the quick press never showed as held. (The UI's
        // click and the keys' edges see both; see the event system.)
        Frame(s => s.Click(0));
        Step();
        Assert.Equal(["down0 up1 hold0 final0"], _probe.Steps);
    }

    /// <summary>
    /// Down falls to 0 after the first step because it counts the change to held, while the reset
    /// leaves the held state to be sampled again. In the last step hold1 final0 appears because the
    /// button was still held in frames sampled before the release.
    /// </summary>
    [Fact]
    public void A_hold_across_steps_is_held_in_every_step_and_pressed_only_in_the_first()
    {
        Frame(s => s.PressButton(0));
        Step();
        Step();
        Step();
        Frame(s => s.ReleaseButton(0));
        Step();
        Assert.Equal(["down1 up0 hold1 final1", "down0 up0 hold1 final1", "down0 up0 hold1 final1", "down0 up1 hold1 final0"], _probe.Steps);
    }

    [Fact]
    public void The_delta_is_the_last_frames_movement_only_and_stays_put_after_the_step_reset()
    {
        // Uses a new InputData because the shared one has already been sampled in the
        // constructor's step, and First is true only until the first sample.
        var fresh = new SceneObject("fresh").AddComponent<InputData>();
        var mouse = fresh.GetMouseData(0)!;
        Assert.True(mouse.First);
        Frame(s => s.MoveTo(100, 50));
        Assert.False(mouse.First);
        // The first sample has no earlier position to compare with, so the move to (100, 50) gives
        // a zero delta, not a jump from the origin.
        Assert.Equal(Vector3.Zero, mouse.DeltaPosition);
        Assert.Equal(new Vector3(100, 50, 0), mouse.Position);

        Frame(s => s.MoveTo(110, 45));
        Frame(s => s.MoveTo(130, 45));
        // The moves are (10, -5) and then (20, 0). A sum over the step would give (30, -5); the
        // record holds just the last frame's (20, 0).
        Assert.Equal(new Vector3(20, 0, 0), mouse.DeltaPosition);
        Assert.All([0, 1, 2], b => Assert.Equal(new Vector3(130, 45, 0), fresh.GetMouseData(b)!.Position));
        Step();
        Assert.Equal(Vector3.Zero, mouse.DeltaPosition);   // the frames after the move moved nothing
        Assert.Equal(new Vector3(130, 45, 0), mouse.Position);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    public void Mouse_records_exist_for_buttons_0_to_2_only(int index, bool exists)
    {
        // An index out of range yields null, not an exception, down to int.MinValue.
        Assert.Equal(exists, _input.GetMouseData(index) is not null);
    }

    /// <summary>
    /// Both the action and the probe must read down1. Were the reset to run before either of them,
    /// that reader would miss the press; the last assertion shows that the reset did run by the end
    /// of the same step.
    /// </summary>
    [Fact]
    public void The_reset_runs_after_the_managers_and_the_delayed_actions_of_the_step()
    {
        string? seenByAction = null;
        Frame(s => s.PressButton(0));
        _f.Registry.DoActionInMainThread(() => seenByAction = Describe(_input.GetMouseData(0)!));
        Step();
        Assert.Equal("down1 up0 hold1 final1", seenByAction);
        Assert.Equal(["down1 up0 hold1 final1"], _probe.Steps);
        Assert.Equal(0, _input.GetMouseData(0)!.Down);
    }

    [Fact]
    public void Setting_the_looper_again_moves_the_reset_and_never_doubles_it()
    {
        // AfterUpdateQueue is a multicast delegate, so its invocation list shows how often Reset
        // is hooked. Matching is by method name alone.
        static int Resets(GameLogicLooper looper) =>
            looper.AfterUpdateQueue.GetInvocationList().Count(d => d.Method.Name == nameof(InputData.Reset));

        var other = new Pelmora.Game.GameLogicLooper();
        // The constructor has already set this looper, so the count of 1 shows that a repeated
        // call does not add a second hook. Setting another looper must also unhook the old one, or
        // the records would be cleared by two loops.
        _input.SetLooper(_f.Looper!);
        Assert.Equal(1, Resets(_f.Looper!));
        _input.SetLooper(other);
        Assert.Equal(0, Resets(_f.Looper!));
        Assert.Equal(1, Resets(other));
    }

    /// <summary>
    /// While the mouse is off it is neither sampled nor reset, so the second step reads the same
    /// stale down1 as the first, and the release in between is never counted. Switching it on
    /// starts afresh: the first sample at (405, 300) gives a zero delta, the next at (410, 300)
    /// gives 5, and the third step reads all zeros.
    /// </summary>
    [Fact]
    public void Edges_left_when_the_mouse_was_switched_off_are_not_replayed_after_it_is_switched_back_on()
    {
        Frame(s => s.PressButton(0).MoveTo(10, 10));
        InputManager.EnableMouse = false;
        Step();                                   // the press is seen, but the reset skips the mouse while it is off
        Frame(s => s.ReleaseButton(0).MoveTo(400, 300));
        Step();
        InputManager.EnableMouse = true;
        Frame(s => s.MoveTo(405, 300));
        var mouse = _input.GetMouseData(0)!;
        Assert.Equal(Vector3.Zero, mouse.DeltaPosition); // no jump over the whole time the mouse was off
        Frame(s => s.MoveTo(410, 300));
        Assert.Equal(new Vector3(5, 0, 0), mouse.DeltaPosition);
        Step();
        Assert.Equal(["down1 up0 hold1 final1", "down1 up0 hold1 final1", "down0 up0 hold0 final0"], _probe.Steps);
    }

    [Fact]
    public void Keys_must_be_registered_and_then_follow_the_same_rules_as_buttons()
    {
        var data = _input.Data!;
        using (var capture = new LogCapture())
        {
            Assert.Null(data.GetKeyData(Key.Space));
            Assert.Equal(["需要先用InputManagerd的RegisterKeyCodeEvent函数注册按键再访问数据!"], capture.LinesAt(LogLevel.Error));
        }
        data.RegisterKeyCodeEvent(Key.Space);
        var space = data.GetKeyData(Key.Space)!;
        // Registering a key twice keeps the existing record, so references already handed out stay
        // valid and no counts are lost.
        data.RegisterKeyCodeEvent(Key.Space);
        Assert.Same(space, data.GetKeyData(Key.Space));

        Frame(s => s.Press(Key.Space));
        Frame(s => s.Release(Key.Space));
        Assert.Equal((1, 1, true, false), (space.Down, space.Up, space.Hold, space.FinalHold));
        Step();
        Assert.Equal((0, 0, false), (space.Down, space.Up, space.Hold));

        data.RemoveKeyCodeEvent(Key.Space);
        using var after = new LogCapture();
        Assert.Null(data.GetKeyData(Key.Space));
    }

    [Fact]
    public void Touch_sampling_keeps_one_entry_per_finger_and_drops_a_sixth_finger()
    {
        InputManager.EnableTouch = true;
        var touches = _input.Data!.GetTouchData();
        Frame(s =>
        {
            // Ids 10 to 15 begin in one frame. There are five entries, so 15 finds no room and is
            // left out, with no error raised.
            for (var id = 10; id < 16; id++) s.BeginTouch(id, new Vector2(id, 0));
        });
        Assert.Equal(5, touches.FingerCount);
        Assert.Equal([10, 11, 12, 13, 14], touches.Finger.Select(f => f.Id));
        Assert.All(touches.Finger, f => Assert.Equal((1, true, true), (f.Down, f.Hold, f.FinalHold)));

        Frame(s => s.MoveTouch(12, new Vector2(20, 5)).EndTouch(10));
        Assert.Equal(5, touches.FingerCount);
        var moved = touches.Finger[2];
        // Finger 12 began at (12, 0) and moves to (20, 5), a delta of (8, 5). Down is still 1
        // because no step has reset it.
        Assert.Equal((12, 1, new Vector2(20, 5), new Vector2(8, 5)), (moved.Id, moved.Down, moved.Position, moved.DeltaPosition));
        // The ended finger keeps its entry until the reset, so that a step can still see its Up.
        // It therefore goes on taking up a place, and finger 15 stays out until then.
        Assert.Equal((1, 1), (touches.Finger[0].Down, touches.Finger[0].Up));

        Frame(_ => { });                          // finger 10 is gone: its entry is no longer held
        Assert.False(touches.Finger[0].Hold);
        Step();                                   // the reset frees every entry; the same frame's sampling rebuilds them
        Assert.Equal(5, touches.FingerCount);     // in the platform's order, now with room for the sixth finger
        Assert.Equal([11, 12, 13, 14, 15], touches.Finger.Select(f => f.Id));
        // Finger 15 began several frames earlier, so its late entry shows it as present but counts
        // no press.
        Assert.Equal(0, touches.Finger[4].Down);
    }
}
