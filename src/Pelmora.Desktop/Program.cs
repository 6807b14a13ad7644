using System.Globalization;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Storage;

namespace Pelmora.Desktop;

public static class Program
{
    private const string Usage = "usage: Pelmora.Desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR]";

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        Product.Apply();
        if (options.DataFolder is not null) AppInfo.PersistentDataPath = options.DataFolder;
        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs the window: leave out --headless (./play.sh runs it under Xvfb when there is no display).");
            return 2;
        }

        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped: " + e.Message, e);
            return 1;
        }
    }

    private static int RunHeadless(CommandLine options)
    {
        using var host = new HeadlessHost();
        CreateLaunch();
        var frames = options.Frames ?? 300;
        for (long i = 0; i < frames && !host.QuitRequested; i++) host.RunFrame();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Ran {0} frames headless.", host.FramesRun));
        return 0;
    }

    private static int RunWindow(CommandLine options)
    {
        using var host = new WindowHost(title: Product.Name);
        CreateLaunch();
        host.Run(options.Frames ?? long.MaxValue);
        if (options.Screenshot is not null)
        {
            host.SaveLastFrame(options.Screenshot);
            Console.WriteLine("Screenshot written to " + options.Screenshot);
        }
        return 0;
    }

    private static void CreateLaunch()
    {
        Pelmora.Game.StartScene.Create();
    }
}
