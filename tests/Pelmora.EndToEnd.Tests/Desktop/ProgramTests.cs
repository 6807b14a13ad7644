/*
 * Starts the built desktop program as a separate dotnet process and judges it by exit code,
 * printed text and the files it leaves. Run and RunWithDataHome both go through RunWith, which
 * waits for the end and returns the exit code with the text, while Start hands back a live process
 * for the test that needs two copies at once. Most scenarios pass a fresh temporary data folder,
 * so runs share state only where a test reuses its folder on purpose. The exit codes checked are 0
 * for success, 1 for an unreachable display, 2 for bad options and 3 for a folder in use.
 */
using System.Diagnostics;
using Pelmora.Testing;
using Platform.Testing;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Desktop;

/// <summary>The desktop program as a person starts it: headless frames, and a real window (skipped
/// where there is no display; test.sh starts Xvfb when there is none).</summary>
public class ProgramTests
{
    private static string ProgramDll => Path.Combine(Repository.DesktopBuild, "Pelmora.Desktop.dll");

    private static (int ExitCode, string Output) Run(params string[] args) => RunWithDataHome(null, args);

    /// <summary>
    /// A null dataHome adds no variable, so the child inherits whatever XDG_DATA_HOME the test
    /// process has; a path replaces it for that child alone.
    /// </summary>
    private static (int ExitCode, string Output) RunWithDataHome(string? dataHome, params string[] args) =>
        RunWith(dataHome is null ? [] : [("XDG_DATA_HOME", dataHome)], args);

    /// <summary>
    /// Runs the program to its end within two minutes. The environment pairs are laid over the
    /// inherited variables, and the returned text is all of standard output followed by all of
    /// standard error, so the order of lines between the two streams is lost.
    /// </summary>
    private static (int ExitCode, string Output) RunWith((string Name, string Value)[] environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(ProgramDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody reads
        // would block on its next write and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // The whole process tree is killed so that no child of the program outlives the failed
            // test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Returns while the program is still running. The caller owns the process and has to end and
    /// dispose it; its output is read and thrown away.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ProgramDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // The empty handlers discard the text. What matters is the two Begin calls below, which
        // keep emptying the pipes so that a long run cannot stall on a full one.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Reads a log that another process may still have open. A file that does not exist yet reads
    /// as empty text, which lets a caller poll for its content from the start.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        // The share flags tolerate a writer that keeps the file open, and a rename or delete while
        // this read is under way.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline, which would otherwise
    /// count as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_headless_run_writes_the_console_log_lines_to_the_data_folder_and_keeps_the_previous_run_file()
    {
        var data = Directory.CreateTempSubdirectory("pelmora-e2e-").FullName;
        var (code, output) = Run("--headless", "--frames", "30", "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("Ran 30 frames headless.", output, StringComparison.Ordinal);
        var firstRun = File.ReadAllText(Path.Combine(data, "log.txt"));
        // The newline ends the state's name, so a line saying "InstallOver" does not satisfy this
        // check.
        Assert.Contains("[Info] hotfix state Install\n", firstRun, StringComparison.Ordinal);
        // The file holds the console's log lines, no more and no less.
        var consoleLines = Lines(output).Where(l => !l.StartsWith("Ran ", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        // Both sides are sorted because the captured output joins two streams and cannot show the
        // order in which the lines were written. Sorting keeps duplicates, so a line logged twice
        // must also be in the file twice.
        Assert.Equal(consoleLines, Lines(firstRun).Order(StringComparer.Ordinal));

        (code, output) = Run("--headless", "--frames", "5", "--data", data);
        Assert.True(code == 0, output);
        // The second run must move the first log aside whole before it starts its own log.txt.
        Assert.Equal(firstRun, File.ReadAllText(Path.Combine(data, "log.prev.txt")));
        Assert.Contains("[Info] hotfix state ", File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_and_exits_without_touching_the_folder()
    {
        var data = Directory.CreateTempSubdirectory("pelmora-e2e-").FullName;
        // The large frame count keeps the first copy alive while the second one starts, is refused
        // and exits.
        using var first = Start("--headless", "--frames", "100000", "--data", data);
        try
        {
            var log = Path.Combine(data, "log.txt");
            var clock = Stopwatch.StartNew();
            // Waiting for the end of the install lets the folder settle before it is listed. The
            // loop looks every 50 ms and fails early if the first copy exits or 60 seconds pass.
            while (!ReadShared(log).Contains("hotfix state InstallOver", StringComparison.Ordinal))
            {
                Assert.False(first.HasExited, "the first copy ended early");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the first copy did not finish its install");
                Thread.Sleep(50);
            }
            // A temporary file of an atomic write the first copy is making (its preferences) may come and go.
            var files = Directory.GetFiles(data).Where(f => !Platform.Storage.AtomicFile.IsLeftover(Path.GetFileName(f))).Order(StringComparer.Ordinal).ToArray();
            var firstLog = ReadShared(log);

            var (code, output) = Run("--headless", "--frames", "5", "--data", data);

            Assert.Equal(3, code);
            Assert.Contains("Another copy of the game is running on the data folder " + data, output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Info]", output, StringComparison.Ordinal);
            // The first copy's log was not moved aside and nothing in the folder went away.
            Assert.False(File.Exists(Path.Combine(data, "log.prev.txt")));
            // The first copy may go on logging, so the earlier text has to be a prefix of the log
            // and not equal to it.
            Assert.StartsWith(firstLog, ReadShared(log), StringComparison.Ordinal);
            // Except leaves the files that were listed before and are missing now; files added
            // meanwhile are allowed.
            Assert.Empty(files.Except(Directory.GetFiles(data)));
            Assert.False(first.HasExited, "the first copy kept running");
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            // Kill only asks for the end. Without this wait the next run could start while the old
            // process still holds the folder.
            first.WaitForExit();
        }

        // The operating system releases the lock with the process, however it ended.
        var (again, againOutput) = Run("--headless", "--frames", "2", "--data", data);
        Assert.True(again == 0, againOutput);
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
            // Looks two levels below the home folder and expects exactly one directory there, so
            // data written to a second place under it fails the test.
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

    [WindowFact]
    public void The_window_opens_and_a_frame_is_read_back_into_a_png()
    {
        var data = Directory.CreateTempSubdirectory("pelmora-e2e-").FullName;
        var shot = Path.Combine(data, "frame.png");
        var (code, output) = Run("--frames", "20", "--screenshot", shot, "--data", data);
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 100);
        // These are the first four of the eight signature bytes that open each PNG file.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_ends_the_start_with_a_message_instead_of_a_crash()
    {
        var data = Directory.CreateTempSubdirectory("pelmora-e2e-").FullName;
        // Both variables are overridden so that the child does not pick up the display of the
        // session running the tests. No headless option is given, so the program has to try to
        // open a window.
        var (code, output) = RunWith([("DISPLAY", ":9917"), ("WAYLAND_DISPLAY", "")], "--frames", "5", "--data", data);
        Assert.True(code == 1, "exit code " + code + ": " + output);
        Assert.Contains("the display :9917 cannot be reached", output, StringComparison.Ordinal);
    }
}
