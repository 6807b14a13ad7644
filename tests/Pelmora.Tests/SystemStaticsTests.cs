/*
 * Checks that process-wide state does not leak from one game run into the next. The first test
 * plays the same level twice through PlayAndLeaveStateBehind, which soils statics after recording
 * its result, so the second run matches the first only if its bring-up undoes those changes. The
 * second test soils other statics by hand, calls SystemStatics.Reset and looks at each of them.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Game.System;
using Pelmora.Tests.game;
using Platform.Storage;
using Tebrin.Core;
using Tebrin.Csv;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Xunit;

namespace Pelmora.Tests;

public class SystemStaticsTests
{
    private static GameLevel Level() => new()
    {
        Level = 1, Width = 3, LimitTime = 60, InitialNumber = 4,
        Elements = [1, 1, 2, 2, 3, 3, 0], InitPos = [0, 2, 6, 8],
    };

    // Plays the first 40 logic steps of the level from a fresh bring-up; returns the elements' poses and
    // the running world's name, after leaving behind what a game run and its scripts change.
    private static (Vector3[] Poses, string[] Worlds) PlayAndLeaveStateBehind()
    {
        // Disposed only on return, so the statics below are changed while the fixture is still up.
        using var fx = new LevelFixture();
        Game.Game.SaveWorld = static _ => { };
        GameDataTransferSystem.StartGame(Level(), null);
        fx.Steps(40);
        // Copied to an array now, before the changes below and the fixture's disposal can touch
        // the entities.
        var poses = WorldUtils.Entities.Where(e => WorldUtils.GetRigidbody(e) is not null)
            .Select(e => WorldUtils.GetGameObject(e)!.Transform.Position).ToArray();
        // Read before "LeftBehind" is created: if that world outlived the first run, it would show
        // up in the second list alone. Sorting removes any dependence on dictionary order.
        var worlds = Fsm.FsmDictionary.Keys.Order(StringComparer.Ordinal).ToArray();

        // What the scripts and the game's options may change on the way, left as it is.
        Game.Game.Gravity = -20f;
        Game.Game.SetOptions(new GameOptions { MergeOperation = TryMergeOperation.StayOver, ElementSize = 2f, DragElementSize = 2f, DragElementHeight = 4f });
        Game.Game.GameType = GameType.NoNewElement;
        InputManager.EnableMouse = false;
        CsvLoader<int>.CsvMap[typeof(CsvProp)] = [];
        Fsm.Create("LeftBehind", "");
        return (poses, worlds);
    }

    [Fact]
    public void A_level_played_after_the_reset_plays_as_the_first_one_did_whatever_the_first_run_left_behind()
    {
        var first = PlayAndLeaveStateBehind();
        var again = PlayAndLeaveStateBehind();

        // Two empty arrays would compare equal, so this makes sure that there were bodies to
        // compare.
        Assert.NotEmpty(first.Poses);
        Assert.Equal(first.Poses, again.Poses);
        Assert.Equal(first.Worlds, again.Worlds);
    }

    [Fact]
    public void The_reset_puts_back_the_framework_singletons_tables_and_platform_facts()
    {
        var hotfix = Tebrin.Resources.HotFixManager.Instance;
        CsvLoader<string>.CsvFileLoader = new DefaultCsvResourcesLoader();
        // Keeps the instance itself, as only a reference comparison can tell a new default loader
        // from this one.
        var loader = CsvLoader<string>.CsvFileLoader;
        CsvLoader<string>.Converters.Clear();
        AppInfo.PackageId = "com.example.other";
        Fsm.Create("Stray", "");
        new Tebrin.Logger.BigQueryLoggerManager().AddSet("Stray").LogDelay("t", "{}");

        SystemStatics.Reset();

        Assert.NotSame(hotfix, Tebrin.Resources.HotFixManager.Instance);
        Assert.NotSame(loader, CsvLoader<string>.CsvFileLoader);
        Assert.NotEmpty(CsvLoader<string>.Converters);
        Assert.Null(Fsm.GetWorld("Stray"));
        Assert.Empty(Fsm.FsmDictionary);
        Assert.Equal(AppInfo.DefaultPackageId, AppInfo.PackageId);
        Assert.Null(new Tebrin.Logger.BigQueryLoggerManager().GetSet("Stray"));
    }
}
