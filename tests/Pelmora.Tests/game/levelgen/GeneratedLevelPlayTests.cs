/*
 * Plays a tool-made level from generated data to a win. ToolLevel copies the game content to a
 * temporary folder, runs the level tool on it and reads back the kinds and time. The test combines
 * these with a generated pair sequence and board layout, using Place to give partners the cells
 * meant for them, and starts the game. It then drags matching elements together with the pointer
 * until the game leaves its running phase.
 */
using Pelmora.Game;
using Pelmora.Game.System;
using Pelmora.Game.Tag;
using Pelmora.LevelTool;
using Pelmora.Tests.tools.LevelTool;
using Platform.Diagnostics;
using Platform.Ecs;
using Tebrin.Csv;
using Xunit;
using static Pelmora.Tests.game.LevelFixture;

namespace Pelmora.Tests.game.levelgen;

/// <summary>A level made by the tooling (its kinds from the colour-level table the level tool writes over the
/// game's content, its sequence and layout from the generators) played as a player would.</summary>
public sealed class GeneratedLevelPlayTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("pelmora-generated-").FullName;

    /// <summary>
    /// DragHeight is static and the test raises it, so it is put back for later tests. A folder
    /// that is still in use must not fail a finished test, hence the ignored IOException.
    /// </summary>
    public void Dispose()
    {
        Game.Game.DragHeight = 1.8f;
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>Colour level 1 of <paramref name="number"/> elements, made by the level tool: its kinds and time.</summary>
    private (int[] Kinds, int Time) ToolLevel(int number)
    {
        // The tool writes into the folder it is given, so it works on a copy and the real content
        // stays untouched.
        ContentToolingTests.CopyGameContent(_content);
        using var tooling = new ContentTooling(_content, TextWriter.Null);
        tooling.Colors();
        tooling.Levels(new LevelPlan(1, 1, number, number, 0.3f, 0.3f));
        // Read from the static table that the tooling leaves loaded, not parsed again from disk.
        var row = CsvLoader<int>.GetCsvData<CsvColorLevel>(1)!;
        return (row.Elements!, row.StandardTime);
    }

    /// <summary>Cells for the initial slots: partners that both start on the board take a pair of the layout's
    /// partner cells, the others the cells left.</summary>
    private static int[] Place(int[] slots, int[] layout)
    {
        var cells = new int[slots.Length];
        var placed = new bool[slots.Length];
        var next = 0;
        for (var i = 0; i < slots.Length; i++)
        {
            // Partners are the ids 2k and 2k + 1, so flipping the lowest bit finds the other one:
            // 6 gives 7 and 7 gives 6. A partner that enters later is not in slots and gives -1.
            var partner = Array.IndexOf(slots, slots[i] ^ 1);
            if (placed[i] || partner < 0) continue;
            (cells[i], cells[partner]) = (layout[next], layout[next + 1]);
            placed[i] = placed[partner] = true;
            next += 2;
        }
        // Unpaired slots take the remaining cells in order. With slots 4, 0, 5, 2 and layout 10,
        // 11, 20, 21, the pair 4 and 5 gets 10 and 11, then 0 gets 20 and 2 gets 21.
        var left = layout.Skip(next).GetEnumerator();
        for (var i = 0; i < slots.Length; i++)
        {
            if (placed[i]) continue;
            left.MoveNext();
            cells[i] = left.Current;
        }
        return cells;
    }

    [Fact]
    public void A_level_made_by_the_tooling_loads_and_is_played_to_a_win_by_the_pointer()
    {
        var (kinds, time) = ToolLevel(5);
        Assert.Equal(4, kinds.Length);
        Assert.Equal(14, time);

        using var fx = new LevelFixture();
        Game.Game.DragHeight = 4f;
        var slots = LevelGenerator.GetSequenceLevel(5, 0.2f, 0.6f).Sequence!;
        // Halving the slot id gives both partners the same kind. Five elements make 8 slots, the
        // appended entry makes 9, and (9 + 1) / 2 = 5 of them start on the board.
        var elements = slots.Select(s => kinds[s / 2 % kinds.Length]).Append(0).ToArray();
        var initial = (elements.Length + 1) / 2;
        var space = LevelGenerator.GetSpaceDiffcult(initial, 0.3f);
        var level = new GameLevel
        {
            UId = 1, Level = 1, Width = (int)space.Width, Elements = elements, InitialNumber = initial,
            InitPos = Place(slots[..initial], space.SpacePos!), LimitTime = time,
        };
        using var log = new LogCapture();

        GameDataTransferSystem.StartGame(level, null);
        fx.Steps(25);
        Assert.Equal(elements[..initial].Order(), Kinds().Order());

        // The cap of 12 rounds stops a game that makes no progress, and rounds spent waiting for a
        // pair to appear count towards it.
        for (var merges = 0; Phase == GameStateEnum.Running && merges < 12; merges++)
        {
            var pair = Elements().GroupBy(e => Machine.Store!.Get<Element>(e).Id).FirstOrDefault(g => g.Count() >= 2)?.Take(2).ToArray();
            if (pair is null)
            {
                fx.Steps(15);
                continue;
            }
            DragOnto(fx, pair[0], pair[1]);
            fx.Steps(22);
        }

        fx.StepUntil(() => Phase == GameStateEnum.WaitForSettlementWin, 60);
        Assert.Contains("win the game!", log.Lines);
        Assert.Equal([301], Kinds());
        Assert.True(LeftTime > 0);
    }

    private static void DragOnto(LevelFixture fx, EntityId from, EntityId to)
    {
        var p = PositionOf(from);
        fx.Press(p.X, p.Z);
        Assert.Equal(from, fx.Running.GetSystem<DragElementSystem>()!.PressedEntity);
        fx.Steps(5);
        // The target's position is read after the steps, just before the pointer moves there,
        // because it may have shifted while the drag began.
        var q = PositionOf(to);
        fx.PointAt(q.X + 0.3f, q.Z);
        fx.Steps(3);
        fx.Release();
    }
}
