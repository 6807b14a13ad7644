/*
 * Checks how `CLanguageManager` gets a text by calling a Lua function that scripts assign to it,
 * and how the `Localization` component writes that text into a label. Tests install a lookup
 * through `Register`, call `GetStringByKey` from C#, then compare the returned text and the
 * captured log. The label test goes through scene frames instead, because a label fetches its text
 * when it starts. The Lua state, host and log capture are fields, so the constructor and `Dispose`
 * frame each test case.
 */
using Pelmora.Tests.bindings;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.app.ui;

/// <summary>Texts looked up through the scripts' own function, on real LuaJIT.</summary>
public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly LuaVm _vm;
    private readonly LogCapture _log = new();

    public LocalizationTests()
    {
        _vm = BoundLua.Open();
        // Drops anything logged while the state was being opened, so that the tests can assert an
        // empty log or a single entry.
        _log.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        _vm.Dispose();
        _host.Dispose();
        // The registered lookup is reached through static members, so static state is reset once
        // the script state is gone and cannot reach the next test.
        SystemStatics.Reset();
    }

    /// <summary>
    /// The body is pasted between the function header and `end`, so it must be a valid Lua block;
    /// an empty body makes a function that returns no value.
    /// </summary>
    private void Register(string body) => _vm.DoString("CLanguageManager.GetStringByKeyLuaFunc = function(key, ...) " + body + " end");

    [Fact]
    public void The_key_and_then_each_argument_reach_the_scripts_lookup_and_its_text_comes_back()
    {
        Register("""
            local parts = { key }
            for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            return table.concat(parts, "|")
            """);
        Assert.Equal("level|3|x|true|nil|2.5", CLanguageManager.GetStringByKey("level", 3, "x", true, null, 2.5));
        Assert.Equal("title", CLanguageManager.GetStringByKey("title"));
        Assert.Equal("关卡", CLanguageManager.GetStringByKey("关卡"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// A null body skips `Register`: with no lookup the result is empty and nothing is logged. An
    /// empty body does register a function, and its missing result is reported just like nil. Of
    /// several results only the first counts.
    /// </summary>
    [Theory]
    [InlineData(null, "", null)]
    [InlineData("return nil", "", "the text of \"k\" is not a text: the lookup gave nothing")]
    [InlineData("", "", "the text of \"k\" is not a text: the lookup gave nothing")]
    [InlineData("return 42", "", "the text of \"k\" is not a text: the lookup gave the number 42")]
    [InlineData("return {}", "", "the text of \"k\" is not a text: the lookup gave a table")]
    [InlineData("return false", "", "the text of \"k\" is not a text: the lookup gave false")]
    [InlineData("error('no table for ' .. key)", "", "the text of \"k\" could not be looked up: ")]
    [InlineData("return 'ok', 'more'", "ok", null)]
    public void Without_a_lookup_or_when_it_fails_or_gives_no_text_the_text_is_empty_and_a_failure_is_logged(string? body, string text, string? logged)
    {
        if (body is not null) Register(body);
        Assert.Equal(text, CLanguageManager.GetStringByKey("k"));
        if (logged is null) Assert.Empty(_log.Entries);
        else Assert.StartsWith(logged, Assert.Single(_log.Entries).Message);
    }

    [Fact]
    public void The_scripts_read_back_the_lookup_they_registered_and_can_clear_it()
    {
        Register("return 'x'");
        Assert.Equal(true, _vm.DoString("return type(CLanguageManager.GetStringByKeyLuaFunc) == 'function'")[0]);
        _vm.DoString("CLanguageManager.GetStringByKeyLuaFunc = nil");
        Assert.Equal("", CLanguageManager.GetStringByKey("k"));
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("CLanguageManager.New(1)"));
        Assert.Contains("invalid arguments to ctor method: CLanguageManager.New", error.Message);
    }

    [Fact]
    public void A_localized_label_takes_its_text_once_when_it_starts()
    {
        _vm.DoString("""
            Texts = { title = "Merge!" }
            early = Engine.SceneObject.New("Early")
            early:AddComponent("Text").text = "placeholder"
            early:AddComponent("Localization").key = "title"
            """);
        // Early starts in this frame, before a lookup exists, so its placeholder is replaced by an
        // empty text.
        _host.RunFrame();
        Register("return Texts[key]");
        _vm.DoString("""
            late = Engine.SceneObject.New("Late")
            late:AddComponent("Text")
            late:AddComponent("Localization").key = "title"
            unkeyed = Engine.SceneObject.New("Unkeyed")
            unkeyed:AddComponent("Text").text = "kept"
            unkeyed:AddComponent("Localization")
            """);
        _host.RunFrame();
        _vm.DoString("Texts.title = '合并！'");
        _host.RunFrames(2);
        // Late keeps "Merge!" although the table changed after it started, and Unkeyed keeps its
        // own text because no key was set.
        Assert.Equal(["", "Merge!", "kept"], new[] { "Early", "Late", "Unkeyed" }.Select(n => SceneObject.Find(n)!.GetComponent<Text>()!.Value));
    }
}
