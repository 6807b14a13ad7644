// The immediate-mode GUI of one host: windows holding labels, buttons, toggles and text fields that code
// describes afresh in every pass (tool windows drawn over the game).
//
// Contract:
// - One per host: Of(host), or Current for the running host. Clients (IImmediateGuiClient) take part in
//   every pass, in the order they were added, until removed; a client that is a destroyed component drops
//   out by itself. An exception in a client is logged and the pass goes on with the next client.
// - A pass (RunPass) reads the input once and calls every client twice: first to measure (controls note
//   their sizes and hand back what they were given: no click, no change, nothing drawn), then to act
//   (controls are placed, react to the pointer and the keys, and are recorded in Drawn). A client
//   describes the same controls in both calls; what a control returns in the second call may change what
//   the client describes after it (a row that then differs from its measure is laid out as well as can
//   be). The window host runs one pass in its draw step, after the UI canvases, and paints Drawn over the
//   frame; a headless host paints nothing and runs no pass by itself (tests and tools call RunPass).
// - Coordinates: GUI units with the origin at the top left of the screen, y down; one unit is Scale
//   screen pixels. The input's pointer (screen pixels, origin bottom left) is converted once per pass.
// - Layout: a window's content runs top down below its title strip; a row (BeginRow ... EndRow) runs left
//   to right. A control given no width stretches: over the content's width in a column, sharing what the
//   fixed widths leave in a row. Content is clipped to its window.
// - Pointer (the left mouse button): windows are drawn in the order described, later ones on top; a press
//   belongs to the topmost window under the pointer and goes to the first of its controls under the
//   pointer. A button or toggle clicks when the press it took is released over it (also within one
//   pass); a drag strip moves its window with the pointer while its press is held (the window's rectangle,
//   passed by reference, follows); a text field takes the typed text from a press on it until Enter,
//   Escape or a press elsewhere.
// - Tint: multiplied into the text of what is described after it is set; white at the start of each
//   client's call.
// - The windows are on top of the UI canvases for the pointer too: the event system's hits ignore what
//   lies under a window of the last pass.
// - Main thread only.
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Platform.Diagnostics;
using Platform.Hosting;

namespace Platform.Ui;

public sealed class ImmediateGui
{
    /// <summary>Height of a window's title strip.</summary>
    public const float TitleHeight = 20f;

    /// <summary>Space between a window's sides and its content, and below the title strip.</summary>
    public const float Padding = 6f;

    /// <summary>Space between neighbouring controls.</summary>
    public const float Spacing = 4f;

    /// <summary>Height of a label or a toggle given none.</summary>
    public const float LineHeight = 20f;

    /// <summary>Height of a button or a text field given none.</summary>
    public const float ControlHeight = 24f;

    /// <summary>Width a stretching control of a row gets when the row was not measured.</summary>
    private const float UnmeasuredWidth = 80f;

    private static readonly ConditionalWeakTable<Host, ImmediateGui> PerHost = [];
    private static readonly Vector2 Nowhere = new(float.NegativeInfinity, float.NegativeInfinity);

    private readonly Host _host;
    private readonly List<IImmediateGuiClient> _clients = [];
    private readonly List<IImmediateGuiClient> _passClients = [];
    private readonly List<List<RowMeasure>> _rowMeasures = [];
    private readonly List<(WindowKey Key, GuiRect Rect)> _windows = [];
    private readonly List<GuiItem> _drawn = [];
    private float _scale = 1f;

    private Phase _phase;
    private IImmediateGuiClient? _client;
    private List<RowMeasure> _clientRows = [];
    private int _rowIndex;
    private Frame? _frame;

    // The pass's input.
    private Vector2 _pointer = Nowhere;
    private bool _held;
    private bool _wasHeld;
    private bool _pressed;
    private bool _released;
    private bool _pressFree;
    private string _typed = "";
    private bool _backspace;
    private bool _endEdit;

    // What lasts from pass to pass.
    private WindowKey? _pointerWindow;
    private ControlKey? _active;
    private ControlKey? _focus;
    private Drag? _drag;

    private ImmediateGui(Host host) => _host = host;

    /// <summary>The GUI of <paramref name="host"/> (made on first use; a window host then paints it).</summary>
    public static ImmediateGui Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return PerHost.GetValue(host, static h =>
        {
            var gui = new ImmediateGui(h);
            if (!h.IsHeadless) h.AddDrawLayer(new ImmediateGuiLayer(gui));
            return gui;
        });
    }

    /// <summary>The running host's GUI; null when no host runs in this flow.</summary>
    public static ImmediateGui? Current => Host.Current is { } host ? Of(host) : null;

    /// <summary>What the passes read: the input hub by default; null reads nothing.</summary>
    public IUiInput? Input { get; set; } = new HubUiInput();

    /// <summary>Screen pixels per GUI unit (above 0).</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the scale must be above 0");
            _scale = value;
        }
    }

    /// <summary>Colour (red, green, blue, alpha in 0-1) multiplied into the text of what is described next.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>What the last pass drew, in drawing order.</summary>
    public IReadOnlyList<GuiItem> Drawn => _drawn;

    /// <summary>True while the last pass's pointer was over one of its windows.</summary>
    public bool PointerOverWindow => _pointerWindow is not null;

    /// <summary>Whether a window of the last pass covers the screen point (pixels, origin bottom left): the
    /// UI's pointer events do not reach what lies under the GUI's windows.</summary>
    public bool Covers(Vector2 screen)
    {
        var point = new Vector2(screen.X / _scale, (_host.Screen.Height - screen.Y) / _scale);
        foreach (var (_, rect) in _windows)
        {
            if (rect.Contains(point)) return true;
        }
        return false;
    }

    /// <summary>Whether a window of <paramref name="host"/>'s GUI covers the screen point (false when the
    /// host has made no GUI).</summary>
    internal static bool Covers(Host host, Vector2 screen) => PerHost.TryGetValue(host, out var gui) && gui.Covers(screen);

    public void Add(IImmediateGuiClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!_clients.Contains(client)) _clients.Add(client);
    }

    public void Remove(IImmediateGuiClient client) => _clients.Remove(client);

    /// <summary>Runs one pass over every client (see the contract at the top of this file).</summary>
    public void RunPass()
    {
        if (_phase != Phase.None) throw new InvalidOperationException("A pass of the immediate GUI is already running.");
        ReadInput();
        _drawn.Clear();
        _windows.Clear();
        _clients.RemoveAll(static c => c is Scene.Component { IsAlive: false });
        _passClients.Clear();
        _passClients.AddRange(_clients);
        while (_rowMeasures.Count < _passClients.Count) _rowMeasures.Add([]);
        try
        {
            _phase = Phase.Measure;
            for (var i = 0; i < _passClients.Count; i++)
            {
                _rowMeasures[i].Clear();
                Call(i);
            }
            _pointerWindow = null;
            foreach (var (key, rect) in _windows)
            {
                if (rect.Contains(_pointer)) _pointerWindow = key;
            }
            _phase = Phase.Act;
            _pressFree = _pressed;
            if (_pressed) _focus = null;
            for (var i = 0; i < _passClients.Count; i++) Call(i);
        }
        finally
        {
            _phase = Phase.None;
            _client = null;
            _frame = null;
        }
        if (_released)
        {
            _active = null;
            _drag = null;
        }
        else if (_pressed && _pressFree)
        {
            _active = null;
        }
        Input?.EndFrame();
    }

    private void Call(int index)
    {
        _client = _passClients[index];
        _clientRows = _rowMeasures[index];
        _rowIndex = 0;
        Tint = Vector4.One;
        try
        {
            _client.OnImmediateGui(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _frame = null;
        }
    }

    private void ReadInput()
    {
        var input = Input;
        if (input is null || !input.MousePresent)
        {
            _pointer = Nowhere;
            _pressed = false;
            _released = _wasHeld;
            _held = _wasHeld = false;
            _typed = "";
            _backspace = _endEdit = false;
            return;
        }
        var p = input.MousePosition;
        _pointer = new Vector2(p.X / _scale, (_host.Screen.Height - p.Y) / _scale);
        var held = input.IsMouseButtonHeld(0);
        _pressed = input.WasMouseButtonPressed(0) || (held && !_wasHeld);
        _released = input.WasMouseButtonReleased(0) || (!held && _wasHeld);
        _held = _wasHeld = held;
        _typed = input.TypedText ?? "";
        _backspace = input.IsKeyPressed(UiKey.Backspace);
        _endEdit = input.IsKeyPressed(UiKey.Enter) || input.IsKeyPressed(UiKey.Escape);
    }

    // ---- windows ------------------------------------------------------------------------------

    /// <summary>A window with the id <paramref name="id"/> (one per id and client) at <paramref name="rect"/>,
    /// titled <paramref name="title"/>, whose controls <paramref name="content"/> describes (it is handed
    /// the id). A drag of the window's strip moves <paramref name="rect"/>.</summary>
    public void Window(int id, ref GuiRect rect, string title, Action<int> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (_phase == Phase.None) throw new InvalidOperationException("Windows are described during a pass (in OnImmediateGui).");
        if (_frame is not null) throw new InvalidOperationException("A window cannot hold another window.");
        var key = new WindowKey(_client!, id);
        if (_drag is { } drag && drag.Window == key)
        {
            rect = rect with
            {
                X = drag.StartRect.X + _pointer.X - drag.StartPointer.X,
                Y = drag.StartRect.Y + _pointer.Y - drag.StartPointer.Y,
            };
        }
        title ??= "";
        if (_phase == Phase.Measure) _windows.Add((key, rect));
        else Record(GuiItemKind.Window, rect, rect, title, Vector4.One, hovered: _pointerWindow == key, pressed: false, on: false);
        _frame = new Frame(key, rect);
        try
        {
            content(id);
        }
        finally
        {
            _frame = null;
        }
    }

    /// <summary>The part <paramref name="strip"/> of the window (relative to its top left) that drags it.</summary>
    public void DragStrip(GuiRect strip)
    {
        var frame = RequireWindow();
        var area = new GuiRect(frame.Rect.X + strip.X, frame.Rect.Y + strip.Y, strip.Width, strip.Height).Intersect(frame.Rect);
        var key = NextControl(frame);
        if (_phase == Phase.Act && TakePress(key, area)) _drag = new Drag(frame.Key, _pointer, frame.Rect);
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>Starts a row: the controls up to <see cref="EndRow"/> sit side by side.</summary>
    public void BeginRow()
    {
        var frame = RequireWindow();
        if (frame.Row is not null) throw new InvalidOperationException("A row cannot hold another row.");
        var row = new RowState(frame.ContentX, frame.CursorY);
        if (_phase == Phase.Measure)
        {
            row.Measure = new RowMeasure();
            _clientRows.Add(row.Measure);
        }
        else
        {
            var measure = _rowIndex < _clientRows.Count ? _clientRows[_rowIndex] : null;
            row.StretchWidth = measure is { Stretching: > 0 }
                ? MathF.Max(0, (frame.ContentWidth - measure.FixedWidth - Spacing * (measure.Count - 1)) / measure.Stretching)
                : UnmeasuredWidth;
        }
        _rowIndex++;
        frame.Row = row;
    }

    public void EndRow()
    {
        var frame = RequireWindow();
        var row = frame.Row ?? throw new InvalidOperationException("EndRow without BeginRow.");
        frame.Row = null;
        if (row.Count > 0) frame.CursorY += row.Height + Spacing;
    }

    // ---- controls -----------------------------------------------------------------------------

    public void Label(string text, float? width = null, float? height = null)
    {
        var frame = RequireWindow();
        var rect = Place(frame, width, height ?? LineHeight);
        NextControl(frame);
        if (_phase == Phase.Act) Record(GuiItemKind.Label, rect, frame.Rect, text ?? "", Tint, Over(frame, rect), pressed: false, on: false);
    }

    /// <summary>True in the pass whose release completes a click on the button.</summary>
    public bool Button(string text, float? width = null, float? height = null)
    {
        var frame = RequireWindow();
        var rect = Place(frame, width, height ?? ControlHeight);
        var key = NextControl(frame);
        if (_phase != Phase.Act) return false;
        TakePress(key, rect);
        var clicked = Clicks(key, frame, rect);
        Record(GuiItemKind.Button, rect, frame.Rect, text ?? "", Tint, Over(frame, rect), _held && _active == key, on: false);
        return clicked;
    }

    /// <summary>The toggle's new state: <paramref name="on"/>, switched over in the pass whose release
    /// completes a click on it.</summary>
    public bool Toggle(bool on, string text, float? width = null, float? height = null)
    {
        var frame = RequireWindow();
        var rect = Place(frame, width, height ?? LineHeight);
        var key = NextControl(frame);
        if (_phase != Phase.Act) return on;
        TakePress(key, rect);
        if (Clicks(key, frame, rect)) on = !on;
        Record(GuiItemKind.Toggle, rect, frame.Rect, text ?? "", Tint, Over(frame, rect), _held && _active == key, on);
        return on;
    }

    /// <summary>The field's new text: <paramref name="text"/> with what was typed while the field took the
    /// keys (at most <paramref name="maxLength"/> UTF-16 units; Backspace takes back the last character).</summary>
    public string TextField(string text, int maxLength = int.MaxValue, float? width = null, float? height = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        text ??= "";
        var frame = RequireWindow();
        var rect = Place(frame, width, height ?? ControlHeight);
        var key = NextControl(frame);
        if (_phase != Phase.Act) return text;
        if (TakePress(key, rect)) _focus = key;
        if (_focus == key)
        {
            text = Edit(text, maxLength);
            if (_endEdit) _focus = null;
        }
        Record(GuiItemKind.TextField, rect, frame.Rect, text, Tint, Over(frame, rect), pressed: false, on: _focus == key);
        return text;
    }

    private string Edit(string text, int maxLength)
    {
        if (_backspace && text.Length > 0)
        {
            var starts = StringInfo.ParseCombiningCharacters(text);
            text = text[..starts[^1]];
        }
        if (_typed.Length == 0) return text;
        var edited = new StringBuilder(text);
        foreach (var rune in _typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (edited.Length + rune.Utf16SequenceLength > maxLength) break;
            edited.Append(rune.ToString());
        }
        return edited.ToString();
    }

    // ---- helpers ------------------------------------------------------------------------------

    private Frame RequireWindow()
    {
        if (_phase == Phase.None) throw new InvalidOperationException("Controls are described during a pass (in OnImmediateGui).");
        return _frame ?? throw new InvalidOperationException("Controls are described inside a window.");
    }

    private static ControlKey NextControl(Frame frame) => new(frame.Key, frame.Controls++);

    private GuiRect Place(Frame frame, float? width, float height)
    {
        if (width is < 0 || float.IsNaN(width ?? 0)) throw new ArgumentOutOfRangeException(nameof(width), width, "a width cannot be negative");
        if (height < 0 || float.IsNaN(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "a height cannot be negative");
        if (frame.Row is { } row)
        {
            var w = width ?? (_phase == Phase.Measure ? 0 : row.StretchWidth);
            row.Measure?.Note(width);
            var placed = new GuiRect(row.X, row.Y, w, height);
            row.X += w + Spacing;
            row.Height = MathF.Max(row.Height, height);
            row.Count++;
            return placed;
        }
        var rect = new GuiRect(frame.ContentX, frame.CursorY, width ?? frame.ContentWidth, height);
        frame.CursorY += height + Spacing;
        return rect;
    }

    private bool Over(Frame frame, GuiRect rect) =>
        _pointerWindow == frame.Key && rect.Intersect(frame.Rect).Contains(_pointer);

    private bool TakePress(ControlKey key, GuiRect rect)
    {
        if (!_pressFree || _pointerWindow != key.Window || !rect.Contains(_pointer)) return false;
        if (_frame is { } frame && !frame.Rect.Contains(_pointer)) return false;
        _pressFree = false;
        _active = key;
        return true;
    }

    private bool Clicks(ControlKey key, Frame frame, GuiRect rect) => _released && _active == key && Over(frame, rect);

    private void Record(GuiItemKind kind, GuiRect rect, GuiRect clip, string text, Vector4 tint, bool hovered, bool pressed, bool on)
    {
        _drawn.Add(new GuiItem(kind, rect, clip, text, tint, hovered, pressed, on));
        if (!_host.IsHeadless) FontAtlas.AddText(text);
    }

    private enum Phase
    {
        None,
        Measure,
        Act,
    }

    private readonly record struct WindowKey(IImmediateGuiClient Client, int Id);

    private readonly record struct ControlKey(WindowKey Window, int Ordinal);

    private sealed record Drag(WindowKey Window, Vector2 StartPointer, GuiRect StartRect);

    /// <summary>The window being described: where its content goes next.</summary>
    private sealed class Frame(WindowKey key, GuiRect rect)
    {
        public WindowKey Key { get; } = key;

        public GuiRect Rect { get; } = rect;

        public float ContentX => Rect.X + Padding;

        public float ContentWidth => MathF.Max(0, Rect.Width - 2 * Padding);

        public float CursorY { get; set; } = rect.Y + TitleHeight + Padding / 2;

        public int Controls { get; set; }

        public RowState? Row { get; set; }
    }

    private sealed class RowState(float x, float y)
    {
        public float X { get; set; } = x;

        public float Y { get; } = y;

        public float Height { get; set; }

        public int Count { get; set; }

        public float StretchWidth { get; set; }

        public RowMeasure? Measure { get; set; }
    }

    /// <summary>What the measuring call found in a row: the controls' fixed widths and how many stretch.</summary>
    private sealed class RowMeasure
    {
        public float FixedWidth { get; private set; }

        public int Stretching { get; private set; }

        public int Count { get; private set; }

        public void Note(float? width)
        {
            Count++;
            if (width is { } w) FixedWidth += w;
            else Stretching++;
        }
    }
}
