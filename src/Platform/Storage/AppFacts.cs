// One set of application facts: data folders, version, package id, company and product name, platform,
// build id, and the preference store of the data folder (the one store of that folder in the process). Each host has its own (Host.App), a copy of the
// process's defaults (AppInfo.Defaults) as they were when the host was made; AppInfo reads the running
// host's. Facts are plain settings: read them on any thread; set them on the main thread, before the
// code that reads them runs.
using System.Reflection;

namespace Platform.Storage;

public sealed class AppFacts
{
    public const string DefaultVersion = "1.0.0";

    private string? _persistentDataPath;
    private string? _packagedDataPath;
    private string? _buildId;

    private PreferenceStore? _preferences;

    /// <summary>Neutral placeholders (AppInfo.DefaultPackageId and the like), folders by default.</summary>
    public AppFacts() { }

    /// <summary>The same facts as <paramref name="copyOf"/> (so the same preference store while both name
    /// the same data folder).</summary>
    public AppFacts(AppFacts copyOf)
    {
        ArgumentNullException.ThrowIfNull(copyOf);
        _persistentDataPath = copyOf._persistentDataPath;
        _packagedDataPath = copyOf._packagedDataPath;
        _buildId = copyOf._buildId;
        Version = copyOf.Version;
        PackageId = copyOf.PackageId;
        CompanyName = copyOf.CompanyName;
        ProductName = copyOf.ProductName;
        Platform = copyOf.Platform;
    }

    /// <summary>Writable folder that survives restarts. Created on first read. Setting it moves the
    /// preferences to the store of the new folder (the old folder's store keeps its changes).</summary>
    public string PersistentDataPath
    {
        get
        {
            var path = _persistentDataPath ??= DefaultPersistentPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set
        {
            _persistentDataPath = Path.GetFullPath(value);
            _preferences = null;
        }
    }

    /// <summary>Read-only folder of the files packaged with the game.</summary>
    public string PackagedDataPath
    {
        get => _packagedDataPath ??= Path.Combine(AppContext.BaseDirectory, "Packaged");
        set => _packagedDataPath = Path.GetFullPath(value);
    }

    public string Version { get; set; } = DefaultVersion;

    public string PackageId { get; set; } = AppInfo.DefaultPackageId;

    /// <summary>The maker's name: the first folder of the default persistent data folder.</summary>
    public string CompanyName { get; set; } = AppInfo.DefaultCompanyName;

    /// <summary>The product's name: the second folder of the default persistent data folder.</summary>
    public string ProductName { get; set; } = AppInfo.DefaultProductName;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Changes with every build of the program (the entry assembly's module version id).</summary>
    public string BuildId
    {
        get => _buildId ??= (Assembly.GetEntryAssembly() ?? typeof(AppFacts).Assembly).ManifestModule.ModuleVersionId.ToString("N");
        set => _buildId = value;
    }

    public bool IsMobile => Platform != RuntimePlatform.Desktop;

    /// <summary>The key-value preferences kept in the persistent data folder.</summary>
    public PreferenceStore Preferences => _preferences ??= PreferenceStore.For(PersistentDataPath);

    /// <summary>Back to the neutral defaults (and so to the default folder's preferences).</summary>
    public void Reset()
    {
        _persistentDataPath = null;
        _packagedDataPath = null;
        _buildId = null;
        Version = DefaultVersion;
        PackageId = AppInfo.DefaultPackageId;
        CompanyName = AppInfo.DefaultCompanyName;
        ProductName = AppInfo.DefaultProductName;
        Platform = RuntimePlatform.Desktop;
        _preferences = null;
    }

    private string DefaultPersistentPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            baseDir = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
        return Path.Combine(baseDir, CompanyName, ProductName);
    }
}
