using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Testing;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>The window benchmark's set-up, run as the benchmark runs it: a level of 400 elements started
/// by the real scripts in a window with the frame rate uncapped and vsync off (skipped where there is no display).</summary>
public sealed class WindowBenchSetupTests
{
    [WindowFact]
    public void A_level_of_400_elements_runs_30_uncapped_window_frames_with_its_hud_and_no_error()
    {
        using var log = new LogCapture();
        using (var game = WindowGame.Start(400, settleSeconds: 0))
        {
            Assert.Equal(0, game.Host.Clock.TargetFrameRate);
            var before = game.Host.FramesRun;
            for (var i = 0; i < 30; i++) game.Host.RunFrame();
            Assert.Equal(before + 30, game.Host.FramesRun);

            Assert.Equal(1.0, game.Phase);
            Assert.Equal(400, game.BoardCount);
            // The HUD is the live level's: its count and its clock follow the game's data.
            Assert.Equal([true, true], game.Run("""
                local d, hud = GameRunTimeDataManager.GameData, LevelPanel.Hud
                return hud.left.text == "Left " .. tostring(d.leftElementsNumber), hud.time.text == LevelPanel.FormatTime(d.leftTime)
                """));
        }
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }
}
