// Application facts: data folders, version, package id, company and product name, platform, build id.
//
// The persistent data folder holds everything the game writes (preferences, saves, downloads); the
// packaged data folder holds what ships with the game (read-only). Both can be overridden (options
// --data, tests) before first use or at any time; callers read them each time they need them.
//
// The facts belong to the running host (Host.App); AppInfo reads and sets those of the host that runs in
// the calling flow (work a host hands to other threads carries it along). Where no host runs (before the
// program makes its host, a tool, a thread started outside every host's flow) they are the process's
// Defaults. A host starts with a copy of the defaults, so the program sets its product's facts (company,
// product name, package id, its data folder) at start, before it makes the host, and every thread sees
// the same facts.
//
// The defaults are neutral placeholders; the default persistent folder follows the company and product
// (XDG_DATA_HOME or ~/.local/share, then CompanyName/ProductName).
using Platform.Hosting;

namespace Platform.Storage;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}

public static class AppInfo
{
    public const string DefaultPackageId = "com.example.app";
    public const string DefaultCompanyName = "Example";
    public const string DefaultProductName = "App";

    /// <summary>The facts where no host runs, and the ones each new host starts with.</summary>
    public static AppFacts Defaults { get; } = new();

    /// <summary>The facts of the host running in this flow, or the defaults where none runs.</summary>
    public static AppFacts Facts => Host.Current?.App ?? Defaults;

    /// <summary>Writable folder that survives restarts. Created on first read; setting it points the
    /// preferences at the new folder.</summary>
    public static string PersistentDataPath
    {
        get => Facts.PersistentDataPath;
        set => Facts.PersistentDataPath = value;
    }

    /// <summary>Read-only folder of the files packaged with the game.</summary>
    public static string PackagedDataPath
    {
        get => Facts.PackagedDataPath;
        set => Facts.PackagedDataPath = value;
    }

    public static string Version
    {
        get => Facts.Version;
        set => Facts.Version = value;
    }

    /// <summary>The version of the platform layer itself (the engine's version text SDKs are told).</summary>
    public static string EngineVersion { get; } = typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static string PackageId
    {
        get => Facts.PackageId;
        set => Facts.PackageId = value;
    }

    /// <summary>The maker's name: the first folder of the default persistent data folder.</summary>
    public static string CompanyName
    {
        get => Facts.CompanyName;
        set => Facts.CompanyName = value;
    }

    /// <summary>The product's name: the second folder of the default persistent data folder.</summary>
    public static string ProductName
    {
        get => Facts.ProductName;
        set => Facts.ProductName = value;
    }

    public static RuntimePlatform Platform
    {
        get => Facts.Platform;
        set => Facts.Platform = value;
    }

    /// <summary>Changes with every build of the program (the entry assembly's module version id).</summary>
    public static string BuildId
    {
        get => Facts.BuildId;
        set => Facts.BuildId = value;
    }

    public static bool IsMobile => Facts.IsMobile;

    /// <summary>Puts the running host's facts (the defaults where none runs) back to the neutral defaults.</summary>
    public static void Reset() => Facts.Reset();
}
