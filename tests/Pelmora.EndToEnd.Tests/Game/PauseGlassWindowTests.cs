/*
 * Pauses a running level in a window and checks the glass behind the pause panel from three sides:
 * the script's flags, the render texture the UI shows, and the log lines the blur writes. Counting
 * those lines before and after resuming shows that the blur does not run again every frame.
 */
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Testing;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The pause panel over a frosted picture of the board, in a window.</summary>
public sealed class PauseGlassWindowTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly OfflineGame _game = new(window: true);

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [WindowFact]
    public void Pausing_a_level_captures_the_board_once_and_shows_it_blurred_under_the_panel()
    {
        _game.Frames(2);
        _game.ClickLayout(240, 1210);
        _game.Frames(60);
        _game.Run("GameFlow.TogglePause()");
        _game.Frames(4);
        // The language is switched inside the chunk before the return values are evaluated, so the
        // caption comes back in Chinese.
        Assert.Equal([true, true, "已暂停"], _game.Run("""
            local glass = LevelPanel.Glass
            Language.Set("zh")
            return glass.showGlass, glass.sceneObject:FindChild("Glass").activeSelf,
                   Language.Get("paused")
            """));
        _game.Run("Language.Set('en')");
        // The glass shows the render texture the blur filled.
        var shown = _game.Host.Scene.Objects.First(o => o.Name == "Glass").GetComponent<Platform.Ui.RawImage>()!;
        var feature = Platform.Rendering.Passes.RenderPipeline.Of(_game.Host).Features.OfType<GlassBlurRenderPassFeature>().Single();
        // Compared by reference: the image must show the very texture the blur feature holds, not
        // an equal one.
        Assert.Same(feature.settings.blurRt, shown.RenderTexture);
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith("blur offsets ", StringComparison.Ordinal)));
        var shot = Repository.ScreenShot("pause-glass.png");
        ((WindowHost)_game.Host).SaveLastFrame(shot);
        _game.Run("GameFlow.TogglePause()");
        _game.Frames(2);
        Assert.Equal(false, _game.Run("return LevelPanel.Glass ~= nil")[0]);
        // Still three lines, so resuming blurred nothing more.
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith("blur offsets ", StringComparison.Ordinal)));
        Assert.Empty(_log.LinesAt(LogLevel.Error));
    }
}
