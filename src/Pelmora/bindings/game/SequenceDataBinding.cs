// Script binding of SequenceData (global class with New).
using Platform.Lua;

/// <summary>
/// Registers SequenceData for Lua as a constructible class whose values, the integer array
/// included, scripts can read and replace; the two GetSequenceLevel functions of LevelGenerator
/// return objects of this type.
/// </summary>
internal static class SequenceDataBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<SequenceData>();
        r.Constructor(() => new SequenceData());
        r.Property<SequenceData, int>("Number", d => d.Number, (d, v) => d.Number = v);
        r.Property<SequenceData, float>("StartHard", d => d.StartHard, (d, v) => d.StartHard = v);
        r.Property<SequenceData, float>("EndHard", d => d.EndHard, (d, v) => d.EndHard = v);
        Bound.IntArrayProperty<SequenceData>(r, "Sequence", d => d.Sequence, (d, v) => d.Sequence = v);
        r.EndClass();
    }
}
