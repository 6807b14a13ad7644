// Keeps the bundles and script bundles in the persistent data folder up to date before the game starts.
//
// Two phases, each started by the start-up and reporting HotfixState values through its callback:
// 1. CheckInstall (HotfixInstall): on a new app build, without a local "FileList.csv", or with a stored
//    "hot_version" that is not a version, the packaged files are copied into the data folder (Install,
//    then InstallOver once the hot-update panel's OnUpdate sees the copy ended); otherwise InstallOver
//    at once. Before that, a version step that a crash interrupted while it moved in is finished
//    (HotfixStaging), so the folder holds one version when anything reads it.
// 2. CheckHotfix (HotfixUpdate): the server's signed "Version.csv" (with failover between the roots)
//    decides between up to date (DownOver), a forced app update (ForceUpdate) and a download (NeedDown);
//    one resource version is downloaded after another, each installed as a whole or not at all, until
//    the table says DownOver or ForceUpdate. A failure is reported through OnError and the start-up then
//    goes on with the installed version (DownOver).
// Errors go out through OnError with a code and a message; the hot-update panel shows them.
//
// Downloaded files are trusted only after verification against lists signed by the release key
// (SigningPublicKey); packaged files are trusted as installed. Main thread only.
using Tebrin.Core;

namespace Tebrin.Resources;

public class HotFixManager : SingletonBase<HotFixManager>
{
    public const string BuildGuidKey = "build_guid";
    public const string HotVersionKey = "hot_version";

    /// <summary>Default bound of the version table, the file lists and their signatures, in bytes.</summary>
    public const long DefaultMaxListBytes = 4 * 1024 * 1024;

    private readonly HotfixInstall _install;
    private readonly HotfixUpdate _update;

    public HotFixManager()
    {
        _install = new HotfixInstall(this);
        _update = new HotfixUpdate(this);
    }

    /// <summary>Error subscribers: a code and a message.</summary>
    public event Action<HotfixErrorCode, string>? OnError;

    public bool IsInstalling
    {
        get => _install.IsInstalling;
        set => _install.IsInstalling = value;
    }

    public bool IsInstallFinish
    {
        get => _install.IsInstallFinish;
        set => _install.IsInstallFinish = value;
    }

    /// <summary>Copied files over files to copy + 1: 0 before an install, below 1 during it, 1 after.</summary>
    public float InstallProgress => _install.InstallProgress;

    /// <summary>The release key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key) that signs the version
    /// table and the downloaded digest lists; without it nothing downloaded is accepted.</summary>
    public string? SigningPublicKey { get; set; }

    /// <summary>Longest version table, file list, digest list or signature accepted, in bytes: a longer body
    /// fails the download as soon as it passes this.</summary>
    public long MaxListBytes { get; set; } = DefaultMaxListBytes;

    /// <summary>Called before each operation of a step's move into place (tests stand for a crash there).</summary>
    internal Action<string>? CommitStep { get; set; }

    public void CheckInstall(Action<HotfixState>? callback)
    {
        var staging = new HotfixStaging(PathConst.DestPath) { BeforeStep = CommitStep };
        var unfinished = staging.Recover(out var failure) && failure is not null;
        if (unfinished) RaiseError(HotfixErrorCode.SaveFileFail, HotfixStaging.JournalName + ":" + failure);
        _install.CheckInstall(callback, mustInstall: unfinished);
        // The packaged install replaces whatever a step had staged for the folder it started from.
        if (_install.IsInstalling) staging.Discard();
    }

    public void CheckHotfix(Action<HotfixState>? callback) => _update.CheckHotfix(callback);

    /// <summary>The hot-update panel's per-frame pump: ends a finished install.</summary>
    public void OnUpdate() => _install.OnUpdate();

    internal void RaiseError(HotfixErrorCode code, string message) => OnError?.Invoke(code, message);
}
