// Input from the window (Raylib). Raylib's positions are window pixels with the origin at the top left and
// y down; the game's are screen pixels of the design size with the origin at the bottom left and y up. The
// pointer and touches are mapped here, once, through the screen's fit in the window (the window shows the
// picture scaled to fit and letterboxed), so they land on what is drawn under them at any window size.
// Raylib reports touch points without phases: phases, deltas and the end of a contact are derived by
// comparing with the previous frame's points. Main thread only (Raylib is not thread-safe).
//
// Raylib keeps only the key and button state of each poll, so a press and a release that arrive between
// two frames would leave no trace. Keys: every press also enters Raylib's queue of pressed keys, read here
// each frame. Buttons: the window's button events are counted as they arrive (WindowButtonEvents). Such a
// frame reports the key or button pressed and released, not held.
using System.Numerics;
using System.Text;
using Platform.Hosting;
using Raylib_cs;

namespace Platform.Input;

public sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly HashSet<int> _queuedPresses = [];
    private Dictionary<int, Vector2> _previousTouches = [];
    private Dictionary<int, Vector2> _currentTouches = [];
    private readonly StringBuilder _typed = new();

    private readonly ScreenInfo _screen;

    /// <param name="screen">The screen of the window's host, whose fit maps window pixels to screen pixels.</param>
    public RaylibInputSource(ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _screen = screen;
        ButtonEventsSeen = WindowButtonEvents.Install();
    }

    /// <summary>Whether every button event of the window is seen (else only the state at each poll).</summary>
    public bool ButtonEventsSeen { get; }

    public void Sample(InputFrame frame)
    {
        _queuedPresses.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedPresses.Add(k);
        foreach (var key in AllKeys)
        {
            var k = (KeyboardKey)(int)key;
            bool held = Raylib.IsKeyDown(k), pressed = Raylib.IsKeyPressed(k), released = Raylib.IsKeyReleased(k);
            // A queued press the state does not show as new went down and came up again (or up and down).
            if (_queuedPresses.Contains((int)key) && !pressed)
            {
                pressed = true;
                released = true;
            }
            if (held || pressed || released) frame.SetKey(key, held, pressed, released);
        }
        for (var b = 0; b < InputFrame.ButtonCount; b++)
        {
            var button = (MouseButton)b;
            var (presses, releases) = ButtonEventsSeen ? WindowButtonEvents.Take(b) : (0, 0);
            frame.SetButton(b, Raylib.IsMouseButtonDown(button),
                presses > 0 || Raylib.IsMouseButtonPressed(button), releases > 0 || Raylib.IsMouseButtonReleased(button));
        }
        // The window's size as of now (the host records it when it draws, after this).
        var fit = new ScreenFit(_screen.Width, _screen.Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        frame.PointerPosition = new Vector3(fit.WindowToScreen(Raylib.GetMousePosition()), 0f);
        frame.Scroll = Raylib.GetMouseWheelMoveV();
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        }
        frame.TypedText = _typed.ToString();

        _currentTouches.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
            _currentTouches[Raylib.GetTouchPointId(i)] = fit.WindowToScreen(Raylib.GetTouchPosition(i));
        foreach (var touch in DeriveTouches(_previousTouches, _currentTouches)) frame.AddTouch(touch);
        (_previousTouches, _currentTouches) = (_currentTouches, _previousTouches);
    }

    /// <summary>The touches of a frame from the points of the previous frame and of this one (by finger id).</summary>
    internal static IEnumerable<TouchPoint> DeriveTouches(IReadOnlyDictionary<int, Vector2> previous, IReadOnlyDictionary<int, Vector2> current)
    {
        foreach (var (id, position) in current)
        {
            if (!previous.TryGetValue(id, out var before))
            {
                yield return new TouchPoint(id, FingerPhase.Began, position, Vector2.Zero, 1);
                continue;
            }
            var delta = position - before;
            yield return new TouchPoint(id, delta == Vector2.Zero ? FingerPhase.Stationary : FingerPhase.Moved, position, delta, 1);
        }
        foreach (var (id, position) in previous)
        {
            if (!current.ContainsKey(id)) yield return new TouchPoint(id, FingerPhase.Ended, position, Vector2.Zero, 1);
        }
    }
}
