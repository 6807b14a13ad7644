/*
 * Runs Lua code against the bound engine types and checks the result from both sides, through
 * script return values and through C# scene objects. The constructor prepares a canvas, a scripted
 * pointer and a bound script state. Several tests load `Panel`, which builds a button and a drag
 * handle and records their callbacks in a Lua table; `Mouse` then drives frames, and `Log` reads
 * the table back. Other tests cover enumerations, camera conversion, destroyed objects, a disposed
 * state and tweens.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.bindings;

/// <summary>Scripts on real LuaJIT building UI from the engine surface and hearing pointers through the
/// UI event and drag bridges.</summary>
public sealed class EngineSurfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly ScriptedUiInput _input = new() { MousePosition = new Vector2(-100, -100) };
    private readonly LuaVm _vm;

    public EngineSurfaceTests()
    {
        // `Panel` and the camera test look this object up by name, so it must exist before their
        // scripts run.
        new SceneObject("Canvas2D").AddComponent<Canvas>();
        EventSystem.Create(_input);
        _vm = BoundLua.Open();
    }

    public void Dispose()
    {
        _vm.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Variables declared without `local` stay global, so later chunks can use `button`, `handle`,
    /// `events`, `clickFn` and `log`. The label covers the whole button, and its image has
    /// `raycastTarget` off so that presses reach the button. `clickFn` is registered twice on
    /// purpose: the log expects one click, so the second call must replace the first rather than
    /// add to it.
    /// </summary>
    private const string Panel = """
        local V2 = Engine.Vector2.New
        local function box(name, parent, x, y, w, h)
            local o = Engine.SceneObject.New(name)
            o.transform:SetParent(parent.transform, false)
            local rect = o:AddComponent("RectTransform")
            rect.anchorMin = V2(0, 0); rect.anchorMax = V2(0, 0); rect.pivot = V2(0, 0)
            rect.anchoredPosition = V2(x, y); rect.sizeDelta = V2(w, h)
            o:AddComponent("Image").color = Engine.Color.New(0.2, 0.4, 0.8)
            return o
        end
        local root = Engine.SceneObject.Find("Canvas2D")
        panel = box("Panel", root, 0, 0, 540, 960)
        button = box("OkButton", panel, 100, 100, 200, 80)
        local label = box("Label", button, 0, 0, 200, 80)
        label:GetComponent("Image").raycastTarget = false
        label:AddComponent("Text").text = "确定"
        handle = box("Handle", panel, 400, 400, 100, 100)

        log = {}
        local function add(s) log[#log + 1] = s end
        events = UIEventManager.Get(button)
        clickFn = function(go) add("click " .. go.name) end
        events:onClick(clickFn)
        events:onDown(function(go) add("down " .. go.name) end)
        events:onClick(clickFn)
        local drag = UIDragManager.Get(handle)
        drag:onPointDonw(function(d) add("pdown " .. d.pointerId) end)
        drag:onBeginDrag(function(d) add("begin") end)
        drag:onDrag(function(d) add(string.format("drag %d", d.position.x)) end)
        drag:onEndDrag(function(d) add("end") end)
        drag:onPointUp(function(d) add(string.format("pup %d,%d", d.position.x, d.position.y)) end)
        """;

    private string Log() => (string)_vm.DoString("return table.concat(log, '; ')")[0]!;

    /// <summary>
    /// Runs one frame per call, so each press, move and release is seen separately.
    /// </summary>
    private void Mouse(float x, float y, bool held)
    {
        _input.Mouse(new Vector2(x, y), held);
        _host.RunFrame();
    }

    [Fact]
    public void A_script_sets_a_text_alignment_as_an_enumeration_value()
    {
        var results = _vm.DoString("""
            local o = Engine.SceneObject.New("Caption")
            local t = o:AddComponent("Text")
            t.alignment = Engine.UI.TextAlignment.MiddleCenter
            return t.alignment == Engine.UI.TextAlignment.MiddleCenter, Engine.UI.TextAlignment.ToInt(t.alignment)
            """);
        // Lua numbers arrive in C# as doubles, hence 4.0 for the enumeration's integer value.
        Assert.Equal([true, 4.0], results);
        Assert.Equal(TextAlignment.MiddleCenter, _host.Scene.Find("Caption")!.GetComponent<Text>()!.Alignment);
    }

    [Fact]
    public void A_script_finds_where_a_board_point_shows_in_a_panel_through_the_main_camera()
    {
        // No camera exists yet, so the conversion must give nil instead of raising an error.
        Assert.Equal([true], _vm.DoString("return Engine.Camera.WorldToScreen(Engine.Vector3.New(0, 0, 0)) == nil"));
        Platform.Rendering.CameraView.CreateTopDown("Main Camera", 4.8f);
        // 540 x 960 pixels show 5.4 x 9.6 units: 100 pixels a unit, the board's centre at (270, 480).
        Assert.Equal([370.0, 280.0, 150.0, -200.0], _vm.DoString("""
            local screen = Engine.Camera.WorldToScreen(Engine.Vector3.New(1, 0, -2))
            local o = Engine.SceneObject.New("Panel")
            o.transform:SetParent(Engine.SceneObject.Find("Canvas2D").transform, false)
            local rect = o:AddComponent("RectTransform")
            rect.anchorMin = Engine.Vector2.New(0, 0); rect.anchorMax = Engine.Vector2.New(0, 0)
            rect.pivot = Engine.Vector2.New(0, 0); rect.anchoredPosition = Engine.Vector2.New(220, 480)
            local here = rect:ScreenToLocal(Engine.Vector2.New(screen.x, screen.y))
            return math.floor(screen.x + 0.5), math.floor(screen.y + 0.5), math.floor(here.x + 0.5), math.floor(here.y + 0.5)
            """));
    }

    [Fact]
    public void A_script_built_panel_receives_a_click_and_a_drag_with_the_right_arguments()
    {
        _vm.DoString(Panel);

        Mouse(150, 120, held: true);
        Mouse(150, 120, held: false);
        // The handle spans 400 to 500 on both axes. This press only reports the pointer; the drag
        // begins with the move to 440, whose frame logs both "begin" and "drag 440".
        Mouse(420, 420, held: true);
        Mouse(440, 420, held: true);
        Mouse(450, 430, held: true);
        Mouse(450, 430, held: false);

        // The release reports the pointer's up before the drag's end, and -1 is the id that the
        // scripted mouse carries.
        Assert.Equal("down OkButton; click OkButton; pdown -1; begin; drag 440; drag 450; pup 450,430; end", Log());
        // Bound objects must compare equal however they are reached, and the stored click handler
        // must come back as the same Lua function.
        var results = _vm.DoString("""
            return events:getCkickFun() == clickFn, UIEventManager.Get(button) == events,
                   button:GetComponent("UIEventManager") == events, tostring(button.name), Engine.Screen.width
            """);
        Assert.Equal([true, true, true, "OkButton", 540.0], results);
        Assert.True(FontAtlas.Covers("确定"));
    }

    [Fact]
    public void Destroyed_objects_read_as_nil_and_delegates_made_by_constructors_work()
    {
        _vm.DoString(Panel);
        // The second constructor argument is passed to the function as `self`, so its tag "up:"
        // joined with the object's name gives "up:OkButton".
        _vm.DoString("""
            got = {}
            events.onPointerUpDelegate = UIEventManager.VoidDelegate(function(self, go) got[#got + 1] = self.tag .. go.name end, { tag = "up:" })
            """);
        Mouse(150, 120, held: true);
        Mouse(150, 120, held: false);
        Assert.Equal("up:OkButton", (string)_vm.DoString("return got[1]")[0]!);

        // Destroying the panel destroys the button and handle below it, while the script's globals
        // still refer to them.
        SceneObject.DestroyImmediate(_host.Scene.Find("Panel")!);
        // `events` is a component of the destroyed button, so reading a member fails as it would
        // on nil.
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("return events.disableSingleClick"));
        Assert.Contains("attempt to index disableSingleClick on a nil value", error.Message, StringComparison.Ordinal);
        Assert.Equal([true, true], _vm.DoString("return button == nil or button == handle, Engine.SceneObject.Find('Panel') == nil"));
        using var capture = new LogCapture();
        // Accepts either no results or only nils from the call; the logged text below shows that
        // the missing object was reported.
        Assert.All(_vm.DoString("return UIEventManager.Get(nil)"), Assert.Null);
        Assert.Contains("对象为空", capture.Lines);
    }

    [Fact]
    public void Callbacks_of_a_disposed_state_are_logged_no_ops()
    {
        _vm.DoString(Panel);
        // The C# side still holds delegates made from this state. `Dispose` of the test class
        // disposes the state again, so a second call must be harmless.
        _vm.Dispose();
        using var capture = new LogCapture();

        Mouse(150, 120, held: true);
        Mouse(150, 120, held: false);

        // The press and the click each reach a callback whose state is gone, which gives at least
        // two warnings and no error.
        Assert.True(capture.Count(LogLevel.Warning) >= 2);
        Assert.Empty(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_script_tweens_a_scale_with_an_ease_and_hears_the_completion()
    {
        _vm.DoString(Panel);
        _vm.DoString("""
            done = false
            Tweening.Tweens.Scale(button.transform, Engine.Vector3.New(2, 2, 1), 0.1)
                :SetEase(Tweening.Ease.OutBack):OnComplete(function() done = true end)
            """);
        for (var i = 0; i < 10; i++) _host.RunFrame();
        // OutBack overshoots its target before settling, so the exact 2.0 shows that the tween
        // finished on its end value and did not stop midway.
        Assert.Equal([true, 2.0], _vm.DoString("return done, button.transform.localScale.x"));
    }
}
