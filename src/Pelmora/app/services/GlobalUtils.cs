// The scripts' toolbox: the screen size recorded at start and a render-scale switch, child lookup by path and
// by name, UI sprites and textures from the asset bundles, copies of objects under a parent, and pictures
// downloaded by URL (as textures or sprites: at most MAX_DOWNLOAD_COUNT downloads at once, the rest queued,
// a cache for the life of the process; see WebTextureLoader). Static, main thread.
using System.Numerics;
using Platform.Assets;
using Platform.Hosting;
using Platform.Scene;
using Platform.Scene.Templates;
using Tebrin.Resources;

public static class GlobalUtils
{
    public const int MAX_DOWNLOAD_COUNT = 10;

    public const string BASE_UI_TEXTURE_PATH = "Assets/External/Image/Texture/UITexture/";

    /// <summary>The largest web picture accepted, in bytes, unless the packaged config says otherwise.</summary>
    public const long DefaultMaxWebImageBytes = 8L * 1024 * 1024;

    /// <summary>The largest render resolution side <see cref="SetRenderScale"/> sets.</summary>
    private const int MaxResolutionSide = 16384;

    private static WebTextureLoader s_WebTextures = NewLoader();
    private static float s_ScreenWidth = 720;
    private static float s_ScreenHeight = 1480;
    private static float s_RenderScale = 1;

    /// <summary>The largest web picture accepted, in bytes (0: any).</summary>
    public static long MaxWebImageBytes
    {
        get => s_WebTextures.MaxBodyBytes;
        set => s_WebTextures.MaxBodyBytes = Math.Max(0, value);
    }

    /// <summary>The web pictures: downloads, queue and cache.</summary>
    public static WebTextureLoader WebTextures => s_WebTextures;

    /// <summary>Records the screen's current size in pixels.</summary>
    public static void Init()
    {
        var screen = RunningScreen();
        s_ScreenWidth = screen.Width;
        s_ScreenHeight = screen.Height;
    }

    public static Vector2 GetScreenSize() => new(s_ScreenWidth, s_ScreenHeight);

    /// <summary>Renders at <paramref name="renderScale"/> times the size recorded by Init, full screen: each
    /// side is twice the nearest whole number (halves to even) of half the scaled side, so both come out
    /// even. The same scale as the last one changes nothing.</summary>
    public static void SetRenderScale(float renderScale)
    {
        if (renderScale == s_RenderScale) return;
        var width = EvenSide(s_ScreenWidth, renderScale);
        var height = EvenSide(s_ScreenHeight, renderScale);
        s_RenderScale = renderScale;
        RunningScreen().SetResolution(width, height, true);
    }

    private static int EvenSide(float side, float renderScale)
    {
        var half = MathF.Round(side * renderScale * 0.5f, MidpointRounding.ToEven);
        if (!(half >= 1 && half * 2 <= MaxResolutionSide))
            throw new ArgumentOutOfRangeException(nameof(renderScale), renderScale, "the render scale gives no usable resolution");
        return 2 * (int)half;
    }

    /// <summary>The largest extent of the mesh's bounding box.</summary>
    public static float GetSize(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var size = mesh.Bounds.Size;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    /// <summary>The descendant at the relative path ("a/b/c"), else the first object named like the path's
    /// last segment among the parent and its active descendants; null without a parent.</summary>
    public static SceneObject? GetGameObjectInParentByPath(string? path, SceneObject? parent)
    {
        if (parent is null || !parent.IsAlive || path is null) return null;
        if (parent.Transform.Find(path) is { } found) return found.Owner;
        var segments = path.Split('/');
        return GetGameObjectInParentByName(segments[^1], parent);
    }

    /// <summary>The first object named <paramref name="name"/> among the parent and its active descendants,
    /// depth first, the parent first; null without a parent.</summary>
    public static SceneObject? GetGameObjectInParentByName(string? name, SceneObject? parent)
    {
        if (parent is null || !parent.IsAlive || name is null) return null;
        return FindActive(parent, name);

        static SceneObject? FindActive(SceneObject o, string name)
        {
            if (!o.ActiveInHierarchy) return null;
            if (string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
            foreach (var child in o.Transform.Children)
            {
                if (FindActive(child.Owner, name) is { } found) return found;
            }
            return null;
        }
    }

    /// <summary>The first sub-asset named <paramref name="spriteName"/> of the asset at
    /// <paramref name="atlasName"/> if it is a sprite; null when it is something else or none has the name.</summary>
    public static Sprite? GetUISprite(string atlasName, string spriteName)
    {
        foreach (var asset in ResourceLoaderManager.AssetLoader.LoadAllOriginalAsset<AssetObject>(atlasName, true))
        {
            if (string.Equals(asset.Name, spriteName, StringComparison.Ordinal)) return asset as Sprite;
        }
        return null;
    }

    /// <summary>The UI texture at <see cref="BASE_UI_TEXTURE_PATH"/> + <paramref name="texPath"/>.</summary>
    public static Texture? GetUITexture(string texPath) =>
        ResourceLoaderManager.AssetLoader.LoadOriginalAsset<Texture>(BASE_UI_TEXTURE_PATH + texPath, true);

    /// <summary>A copy of the object template under <paramref name="parent"/> (null: a scene root), at the
    /// template's own local placement.</summary>
    public static SceneObject InstantiateGameObject(ObjectTemplate gameObject, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Instantiate(parent is { IsAlive: true } ? parent.Transform : null);
    }

    /// <summary>The picture at <paramref name="url"/> as a texture; returns the request's id.</summary>
    public static int LoadWebTexture(string? url, Action<Texture, int>? action) => s_WebTextures.LoadWebTexture(url, action);

    /// <summary>The picture at <paramref name="url"/> as a sprite; returns the request's id.</summary>
    public static int LoadWebSprite(string? url, Action<Sprite, int>? action) => s_WebTextures.LoadWebSprite(url, action);

    private static ScreenInfo RunningScreen() =>
        Host.Current?.Screen ?? throw new InvalidOperationException("No host is running.");

    private static WebTextureLoader NewLoader() => new(MAX_DOWNLOAD_COUNT) { MaxBodyBytes = DefaultMaxWebImageBytes };

    internal static void ResetStatics()
    {
        s_WebTextures = NewLoader();
        s_ScreenWidth = 720;
        s_ScreenHeight = 1480;
        s_RenderScale = 1;
    }
}
