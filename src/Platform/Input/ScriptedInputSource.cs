// Input written by a test. Changes made between two frames are what the next frame sees: Press then
// Release of the same key before a frame is a press and a release within that frame (held false), as a
// very quick tap on a real device. Wheel movement and typed text add up until the next frame takes them. Held keys, buttons and fingers stay held until released. Script
// queues one action per coming frame, run at the start of that frame before its state is taken.
// Positions are game positions (origin bottom left). Main thread only.
using System.Numerics;

namespace Platform.Input;

public sealed class ScriptedInputSource : IInputSource
{
    private readonly Dictionary<Key, Control> _keys = [];
    private readonly Control[] _buttons = new Control[InputFrame.ButtonCount];
    private readonly List<Finger> _fingers = [];
    private readonly Queue<Action<ScriptedInputSource>> _script = new();
    private Vector3 _pointer;
    private Vector2 _scroll;
    private string _typed = "";

    public ScriptedInputSource()
    {
        for (var i = 0; i < _buttons.Length; i++) _buttons[i] = new Control();
    }

    /// <summary>Frames sampled so far.</summary>
    public int FramesSampled { get; private set; }

    /// <summary>Scripted actions not yet run.</summary>
    public int PendingScript => _script.Count;

    /// <summary>Queues one action for each of the coming frames, in order.</summary>
    public ScriptedInputSource Script(params Action<ScriptedInputSource>[] frames)
    {
        foreach (var frame in frames) _script.Enqueue(frame);
        return this;
    }

    public ScriptedInputSource Press(Key key) { KeyControl(key).Press(); return this; }

    public ScriptedInputSource Release(Key key) { KeyControl(key).Release(); return this; }

    public ScriptedInputSource PressButton(int button) { ButtonControl(button).Press(); return this; }

    public ScriptedInputSource ReleaseButton(int button) { ButtonControl(button).Release(); return this; }

    /// <summary>Press and release within one frame.</summary>
    public ScriptedInputSource Click(int button = 0) => PressButton(button).ReleaseButton(button);

    public ScriptedInputSource MoveTo(float x, float y)
    {
        _pointer = new Vector3(x, y, 0f);
        return this;
    }

    /// <summary>Turns the wheel (y positive: away from the user); the next frame sees the sum.</summary>
    public ScriptedInputSource Scroll(float x, float y)
    {
        _scroll += new Vector2(x, y);
        return this;
    }

    /// <summary>Types characters; the next frame sees everything typed since the last.</summary>
    public ScriptedInputSource Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _typed += text;
        return this;
    }

    public ScriptedInputSource BeginTouch(int fingerId, Vector2 position, int tapCount = 1)
    {
        if (_fingers.Any(f => f.Id == fingerId && !f.Finished)) throw new InvalidOperationException("Finger " + fingerId + " is already down.");
        _fingers.Add(new Finger { Id = fingerId, Position = position, Reported = position, TapCount = tapCount, Phase = FingerPhase.Began });
        return this;
    }

    public ScriptedInputSource MoveTouch(int fingerId, Vector2 position)
    {
        FingerDown(fingerId).Position = position;
        return this;
    }

    public ScriptedInputSource EndTouch(int fingerId) { FingerDown(fingerId).Phase = FingerPhase.Ended; return this; }

    public ScriptedInputSource CancelTouch(int fingerId) { FingerDown(fingerId).Phase = FingerPhase.Cancelled; return this; }

    public void Sample(InputFrame frame)
    {
        if (_script.TryDequeue(out var step)) step(this);
        FramesSampled++;

        foreach (var (key, control) in _keys)
        {
            frame.SetKey(key, control.Held, control.Pressed, control.Released);
            control.EndFrame();
        }
        for (var b = 0; b < _buttons.Length; b++)
        {
            frame.SetButton(b, _buttons[b].Held, _buttons[b].Pressed, _buttons[b].Released);
            _buttons[b].EndFrame();
        }
        frame.PointerPosition = _pointer;
        frame.Scroll = _scroll;
        frame.TypedText = _typed;
        _scroll = Vector2.Zero;
        _typed = "";

        _fingers.RemoveAll(f => f.Finished);
        foreach (var finger in _fingers)
        {
            var delta = finger.Phase == FingerPhase.Began ? Vector2.Zero : finger.Position - finger.Reported;
            var phase = finger.Phase switch
            {
                FingerPhase.Began or FingerPhase.Ended or FingerPhase.Cancelled => finger.Phase,
                _ => delta == Vector2.Zero ? FingerPhase.Stationary : FingerPhase.Moved,
            };
            frame.AddTouch(new TouchPoint(finger.Id, phase, finger.Position, delta, finger.TapCount));
            finger.Reported = finger.Position;
            if (phase is FingerPhase.Ended or FingerPhase.Cancelled) finger.Finished = true;
            else finger.Phase = FingerPhase.Stationary;
        }
    }

    private Control KeyControl(Key key)
    {
        if (!_keys.TryGetValue(key, out var control)) _keys[key] = control = new Control();
        return control;
    }

    private Control ButtonControl(int button)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, InputFrame.ButtonCount);
        return _buttons[button];
    }

    private Finger FingerDown(int fingerId) =>
        _fingers.FirstOrDefault(f => f.Id == fingerId && !f.Finished && f.Phase is not (FingerPhase.Ended or FingerPhase.Cancelled))
        ?? throw new InvalidOperationException("Finger " + fingerId + " is not down.");

    private sealed class Control
    {
        public bool Held, Pressed, Released;

        public void Press()
        {
            if (!Held) Pressed = true;
            Held = true;
        }

        public void Release()
        {
            if (Held) Released = true;
            Held = false;
        }

        public void EndFrame() => Pressed = Released = false;
    }

    private sealed class Finger
    {
        public int Id, TapCount;
        public Vector2 Position, Reported;
        public FingerPhase Phase;
        public bool Finished;
    }
}
