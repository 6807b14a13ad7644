// Script binding of Pelmora.Game.LevelGenerator (static library). GenerateSpaceDifficult(hard, number)
// returns the cells and, as a second result, the grid's width (its out parameter). Difficulty curves are
// Engine.KeyedCurve objects.
using Pelmora.Game;
using Platform.Lua;
using Platform.Rendering.Particles;
using Platform.Scene.Templates;

/// <summary>
/// Opens the level generator to Lua as a static library whose functions mainly take numbers and
/// return arrays or data objects. Wrappers are added where a plain method group does not fit: a
/// required object that may arrive as nil, or an out parameter, which Lua has no form for.
/// </summary>
internal static class LevelGeneratorBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginStaticLibrary("LevelGenerator");
        r.Static("Init", LevelGenerator.Init);
        Bound.StaticFunc<int, float, float, SequenceData>(r, "GetSequenceLevel", LevelGenerator.GetSequenceLevel);
        r.StaticFunc<int, int, SequenceData>("GetSequenceLevelBySingleNumber", LevelGenerator.GetSequenceLevelBySingleNumber);
        r.StaticFunc<int, int[]>("GenerateSequenceDiffcultSimple", LevelGenerator.GenerateSequenceDiffcultSimple);
        // A nil curve stops with a script error before generation starts.
        r.StaticFunc<int, KeyedCurve?, int[]>("GenerateSequenceDiffcult",
            (number, curve) => LevelGenerator.GenerateSequenceDiffcult(number, curve ?? throw new LuaScriptException("a difficulty curve is required")));
        r.StaticFunc<int, int, int[]>("GenerateSequenceDiffcultBySingleNumber", LevelGenerator.GenerateSequenceDiffcultBySingleNumber);
        r.Static<int, float, int>("SaveColorLevel", LevelGenerator.SaveColorLevel);
        Bound.StaticFunc<int, float, int, int[]>(r, "GenerateColorDifficult", LevelGenerator.GenerateColorDifficult);
        r.StaticFunc<int, float, SpaceData>("GetSpaceDiffcult", LevelGenerator.GetSpaceDiffcult);
        r.Function("GenerateSpaceDifficult", c =>
        {
            // Both arguments are mandatory; the count is checked before either is read.
            c.CheckCount(2);
            var cells = LevelGenerator.GenerateSpaceDifficult(c.CheckFloat(1), c.CheckInt(2), out var width);
            // Each Push yields the number of results it adds, and operands run left to right, so
            // cells come first, width second, and the sum tells Lua how many to expect.
            return c.Push(cells) + c.Push(width);
        });
        r.Static("GenerateColorAttribute", LevelGenerator.GenerateColorAttribute);
        r.StaticFunc<ObjectTemplate?, int[]>("GetColors",
            template => LevelGenerator.GetColors(template ?? throw new LuaScriptException("a template is required")));
        r.EndStaticLibrary();
    }
}
