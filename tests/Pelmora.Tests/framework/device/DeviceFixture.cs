using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Tebrin.Core.NativeUtils;

namespace Pelmora.Tests.framework.device;

/// <summary>A fresh data folder with empty preferences and credentials, a headless host with its
/// simulated Java runtime (the built-in classes), detected device facts and fresh device-service
/// singletons; all restored on dispose.</summary>
internal sealed class DeviceFixture : IDisposable
{
    private readonly DataFolder _data = new();
    private readonly HeadlessHost _host = new();

    public DeviceFixture() => Reset();

    public HeadlessHost Host => _host;

    public string Folder => _data.Path;

    public string PreferencesText => File.Exists(Path.Combine(Folder, Preferences.FileName))
        ? File.ReadAllText(Path.Combine(Folder, Preferences.FileName))
        : "";

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }

    private static void Reset()
    {
        NativeUtilsListener.ResetForTests();
        Pelmora.Game.Native.NativeUtils.ResetForTests();
        Tebrin.Core.Tools.Utils.Clock = TimeProvider.System;
        SystemManager.AttributionDeviceId = null;
    }
}
