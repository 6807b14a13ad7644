using Platform.Java;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>Points the app's data folder at a fresh temporary folder with an empty preference store;
/// restores the defaults and deletes the folder on dispose.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        AppInfo.PersistentDataPath = Path;
        Preferences.Reload();
        JavaRuntime.ResetForTests();
        NativeMessages.Clear();
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        AppInfo.Reset();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        Preferences.Reload();
    }
}
