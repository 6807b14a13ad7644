/*
 * Tests the GMUI debug window through what it draws. The host's manual clock feeds the frame
 * counter, while GUI passes run only when a test asks for one, and the drawn items of the latest
 * pass are then looked up by text or kind. Click and Drag script the mouse over several passes.
 * The usual path is AddWindow, some frames, a click on the collapsed button to open the window,
 * then clicks on its tabs.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Testing;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.app.devtools;

/// <summary>The GM window over a headless host's manual clock, its GUI passes run by the test with a
/// scripted mouse.</summary>
public sealed class GMUITests : IDisposable
{
    private static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly DataFolder _data = new();
    private readonly HeadlessHost _host = new(540, 960);
    /// <summary>
    /// The mouse starts outside the screen, so no control is under it until a test moves it.
    /// </summary>
    private readonly ScriptedUiInput _input = new() { MousePosition = new Vector2(-100, -100) };
    private readonly ImmediateGui _gui;

    public GMUITests()
    {
        _gui = ImmediateGui.Of(_host);
        _gui.Input = _input;
    }

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// The switch is set before any frame runs, so a window added with false has not counted a
    /// frame.
    /// </summary>
    private GMUI AddWindow(bool allow = true)
    {
        var window = new SceneObject("GM").AddComponent<GMUI>();
        window.AllowShowGM = allow;
        return window;
    }

    /// <summary>
    /// Fails when the text is missing or drawn twice, so a bare call to Item is an assertion in
    /// itself.
    /// </summary>
    private GuiItem Item(string text) => Assert.Single(_gui.Drawn, i => i.Text == text);

    private GuiItem Window => Assert.Single(_gui.Drawn, i => i.Kind == GuiItemKind.Window);

    private string[] Labels => _gui.Drawn.Where(i => i.Kind == GuiItemKind.Label).Select(i => i.Text).ToArray();

    /// <summary>Clicks the middle of the control captioned <paramref name="text"/>: a pass pressed, a pass released.</summary>
    private void Click(string text)
    {
        // The first pass draws the control so that its rectangle can be read. GUI rectangles count
        // y down from the top and the mouse counts it up from the bottom: on the 960 high screen,
        // a point 30 below the top is y 930. Drawn then holds the release pass, so a test that
        // checks a changed layout runs one more.
        _gui.RunPass();
        var r = Item(text).Rect;
        var at = new Vector2(r.X + r.Width / 2, _host.Screen.Height - (r.Y + r.Height / 2));
        _input.Mouse(at, leftHeld: true);
        _gui.RunPass();
        _input.Mouse(at, leftHeld: false);
        _gui.RunPass();
    }

    // Frame lengths and counts run one after the other (seconds, frames), and the rate the collapsed
    // button shows after them.
    [Theory]
    [InlineData("0.125x7", "当前FPS:60")] // under a second: the first value still stands
    [InlineData("0.125x8", "当前FPS:8")]
    [InlineData("0.3x4", "当前FPS:3")] // 4 frames in 1.2 s, truncated
    [InlineData("0.125x8 0.25x4", "当前FPS:4")] // the count starts again after each update
    [InlineData("0.125x8 0.0625x15", "当前FPS:8")]
    [InlineData("0.125x8 0.0625x16", "当前FPS:16")]
    public void The_frame_counter_shows_the_frames_of_each_second_of_real_time(string frames, string shown)
    {
        AddWindow();
        foreach (var run in frames.Split(' '))
        {
            var parts = run.Split('x');
            // Parsed with the invariant culture, since "0.125" would read differently where the
            // comma is the decimal sign.
            _host.SetFrameTime(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            _host.RunFrames(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        // The rate changes only once a full second has passed. After "0.125x8" it is 8; 15 frames
        // of 0.0625 s make 0.9375 s and leave it there, and the 16th completes the second and
        // gives 16.
        _gui.RunPass();
        Assert.Equal(GuiItemKind.Button, Item(shown).Kind);
        Assert.Equal(new GuiRect(100, 0, 100, 60), Window.Rect);
        Assert.Equal("GM工具", Window.Text);
    }

    [Fact]
    public void A_window_that_starts_late_shows_0_for_its_first_second()
    {
        _host.SetFrameTime(1.0 / 64);
        _host.RunFrames(320); // 5 s
        AddWindow();
        // The clock already stands at 5 s when the window counts its first frame, which fits a
        // rate that truncates to 0. The next 64 frames last exactly one second.
        _host.RunFrames(1);
        _gui.RunPass();
        Item("当前FPS:0");
        _host.RunFrames(64);
        _gui.RunPass();
        Item("当前FPS:64");
    }

    [Fact]
    public void Switched_off_it_draws_nothing_and_its_counter_stands_still()
    {
        _host.SetFrameTime(1.0 / 64);
        var window = AddWindow(allow: false);
        _host.RunFrames(56);
        _gui.RunPass();
        Assert.Empty(_gui.Drawn);

        // Counted while off, the 64 frames up to the second would show 64.
        window.AllowShowGM = true;
        // 56 + 8 frames complete the first second of the clock, but only the last 8 were counted.
        _host.RunFrames(8);
        _gui.RunPass();
        Item("当前FPS:8");
    }

    [Fact]
    public void The_user_data_tab_deletes_the_save_once_and_then_says_there_is_nothing_to_delete()
    {
        var save = _data.File("Game_V3");
        File.WriteAllBytes(save, [1, 2, 3]);
        // A neighbour whose name starts with the save's name: deleting by prefix or pattern would
        // take it too.
        var other = _data.File("Game_V3.bak");
        File.WriteAllBytes(other, [4]);
        AddWindow();
        _host.RunFrame();

        // After a single frame the button still shows the initial 60.
        Click("当前FPS:60");
        _gui.RunPass();
        Assert.Equal(new GuiRect(100, 0, 600, 360), Window.Rect);
        // The collapse button and the open tab are untinted; the tabs that are not open are grey.
        Assert.Equal([Vector4.One, Vector4.One, Grey, Grey, Grey],
            new[] { "收起", "UserData", "Booster", "FPS", "Other" }.Select(t => Item(t).Tint));
        Assert.Equal(150, Item("清理存档数据").Rect.Width);
        // The only label is the result text, empty until something has been deleted or refused.
        Assert.Equal([""], Labels);

        Click("清理存档数据");
        Assert.False(File.Exists(save));
        Assert.True(File.Exists(other));
        Assert.Equal(["清理成功"], Labels);
        Click("清理存档数据");
        Assert.Equal(["没有数据，不用清理"], Labels);
    }

    [Fact]
    public void A_tab_shows_its_content_and_clears_the_result_and_the_window_collapses_again()
    {
        AddWindow();
        _host.SetFrameTime(0.125);
        _host.RunFrames(8);
        Click("当前FPS:8");
        // No save was written here, so the click leaves the "nothing to delete" text that the tabs
        // must then clear.
        Click("清理存档数据");
        Assert.Equal(["没有数据，不用清理"], Labels);

        // Content per tab: (tab, labels, whether the delete button shows).
        foreach (var (tab, labels, delete) in new[]
                 {
                     ("Booster", new[] { "道具操作" }, false),
                     ("FPS", ["FPS:8"], false),
                     ("Other", [], false),
                     ("UserData", [""], true),
                 })
        {
            // UserData comes last, so returning to the tab that showed the result proves that it
            // was cleared and not just hidden.
            Click(tab);
            _gui.RunPass();
            Assert.Equal(labels, Labels);
            Assert.Equal(delete, _gui.Drawn.Any(i => i.Text == "清理存档数据"));
            Assert.Equal(Vector4.One, Item(tab).Tint);
            // The "or" joins patterns under "is", so the filter reads: a button, with one of the
            // four tab names, other than the open tab.
            Assert.All(_gui.Drawn.Where(i => i.Kind == GuiItemKind.Button && i.Text is "UserData" or "Booster" or "FPS" or "Other" && i.Text != tab),
                i => Assert.Equal(Grey, i.Tint));
        }

        Click("收起");
        _gui.RunPass();
        Assert.Equal(new GuiRect(100, 0, 100, 60), Window.Rect);
        Item("当前FPS:8");
    }

    [Fact]
    public void The_other_tab_opens_the_developers_server_choice()
    {
        var resources = _data.Sibling("Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Internal", "Prefab"));
        File.Copy(Path.Combine(Pelmora.Testing.Repository.Root, "content", "Developer", "Resources", "Internal", "Prefab", "UIChooseServerPanel.template"),
            Path.Combine(resources, "Internal", "Prefab", "UIChooseServerPanel.template"));
        // The packaged root points at a folder with the real panel template in it before the
        // button is clicked.
        Platform.Assets.PackagedResources.Root = resources;
        var keep = new SceneObject("DontDestroy");
        // The panel is expected under a "Canvas2D" object, so the test builds that part of the
        // scene itself.
        new SceneObject("Canvas2D").Transform.SetParent(keep.Transform, keepWorld: false);
        AddWindow();
        _host.RunFrame();
        Click("当前FPS:60");
        Click("Other");

        Click(GMUI.ChooseServer);
        var panel = Assert.IsType<Pelmora.Game.UIChooseServerPanel>(Pelmora.Game.UIChooseServerPanel.Instance);
        Assert.Equal("Canvas2D", panel.Owner.Parent!.Name);
        // Clears the panel's static state, which would otherwise reach later tests.
        Pelmora.Game.UIChooseServerPanel.ResetStatics();
    }

    [Fact]
    public void The_top_strip_drags_the_window_in_both_forms()
    {
        AddWindow();
        _gui.RunPass();
        // Moves by (-130, +100), which takes the corner from (100, 0) to (-30, 100). The window
        // may leave the screen on the left.
        Drag(from: new Vector2(150, 10), to: new Vector2(20, 110));
        Assert.Equal(new GuiRect(-30, 100, 100, 60), Window.Rect);

        Click("当前FPS:60");
        // The open window keeps the dragged corner: (-30, 100) plus (40, 20) gives (10, 120).
        Drag(from: new Vector2(0, 110), to: new Vector2(40, 130));
        Assert.Equal(new GuiRect(10, 120, 600, 360), Window.Rect);
    }

    /// <summary>
    /// Takes points measured from the top, as the window rectangles are, and flips them for the
    /// mouse. Press, move and release each need a pass of their own.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        var height = _host.Screen.Height;
        _input.Mouse(new Vector2(from.X, height - from.Y), leftHeld: true);
        _gui.RunPass();
        _input.Mouse(new Vector2(to.X, height - to.Y), leftHeld: true);
        _gui.RunPass();
        _input.Mouse(new Vector2(to.X, height - to.Y), leftHeld: false);
        _gui.RunPass();
    }

    [Fact]
    public void A_developer_build_places_the_window_switched_on_on_an_object_kept_across_loads_at_the_design_scale()
    {
        var window = DeveloperTools.Place();
        Assert.True(window.AllowShowGM);
        Assert.Equal("GM", window.Owner.Name);
        Assert.True(window.Owner.KeptAcrossLoads);
        Assert.Equal(540f / 720f, _gui.Scale);
        // Loading a new scene would remove an ordinary object; the button still being drawn shows
        // that this one stayed.
        _host.Scene.LoadNew();
        _gui.RunPass();
        Item("当前FPS:60");
    }
}
