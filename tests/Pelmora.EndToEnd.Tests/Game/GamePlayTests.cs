using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Scene;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>Whole levels played headless through the real scripts and bindings: a scripted pointer on
/// the board and on the screens' buttons.</summary>
public sealed class GamePlayTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly OfflineGame _game = new();

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    private double Phase => _game.Value<double>("GameRunTimeDataManager.Phase()");

    private List<SceneObject> Board() => _game.Host.Scene.Objects
        .Where(o => o.IsAlive && o.Parent is null && o.Name.StartsWith('e') && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)
                    && o.GetComponent<Platform.Physics.Collider>() is { Enabled: true })
        .ToList();

    // Buttons of the bottom bar (layout units, origin bottom left): Hint, +10s, Magnet, Freeze.
    private void ClickProp(int slot) => _game.ClickLayout(540 + (slot - 2.5f) * 250, 130);

    private bool DragAPair()
    {
        var pair = Board().GroupBy(o => o.Name).FirstOrDefault(g => g.Count() >= 2)?.Take(2).ToArray();
        if (pair is null) return false;
        var before = _game.Value<double>("GameLogic.Merges");
        _game.Pointer.Drag(pair[0].Transform.Position, pair[1].Transform.Position);
        _game.Frames(20);
        return _game.Value<double>("GameLogic.Merges") > before;
    }

    [Fact]
    public void A_level_is_played_to_a_win_by_pointer_merges_and_every_prop_with_combo_stars_and_the_win_panel()
    {
        _game.Frames(2);
        _game.Run("Tebrin.Core.Tools.PlayerPrefsManager.SetInt('Pelmora.UnlockedLevel', 2); GameFlow.ShowStart()");
        _game.Frames(2);
        _game.ClickLayout(540, 1210); // level 2: six pairs
        _game.Frames(90);
        Assert.Equal(1.0, Phase);
        var startTime = _game.Value<double>("GameRunTimeDataManager.GameData.leftTime");

        Assert.True(DragAPair(), "the pointer merge did not happen");
        Assert.True(DragAPair(), "the second pointer merge did not happen");
        Assert.Equal(2.0, _game.Value<double>("GameRunTimeDataManager.GameData.doubleHitTimes"));
        Assert.Equal(3.0, _game.Value<double>("GameRunTimeDataManager.GameData.starCount"));
        Assert.StartsWith("Combo x2", _game.Value<string>("LevelPanel.Hud.combo.text"), StringComparison.Ordinal);

        ClickProp(2); // +10 s at once
        _game.Frames(2);
        Assert.True(_game.Value<double>("GameRunTimeDataManager.GameData.leftTime") > startTime + 5);
        ClickProp(4); // freeze
        _game.Frames(2);
        ClickProp(1); // hint: one automatic merge
        _game.Frames(100);
        Assert.Equal(3.0, _game.Value<double>("GameLogic.Merges"));
        ClickProp(3); // magnet: three merges half a second apart
        _game.RunUntil(() => _game.Value<double>("GameLogic.Merges") >= 5, 600);
        // What the magnet left (a pair whose twin was still on its way) the pointer finishes.
        for (var i = 0; i < 8 && Phase == 1.0; i++)
        {
            if (!DragAPair()) _game.Frames(40);
        }

        Assert.True(_game.RunUntil(() => Phase == 2.0, 1200), "no win; merges " + _game.Value<double>("GameLogic.Merges"));
        _game.Frames(5);
        Assert.NotNull(_game.Find("DontDestroy/Canvas2D/LevelPanel/WinPanel"));
        Assert.True(_game.Value<double>("GameRunTimeDataManager.GameData.starCount") >= 6);
        Assert.Equal(3.0, _game.Value<double>("GameFlow.UnlockedLevel()"));
    }

    // A click whose release falls in a frame with or without a logic step: the screens look at the phase
    // every frame, the game writes it once per logic step (every other frame at 60 fps).
    private void ClickLayoutAround(float x, float y, bool stepInClickFrame)
    {
        _game.Pointer.MoveTo(x * OfflineGame.Width / ScriptedPointer.LayoutWidth, y * OfflineGame.Height / ScriptedPointer.LayoutHeight);
        _game.Frames(1);
        _game.Pointer.Press();
        var steps = _game.Looper.FrameCount;
        for (var i = 0; i < 4 && _game.Looper.FrameCount == steps; i++) _game.Frames(1);
        if (stepInClickFrame) _game.Frames(1);
        _game.Pointer.Release();
        _game.Frames(1);
    }

    private void LoseOnTime()
    {
        _game.Run("Pelmora.Game.Game.FakeTimeScale = 30");
        Assert.True(_game.RunUntil(() => Phase == 3.0, 900), "no loss by time");
        _game.Run("Pelmora.Game.Game.FakeTimeScale = 1");
        _game.Frames(3);
        Assert.NotNull(_game.Find("DontDestroy/Canvas2D/LevelPanel/LosePanel"));
        Assert.Equal("00:00", _game.Value<string>("LevelPanel.Hud.time.text"));
    }

    private void AssertContinued()
    {
        Assert.Null(_game.Find("DontDestroy/Canvas2D/LevelPanel/LosePanel"));
        _game.Frames(10);
        Assert.Equal(1.0, Phase);
        Assert.Null(_game.Find("DontDestroy/Canvas2D/LevelPanel/LosePanel"));
        Assert.InRange(_game.Value<double>("GameRunTimeDataManager.GameData.leftTime"), 13, 15);
    }

    [Fact]
    public void A_level_lost_by_time_and_continued_plays_on_and_a_second_loss_is_continued_again()
    {
        _game.Frames(2);
        _game.Run("Tebrin.Core.Tools.PlayerPrefsManager.SetInt('Pelmora.UnlockedLevel', 2); GameFlow.ShowStart()");
        _game.Frames(2);
        _game.ClickLayout(540, 1210); // level 2: six pairs
        _game.Frames(90);

        LoseOnTime();
        ClickLayoutAround(540, 960 + 40, stepInClickFrame: false); // Continue +15s
        AssertContinued();

        Assert.True(DragAPair(), "no merge after the continue");

        LoseOnTime();
        ClickLayoutAround(540, 960 + 40, stepInClickFrame: true);
        AssertContinued();
        Assert.True(DragAPair(), "no merge after the second continue");
    }
}
