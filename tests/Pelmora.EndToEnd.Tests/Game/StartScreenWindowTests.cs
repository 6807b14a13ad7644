/*
 * Drives the real game in a window by clicking layout positions, running a few frames so that the
 * click takes effect, and then reading the result back. Captions and settings are read through Lua
 * snippets, the music through SoundManager, and the drawn title through the pixels of the last
 * frame. Each test clicks the same switch twice, so it also checks the way back to the first
 * state.
 */
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Testing;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The start screen in a window: its language switch (English and Simplified Chinese) and its
/// sound switch, clicked as a player clicks them.</summary>
public sealed class StartScreenWindowTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the capture is in place before the game starts
    /// and logs. Dispose goes the other way round, which keeps the capture open while the game
    /// shuts down.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly OfflineGame _game = new(window: true);

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [WindowFact]
    public void The_language_switch_builds_the_start_screen_in_chinese_and_back()
    {
        _game.Frames(2);
        _game.ClickLayout(930, 1840);
        _game.Frames(3);
        // The panel is looked up by path again after the click, so the check does not rely on the
        // earlier panel object surviving the switch.
        Assert.Equal(["佩尔莫拉", "在时间耗尽前合并成对的元素", "第 1 关", "未解锁 2", "English", "zh"], _game.Run("""
            local panel = Engine.SceneObject.Find("DontDestroy/Canvas2D/StartPanel")
            local function text(path) return panel:FindChild(path):GetComponent("Text").text end
            return text("Title"), text("Subtitle"), text("Level1/Caption"), text("Level2/Caption"), text("Language/Caption"),
                   Language.Current()
            """));
        var shot = Repository.ScreenShot("start-zh.png");
        ((WindowHost)_game.Host).SaveLastFrame(shot);
        using (var frame = new Ui.FramePixels((WindowHost)_game.Host))
        {
            // The title's glyphs are drawn in the accent colour (the font has the Chinese characters).
            var accent = 0;
            // Scans 70 rows by 340 columns, 23,800 pixels, of which more than 400 must have the
            // accent colour.
            for (var y = 960 - 170; y < 960 - 100; y++)
                for (var x = 100; x < 440; x++)
                {
                    var c = frame[x, y];
                    if (c.R > 200 && c.G is > 140 and < 200 && c.B < 80) accent++;
                }
            Assert.True(accent > 400, "the Chinese title is not drawn: " + accent + " accent pixels");
        }
        _game.ClickLayout(930, 1840);
        _game.Frames(3);
        Assert.Equal(["PELMORA", "Level 1", "en"], _game.Run("""
            local panel = Engine.SceneObject.Find("DontDestroy/Canvas2D/StartPanel")
            return panel:FindChild("Title"):GetComponent("Text").text, panel:FindChild("Level1/Caption"):GetComponent("Text").text, Language.Current()
            """));
        Assert.Empty(_log.LinesAt(LogLevel.Error));
        // Only warnings that begin with "the text of" fail the test; others are let through.
        Assert.DoesNotContain(_log.LinesAt(LogLevel.Warning), l => l.StartsWith("the text of", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_sound_switch_stops_the_music_and_starts_it_again()
    {
        _game.Frames(2);
        // Looks the sound up anew on each call; a missing "bgm" entry counts as not playing.
        bool MusicPlaying() => SoundManager.LoopSounds!.TryGetValue("bgm", out var p) && p.IsPlaying;
        Assert.True(MusicPlaying());
        _game.ClickLayout(190, 1840);
        _game.Frames(2);
        Assert.False(MusicPlaying());
        // GetInt is given 1 as its default, so the 0 must come from a stored setting. Lua numbers
        // arrive as doubles, hence 0.0.
        Assert.Equal(["Sound: off", 0.0], _game.Run("""
            return Engine.SceneObject.Find("DontDestroy/Canvas2D/StartPanel"):FindChild("Sound/Caption"):GetComponent("Text").text,
                   Tebrin.Core.Tools.PlayerPrefsManager.GetInt("SOUND_SWITCH", 1)
            """));
        _game.ClickLayout(190, 1840);
        _game.Frames(2);
        Assert.True(MusicPlaying());
        Assert.Equal("Sound: on", _game.Value<string>("""Engine.SceneObject.Find("DontDestroy/Canvas2D/StartPanel"):FindChild("Sound/Caption"):GetComponent("Text").text"""));
    }
}
