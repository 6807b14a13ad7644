using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Testing;

/// <summary>Real pointer and key events on the test run's display, sent by xdotool (test.sh installs it).
/// Events sent while no frame runs reach the window together at its next poll, as a quick click does.</summary>
public static class Xdotool
{
    public static void Run(params string[] args)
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
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(10_000)) throw new TimeoutException("xdotool did not end");
            if (process.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + ": " + errors.Result);
        }
    }
}
