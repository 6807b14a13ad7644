using System.Diagnostics;
using Platform.Hosting;
using Xunit;

namespace Pelmora.Tests.Resources.Loading;

/// <summary>A headless host whose main-thread context the test pumps. Its context is current only inside
/// <see cref="Enter"/> (a test body), so the runner's own awaits never land in a context nobody pumps.</summary>
internal sealed class MainThreadHost : IDisposable
{
    public MainThreadHost()
    {
        var previous = SynchronizationContext.Current;
        Host = new HeadlessHost();
        SynchronizationContext.SetSynchronizationContext(previous);
    }

    public HeadlessHost Host { get; }

    /// <summary>Makes the host's context current until the result is disposed.</summary>
    public IDisposable Enter() => new Scope(Host.MainThread);

    /// <summary>Runs frames (real time passes: the loaders poll every 20 ms) until the condition holds.</summary>
    public void Pump(Func<bool> until, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"not done after {seconds} s");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();

    private sealed class Scope : IDisposable
    {
        private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

        public Scope(SynchronizationContext context) => SynchronizationContext.SetSynchronizationContext(context);

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
