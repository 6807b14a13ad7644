using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Testing;

/// <summary>Real pointer-button and key events for this process's window, sent by xdotool (test.sh installs
/// it). They are sent to the window itself, so another test process's window on the same display (above
/// this one, or holding the keyboard focus) cannot take them. Events sent while no frame runs reach the
/// window together at its next poll, as the two halves of a quick click do. The pointer itself is one per
/// display: a test that moves it holds <see cref="ExclusivePointer"/> meanwhile.</summary>
public static class Xdotool
{
    /// <summary>Waits until no other test process on this display moves the pointer, and keeps it so until
    /// disposed (a lock file per display; the system frees it with the process).</summary>
    public static IDisposable ExclusivePointer()
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), "pelmora-pointer" + display + ".lock");
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(3))
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>Runs an xdotool command (click, mousedown, mouseup, key...) on this process's visible window:
    /// <c>OnWindow("click", "1")</c>.</summary>
    public static void OnWindow(string command, params string[] args)
    {
        var windows = Run("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (windows.Length == 0) throw new InvalidOperationException("this process has no visible window");
        Run([command, "--window", windows[^1], .. args]);
    }

    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed for the window tests (test.sh installs it): " + e.Message, e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(10_000)) throw new TimeoutException("xdotool did not end");
            if (process.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + ": " + errors.Result);
            return output.Result;
        }
    }
}
