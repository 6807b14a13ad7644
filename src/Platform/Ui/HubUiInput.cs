// The UI's view of the frame's input: pointer, buttons, touches and keys from the input hub (sampled
// at the start of the frame, origin bottom left); wheel movement and typed characters from the window
// (none without one). The default input of an event system.
using System.Numerics;
using System.Text;
using Platform.Input;
using Raylib_cs;

namespace Platform.Ui;

public sealed class HubUiInput : IUiInput
{
    private readonly List<UiTouch> _touches = [];
    private long _readFrame = -1;
    private Vector2 _scroll;
    private string _typed = "";

    public bool MousePresent => true;

    public Vector2 MousePosition
    {
        get
        {
            var p = InputHub.PointerPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 MouseScroll
    {
        get
        {
            ReadWindow();
            return _scroll;
        }
    }

    public string TypedText
    {
        get
        {
            ReadWindow();
            return _typed;
        }
    }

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

    // The wheel and the typed characters are read from the window once per frame.
    private void ReadWindow()
    {
        var host = Hosting.Host.Current;
        var frame = host?.FramesRun ?? -1;
        if (frame == _readFrame) return;
        _readFrame = frame;
        _scroll = Vector2.Zero;
        _typed = "";
        if (host is null || host.IsHeadless || !Raylib.IsWindowReady()) return;
        _scroll = Raylib.GetMouseWheelMoveV();
        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        }
        _typed = typed.ToString();
    }
}
