/*
 * Drives GlobalUtils and the BigQuery log uploader from Lua, with a headless screen and a scripted
 * web transport in place of real devices and network. The constructor installs the transport
 * before it opens the VM; each test then registers the web answers its script will need, runs the
 * script and checks script globals, the host's screen or the recorded requests. Web callbacks are
 * delivered when the host runs a frame, so results that depend on them are read after that.
 */
using System.Text.Json.Nodes;
using Platform.Hosting;
using Platform.Lua;
using Platform.Scene;
using Platform.Testing;
using Platform.Web;
using Xunit;

namespace Pelmora.Tests.bindings;

/// <summary>GlobalUtils and the log uploader as the scripts see them, on real LuaJIT over a scripted web layer.</summary>
public sealed class GlobalUtilsBindingTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the host already exists when the
    /// VM is opened. Its size is the one the script later reads back.
    /// </summary>
    private readonly HeadlessHost _host = new(1080, 2340);
    private readonly ScriptedWebTransport _web = new();
    private readonly LuaVm _vm;

    public GlobalUtilsBindingTests()
    {
        // The transport is a static, so requests started by scripts go to this test's own object
        // and their bodies can be inspected.
        WebRequest.Transport = _web;
        _vm = BoundLua.Open();
    }

    public void Dispose()
    {
        // The VM goes first, while the host its bound objects run on still exists; the system's
        // statics are reset last.
        _vm.Dispose();
        _host.Dispose();
        SystemStatics.Reset();
    }

    /// <summary>
    /// Globals set by one call can be read by the next, while locals end with their chunk.
    /// </summary>
    private object?[] Run(string code) => _vm.DoString(code);

    private string Error(string code) => Assert.Throws<LuaScriptException>(() => _vm.DoString(code)).Message;

    [Fact]
    public void A_script_reads_the_screen_scales_the_render_finds_a_child_and_gets_a_web_picture_with_its_id()
    {
        var root = new SceneObject("Canvas2D");
        new SceneObject("Panel").Transform.SetParent(root.Transform, false);
        _web.Answer("https://img.test/a.png", TestImages.Png(5, 3));
        // The size is read before the scale is set, so W and H hold the full 1080 by 2340. The
        // callback writes the global Got, which the later Run reads.
        Run("""
            GlobalUtils.Init()
            local size = GlobalUtils.GetScreenSize()
            W, H = size.x, size.y
            GlobalUtils.SetRenderScale(0.5)
            Found = GlobalUtils.GetGameObjectInParentByName("Panel", Engine.SceneObject.Find("Canvas2D")).name
            Id = GlobalUtils.LoadWebTexture("https://img.test/a.png", function(texture, id) Got = texture.width .. "x" .. texture.height .. "#" .. id end)
            SpriteId = GlobalUtils.LoadWebSprite("", nil)
            """);
        _host.RunFrame();
        // The ids count up across both kinds of request: the texture gets 0 and the sprite,
        // requested with nil as its callback, gets 1. In Got, "5x3" is the size of the test
        // picture and "#0" the id handed to the callback.
        Assert.Equal(new object?[] { 1080.0, 2340.0, "Panel", 0.0, 1.0, "5x3#0" }, Run("return W, H, Found, Id, SpriteId, Got"));
        // Half of 1080 by 2340.
        Assert.Equal((540, 1170), (_host.Screen.Width, _host.Screen.Height));
        Assert.Contains("bad argument #1", Error("GlobalUtils.SetRenderScale('big')"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_logs_through_its_own_uploader_and_a_data_set_takes_text_only_as_a_json_object()
    {
        _web.Answer("http://log.test/addClientLog/", "ok");
        // The first entry is delayed and the second immediate. The final true in string.find asks
        // for a plain search, so the name is not read as a Lua pattern.
        var r = Run("""
            local m = Tebrin.Logger.BigQueryLoggerManager.New()
            m:Init()
            m:SetPath("http://log.test/addClientLog/", 5)
            local s = m:AddSet("lua_set")
            s:LogDelay("a", '{"n":1}')
            s:LogImmediately("b", '{"n":2}')
            return m:GetSet("lua_set") == s, m:GetSet("none") == nil, string.find(tostring(s), '"lua_set"', 1, true) ~= nil
            """);
        Assert.Equal(new object?[] { true, true, true }, r);
        // Single fails unless exactly one request was sent, so the delayed entry must travel with
        // the immediate one, in the order they were logged.
        var document = JsonNode.Parse(_web.Requests.Single().Body!)!;
        Assert.Equal(["a", "b"], document["tables"]!.AsArray().Select(t => t!["table_name"]!.GetValue<string>()));

        // S is a global so that the Error calls below can use the same data set.
        Run("S = Tebrin.Logger.BigQueryLoggerManager.New():AddSet('lua_set')");
        Assert.Equal("invalid arguments to method: Tebrin.Logger.BigQueryDataSet.LogDelay", Error("S:LogDelay('t')"));
        Assert.Equal("invalid arguments to method: Tebrin.Logger.BigQueryDataSet.LogImmediately", Error("S:LogImmediately('t', 5)"));
        Assert.Equal("invalid arguments to method: Tebrin.Logger.BigQueryLoggerManager.AddSet", Error("Tebrin.Logger.BigQueryLoggerManager.New():AddSet()"));
        // The text '[1]' is a string and valid JSON, so it fits the signature; it is refused
        // afterwards because it is an array and not an object.
        Assert.Contains("JSON object", Error("S:LogDelay('t', '[1]')"), StringComparison.Ordinal);
        Assert.Equal("invalid arguments to ctor method: Tebrin.Logger.BigQueryLoggerManager.New", Error("Tebrin.Logger.BigQueryLoggerManager.New(1)"));
    }
}
