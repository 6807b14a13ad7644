// The start scene: the persistent "DontDestroy" object with the canvas "Canvas2D" that the built-in panels
// and the scripts' screens hang under, the UI event system, the top-down camera of the board, the window's
// input source, the template readers of every platform folder, the glass blur in the render pipeline, the inactive SDK object "EventSDK" with
// the analytics component and its settings (when the packaged config has them), and the "Launch" object
// whose launcher brings the system up and activates the SDK object at the game start.
using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Rendering.Passes;
using Platform.Scene;
using Platform.Ui;

namespace Pelmora.Game;

public static class StartScene
{
    /// <summary>The layout size the panels are made for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Half the height of the board the camera shows, in world units (portrait 9:16 gives a
    /// play area of about x ±2.6, z ±4.7 before the UI bars).</summary>
    public const float CameraHalfHeight = 4.7f;

    /// <summary>Builds the start scene in the running host; returns the launcher.</summary>
    public static Launcher Create()
    {
        RegisterTemplateReaders();
        if (Host.Current is { } host) InputHub.EnsureAttached(host);
        var keep = new SceneObject("DontDestroy");
        keep.KeepAcrossLoads();
        var canvasObject = new SceneObject("Canvas2D");
        canvasObject.Transform.SetParent(keep.Transform, keepWorld: false);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        if (EventSystem.Current is null) EventSystem.Create();
        var camera = CameraView.CreateTopDown("Main Camera", CameraHalfHeight);
        camera.Background = new Vector4(0.1f, 0.11f, 0.16f, 1);
        camera.Owner.KeepAcrossLoads();
        if (Host.Current is { } current) AddScreenEffects(current);
        var launcher = new SceneObject("Launch").AddComponent<Launcher>();
        launcher.sdkObj = CreateSdkObject();
        return launcher;
    }

    /// <summary>The packaged render texture the glass blur leaves its picture in (the glass template shows it).</summary>
    public const string GlassBlurTexture = "Internal/Render/GlassBlur";

    /// <summary>The render pipeline's features of the game: the frosted glass of the scripts' panels, which
    /// blurs the board (the 3D scene and its effects, before the canvases) into the packaged render texture,
    /// or into one of the screen's size when the package has none. Once per host.</summary>
    public static void AddScreenEffects(Host host)
    {
        var pipeline = RenderPipeline.Of(host);
        if (pipeline.Features.OfType<GlassBlurRenderPassFeature>().Any()) return;
        pipeline.AddFeature(GlassBlur(host));
    }

    private static GlassBlurRenderPassFeature GlassBlur(Host host)
    {
        var feature = new GlassBlurRenderPassFeature();
        feature.settings.renderEvent = RenderPassEvent.AfterScene;
        feature.settings.blurMat = new Platform.Assets.Material("GlassBlur", BlurShading.ShaderName);
        feature.settings.blurRt = Platform.Assets.PackagedResources.Load<Platform.Assets.RenderTexture>(GlassBlurTexture)
            ?? new Platform.Assets.RenderTexture("GlassBlur", host.Screen.Width, host.Screen.Height);
        return feature;
    }

    /// <summary>The SDK side, inactive until the game start: the analytics component with its settings;
    /// null (and a warning) when the packaged config has no SDK settings.</summary>
    private static SceneObject? CreateSdkObject()
    {
        var settings = LaunchSettings.Load().Sdk;
        if (settings is null)
        {
            Platform.Diagnostics.Log.Warning("the packaged config has no SDK settings: the SDKs are not started");
            return null;
        }
        var sdk = new SceneObject(Tebrin.SDK.EventSDK.ObjectName);
        sdk.SetActive(false);
        settings.Apply(sdk.AddComponent<Tebrin.SDK.EventSDK>());
        return sdk;
    }

    /// <summary>Templates describe physics, meshes, particles, UI and the UI services; each folder's readers are registered
    /// once, before the first template loads.</summary>
    public static void RegisterTemplateReaders()
    {
        PhysicsTemplateReaders.Register();
        RenderingTemplateReaders.Register();
        ParticleTemplateReaders.Register();
        UiTemplateReaders.Register();
        Pelmora.Game.ParticleMove.RegisterTemplateReader();
        UiServiceTemplateReaders.Register();
    }
}
