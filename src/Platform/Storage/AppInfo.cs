// Application facts: data folders, version, package id, company and product name, platform, build id.
//
// The persistent data folder holds everything the game writes (preferences, saves, downloads); the
// packaged data folder holds what ships with the game (read-only). Both can be overridden (options
// --data, tests) before first use or at any time; callers read them each time they need them.
//
// The defaults are neutral placeholders: the program sets its product's facts (company, product name,
// package id) at start, and the default persistent folder follows them
// (XDG_DATA_HOME or ~/.local/share, then CompanyName/ProductName).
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

    /// <summary>The version of the platform layer itself (the engine's version text SDKs are told).</summary>
    public static string EngineVersion { get; } = typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public const string DefaultPackageId = "com.example.app";
    public const string DefaultCompanyName = "Example";
    public const string DefaultProductName = "App";

    public static string PackageId { get; set; } = DefaultPackageId;

    /// <summary>The maker's name: the first folder of the default persistent data folder.</summary>
    public static string CompanyName { get; set; } = DefaultCompanyName;

    /// <summary>The product's name: the second folder of the default persistent data folder.</summary>
    public static string ProductName { get; set; } = DefaultProductName;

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
        return Path.Combine(baseDir, CompanyName, ProductName);
    }

    /// <summary>Restores the defaults (tests).</summary>
    public static void Reset()
    {
        _persistentDataPath = null;
        _packagedDataPath = null;
        _buildId = null;
        Version = "1.0.0";
        PackageId = DefaultPackageId;
        CompanyName = DefaultCompanyName;
        ProductName = DefaultProductName;
        Platform = RuntimePlatform.Desktop;
    }
}
