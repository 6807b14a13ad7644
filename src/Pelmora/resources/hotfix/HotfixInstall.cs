// The first-run install of the hot update: on a new app build, without a local "FileList.csv", or when
// the stored "hot_version" is not a version, the packaged files are copied into the data folder through
// the download manager (Install, then InstallOver on the hot-update panel's next pump once the copy
// ended); otherwise InstallOver at once.
//
// The copy keeps its first error; "build_guid" is stored only when every file was copied, so a failed
// install runs again at the next start. A missing "CopyFileList.csv" reports CopyFileFail and ends
// nothing (the data folder cannot be made). Main thread only.
using System.Collections;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Storage;
using Platform.Timing;
using Tebrin.AssetBuilder;
using Tebrin.Core;

namespace Tebrin.Resources;

internal sealed class HotfixInstall(HotFixManager owner)
{
    private const int SlotCount = 8;

    private Action<HotfixState>? _onInstallState;
    private int _copyFileAllCount = 1;
    private int _copyedFileCount;
    private string _installError = "";
    private List<CsvFileListInfo> _copyFileList = [];
    private readonly List<string> _sceneFileListNames = [];
    private float _startCopyTime;

    public bool IsInstalling { get; set; }

    public bool IsInstallFinish { get; set; } = true;

    public float InstallProgress => (float)_copyedFileCount / _copyFileAllCount;

    private static float Now => GameClock.Main.RealtimeSinceStartup;

    /// <param name="mustInstall">True when the data folder cannot be used as it is (an interrupted version
    /// step that could not be finished).</param>
    public void CheckInstall(Action<HotfixState>? callback, bool mustInstall)
    {
        _onInstallState = callback;
        if (mustInstall || NeedsInstall())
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

    private static bool NeedsInstall()
    {
        if (Preferences.GetString(HotFixManager.BuildGuidKey, "") != AppInfo.BuildId) return true;
        if (!File.Exists(PathConst.DestPath + PathConst.FileListName)) return true;
        var stored = Preferences.GetString(HotFixManager.HotVersionKey, AppInfo.Version);
        if (HotfixVersion.TryParse(stored, out _, out var problem)) return false;
        // Nothing says what the folder holds: take it for the build's own version and install that again.
        Log.Error("the stored " + HotFixManager.HotVersionKey + " \"" + stored + "\" is not a version (" + problem +
                  "): taken as the build's own version " + AppInfo.Version + ", whose packaged files are installed again");
        return true;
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
            owner.RaiseError(HotfixErrorCode.CopyFileFail, PathConst.CopyFileListName + ":" + listError);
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
        if (_installError.Length > 0) owner.RaiseError(HotfixErrorCode.SaveFileFail, _installError);
        Log.Info("install time " + (Now - _startCopyTime).ToString(CultureInfo.InvariantCulture));
        IsInstalling = false;
        IsInstallFinish = false;
        _onInstallState?.Invoke(HotfixState.InstallOver);
        Preferences.SetString(HotFixManager.HotVersionKey, AppInfo.Version);
        // A failed copy installs again on the next start instead of being taken for a finished install.
        if (_installError.Length == 0) Preferences.SetString(HotFixManager.BuildGuidKey, AppInfo.BuildId);
        Preferences.Save();
    }
}
