// Build the solution first (the program as it ships is the solution build's output, compiled ahead of
// time), then run under a virtual display that does not reset when its last client leaves:
//   xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet run -c Release --project bench/Pelmora.Bench -- --filter '*StartupBench*'
using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Pelmora.DevServer;
using Pelmora.Testing;

namespace Pelmora.Bench.game;

/// <summary>
/// Process start to the first drawn frame: the game's start screen on an installed data folder, against
/// a bare Raylib program's first frame (the same window size and settings, one cleared frame), in one run.
/// Goal: the game at most 3x the bare program (Ratio (median)).
/// <para>
/// "An installed data folder" is a player's second and later starts: the packaged install was done by an
/// earlier start (the set-up runs the game once on a fresh folder), and the hot update's version check is
/// answered by a resource server on loopback holding the versions the game already has, so nothing is
/// downloaded. No game server is reachable (the game plays on offline, as when its server is down; the
/// connection is tried after the start screen is up). The game runs from a copy of its build output whose
/// packaged config names this run's own resource server (the two roots) and, as the game server, a
/// loopback port nothing listens on, so no other run's servers or ports matter.
/// </para>
/// <para>
/// Each measurement starts the program ("dotnet program.dll", as ./play.sh does) and ends when the program
/// prints that its frame was drawn: the bare program's "first frame drawn" after its first frame is
/// presented, the game's start-up line "start-up: start screen drawn after ..." at the start of the frame
/// after the one that first showed the start screen. The program is ended after the measurement. Both are
/// measured alike: a fresh process per measurement, a few unmeasured starts first (they bring the
/// program's files into the page cache), then twenty measured ones.
/// </para>
/// </summary>
[Config(typeof(Starts))]
public class StartupBench
{
    private sealed class Starts : ManualConfig
    {
        public Starts()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(3).WithIterationCount(20).WithInvocationCount(1)
                .WithUnrollFactor(1).WithId("ProcessStart"));
            AddColumn(StatisticColumn.Min, StatisticColumn.Median, RobustRatioColumn.Median, RobustRatioColumn.Min);
        }
    }

    private const string BareFirstFrame = "first frame drawn";
    private const string GameStartScreen = "start-up: start screen drawn after ";

    private string _work = null!;
    private string _game = null!;
    private string _data = null!;
    private string _bare = null!;
    private ResourceServer? _primary;
    private ResourceServer? _fallback;
    private Process? _running;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display: run the benchmark under xvfb-run (see the top of StartupBench.cs)");
        _bare = Path.Combine(Repository.Root, "bench", "BareRaylibStart", "bin", "Release", "net10.0", "BareRaylibStart.dll");
        if (!File.Exists(_bare)) throw new InvalidOperationException("the bare program is not built: " + _bare);
        // The program as the build leaves it (compiled ahead of time): build the solution before the run.
        if (!File.Exists(Path.Combine(Repository.DesktopBuild, "Pelmora.Desktop.dll")))
            throw new InvalidOperationException("the program is not built: " + Repository.DesktopBuild);

        _work = Directory.CreateTempSubdirectory("pelmora-startup-").FullName;
        var program = Path.Combine(_work, "program");
        Repository.CopyFolder(Repository.DesktopBuild, program);
        var tree = Path.Combine(program, "ResourceServer");
        _primary = new ResourceServer(tree).Start();
        _fallback = new ResourceServer(tree).Start();
        var configPath = Path.Combine(program, "Packaged", "Resources", "Config", "GlobalConfig.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath).TrimStart('\uFEFF'))!.AsObject();
        config["HotfixRoots"] = new JsonArray(_primary.Url, _fallback.Url);
        if (config["ServerConfig"] is JsonObject server)
        {
            var closed = ClosedPort();
            foreach (var key in new[] { "ProductPort", "DevPort", "SandboxPort", "TestPort" }) server[key] = closed;
        }
        File.WriteAllText(configPath, config.ToJsonString());
        _game = Path.Combine(program, "Pelmora.Desktop.dll");
        _data = Path.Combine(_work, "data");

        // The install: the first start on the fresh folder copies the packaged files.
        RunUntil(_game, GameStartScreen, "--data", _data);
        StopRunning();
    }

    [Benchmark(Baseline = true)]
    public void Bare_raylib_first_frame() => RunUntil(_bare, BareFirstFrame);

    [Benchmark]
    public void Game_start_screen() => RunUntil(_game, GameStartScreen, "--data", _data);

    [IterationCleanup]
    public void StopRunning()
    {
        if (_running is null) return;
        try
        {
            _running.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // it had ended already
        }
        _running.WaitForExit();
        _running.Dispose();
        _running = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StopRunning();
        _primary?.Dispose();
        _fallback?.Dispose();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
            // a file still held; the temporary folder goes with the system's clean-up
        }
    }

    /// <summary>A loopback port that was free a moment ago (a listener's, closed at once).</summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Starts "dotnet <paramref name="program"/>" and returns once it printed a line holding
    /// <paramref name="line"/> (on either stream).
    /// </summary>
    private void RunUntil(string program, string line, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var seen = new ManualResetEventSlim();
        var lines = new List<string>();
        void Read(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            if (e.Data.Contains(line, StringComparison.Ordinal)) seen.Set();
            lock (lines)
            {
                if (lines.Count < 200) lines.Add(e.Data);
            }
        }
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.Start();
        _running = process;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (!seen.Wait(50))
        {
            if (process.HasExited && !seen.Wait(500) || deadline.Elapsed > TimeSpan.FromMinutes(1))
            {
                lock (lines)
                    throw new InvalidOperationException(Path.GetFileName(program) + " did not print \"" + line + "\":\n" + string.Join("\n", lines));
            }
        }
    }
}
