using System.Globalization;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;

namespace Pelmora.Desktop;

public static class Program
{
    private const string Usage = "usage: Pelmora.Desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR]";

    /// <summary>Exit code of a start on a data folder another copy is running on.</summary>
    public const int InUse = 3;

    public const string LockFileName = "instance.lock";

    public const string LogFileName = "log.txt";

    public const string PreviousLogFileName = "log.prev.txt";

    /// <summary>The SDK stand-ins' journal (every SDK call and callback of the run, keys and tokens redacted).</summary>
    public const string SdkJournalFileName = "sdk-journal.txt";

    public static int Main(string[] args)
    {
        var startup = new StartupTimes();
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

        // One copy per data folder: a second one would run the same saved level and overwrite the other's save.
        var dataFolder = AppInfo.PersistentDataPath;
        using var folderLock = DataFolderLock.TryAcquire(Path.Combine(dataFolder, LockFileName));
        if (folderLock is null)
        {
            Console.Error.WriteLine("Another copy of the game is running on the data folder " + dataFolder
                + ": close it first, or give this one a folder of its own with --data DIR.");
            return InUse;
        }
        using var logFile = OpenLogFile(dataFolder);
        OpenSdkJournal(dataFolder);
        try
        {
            return options.Headless ? RunHeadless(options, startup) : RunWindow(options, startup);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped: " + e.Message, e);
            return 1;
        }
        finally
        {
            if (logFile is not null) Log.RemoveSink(logFile);
            SdkStandIns.Journal.CloseFile();
        }
    }

    /// <summary>The SDK journal also goes to "sdk-journal.txt" in the data folder (replaced each run).</summary>
    private static void OpenSdkJournal(string dataFolder)
    {
        try
        {
            SdkStandIns.Journal.WriteTo(Path.Combine(dataFolder, SdkJournalFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The SDK journal cannot be written in " + dataFolder + ": " + e.Message);
        }
    }

    /// <summary>The log also goes to "log.txt" in the data folder; the previous run's file is kept as
    /// "log.prev.txt". A folder that cannot take it leaves the console only. The sink joins the default
    /// sinks before the host is made: the host starts with a copy of them, and lines logged where the
    /// host does not run (threads outside its flow, the last lines after it closed) reach the file too.</summary>
    private static FileLogSink? OpenLogFile(string dataFolder)
    {
        try
        {
            var sink = FileLogSink.Open(Path.Combine(dataFolder, LogFileName), Path.Combine(dataFolder, PreviousLogFileName));
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The log file cannot be written in " + dataFolder + ": " + e.Message);
            return null;
        }
    }

    private static int RunHeadless(CommandLine options, StartupTimes startup)
    {
        using var host = new HeadlessHost();
        startup.HostReady(host);
        startup.Follow(CreateLaunch());
        // Paced in real time like the window, so requests and timers get the time they would get there.
        host.RunRealTime(options.Frames ?? 300);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Ran {0} frames headless.", host.FramesRun));
        return 0;
    }

    private static int RunWindow(CommandLine options, StartupTimes startup)
    {
        StartupWarmUp.Start();
        using var host = new WindowHost(title: Product.Name);
        startup.HostReady(host);
        startup.Follow(CreateLaunch());
        host.Run(options.Frames ?? long.MaxValue);
        if (options.Screenshot is not null)
        {
            host.SaveLastFrame(options.Screenshot);
            Console.WriteLine("Screenshot written to " + options.Screenshot);
        }
        return 0;
    }

    private static Pelmora.Game.Launcher CreateLaunch()
    {
        var launcher = Pelmora.Game.StartScene.Create();
#if PELMORA_DEVELOPER_TOOLS
        Pelmora.DeveloperTools.Place();
#endif
        return launcher;
    }
}
