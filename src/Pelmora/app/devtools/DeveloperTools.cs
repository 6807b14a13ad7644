// Where a developer build puts its tools: the program calls Place once its start scene exists. The GM
// window sits on an object of its own that survives scene loads and soft restarts, switched on. The
// immediate GUI is scaled so that its units are those of the game's 720-pixel-wide design screen: the
// window's sizes (600 wide expanded) then fit the portrait screen whatever size it renders at.
using Platform.Hosting;
using Platform.Scene;
using Platform.Ui;

namespace Pelmora;

public static class DeveloperTools
{
    public const string ObjectName = "GM";

    /// <summary>Width of the screen the immediate GUI's units are laid out for.</summary>
    public const float DesignWidth = 720f;

    /// <summary>Places the GM window in the running host's scene and sets the GUI's scale.</summary>
    public static GMUI Place()
    {
        var host = Host.Current ?? throw new InvalidOperationException("The developer tools need a running host.");
        ImmediateGui.Of(host).Scale = host.Screen.Width / DesignWidth;
        var obj = new SceneObject(ObjectName);
        obj.KeepAcrossLoads();
        var window = obj.AddComponent<GMUI>();
        window.AllowShowGM = true;
        return window;
    }
}
