// Input from the window (Raylib). Raylib's screen origin is the top left with y down; the game's is the
// bottom left with y up, so y is flipped here, once, for the pointer and for touches. Raylib reports
// touch points without phases: phases, deltas and the end of a contact are derived by comparing with
// the previous frame's points. Main thread only (Raylib is not thread-safe).
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Platform.Input;

public sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private Dictionary<int, Vector2> _previousTouches = [];
    private Dictionary<int, Vector2> _currentTouches = [];
    private readonly StringBuilder _typed = new();

    public void Sample(InputFrame frame)
    {
        foreach (var key in AllKeys)
        {
            var k = (KeyboardKey)(int)key;
            bool held = Raylib.IsKeyDown(k), pressed = Raylib.IsKeyPressed(k), released = Raylib.IsKeyReleased(k);
            if (held || pressed || released) frame.SetKey(key, held, pressed, released);
        }
        for (var b = 0; b < InputFrame.ButtonCount; b++)
        {
            var button = (MouseButton)b;
            frame.SetButton(b, Raylib.IsMouseButtonDown(button), Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonReleased(button));
        }
        var height = Raylib.GetScreenHeight();
        var mouse = ToBottomLeft(Raylib.GetMousePosition(), height);
        frame.PointerPosition = new Vector3(mouse, 0f);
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
            _currentTouches[Raylib.GetTouchPointId(i)] = ToBottomLeft(Raylib.GetTouchPosition(i), height);
        foreach (var touch in DeriveTouches(_previousTouches, _currentTouches)) frame.AddTouch(touch);
        (_previousTouches, _currentTouches) = (_currentTouches, _previousTouches);
    }

    /// <summary>A window position (origin top left, y down) as a game position (origin bottom left, y up).</summary>
    internal static Vector2 ToBottomLeft(Vector2 windowPosition, int screenHeight) =>
        new(windowPosition.X, screenHeight - windowPosition.Y);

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
