/*
 * Gives registry tests a headless host, an initialised GameManager and managers that record what
 * is called on them. The fixture creates the host first, then initialises the shared
 * GameManager.Instance, then installs the looper unless told not to. The recording managers write
 * to one static journal, so the order of calls between different managers can be read from it,
 * while their counters stay per instance.
 */
using Platform.Hosting;
using Tebrin.Core;

namespace Pelmora.Tests.framework.core;

/// <summary>A headless host with a fresh registry and the game's 30 Hz looper installed.</summary>
internal sealed class RegistryFixture : IDisposable
{
    public RegistryFixture(double frameTime = 1.0 / 60.0, bool installLooper = true)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Registry = GameManager.Instance;
        Registry.Init();
        if (installLooper)
        {
            Looper = new Pelmora.Game.GameLogicLooper();
            Registry.SetLooper(Looper);
        }
    }

    public HeadlessHost Host { get; }

    public GameManager Registry { get; }

    public Pelmora.Game.GameLogicLooper? Looper { get; }

    public void Dispose() => Host.Dispose();
}

internal class RecordingManager : IManager
{
    public static readonly List<string> Journal = [];
    public int Inits;
    public readonly List<uint> Updates = [];
    public Action<uint>? OnUpdate;

    protected virtual string Name => GetType().Name;

    public void Init()
    {
        Inits++;
        Journal.Add(Name + ".Init");
    }

    public void Update(uint currentFrameCount)
    {
        Updates.Add(currentFrameCount);
        Journal.Add(Name + ".Update" + currentFrameCount);
        // Runs after the update is recorded, so a callback that throws still leaves its entry in
        // the journal.
        OnUpdate?.Invoke(currentFrameCount);
    }

    public void OnPause() => Journal.Add(Name + ".OnPause");

    public void OnResume() => Journal.Add(Name + ".OnResume");

    public void OnDestroy() => Journal.Add(Name + ".OnDestroy");
}

internal sealed class ManagerA : RecordingManager;

internal sealed class ManagerB : RecordingManager;

internal sealed class ManagerC : RecordingManager;
