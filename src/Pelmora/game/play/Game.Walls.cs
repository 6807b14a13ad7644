using System.Globalization;
using System.Numerics;
using Pelmora.Game.Tag;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;

namespace Pelmora.Game;

// The walled play area, fitted to the screen's aspect and to the scripts' top and bottom UI bars.
public partial class Game
{
    private const string WallFolder = "Assets/External/Prefabs/Walls/";

    public void AddWalls()
    {
        if (SceneObject.Find("pre_plane(Clone)") is { } oldPlane) SceneObject.DestroyImmediate(oldPlane);
        BindWall(ResourceLoader.LoadGameObject(WallFolder + "pre_plane"));

        var d = CalWallPosRatio() * 7.8f;
        var bottom = new Vector3(0, 2.5f, GetBottomWallValue(-9.7f));
        var top = new Vector3(0, 2.5f, GetTopWallValue(9.7f));
        var left = new Vector3(-7.8f - d + 0.4f, 2.5f, 0);
        var right = new Vector3(d + 7.8f - 0.4f, 2.5f, 0);
        _mapMin = new Vector2(left.X + 5, bottom.Z + 5);
        _mapMax = new Vector2(right.X - 5, top.Z - 5);

        var positions = new[] { bottom, top, left, right };
        for (var i = 0; i < 4; i++)
        {
            var wall = ResourceLoader.LoadGameObject(WallFolder + "pre_wall" + i.ToString(CultureInfo.InvariantCulture));
            wall.Transform.Position = positions[i];
            BindWall(wall);
        }
    }

    public float GetBottomWallValue(float bottomY) => FitWall(bottomY, "BottomUIHeight");

    public float GetTopWallValue(float topY) => FitWall(topY, "UpUIHeight");

    public float CalWallPosRatio()
    {
        var screen = Host.Current?.Screen;
        var w = screen?.Width ?? 1080;
        var h = screen?.Height ?? 1920;
        return ((float)w / h - 0.5625f) * 0.5f;
    }

    // z = y × |H - bar| / H, with the texts of the script values parsed in the invariant culture; a canvas
    // height of 0 or a value that is not a number leaves the wall unfitted.
    private static float FitWall(float y, string barKey)
    {
        var canvas = ScriptFloat("UIManager", "CanvasHeight");
        var bar = ScriptFloat("GameRunTimeDataManager.FitData", barKey);
        if (!(canvas != 0) || float.IsNaN(canvas) || float.IsNaN(bar))
        {
            Log.Warning("UI heights not usable, walls at the default bounds");
            return y;
        }
        return 2 * y * Math.Abs(canvas - bar) / canvas * 0.5f;
    }

    private void BindWall(SceneObject wall)
    {
        var world = _world!;
        var entity = world.Store.Create();
        world.Store.Set(entity, new WallTag { Id = 0 });
        WorldUtils.BindGameObject(world, entity, wall, null);
    }
}
