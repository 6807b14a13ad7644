// An input source driven by code (tests, tools): set what is held, run a frame, and the event system
// sees it. Typed text and key presses last one frame: the event system clears them after reading.
using System.Numerics;

namespace Platform.Ui;

public sealed class ScriptedUiInput : IUiInput
{
    private readonly bool[] _buttons = new bool[3];
    private readonly List<UiTouch> _touches = [];
    private readonly HashSet<UiKey> _keys = [];

    public bool MousePresent { get; set; } = true;

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseScroll { get; set; }

    public IReadOnlyList<UiTouch> Touches => _touches;

    public string TypedText { get; set; } = "";

    public bool IsMouseButtonHeld(int button) => button is >= 0 and < 3 && _buttons[button];

    public bool IsKeyPressed(UiKey key) => _keys.Contains(key);

    public void SetMouseButton(int button, bool held) => _buttons[button] = held;

    /// <summary>Moves the mouse and holds or releases the left button.</summary>
    public void Mouse(Vector2 position, bool leftHeld)
    {
        MousePosition = position;
        _buttons[0] = leftHeld;
    }

    /// <summary>Puts a finger down or moves it.</summary>
    public void Touch(int fingerId, Vector2 position)
    {
        var at = _touches.FindIndex(t => t.FingerId == fingerId);
        if (at >= 0) _touches[at] = new UiTouch(fingerId, position);
        else _touches.Add(new UiTouch(fingerId, position));
    }

    public void Lift(int fingerId) => _touches.RemoveAll(t => t.FingerId == fingerId);

    public void Type(string text) => TypedText += text;

    public void Press(UiKey key) => _keys.Add(key);

    public void EndFrame()
    {
        TypedText = "";
        MouseScroll = Vector2.Zero;
        _keys.Clear();
    }
}
