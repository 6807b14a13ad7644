// The input of one host frame: keys and mouse buttons (held now, pressed this frame, released this
// frame), the pointer position, the wheel movement and the characters typed this frame, and the touches. Sources write it at the start of the frame; everything
// that runs later in the frame reads the same values. Main thread only.
using System.Numerics;

namespace Platform.Input;

public sealed class InputFrame
{
    public const int ButtonCount = 3;

    private readonly Dictionary<Key, Edges> _keys = [];
    private readonly Edges[] _buttons = new Edges[ButtonCount];
    private readonly List<TouchPoint> _touches = [];

    [Flags]
    private enum Edges : byte
    {
        None = 0,
        Held = 1,
        Pressed = 2,
        Released = 4,
    }

    /// <summary>The pointer in screen pixels, origin at the bottom left, z = 0.</summary>
    public Vector3 PointerPosition { get; set; }

    /// <summary>Wheel movement this frame (x sideways, y away from the user positive).</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>The characters typed this frame, in order (text input, not keys).</summary>
    public string TypedText { get; set; } = "";

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public bool IsKeyHeld(Key key) => Has(_keys.GetValueOrDefault(key), Edges.Held);

    public bool WasKeyPressed(Key key) => Has(_keys.GetValueOrDefault(key), Edges.Pressed);

    public bool WasKeyReleased(Key key) => Has(_keys.GetValueOrDefault(key), Edges.Released);

    /// <summary>Button 0 is the primary (left) button, 1 the secondary (right), 2 the middle one.</summary>
    public bool IsButtonHeld(int button) => Has(Button(button), Edges.Held);

    public bool WasButtonPressed(int button) => Has(Button(button), Edges.Pressed);

    public bool WasButtonReleased(int button) => Has(Button(button), Edges.Released);

    public void SetKey(Key key, bool held, bool pressed, bool released)
    {
        var edges = Pack(held, pressed, released);
        if (edges == Edges.None) _keys.Remove(key);
        else _keys[key] = edges;
    }

    public void SetButton(int button, bool held, bool pressed, bool released)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, ButtonCount);
        _buttons[button] = Pack(held, pressed, released);
    }

    public void AddTouch(TouchPoint touch) => _touches.Add(touch);

    /// <summary>Forgets every key, button, touch, wheel movement and typed character; the pointer stays where it was.</summary>
    public void Clear()
    {
        _keys.Clear();
        Array.Clear(_buttons);
        _touches.Clear();
        Scroll = Vector2.Zero;
        TypedText = "";
    }

    private Edges Button(int button) => (uint)button < ButtonCount ? _buttons[button] : Edges.None;

    private static bool Has(Edges value, Edges flag) => (value & flag) != 0;

    private static Edges Pack(bool held, bool pressed, bool released) =>
        (held ? Edges.Held : Edges.None) | (pressed ? Edges.Pressed : Edges.None) | (released ? Edges.Released : Edges.None);
}
