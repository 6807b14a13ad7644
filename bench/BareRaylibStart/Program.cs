using Raylib_cs;

namespace BareRaylibStart;

/// <summary>
/// Opens a window of the game's size with the game's window settings, draws one cleared frame, prints
/// "first frame drawn" once it is presented, and keeps drawing until the window closes (or, with a
/// number argument, for that many frames).
/// </summary>
public static class Program
{
    public const string FirstFrameLine = "first frame drawn";

    public static int Main(string[] args)
    {
        var frames = args.Length > 0 && long.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        for (long frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 33, 255));
            Raylib.EndDrawing();
            if (frame == 0) Console.WriteLine(FirstFrameLine);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
