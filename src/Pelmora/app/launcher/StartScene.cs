// The start scene: the persistent "DontDestroy" object with the canvas "Canvas2D" that the built-in panels
// hang under, and the "Launch" object whose launcher brings the system up.
using System.Numerics;
using Platform.Scene;
using Platform.Ui;

namespace Pelmora.Game;

public static class StartScene
{
    /// <summary>The layout size the panels are made for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Builds the start scene in the running host; returns the launcher.</summary>
    public static Launcher Create()
    {
        var keep = new SceneObject("DontDestroy");
        keep.KeepAcrossLoads();
        var canvasObject = new SceneObject("Canvas2D");
        canvasObject.Transform.SetParent(keep.Transform, keepWorld: false);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        return new SceneObject("Launch").AddComponent<Launcher>();
    }
}
