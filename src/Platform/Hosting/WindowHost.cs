// The window host: the frame loop in a native window (Raylib), 60 frames a second by default.
//
// Each frame is drawn into an off-screen target of the window's size and then shown, so any frame can be
// read back (SaveScreenshot). Minimising the window pauses the application; losing the window focus is
// reported as a focus change. Closing the window pauses the application and ends Run. Raylib is called
// on the main thread only.
using System.Numerics;
using Platform.Diagnostics;
using Raylib_cs;

namespace Platform.Hosting;

public sealed class WindowHost : Host
{
    private RenderTexture2D _target;
    private int _appliedFps;
    private string? _pendingScreenshot;
    private readonly DrawContext _context = new();
    private bool _windowOpen;

    public const string DefaultTitle = "Game";

    /// <summary>Opens the window; the program names it (<paramref name="title"/>) after its product.</summary>
    public WindowHost(int width = 540, int height = 960, string title = DefaultTitle)
        : base(width, height, headless: false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The game window could not be opened.");
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        _target = Raylib.LoadRenderTexture(width, height);
        ApplyFrameRate();
    }

    public Color ClearColor { get; set; } = new(24, 26, 33, 255);

    /// <summary>Runs frames until the window closes, Quit is called, or <paramref name="maxFrames"/> ran.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        long frames = 0;
        while (!QuitRequested && frames < maxFrames && !Raylib.WindowShouldClose())
        {
            RunFrame();
            frames++;
        }
        // Closing the window sends the application to the background first, as a phone does before it
        // ends an app: what saves on pause (the running level) is saved.
        if (!QuitRequested && frames < maxFrames) SetPaused(true);
    }

    /// <summary>Writes the next drawn frame (or, after the loop, the last one) to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        _pendingScreenshot = path;
    }

    /// <summary>Writes the frame last drawn to a PNG file now.</summary>
    public void SaveLastFrame(string path)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) Log.Error("Could not write the screenshot " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    protected override double NextFrameSeconds()
    {
        // Pause and focus follow the window.
        SetPaused(Raylib.IsWindowMinimized());
        SetFocus(Raylib.IsWindowFocused());
        if (FramesRun == 0) return 1.0 / Math.Max(1, Clock.TargetFrameRate);
        return Raylib.GetFrameTime();
    }

    protected override void Draw()
    {
        ApplyFrameRate();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width != Screen.Width || height != Screen.Height)
        {
            Screen.Resize(width, height);
            Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
        }
        _context.Width = width;
        _context.Height = height;
        _context.Target = _target;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ClearColor);
        foreach (var layer in DrawLayers.ToArray())
        {
            try { layer.Draw(_context); }
            catch (Exception e) { Log.Exception(e); }
        }
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTextureRec(_target.Texture, source, Vector2.Zero, Color.White);
        Raylib.EndDrawing();

        if (_pendingScreenshot is not null)
        {
            var path = _pendingScreenshot;
            _pendingScreenshot = null;
            SaveLastFrame(path);
        }
    }

    private void ApplyFrameRate()
    {
        if (_appliedFps == Clock.TargetFrameRate) return;
        _appliedFps = Clock.TargetFrameRate;
        Raylib.SetTargetFPS(_appliedFps);
    }

    protected override void DisposeCore()
    {
        if (!_windowOpen) return;
        _windowOpen = false;
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }
}
