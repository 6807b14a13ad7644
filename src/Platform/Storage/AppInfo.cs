// Application facts: data folders, version, package id, platform, build id.
//
// The persistent data folder holds everything the game writes (preferences, saves, downloads); the
// packaged data folder holds what ships with the game (read-only). Both can be overridden (options
// --data, tests) before first use or at any time; callers read them each time they need them.
using System.Reflection;

namespace Platform.Storage;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}

public static class AppInfo
{
    private static string? _persistentDataPath;
    private static string? _packagedDataPath;
    private static string? _buildId;

    /// <summary>Writable folder that survives restarts. Created on first read.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = _persistentDataPath ??= DefaultPersistentPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Read-only folder of the files packaged with the game.</summary>
    public static string PackagedDataPath
    {
        get => _packagedDataPath ??= Path.Combine(AppContext.BaseDirectory, "Packaged");
        set => _packagedDataPath = Path.GetFullPath(value);
    }

    public static string Version { get; set; } = "1.0.0";

    public static string PackageId { get; set; } = "com.tebrin.pelmora";

    public static string ProductName { get; set; } = "Pelmora";

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Changes with every build of the program (the entry assembly's module version id).</summary>
    public static string BuildId
    {
        get => _buildId ??= (Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly).ManifestModule.ModuleVersionId.ToString("N");
        set => _buildId = value;
    }

    public static bool IsMobile => Platform != RuntimePlatform.Desktop;

    private static string DefaultPersistentPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            baseDir = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
        return Path.Combine(baseDir, "Tebrin", "Pelmora");
    }

    /// <summary>Restores the defaults (tests).</summary>
    public static void Reset()
    {
        _persistentDataPath = null;
        _packagedDataPath = null;
        _buildId = null;
        Version = "1.0.0";
        PackageId = "com.tebrin.pelmora";
        Platform = RuntimePlatform.Desktop;
    }
}
