// The UI's view of the frame's input: pointer, buttons, wheel, typed characters, touches and keys, all
// from the input hub (sampled at the start of the frame, origin bottom left), so whatever source the
// host has (the window, a script) drives the UI. The default input of an event system.
using System.Numerics;
using Platform.Input;

namespace Platform.Ui;

public sealed class HubUiInput : IUiInput
{
    private readonly List<UiTouch> _touches = [];

    public bool MousePresent => true;

    public Vector2 MousePosition
    {
        get
        {
            var p = InputHub.PointerPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 MouseScroll => InputHub.Scroll;

    public string TypedText => InputHub.TypedText;

    public IReadOnlyList<UiTouch> Touches
    {
        get
        {
            _touches.Clear();
            foreach (var t in InputHub.Touches)
            {
                if (t.Phase is FingerPhase.Ended or FingerPhase.Cancelled) continue;
                _touches.Add(new UiTouch(t.FingerId, t.Position));
            }
            return _touches;
        }
    }

    public bool IsMouseButtonHeld(int button) => InputHub.IsButtonHeld(button);

    public bool WasMouseButtonPressed(int button) => InputHub.WasButtonPressed(button);

    public bool WasMouseButtonReleased(int button) => InputHub.WasButtonReleased(button);

    public bool IsKeyPressed(UiKey key) => key switch
    {
        UiKey.Backspace => InputHub.WasKeyPressed(Key.Backspace),
        UiKey.Delete => InputHub.WasKeyPressed(Key.Delete),
        UiKey.Enter => InputHub.WasKeyPressed(Key.Enter) || InputHub.WasKeyPressed(Key.KeypadEnter),
        UiKey.Escape => InputHub.WasKeyPressed(Key.Escape),
        UiKey.Tab => InputHub.WasKeyPressed(Key.Tab),
        UiKey.Left => InputHub.WasKeyPressed(Key.Left),
        UiKey.Right => InputHub.WasKeyPressed(Key.Right),
        UiKey.Up => InputHub.WasKeyPressed(Key.Up),
        UiKey.Down => InputHub.WasKeyPressed(Key.Down),
        _ => false,
    };
}
