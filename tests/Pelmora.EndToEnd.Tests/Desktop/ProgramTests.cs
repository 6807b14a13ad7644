using System.Diagnostics;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Desktop;

/// <summary>The desktop program as a person starts it: headless frames, and a real window under the
/// display the test run provides (test.sh starts Xvfb when there is none).</summary>
public class ProgramTests
{
    private static string ProgramDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
            var root = RepoRoot();
            return Path.Combine(root, "src", "Pelmora.Desktop", "bin", config, "net10.0", "Pelmora.Desktop.dll");
        }
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pelmora.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static (int ExitCode, string Output) Run(params string[] args) => RunWithDataHome(null, args);

    private static (int ExitCode, string Output) RunWithDataHome(string? dataHome, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dataHome is not null) start.Environment["XDG_DATA_HOME"] = dataHome;
        start.ArgumentList.Add(ProgramDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Headless_run_of_300_frames_exits_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("pelmora-e2e-").FullName;
        var (code, output) = Run("--headless", "--frames", "300", "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("Ran 300 frames headless.", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_data_option_the_game_keeps_its_data_in_the_folder_it_always_used()
    {
        var home = Directory.CreateTempSubdirectory("pelmora-e2e-home-").FullName;
        try
        {
            var (code, output) = RunWithDataHome(home, "--headless", "--frames", "30");
            Assert.True(code == 0, output);
            var folder = Path.Combine(home, "Tebrin", "Pelmora");
            Assert.True(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any(), output);
            Assert.Equal([folder], Directory.GetDirectories(home).SelectMany(Directory.GetDirectories));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Bad_options_are_refused_with_the_usage()
    {
        var (code, output) = Run("--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_opens_and_a_frame_is_read_back_into_a_png()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (test.sh runs them under Xvfb)");
        var data = Directory.CreateTempSubdirectory("pelmora-e2e-").FullName;
        var shot = Path.Combine(data, "frame.png");
        var (code, output) = Run("--frames", "20", "--screenshot", shot, "--data", data);
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 100);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
    }
}
