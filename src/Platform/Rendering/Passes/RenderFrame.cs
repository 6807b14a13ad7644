namespace Platform.Rendering.Passes;

/// <summary>What a pass knows of the frame it runs in: the camera it is drawn for (null when the scene has
/// none), whether that camera is an editor's view of the scene (never, in this platform: kept for passes
/// that skip such views), the screen's size and the description of the camera's target.</summary>
public sealed record RenderFrame(CameraView? Camera, bool IsSceneView, int ScreenWidth, int ScreenHeight, TargetDescription CameraTargetDescription);
