using System.Diagnostics;
using System.Globalization;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Hosting;

namespace Pelmora.Desktop;

/// <summary>
/// The start-up's phases in the log, each with the time since the program started: the host (and its
/// window) ready, the asset manager ready (the install check and the hot update are over), and the first
/// frame that shows the start screen: "start-up: start screen drawn after N ms (frame F)". That frame is the one in which the game start ran (its scripts build the start screen
/// there), seen from the next frame's start, once it has been drawn and presented.
/// </summary>
internal sealed class StartupTimes
{
    public const string StartScreenLine = "start-up: start screen drawn after ";

    private readonly long _started = Stopwatch.GetTimestamp();
    private Host? _host;
    private Launcher? _launcher;
    private Action? _sampler;

    private string Elapsed() =>
        Stopwatch.GetElapsedTime(_started).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";

    public void HostReady(Host host)
    {
        _host = host;
        Log.Info("start-up: " + (host.IsHeadless ? "headless host" : "window") + " ready after " + Elapsed());
    }

    /// <summary>Follows the launcher and waits for the first frame after its game start.</summary>
    public void Follow(Launcher launcher)
    {
        _launcher = launcher;
        launcher.AssetManagerReady += OnAssetsReady;
        _sampler = OnFrameStart;
        _host?.AddSampler(_sampler);
    }

    private void OnAssetsReady() => Log.Info("start-up: asset manager ready after " + Elapsed());

    private void OnFrameStart()
    {
        if (_launcher is not { InitFinish: true } launcher || _host is null) return;
        var what = _host.IsHeadless ? "start-up: start screen up after " : StartScreenLine;
        Log.Info(what + Elapsed() + " (frame " + (_host.FramesRun - 1).ToString(CultureInfo.InvariantCulture) + ")");
        _host.RemoveSampler(_sampler!);
        launcher.AssetManagerReady -= OnAssetsReady;
    }
}
