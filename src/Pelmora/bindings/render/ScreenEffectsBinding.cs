// Script binding of the screen effects (global table): GlassCtrl and MaterialAnimation, classes without New.
using Platform.Assets;
using Platform.Lua;
using Platform.Scene;
using Platform.Ui;

/// <summary>
/// Binds two components that drive screen effects, both with Component as base type. Neither gets a
/// constructor, so scripts work with instances they are handed. Most members pass straight through,
/// but the array and text setters of MaterialAnimation replace nil.
/// </summary>
internal static class ScreenEffectsBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<MaterialAnimation>(baseType: typeof(Component));
        r.Equality();
        r.Function("StartPlay", c =>
        {
            c.CheckCount(4);
            // Argument 1 is the component, so the three numbers sit at positions 2 to 4 and the
            // count is 4.
            c.CheckSelf<MaterialAnimation>().StartPlay(c.CheckFloat(2), c.CheckFloat(3), c.CheckFloat(4));
            return 0;
        }, LuaResults.None);
        // Assigning nil stores an empty array, so the component does not receive null from a
        // script.
        r.Property<MaterialAnimation, RawImage?[]?>("RImages", m => m.RImages, (m, v) => m.RImages = v ?? []);
        r.Property<MaterialAnimation, Material?[]?>("Materials", m => m.Materials, (m, v) => m.Materials = v ?? []);
        r.Property<MaterialAnimation, string?>("PropName", m => m.PropName, (m, v) => m.PropName = v ?? "");
        r.Property<MaterialAnimation, float>("StartValue", m => m.StartValue, (m, v) => m.StartValue = v);
        r.Property<MaterialAnimation, float>("EndValue", m => m.EndValue, (m, v) => m.EndValue = v);
        r.EndClass();

        r.BeginClass<GlassCtrl>(baseType: typeof(Component));
        r.Equality();
        // Static, so one flag is shared by all GlassCtrl instances.
        r.StaticProperty<bool>("takeShot", () => GlassCtrl.takeShot, v => GlassCtrl.takeShot = v);
        r.Property<GlassCtrl, bool>("showGlass", g => g.showGlass, (g, v) => g.showGlass = v);
        r.Property<GlassCtrl, SceneObject?>("glassObj", g => g.glassObj, (g, v) => g.glassObj = v);
        r.EndClass();
    }
}
