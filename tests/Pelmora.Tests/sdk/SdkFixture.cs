using System.Globalization;
using Pelmora.JavaHelpers;
using Platform.Hosting;
using Platform.Java;
using Platform.Sdk;
using Platform.Testing;
using Tebrin.Core;

namespace Pelmora.Tests.sdk;

/// <summary>A headless host, a data folder and the registry with the game's logic looper, over fresh SDK
/// stand-ins and the simulated BI SDK; everything put back on dispose.</summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly DataFolder _data;

    public SdkFixture()
    {
        SystemStatics.Reset();
        _data = new DataFolder();
        Host = new HeadlessHost();
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(new Pelmora.Game.GameLogicLooper());
    }

    public HeadlessHost Host { get; }

    public KovexSimulation Bi => KovexSimulation.Current;

    public int MainThread => Host.MainThread.MainThreadId;

    /// <summary>Every SDK and Java call so far, in order, as text.</summary>
    public IReadOnlyList<string> Merged => SdkStandIns.Journal.Merged();

    public IReadOnlyList<JavaCallRecord> Java(string member) => JavaRuntime.Journal.Records.Where(r => r.Member == member).ToArray();

    /// <summary>Runs frames until the logic looper has taken <paramref name="steps"/> more steps.</summary>
    public void Steps(int steps)
    {
        var looper = Pelmora.Game.GameLogicLooper.Instance!;
        var target = looper.FrameCount + (uint)steps;
        for (var i = 0; i < 1000 && looper.FrameCount < target; i++) Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }
}

/// <summary>Sets the current culture for a test and puts the previous one back.</summary>
internal sealed class Culture : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public Culture(string name) => CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _culture;
}
