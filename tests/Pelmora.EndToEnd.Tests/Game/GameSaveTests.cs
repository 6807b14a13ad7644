/*
 * Plays one level across two runs of the game that share a data folder. The first run starts level
 * 1, pauses it so that it is saved, and records the board and the clock before it is disposed. The
 * second run starts over the same folder, continues from the start screen, and is compared with
 * those records. The runs must not overlap, which is why the first sits in its own using block.
 */
using System.Numerics;
using Pelmora.Testing;
using Platform.Scene;
using Platform.Testing;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Game;

/// <summary>A level left on pause (the window closing pauses the application first) and the next start of
/// the game, through the real scripts: the start screen offers the saved level and continues it.</summary>
public sealed class GameSaveTests : IDisposable
{
    private readonly DataFolder _data = new();

    public void Dispose()
    {
        _data.Dispose();
        SystemStatics.Reset();
    }

    /// <summary>
    /// Sorted by name and then X, because scene order need not match between two runs and the test
    /// pairs elements by index.
    /// </summary>
    private static List<(string Name, Vector3 Position)> Board(OfflineGame game) => game.Host.Scene.Objects
        .Where(o => o.IsAlive && o.Parent is null && o.Name.StartsWith('e') && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)
                    && o.GetComponent<Platform.Physics.Collider>() is { Enabled: true })
        .Select(o => (o.Name, o.Transform.Position))
        .OrderBy(e => e.Name, StringComparer.Ordinal).ThenBy(e => e.Position.X).ToList();

    [Fact]
    public void A_level_saved_on_pause_is_offered_at_the_next_start_and_continues_with_the_same_board()
    {
        List<(string Name, Vector3 Position)> before;
        double leftTime;
        // Ending the level on dispose would save the ended phase, and the second run would have no
        // level in progress to offer.
        using (var first = new OfflineGame(dataFolder: _data.Path) { EndLevelOnDispose = false })
        {
            first.Frames(2);
            first.ClickLayout(240, 1210); // level 1
            first.Frames(150); // the elements drop and settle
            Assert.Equal(1.0, first.Value<double>("GameRunTimeDataManager.Phase()"));
            first.Host.SetPaused(true); // the game saves on pause
            first.Frames(1);
            before = Board(first);
            leftTime = first.Value<double>("GameRunTimeDataManager.GameData.leftTime");
            Assert.NotEmpty(before);
            Assert.True(File.Exists(_data.File("Game_V3")));
        }

        using var second = new OfflineGame(dataFolder: _data.Path);
        second.Frames(2);
        // A nil from the script becomes 0, so a missing save fails the comparison with 1.
        Assert.Equal(1.0, second.Value<double>("GameFlow.SavedLevel() or 0"));
        Assert.NotNull(second.Find("Continue"));
        second.ClickLayout(540, 420); // "Continue level 1"
        second.Frames(10);
        Assert.Equal(1.0, second.Value<double>("GameRunTimeDataManager.Phase()"));
        Assert.Equal(1.0, second.Value<double>("GameFlow.Level"));
        var after = Board(second);
        Assert.Equal(before.Select(e => e.Name), after.Select(e => e.Name));
        // Equal name lists also mean equal counts, so Zip drops nothing. Height is left out of the
        // distance.
        foreach (var (b, a) in before.Zip(after))
            Assert.True(Vector2.Distance(new Vector2(b.Position.X, b.Position.Z), new Vector2(a.Position.X, a.Position.Z)) < 0.3f,
                $"{b.Name} moved from {b.Position} to {a.Position}");
        // The clock runs again during the ten frames: a saved 100 passes as 99 to 100.5.
        Assert.InRange(second.Value<double>("GameRunTimeDataManager.GameData.leftTime"), leftTime - 1, leftTime + 0.5);
    }
}
