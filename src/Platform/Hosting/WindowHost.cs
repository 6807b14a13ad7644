// The window host: the frame loop in a native window (Raylib), 60 frames a second by default.
//
// Each frame is drawn into an off-screen target of the screen's design size (the size the host was made
// with, or the render resolution set since), so any frame can be read back (SaveLastFrame). The window may be resized to any size: it shows
// that picture scaled to fit and centred, with black bars where the shapes differ (letterboxed), and the
// window's input source maps the pointer through the same fit (ScreenInfo.Fit), so layout, drawing and
// hits never see the window's size. Minimising the window pauses the application; losing the window focus is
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
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        if (!DisplayProbe.TryHold(TimeSpan.FromSeconds(3), out var display, out var held))
        {
            throw new InvalidOperationException(display.Length == 0
                ? "The game window could not be opened: no display is set (DISPLAY is empty)."
                : "The game window could not be opened: the display " + display + " cannot be reached.");
        }
        using (held) Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The game window could not be opened.");
        _windowOpen = true;
        Generation++;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Math.Max(1, width / 8), Math.Max(1, height / 8));
        MakeTarget(width, height);
        ApplyFrameRate();
    }

    private void MakeTarget(int width, int height)
    {
        _target = Raylib.LoadRenderTexture(width, height);
        // Smooth when the window shows the picture smaller or larger than it was drawn.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The screen's size changed (a new render resolution): draw at the new size from now on.</summary>
    private void RemakeTarget()
    {
        Raylib.UnloadRenderTexture(_target);
        MakeTarget(Screen.Width, Screen.Height);
    }

    public Color ClearColor { get; set; } = new(24, 26, 33, 255);

    /// <summary>Counts the windows opened in this process. GPU resources belong to the window they were
    /// made in and die with it: a cache made under another generation makes its resources again.</summary>
    internal static int Generation { get; private set; }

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

    /// <summary>Writes the next frame as the window shows it (at the window's size, letterboxed) to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        _pendingScreenshot = path;
    }

    /// <summary>Writes the frame last drawn (at the screen's design size) to a PNG file now.</summary>
    public void SaveLastFrame(string path)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Export(image, path);
    }

    private static void Export(Image image, string path)
    {
        try
        {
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
        Screen.ResizeWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_target.Texture.Width != Screen.Width || _target.Texture.Height != Screen.Height) RemakeTarget();
        _context.Width = _target.Texture.Width;
        _context.Height = _target.Texture.Height;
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
        var fit = Screen.Fit;
        if (fit.Width > 0 && fit.Height > 0)
        {
            var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(fit.Left, fit.Top, fit.Width, fit.Height), Vector2.Zero, 0f, Color.White);
        }
        if (_pendingScreenshot is not null)
        {
            // Read before the buffers swap: what is drawn so far is flushed, then the window's pixels read.
            var path = _pendingScreenshot;
            _pendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            Export(Raylib.LoadImageFromScreen(), path);
        }
        Raylib.EndDrawing();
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
