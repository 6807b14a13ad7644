using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;

namespace Pelmora.Testing;

/// <summary>
/// The pointer a test drives over the game's board and screens, through a scripted input source attached
/// to the host: screen points (origin bottom left), world points as the camera shows them, and points of
/// the 1080 × 1920 layout the screens are laid out in. What it does between two frames is what the next
/// frame sees; the gestures (<see cref="ClickLayout"/>, <see cref="Drag"/>) run the host's frames themselves.
/// </summary>
public sealed class ScriptedPointer
{
    public const float LayoutWidth = 1080f;
    public const float LayoutHeight = 1920f;

    private readonly Host _host;

    public ScriptedPointer(Host host)
    {
        _host = host;
        InputHub.Attach(host, Source);
    }

    /// <summary>The input source the host samples.</summary>
    public ScriptedInputSource Source { get; } = new();

    /// <summary>The camera that maps world points to the screen (set once the scene has one).</summary>
    public CameraView? Camera { get; set; }

    /// <summary>The screen point (origin bottom left) a world point shows at.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var camera = Camera ?? throw new InvalidOperationException("the pointer has no camera to map world points");
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public void MoveTo(float x, float y) => Source.MoveTo(x, y);

    public void MoveTo(Vector2 screen) => Source.MoveTo(screen.X, screen.Y);

    /// <summary>Moves over the screen point of a world point.</summary>
    public void MoveOver(Vector3 world) => MoveTo(ScreenOf(world));

    public void Press(int button = 0) => Source.PressButton(button);

    public void Release(int button = 0) => Source.ReleaseButton(button);

    /// <summary>A click of the left button at a point of the 1080 × 1920 layout: move, press and release,
    /// a frame each.</summary>
    public void ClickLayout(float x, float y)
    {
        MoveTo(x * _host.Screen.Width / LayoutWidth, y * _host.Screen.Height / LayoutHeight);
        _host.RunFrame();
        Press();
        _host.RunFrame();
        Release();
        _host.RunFrame();
    }

    /// <summary>A drag with the left button from one world point to another, in <paramref name="moves"/> steps
    /// of two frames, held a few frames at both ends so the drag is taken up and let go as a player does.</summary>
    public void Drag(Vector3 from, Vector3 to, int moves = 12)
    {
        var a = ScreenOf(from);
        var b = ScreenOf(to);
        MoveTo(a);
        Frames(2);
        Press();
        Frames(3);
        for (var i = 1; i <= moves; i++)
        {
            MoveTo(Vector2.Lerp(a, b, i / (float)moves));
            Frames(2);
        }
        Frames(4);
        Release();
        Frames(3);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host.RunFrame();
    }
}
