/*
 * Calls the level generator and its record classes from Lua and checks sizes, settings and error
 * texts. The constructor fixes the random seed and drops a cached table before it opens the VM, so
 * a test does not depend on what ran earlier. Run puts the generator into the local G ahead of
 * each script, which is why the test scripts can use that short name without declaring it.
 */
using Platform.Hosting;
using Platform.Lua;
using Platform.Timing;
using Xunit;

namespace Pelmora.Tests.bindings;

/// <summary>The level tooling as the scripts see it, on real LuaJIT.</summary>
public sealed class LevelGeneratorBindingTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly LuaVm _vm;

    public LevelGeneratorBindingTests()
    {
        // Sequences and layouts draw on random numbers, and a fixed seed makes a failure
        // repeatable.
        GameRandom.Seed(3);
        // The map is static and outlives a test; an element table left there by another one is
        // removed before the scripts start.
        Tebrin.Csv.CsvLoader<int>.CsvMap.Remove(typeof(CsvElement));
        _vm = BoundLua.Open();
    }

    public void Dispose()
    {
        _vm.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// G is local to the chunk, so it has to be added to each script again.
    /// </summary>
    private object?[] Run(string code) => _vm.DoString("local G = Pelmora.Game.LevelGenerator\n" + code);

    [Fact]
    public void Scripts_make_sequences_and_layouts_and_read_their_records()
    {
        var r = Run("""
            local s = G.GetSequenceLevel(5, 0.2, 0.8)
            local b = G.GetSequenceLevelBySingleNumber(10, 2)
            local space = G.GetSpaceDiffcult(9, 0)
            local cells, width = G.GenerateSpaceDifficult(0.5, 10)
            return s.Number, s.Sequence.Length, b.StartHard, space.Width, space.SpacePos.Length, cells.Length, width,
                   G.GenerateSequenceDiffcultSimple(4).Length, G.GenerateSequenceDiffcultBySingleNumber(6, 1).Length
            """);

        // The widths 3 for 9 cells and 4 for 10 are the sides of the smallest squares that hold
        // them. The cast through float matters: 0.2f widened to double is not equal to the double
        // 0.2. Sequence contents depend on the random numbers, so their lengths are compared
        // instead.
        Assert.Equal(new object?[] { 5.0, 8.0, (double)0.2f, 3.0, 9.0, 10.0, 4.0, 4.0, 10.0 }, r);
    }

    [Fact]
    public void A_difficulty_curve_made_in_a_script_drives_a_pair_sequence()
    {
        // The values are collected as table keys, so duplicates would fold together. Ten distinct
        // keys from ten items show that no value occurs twice. The loop runs from 0 to Length - 1
        // because GetValue counts from 0.
        var r = Run("""
            local curve = Engine.KeyedCurve.New()
            curve:AddKey(0, 0)
            curve:AddKey(1, 1, 0, 0)
            local seq = G.GenerateSequenceDiffcult(6, curve)
            local seen = {}
            for i = 0, seq.Length - 1 do seen[seq:GetValue(i)] = true end
            local n = 0
            for _ in pairs(seen) do n = n + 1 end
            return seq.Length, n, curve:Evaluate(0.5)
            """);

        Assert.Equal(new object?[] { 10.0, 10.0, 0.5 }, r);
    }

    [Fact]
    public void The_records_are_made_and_filled_by_scripts()
    {
        // Lua tables assigned to array fields become arrays read from index 0, so GetValue(3) is
        // the fourth item. Width keeps its fraction, unlike a whole-number field.
        var r = Run("""
            local s = SequenceData.New()
            s.Number = 3
            s.Sequence = { 0, 1, 2, 3 }
            local p = SpaceData.New()
            p.Width = 2.5
            p.SpacePos = { 1, 2 }
            return s.Number, s.Sequence:GetValue(3), p.Width, p.SpacePos.Length, tostring(s) ~= nil
            """);

        Assert.Equal(new object?[] { 3.0, 3.0, 2.5, 2.0, true }, r);
    }

    /// <summary>
    /// The nil rows must name the parameter at fault, and the colour row must point to
    /// LevelGenerator.Init, which this test has not called.
    /// </summary>
    [Theory]
    [InlineData("G.GenerateSequenceDiffcult(6, nil)", "curve")]
    [InlineData("G.GetColors(nil)", "template")]
    [InlineData("G.GenerateColorDifficult(1, 0.5, 8)", "LevelGenerator.Init")]
    [InlineData("Engine.KeyedCurve.New():AddKey(1)", "invalid arguments")]
    public void Bad_calls_raise_script_errors(string call, string text)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run(call));
        Assert.Contains(text, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_argument_count_is_refused()
    {
        // The function takes three arguments and the next one two, as the first test shows; a
        // missing one is not filled with a default.
        Assert.Throws<LuaScriptException>(() => Run("G.GetSequenceLevel(5)"));
        Assert.Throws<LuaScriptException>(() => Run("G.GenerateSpaceDifficult(0.5)"));
    }
}
