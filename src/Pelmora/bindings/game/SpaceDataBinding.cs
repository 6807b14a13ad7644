// Script binding of SpaceData (global class with New).
using Platform.Lua;

/// <summary>
/// Exposes SpaceData to scripts through one Register call: a constructor without arguments, three
/// read-write number properties, and SpacePos, whose int array goes through Bound.IntArrayProperty
/// instead of r.Property.
/// </summary>
internal static class SpaceDataBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<SpaceData>();
        r.Constructor(() => new SpaceData());
        r.Property<SpaceData, int>("Number", d => d.Number, (d, v) => d.Number = v);
        r.Property<SpaceData, float>("Hard", d => d.Hard, (d, v) => d.Hard = v);
        r.Property<SpaceData, float>("Width", d => d.Width, (d, v) => d.Width = v);
        Bound.IntArrayProperty<SpaceData>(r, "SpacePos", d => d.SpacePos, (d, v) => d.SpacePos = v);
        r.EndClass();
    }
}
