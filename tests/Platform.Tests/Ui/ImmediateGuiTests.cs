/*
 * Runs ImmediateGui against a headless host with scripted input and checks layout, clicks,
 * dragging, text editing, tint, scaling and pointer blocking. Each test adds a client whose
 * callback describes its windows, then runs passes; controls return their result inside the
 * callback, and the items of the latest pass are read back from Drawn. State such as window
 * rectangles, toggle values and text lives in the test's own locals, which the callbacks capture
 * and update. Control positions mostly come from Drawn, so a test runs one pass before it aims the
 * pointer at a control.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public sealed class ImmediateGuiTests : IDisposable
{
    private const int ScreenHeight = 960;

    private readonly HeadlessHost _host = new(540, ScreenHeight);
    /// <summary>
    /// The pointer starts off the screen, so a pass that is run before any scripted mouse move has
    /// no control under it.
    /// </summary>
    private readonly ScriptedUiInput _input = new() { MousePosition = new Vector2(-100, -100) };
    private readonly ImmediateGui _gui;

    public ImmediateGuiTests()
    {
        // xUnit builds a new instance of the class for each test, so this host and its GUI, with
        // their clients, are not shared between tests.
        _gui = ImmediateGui.Of(_host);
        _gui.Input = _input;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Moves the mouse to a GUI point (top-left origin), holds or releases the left button, runs a pass.</summary>
    private void Pass(float x, float y, bool held)
    {
        // GUI y grows downwards and screen y upwards, hence the subtraction. At scale 0.5 the GUI
        // point (50, 30) becomes the pixel (25, 945).
        _input.Mouse(new Vector2(x * _gui.Scale, ScreenHeight - y * _gui.Scale), held);
        _gui.RunPass();
    }

    /// <summary>
    /// A click takes two passes, one that sees the press and one that sees the release, so
    /// callbacks run again for each half.
    /// </summary>
    private void Click(float x, float y)
    {
        Pass(x, y, held: true);
        Pass(x, y, held: false);
    }

    /// <summary>
    /// Fails on no match as well as on two, so the texts looked up must be unique within a pass. A
    /// text field is listed under its current content.
    /// </summary>
    private GuiItem Item(string text) => Assert.Single(_gui.Drawn, i => i.Text == text);

    private sealed class Client(Action<ImmediateGui> describe) : IImmediateGuiClient
    {
        public void OnImmediateGui(ImmediateGui gui) => describe(gui);
    }

    private Client AddClient(Action<ImmediateGui> describe)
    {
        var client = new Client(describe);
        _gui.Add(client);
        return client;
    }

    [Fact]
    public void A_window_lays_its_content_out_top_down_and_a_row_shares_what_the_fixed_widths_leave()
    {
        // The rectangle is passed by ref from a captured local, so whatever the GUI writes to it
        // is visible to the test afterwards.
        var rect = new GuiRect(100, 50, 600, 360);
        AddClient(g => g.Window(0, ref rect, "tools", _ =>
        {
            g.BeginRow();
            g.Button("fixed", width: 100, height: 30);
            g.Button("a", height: 30);
            g.Label("b");
            g.EndRow();
            g.Button("wide");
            g.Button("narrow", width: 150);
            g.Label("note", height: 40);
        }));
        _gui.RunPass();

        const float x = 100 + ImmediateGui.Padding;
        const float top = 50 + ImmediateGui.TitleHeight + ImmediateGui.Padding / 2;
        const float content = 600 - 2 * ImmediateGui.Padding;
        // Row content minus the fixed 100 and the two gaps between three items, halved because "a"
        // and "b" give no width.
        const float shared = (content - 100 - 2 * ImmediateGui.Spacing) / 2;
        Assert.Equal(new GuiRect(100, 50, 600, 360), Item("tools").Rect);
        Assert.Equal(GuiItemKind.Window, Item("tools").Kind);
        Assert.Equal(new GuiRect(x, top, 100, 30), Item("fixed").Rect);
        Assert.Equal(new GuiRect(x + 100 + ImmediateGui.Spacing, top, shared, 30), Item("a").Rect);
        Assert.Equal(new GuiRect(x + 100 + shared + 2 * ImmediateGui.Spacing, top, shared, ImmediateGui.LineHeight), Item("b").Rect);
        // The line after the row starts below the 30-high buttons, not below the label, which has
        // only its own LineHeight.
        var below = top + 30 + ImmediateGui.Spacing;
        Assert.Equal(new GuiRect(x, below, content, ImmediateGui.ControlHeight), Item("wide").Rect);
        below += ImmediateGui.ControlHeight + ImmediateGui.Spacing;
        Assert.Equal(new GuiRect(x, below, 150, ImmediateGui.ControlHeight), Item("narrow").Rect);
        below += ImmediateGui.ControlHeight + ImmediateGui.Spacing;
        Assert.Equal(new GuiRect(x, below, content, 40), Item("note").Rect);
        // Every item carries the window's rectangle as its clip, the window's own item included.
        Assert.All(_gui.Drawn, i => Assert.Equal(new GuiRect(100, 50, 600, 360), i.Clip));
    }

    // Pointer path (GUI points, held or not) and the passes in which the button reported a click.
    [Theory]
    [InlineData("in down, in up", "1")]
    [InlineData("in down, in down, in up", "2")]
    [InlineData("in down, out down, out up", "")]
    [InlineData("in down, out down, in up", "2")]
    [InlineData("out down, in down, in up", "")]
    [InlineData("in up, in up", "")]
    public void A_button_clicks_when_the_press_it_took_is_released_over_it(string path, string clickPasses)
    {
        // Passes count from 0. For "in down, out down, in up" the button takes the press in pass
        // 0, keeps it while the pointer is away, and reports the click in pass 2. For "out down,
        // in down, in up" the press began off the button, so moving onto it with the button held
        // gives it nothing.
        var rect = new GuiRect(0, 0, 200, 100);
        var clicks = new List<int>();
        var pass = 0;
        AddClient(g => g.Window(0, ref rect, "w", _ =>
        {
            if (g.Button("b")) clicks.Add(pass);
        }));
        var inside = new Vector2(50, ImmediateGui.TitleHeight + 10);
        // Still within the 200 x 100 window but off the button, so the cases test the button's own
        // area and not the window's edge.
        var outside = new Vector2(150, 90);
        foreach (var step in path.Split(", "))
        {
            var parts = step.Split(' ');
            var at = parts[0] == "in" ? inside : outside;
            Pass(at.X, at.Y, held: parts[1] == "down");
            // Raised only after the pass, because the callback reads the counter while the pass
            // runs.
            pass++;
        }
        Assert.Equal(clickPasses, string.Join(' ', clicks));
    }

    [Fact]
    public void A_press_and_release_within_one_pass_clicks()
    {
        var rect = new GuiRect(0, 0, 200, 100);
        var clicks = 0;
        AddClient(g => g.Window(0, ref rect, "w", _ =>
        {
            if (g.Button("b")) clicks++;
        }));
        var tap = new TapInput { Position = new Vector2(50, ScreenHeight - 30) };
        _gui.Input = tap;
        // Pressed and released are both reported in one pass while held stays false, so a GUI that
        // compared only the held state between passes would miss this tap.
        tap.Tapped = true;
        _gui.RunPass();
        Assert.Equal(1, clicks);
        _gui.RunPass();
        // The count stays at 1 because EndFrame has cleared Tapped by the time of the second pass;
        // otherwise the same tap would click again.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Input that reports a press and a release together, which the Pass helper cannot do because
    /// it sets one held state per pass.
    /// </summary>
    private sealed class TapInput : IUiInput
    {
        public bool Tapped;

        public Vector2 Position;

        public bool MousePresent => true;

        public Vector2 MousePosition => Position;

        public bool IsMouseButtonHeld(int button) => false;

        public bool WasMouseButtonPressed(int button) => button == 0 && Tapped;

        public bool WasMouseButtonReleased(int button) => button == 0 && Tapped;

        public Vector2 MouseScroll => Vector2.Zero;

        public IReadOnlyList<UiTouch> Touches => [];

        public string TypedText => "";

        public bool IsKeyPressed(UiKey key) => false;

        public void EndFrame() => Tapped = false;
    }

    [Fact]
    public void A_press_belongs_to_the_topmost_window_under_the_pointer()
    {
        // The windows overlap for x from 100 to 300. x = 50 is over the lower one alone, and x =
        // 150 is over both.
        var lower = new GuiRect(0, 0, 300, 200);
        var upper = new GuiRect(100, 0, 300, 200);
        var clicked = new List<string>();
        AddClient(g =>
        {
            g.Window(0, ref lower, "lower", _ =>
            {
                if (g.Button("lower button")) clicked.Add("lower");
            });
            g.Window(1, ref upper, "upper", _ =>
            {
                // This narrow label pushes the upper button down a line, so the upper window has
                // nothing to click at the point where the lower button runs beneath it.
                g.Label("spacer", width: 10);
                if (g.Button("upper button")) clicked.Add("upper");
            });
        });
        // Within a pass the lower button is asked before the upper window is described, so both
        // windows are shown once before the first press.
        _gui.RunPass();

        // The lower window's button reaches under the upper window: a click there is the upper window's,
        // which has no control at that point, so nothing clicks.
        Click(150, ImmediateGui.TitleHeight + 10);
        Assert.Empty(clicked);
        Click(50, ImmediateGui.TitleHeight + 10);
        Assert.Equal(["lower"], clicked);
        var upperButton = Item("upper button").Rect;
        Click(upperButton.X + 5, upperButton.Y + 5);
        Assert.Equal(["lower", "upper"], clicked);
        Assert.True(_gui.PointerOverWindow);
        Pass(500, 500, held: false);
        Assert.False(_gui.PointerOverWindow);
    }

    [Fact]
    public void A_drag_strip_moves_its_window_with_the_pointer_while_the_press_is_held()
    {
        var rect = new GuiRect(100, 0, 100, 60);
        var clicks = 0;
        AddClient(g => g.Window(0, ref rect, "w", _ =>
        {
            if (g.Button("b", 80, 30)) clicks++;
            // The strip is given relative to the window and covers its top 20 units. Its width is
            // far beyond the window's 100, so the whole top edge can be grabbed.
            g.DragStrip(new GuiRect(0, 0, 10000, 20));
        }));
        _gui.RunPass();

        Pass(110, 5, held: true);
        // The pointer moved by (30, 20) since the press, so the window goes from (100, 0) to (130,
        // 20). The drawn window has the new place in the same pass.
        Pass(140, 25, held: true);
        Assert.Equal(new GuiRect(130, 20, 100, 60), rect);
        Assert.Equal(new GuiRect(130, 20, 100, 60), Item("w").Rect);
        // A further move of (-50, -10) gives (80, 10). The release pass and the later move without
        // a press must leave it there.
        Pass(90, 15, held: true);
        Pass(90, 15, held: false);
        Assert.Equal(new GuiRect(80, 10, 100, 60), rect);
        Pass(300, 300, held: false);
        Assert.Equal(new GuiRect(80, 10, 100, 60), rect);

        // A press below the strip is the button's: it clicks and drags nothing.
        var button = Item("b").Rect;
        Pass(button.X + 2, button.Y + 2, held: true);
        // The pointer moves 38 across and 18 down but stays on the 80 x 30 button, so the release
        // still counts as a click.
        Pass(button.X + 40, button.Y + 20, held: true);
        Pass(button.X + 40, button.Y + 20, held: false);
        Assert.Equal(new GuiRect(80, 10, 100, 60), rect);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_switches_on_each_click_and_a_text_field_edits_from_a_press_until_enter_or_a_press_elsewhere()
    {
        var rect = new GuiRect(0, 0, 300, 200);
        var on = false;
        var text = "ab";
        AddClient(g => g.Window(0, ref rect, "w", _ =>
        {
            // Both controls return the new value and the callback stores it; dropping the
            // assignment would lose every change on the next pass.
            on = g.Toggle(on, "switch");
            text = g.TextField(text, maxLength: 5);
        }));
        _gui.RunPass();
        var toggle = Item("switch").Rect;
        Click(toggle.X + 3, toggle.Y + 3);
        Assert.True(on);
        Assert.True(Item("switch").On);
        Click(toggle.X + 3, toggle.Y + 3);
        Assert.False(on);

        _input.Type("zz");
        _gui.RunPass();
        Assert.Equal("ab", text); // typed before the field took the keys

        var field = Item("ab").Rect;
        Click(field.X + 3, field.Y + 3);
        Assert.True(Item("ab").On);
        // The control character is dropped and the limit of 5 cuts the rest: "ab" takes "c", "日"
        // and "本", and "語" no longer fits. The earlier "zz" must not turn up here either.
        _input.Type("c\u0007日本語");
        _gui.RunPass();
        Assert.Equal("abc日本", text);
        _input.Press(UiKey.Backspace);
        _gui.RunPass();
        Assert.Equal("abc日", text);
        _input.Type("👍");
        _gui.RunPass();
        Assert.Equal("abc日", text); // a character of two UTF-16 units does not fit in the fifth place
        _input.Press(UiKey.Enter);
        _gui.RunPass();
        _input.Type("x");
        _gui.RunPass();
        Assert.Equal("abc日", text);
        Assert.False(Item("abc日").On);

        Click(field.X + 3, field.Y + 3);
        // The press on the toggle ends the edit and also works the toggle, so the "x" is ignored
        // and the switch goes back on.
        Click(toggle.X + 3, toggle.Y + 3);
        _input.Type("x");
        _gui.RunPass();
        Assert.Equal("abc日", text);
        Assert.True(on);
    }

    [Fact]
    public void Tint_starts_white_for_each_client_and_a_client_that_throws_is_logged_while_the_others_draw()
    {
        var first = new GuiRect(0, 0, 200, 100);
        var second = new GuiRect(0, 200, 200, 100);
        var grey = new Vector4(0.5f, 0.5f, 0.5f, 1);
        AddClient(g => g.Window(0, ref first, "first", _ =>
        {
            g.Tint = grey;
            g.Label("grey");
            // Thrown after the tint was changed and a label drawn: the label stays in Drawn, and
            // the next client must still begin with white although nothing here restored it.
            throw new InvalidOperationException("broken window");
        }));
        AddClient(g => g.Window(0, ref second, "second", _ => g.Label("white")));
        // Opened before the pass, because the client's exception reaches the test only as log
        // entries; RunPass itself does not throw.
        using var log = new LogCapture();
        _gui.RunPass();

        Assert.Equal(grey, Item("grey").Tint);
        Assert.Equal(Vector4.One, Item("white").Tint);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken window", StringComparison.Ordinal)));
    }

    [Fact]
    public void Gui_units_are_scale_pixels_from_the_top_left_of_the_screen()
    {
        var rect = new GuiRect(0, 0, 200, 100);
        var clicks = 0;
        AddClient(g => g.Window(0, ref rect, "w", _ =>
        {
            if (g.Button("b")) clicks++;
        }));
        _gui.Scale = 0.5f;
        _gui.RunPass();
        // The rectangle is in GUI units, so it is multiplied by the scale below: a GUI point (100,
        // 40) lies at pixel (50, 940).
        var button = Item("b").Rect;
        // The button's middle in screen pixels, origin bottom left.
        var px = (button.X + button.Width / 2) * 0.5f;
        var py = ScreenHeight - (button.Y + button.Height / 2) * 0.5f;
        _input.Mouse(new Vector2(px, py), true);
        _gui.RunPass();
        _input.Mouse(new Vector2(px, py), false);
        _gui.RunPass();
        Assert.Equal(1, clicks);
        // A scale of 0 would put all GUI points on one pixel, so the setter refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => _gui.Scale = 0);
    }

    [Fact]
    public void A_client_component_that_was_destroyed_drops_out_and_controls_outside_a_window_are_refused()
    {
        var obj = new SceneObject("tool");
        var component = obj.AddComponent<ToolComponent>();
        _gui.Add(component);
        _gui.RunPass();
        Assert.Single(_gui.Drawn);
        // The component is not removed by hand; destroying its object is enough for the next pass
        // to leave it out.
        SceneObject.DestroyImmediate(obj);
        _gui.RunPass();
        Assert.Empty(_gui.Drawn);

        using var log = new LogCapture();
        AddClient(g => g.Button("loose"));
        _gui.RunPass();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("inside a window", StringComparison.Ordinal));
        // The same kind of misuse shows in two ways: inside a pass the error is logged and the
        // pass goes on, while a call outside a pass throws to its caller.
        Assert.Throws<InvalidOperationException>(() => _gui.Label("outside a pass"));
    }

    [Fact]
    public void The_ui_under_a_window_of_the_last_pass_gets_no_pointer_events()
    {
        using var ui = new UiFixture(540, ScreenHeight);
        var gui = ImmediateGui.Of(ui.Host);
        gui.Input = null;
        var rect = new GuiRect(0, 0, 200, 100);
        var client = new Client(g => g.Window(0, ref rect, "w", _ => { }));
        gui.Add(client);
        // The box covers the top 150 pixels for x from 0 to 300, and the window covers the top 100
        // for x from 0 to 200. So x = 50 is under the window and x = 250 is beside it.
        ui.RecordPress(ui.Box("under", null, 0, ScreenHeight - 150, 300, 150));
        // The window blocks the pointer by where the last pass put it, so a pass must run before
        // the first mouse event, and again after the client is removed.
        gui.RunPass();

        ui.Mouse(50, ScreenHeight - 50, held: true);
        ui.Mouse(50, ScreenHeight - 50, held: false);
        Assert.Empty(ui.Log);
        ui.Mouse(250, ScreenHeight - 50, held: true);
        ui.Mouse(250, ScreenHeight - 50, held: false);
        Assert.Contains("under:click(-1)", ui.Log);

        // Without this the click recorded at x = 250 would satisfy the last assertion by itself.
        ui.Log.Clear();
        gui.Remove(client);
        gui.RunPass();
        ui.Mouse(50, ScreenHeight - 50, held: true);
        ui.Mouse(50, ScreenHeight - 50, held: false);
        Assert.Contains("under:click(-1)", ui.Log);
    }

    private sealed class ToolComponent : Component, IImmediateGuiClient
    {
        /// <summary>
        /// A field and not a readonly one, since Window takes it by ref and the position has to
        /// last from pass to pass.
        /// </summary>
        private GuiRect _rect = new(0, 0, 100, 100);

        public void OnImmediateGui(ImmediateGui gui) => gui.Window(0, ref _rect, "tool", _ => { });
    }
}
