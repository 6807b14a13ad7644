// Keeps the bundles and script bundles in the persistent data folder up to date before the game starts.
//
// Two phases, each started by the start-up and reporting HotfixState values through its callback:
// 1. CheckInstall: on a new app build (or without a local "FileList.csv") the packaged files are copied
//    into the data folder (Install, then InstallOver once the hot-update panel's OnUpdate sees the copy
//    ended); otherwise InstallOver at once.
// 2. CheckHotfix: the server's "Version.csv" (with failover between the roots) decides between up to
//    date (DownOver), a forced app update (ForceUpdate) and a download (NeedDown); one resource version
//    is downloaded after another until the table says DownOver or ForceUpdate.
// Errors go out through OnError with a code and a message; the start-up then waits on the panel.
//
// Downloaded files are trusted only after verification: each version's file list comes with a digest
// list signed by the release key (SigningPublicKey); the list itself and every file must match their
// digests before a file is moved into place. Packaged files are trusted as installed.
//
// Main thread only: the frame tasks run on the shared frame-task host, downloads on the download manager.
using System.Collections;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;
using Tebrin.AssetBuilder;
using Tebrin.Core;
using Tebrin.Csv;

namespace Tebrin.Resources;

public class HotFixManager : SingletonBase<HotFixManager>
{
    public const string BuildGuidKey = "build_guid";
    public const string HotVersionKey = "hot_version";
    private const int SlotCount = 8;

    private Action<HotfixState>? _onInstallState;
    private Action<HotfixState>? _onHotfixState;
    private int _copyFileAllCount = 1;
    private int _copyedFileCount;
    private string _installError = "";
    private List<CsvFileListInfo> _copyFileList = [];
    private readonly List<string> _sceneFileListNames = [];
    private float _startCopyTime;
    private HotfixVersion _loadingVersion;
    private float _startHotfixTime;
    private Dictionary<string, CsvHotfix>? _versionLists;
    private Dictionary<string, CsvFileListInfo>? _fileListMain;
    private Dictionary<string, CsvFileListInfo>? _fileListDownloading;
    private Dictionary<string, string>? _signedDigests;
    private int _stepFailures;

    /// <summary>Error subscribers: a code and a message.</summary>
    public event Action<HotfixErrorCode, string>? OnError;

    public bool IsInstalling { get; set; }

    public bool IsInstallFinish { get; set; } = true;

    /// <summary>Copied files over files to copy + 1: 0 before an install, below 1 during it, 1 after.</summary>
    public float InstallProgress => (float)_copyedFileCount / _copyFileAllCount;

    /// <summary>The release key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key) that signs the
    /// downloaded digest lists; without it nothing downloaded is accepted.</summary>
    public string? SigningPublicKey { get; set; }

    private static float Now => GameClock.Main.RealtimeSinceStartup;

    private static string Seconds(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void CheckInstall(Action<HotfixState>? callback)
    {
        _onInstallState = callback;
        if (Preferences.GetString(BuildGuidKey, "") != AppInfo.BuildId || !File.Exists(PathConst.DestPath + PathConst.FileListName))
        {
            _onInstallState?.Invoke(HotfixState.Install);
            IsInstalling = true;
            IsInstallFinish = false;
            _copyedFileCount = 0; // the progress of an earlier install must not show while the list loads
            _copyFileAllCount = 1;
            _startCopyTime = Now;
            CoroutineManager.Instance.StartCoroutine(CopyTask());
        }
        else
        {
            IsInstalling = false;
            _onInstallState?.Invoke(HotfixState.InstallOver);
        }
    }

    private IEnumerator CopyTask()
    {
        Directory.CreateDirectory(PathConst.DestPath);
        _copyFileList = [];
        _installError = "";
        string? listText = null;
        string? listError = null;
        yield return DownloadManager.Instance.DownloadOne(PathConst.SourceOSUrl + PathConst.CopyFileListName,
            (request, error) => { if (request is not null) listText = request.Text; else listError = error; }, 3, 1);
        if (listText is null)
        {
            IsInstalling = false;
            RaiseError(HotfixErrorCode.CopyFileFail, PathConst.CopyFileListName + ":" + listError);
            yield break;
        }
        _copyFileList = CsvFileListUtil.LoadByContent(listText);
        _copyFileAllCount = _copyFileList.Count + 1;
        _copyedFileCount = 0;
        _sceneFileListNames.Clear();
        Log.Info("need copy " + _copyFileAllCount.ToString(CultureInfo.InvariantCulture));
        var queue = new Queue<DownloadPair>();
        foreach (var row in _copyFileList) queue.Enqueue(new DownloadPair(row.ID, row.BundleName ?? ""));
        var downloads = DownloadManager.Instance;
        downloads.SetRootPath(PathConst.SourceOSUrl, PathConst.DestPath);
        downloads.StartDownload(queue, OnCopyOne, OnCopyAll, SlotCount);
    }

    private void OnCopyOne(DownloadPair pair, string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            // The first failure is the one reported: a later success must not hide it.
            if (_installError.Length == 0) _installError = error;
            Log.Error("copyed file " + pair.Value + ",e:" + error);
            return;
        }
        if (pair.Value.StartsWith("FileList", StringComparison.Ordinal) && pair.Value != PathConst.FileListName)
            _sceneFileListNames.Add(pair.Value);
        _copyedFileCount++;
    }

    private void OnCopyAll()
    {
        try
        {
            MergeSceneFileLists();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (_installError.Length == 0) _installError = e.Message;
            Log.Error("merge " + PathConst.PacksFileListName + ",e:" + e.Message);
        }
        IsInstallFinish = true;
        _copyedFileCount = _copyFileAllCount;
    }

    private void MergeSceneFileLists()
    {
        if (_sceneFileListNames.Count == 0) return;
        var packsPath = PathConst.DestPath + PathConst.PacksFileListName;
        var merged = File.Exists(packsPath) ? CsvFileListUtil.LoadDicAtPath(packsPath) : new Dictionary<string, CsvFileListInfo>();
        foreach (var name in _sceneFileListNames)
            foreach (var (id, row) in CsvFileListUtil.LoadDicAtPath(PathConst.DestPath + name)) merged[id] = row;
        CsvFileListUtil.Save(merged, packsPath);
    }

    /// <summary>The hot-update panel's per-frame pump: ends a finished install.</summary>
    public void OnUpdate()
    {
        if (IsInstalling && IsInstallFinish) EndInstall();
    }

    private void EndInstall()
    {
        if (_installError.Length > 0) RaiseError(HotfixErrorCode.SaveFileFail, _installError);
        Log.Info("install time " + Seconds(Now - _startCopyTime));
        IsInstalling = false;
        IsInstallFinish = false;
        _onInstallState?.Invoke(HotfixState.InstallOver);
        Preferences.SetString(HotVersionKey, AppInfo.Version);
        // A failed copy installs again on the next start instead of being taken for a finished install.
        if (_installError.Length == 0) Preferences.SetString(BuildGuidKey, AppInfo.BuildId);
        Preferences.Save();
    }

    public void CheckHotfix(Action<HotfixState>? callback)
    {
        _onHotfixState = callback;
        CoroutineManager.Instance.StartCoroutine(VersionTask());
    }

    private IEnumerator VersionTask()
    {
        _versionLists = null;
        _startHotfixTime = Now;
        string? lastError = null;
        yield return Download(PathConst.GetHotVersionPath("", PathConst.AppVer), (request, error) =>
        {
            if (request is null)
            {
                lastError = error;
                return;
            }
            var table = CsvLoader<string>.Import<CsvHotfix>(request.Text, false);
            if (table is null || table.Count == 0)
            {
                lastError = "the version table holds no rows";
                return;
            }
            _versionLists = table.ToDictionary(p => p.Key, p => (CsvHotfix)p.Value, StringComparer.Ordinal);
        }, PathConst.ServerUrlArr.Count, 1);
        if (_versionLists is null)
        {
            RaiseError(HotfixErrorCode.LoadVersionFail, lastError ?? "the version table could not be read");
            yield break;
        }
        yield return Decision();
    }

    /// <summary>Fetches <paramref name="path"/> below the current root, failing over to the next root
    /// after each failed round of attempts while rounds are left.</summary>
    private static IEnumerator Download(string path, Action<WebRequest?, string?> action, int leftTryTimes, float delayTime)
    {
        while (true)
        {
            var url = PathConst.GetServerRootUrl(0) + path;
            Log.Info("download " + url);
            var succeeded = false;
            string? lastError = null;
            yield return DownloadManager.Instance.DownloadOne(url, (request, error) =>
            {
                if (request is null)
                {
                    lastError = error;
                    return;
                }
                succeeded = true;
                action(request, null);
            }, 3, 1);
            if (succeeded) yield break;
            leftTryTimes--;
            if (leftTryTimes > 0)
            {
                PathConst.GetServerRootUrl(1);
                yield return Wait.Seconds(delayTime);
                continue;
            }
            action(null, lastError);
            yield break;
        }
    }

    private IEnumerator Decision()
    {
        yield return Wait.Seconds(0.1f);
        var installed = Preferences.GetString(HotVersionKey, AppInfo.Version);
        if (!HotfixVersion.TryParse(installed, out var current, out var problem))
        {
            RaiseError(HotfixErrorCode.LoadVersionFail, "installed version: " + problem);
            yield break;
        }
        var key = current.ToString();
        Log.Info("check hotfix " + key);
        if (_versionLists is null || !_versionLists.TryGetValue(key, out var row))
        {
            Log.Error(key + " dose not exist hotfix");
            ReportHotfix(HotfixState.DownOver);
            yield break;
        }
        if (!HotfixVersion.TryParse(row.HotVer, out var target, out problem))
        {
            RaiseError(HotfixErrorCode.LoadVersionFail, "version table row " + key + ": " + problem);
            yield break;
        }
        if (row.ForceUpdate)
        {
            ReportHotfix(HotfixState.ForceUpdate);
            yield break;
        }
        if (target > current)
        {
            ReportHotfix(HotfixState.NeedDown);
            _loadingVersion = target;
            yield return DownloadStep();
        }
        else
        {
            ReportHotfix(HotfixState.DownOver);
            Log.Info("hotfix time " + Seconds(Now - _startHotfixTime));
        }
    }

    private IEnumerator DownloadStep()
    {
        _fileListDownloading = null;
        _signedDigests = null;
        _stepFailures = 0;
        var folder = PathConst.GetHotfixOSVersionPath("", _loadingVersion, PathConst.AppVer);
        var rounds = PathConst.ServerUrlArr.Count;
        byte[]? listBytes = null, digestBytes = null, signature = null;
        string? lastError = null;
        yield return Download(folder + PathConst.FileListName, (r, e) => { listBytes = r?.Bytes; lastError = e; }, rounds, 1);
        if (listBytes is null)
        {
            RaiseError(HotfixErrorCode.LoadFileListFail, lastError ?? "no file list");
            yield break;
        }
        yield return Download(folder + HotfixSignature.DigestListName, (r, e) => { digestBytes = r?.Bytes; lastError = e; }, rounds, 1);
        if (digestBytes is not null)
            yield return Download(folder + HotfixSignature.SignatureName, (r, e) => { signature = r?.Bytes; lastError = e; }, rounds, 1);
        if (digestBytes is null || signature is null)
        {
            RaiseError(HotfixErrorCode.LoadFileListFail, "the signed digest list of " + _loadingVersion + " is missing: " + lastError);
            yield break;
        }
        var refusal = CheckSignedList(listBytes, digestBytes, signature);
        if (refusal is not null)
        {
            Log.Error("file list " + _loadingVersion + ":" + refusal);
            RaiseError(HotfixErrorCode.LoadFileListFail, refusal);
            yield break;
        }
        _fileListDownloading = CsvFileListUtil.LoadDicByContent(new System.Text.UTF8Encoding(false).GetString(listBytes));
        try
        {
            _fileListMain = CsvFileListUtil.LoadDicAtPath(PathConst.DestPath + PathConst.FileListName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RaiseError(HotfixErrorCode.LoadFileListFail, PathConst.FileListName + ":" + e.Message);
            yield break;
        }
        var queue = new Queue<DownloadPair>();
        foreach (var (id, row) in _fileListDownloading)
        {
            if (!_fileListMain.TryGetValue(id, out var local) || local.BundleName != row.BundleName)
                queue.Enqueue(new DownloadPair(id, row.BundleName ?? ""));
        }
        Log.Info("queue count " + queue.Count.ToString(CultureInfo.InvariantCulture));
        var downloads = DownloadManager.Instance;
        downloads.SetRootPath(PathConst.GetHotfixOSBundlePath(PathConst.GetServerRootUrl(0), PathConst.AppVer), PathConst.DestPath);
        downloads.StartDownload(queue, OnHotfixOne, OnHotfixAll, SlotCount, VerifyDownload);
    }

    /// <summary>Null when the digest list is signed by the release key and names the file list's digest;
    /// else the reason. Keeps the digests for the files of the step.</summary>
    private string? CheckSignedList(byte[] listBytes, byte[] digestBytes, byte[] signature)
    {
        if (string.IsNullOrEmpty(SigningPublicKey)) return "no signing key is configured: downloads cannot be verified";
        if (!HotfixSignature.Verify(digestBytes, signature, SigningPublicKey))
            return "the digest list of " + _loadingVersion + " has no valid signature";
        var digests = HotfixSignature.ParseDigestList(digestBytes, out var problem);
        if (digests is null) return problem;
        if (!digests.TryGetValue(PathConst.FileListName, out var listDigest) || listDigest != HotfixSignature.Sha256Hex(listBytes))
            return "the file list of " + _loadingVersion + " does not match its signed digest";
        _signedDigests = digests;
        return null;
    }

    private string VerifyDownload(DownloadPair pair, byte[] bytes)
    {
        if (_signedDigests is null || !_signedDigests.TryGetValue(pair.Value, out var digest)) return "not in the signed digest list";
        return digest == HotfixSignature.Sha256Hex(bytes) ? "" : "digest mismatch";
    }

    private void OnHotfixOne(DownloadPair pair, string error)
    {
        if (string.IsNullOrEmpty(error))
        {
            if (_fileListMain is not null && _fileListDownloading is not null) _fileListMain[pair.Key] = _fileListDownloading[pair.Key];
            Log.Info("downloaded " + pair.Key);
            return;
        }
        _stepFailures++;
        RaiseError(HotfixErrorCode.DownloadFail, pair.Key + ":" + error);
        Log.Error("downloaded " + pair.Key + ",e:" + error);
    }

    private void OnHotfixAll()
    {
        if (_loadingVersion.Equals(new HotfixVersion(0, 0, 0)))
        {
            Log.Error("download all " + "0.0.0");
            RaiseError(HotfixErrorCode.LoadVersionFail, "no resource version to download (0.0.0)");
            return;
        }
        try
        {
            // The files that did arrive stay listed, so a later run fetches only what is still missing.
            CsvFileListUtil.Save(_fileListMain ?? [], PathConst.DestPath + PathConst.FileListName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            RaiseError(HotfixErrorCode.SaveFileFail, PathConst.FileListName + ":" + e.Message);
            return;
        }
        if (_stepFailures > 0)
        {
            Log.Error("download all " + _loadingVersion + " incomplete: " + _stepFailures.ToString(CultureInfo.InvariantCulture) + " files failed");
            return;
        }
        Log.Info("download all " + _loadingVersion);
        Preferences.SetString(HotVersionKey, _loadingVersion.ToString());
        Preferences.Save();
        CoroutineManager.Instance.StartCoroutine(Decision());
    }

    private void ReportHotfix(HotfixState state) => _onHotfixState?.Invoke(state);

    private void RaiseError(HotfixErrorCode code, string message) => OnError?.Invoke(code, message);
}
