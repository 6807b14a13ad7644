// What a save must hold to be rebuilt: the file has no check value, so a damaged or hand-made one can
// decode cleanly and still describe a level that cannot exist. Such a save is refused as corrupt (the
// level then starts afresh) instead of being rebuilt:
// - every position is a finite number within MaxCoordinate of the origin (the board spans a few units;
//   a NaN, an infinity or 1e30 would make the element vanish while the counts still hold it), and every
//   rotation and clock value is finite;
// - the counts fit the save's own level: the elements on the board and the spawns still waiting are at
//   most its sequence's length, the sequence index lies within it, and the sequence holds at most
//   MaxLevelElements entries (a well-formed save of 65,535 elements took minutes to rebuild).
using System.Globalization;
using System.Numerics;

namespace Pelmora.Game.LevelData;

internal static class SaveCheck
{
    /// <summary>Farthest a saved position may lie from the origin on any axis, in world units.</summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>Longest element sequence a saved level may have.</summary>
    public const int MaxLevelElements = 1024;

    /// <summary>Null when <paramref name="save"/> can be rebuilt, else what is wrong with it.</summary>
    public static string? Problem(LocalData save)
    {
        var elements = save.Elements ?? [];
        var pending = save.ElementPendingCreates ?? [];
        var sequence = save.LevelData?.Elements?.Length ?? 0;
        if (sequence > MaxLevelElements)
            return Text("its level has {0} sequence entries, more than the {1} a level may have", sequence, MaxLevelElements);
        if (elements.Length + pending.Length > sequence)
            return Text("it holds {0} elements and {1} waiting spawns, more than the {2} of its level's sequence", elements.Length, pending.Length, sequence);
        var data = save.GameData;
        if (data is null) return "it has no game data";
        if (data.CurrentIndex < 0 || data.CurrentIndex > sequence)
            return Text("its sequence index {0} lies outside its level's {1} entries", data.CurrentIndex, sequence);
        if (!float.IsFinite(data.LeftTime) || !float.IsFinite(data.FakeTimeScale))
            return Text("its clock is not a number (left time {0}, time scale {1})", data.LeftTime, data.FakeTimeScale);
        for (var i = 0; i < elements.Length; i++)
        {
            var e = elements[i];
            if (!Placeable(e.Position)) return Text("element {0} (kind {1}) lies at {2}", i, e.Id, e.Position);
            var r = e.Rotation;
            if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height))
                return Text("element {0} (kind {1}) has the rotation {2}", i, e.Id, r);
        }
        for (var i = 0; i < pending.Length; i++)
        {
            if (!Placeable(pending[i].Position)) return Text("waiting spawn {0} lies at {1}", i, pending[i].Position);
        }
        return null;
    }

    private static bool Placeable(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    private static string Text(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
