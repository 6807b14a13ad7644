// The update phase of the hot update: the server's version table, the decision, and one version step
// after another until the table says DownOver or ForceUpdate.
//
// Trust: the version table comes with "Version.csv.sig", each version's "FileList.csv" with the digest
// list "FileList.sha256" and its signature, all by the release key (HotFixManager.SigningPublicKey).
// Nothing is used before its signature and digest check out.
// Bounds: the table, the lists and the signatures may be at most HotFixManager.MaxListBytes long, and a
// bundle at most the size its signed list gives; a longer body fails as soon as it passes the bound.
// A step: its files download and verify into the staging folder (HotfixStaging); only when every one of
// them verified do they move in, with the new list and "hot_version", as one commit.
// Failure: any error (table, list, file) is reported through OnError, nothing of the step is installed,
// "hot_version" stays, and after ErrorHoldSeconds (so the panel shows the error) DownOver lets the
// start-up go on with the installed version. Only a forced update stops the start-up. Main thread only.
using System.Collections;
using System.Globalization;
using System.Text;
using Platform.Diagnostics;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;
using Tebrin.AssetBuilder;
using Tebrin.Core;
using Tebrin.Csv;

namespace Tebrin.Resources;

internal sealed class HotfixUpdate(HotFixManager owner)
{
    private const int SlotCount = 8;

    /// <summary>Game seconds the panel shows an error before the start-up goes on.</summary>
    public const float ErrorHoldSeconds = 3f;

    private Action<HotfixState>? _onHotfixState;
    private HotfixVersion _loadingVersion;
    private float _startHotfixTime;
    private Dictionary<string, CsvHotfix>? _versionLists;
    private Dictionary<string, CsvFileListInfo>? _fileListMain;
    private Dictionary<string, CsvFileListInfo>? _fileListDownloading;
    private Dictionary<string, string>? _signedDigests;
    private List<string> _stepNames = [];
    private HotfixStaging? _stage;
    private int _stepFailures;

    private static float Now => GameClock.Main.RealtimeSinceStartup;

    private static string Seconds(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void CheckHotfix(Action<HotfixState>? callback)
    {
        _onHotfixState = callback;
        CoroutineManager.Instance.StartCoroutine(VersionTask());
    }

    private IEnumerator VersionTask()
    {
        _versionLists = null;
        _startHotfixTime = Now;
        var path = PathConst.GetHotVersionPath("", PathConst.AppVer);
        var rounds = PathConst.ServerUrlArr.Count;
        byte[]? table = null, signature = null;
        string? lastError = null;
        yield return Download(path, (r, e) => { table = r?.Bytes; lastError = e; }, rounds, 1, owner.MaxListBytes);
        if (table is null)
        {
            yield return GoOn(HotfixErrorCode.LoadVersionFail, lastError ?? "the version table could not be read");
            yield break;
        }
        yield return Download(path + HotfixSignature.SignatureSuffix, (r, e) => { signature = r?.Bytes; lastError = e; }, rounds, 1, owner.MaxListBytes);
        var refusal = signature is null ? "the version table is not signed: " + lastError : CheckSignature(table, signature, "the version table");
        if (refusal is not null)
        {
            Log.Error("version table:" + refusal);
            yield return GoOn(HotfixErrorCode.LoadVersionFail, refusal);
            yield break;
        }
        var rows = CsvLoader<string>.Import<CsvHotfix>(new UTF8Encoding(false).GetString(table), false);
        if (rows is null || rows.Count == 0)
        {
            yield return GoOn(HotfixErrorCode.LoadVersionFail, "the version table holds no rows");
            yield break;
        }
        _versionLists = rows.ToDictionary(p => p.Key, p => (CsvHotfix)p.Value, StringComparer.Ordinal);
        yield return Decision();
    }

    /// <summary>Null when <paramref name="signature"/> is the release key's signature of <paramref name="data"/>.</summary>
    private string? CheckSignature(byte[] data, byte[] signature, string what)
    {
        if (string.IsNullOrEmpty(owner.SigningPublicKey)) return "no signing key is configured: downloads cannot be verified";
        return HotfixSignature.Verify(data, signature, owner.SigningPublicKey) ? null : what + " has no valid signature";
    }

    /// <summary>Fetches <paramref name="path"/> below the current root, failing over to the next root
    /// after each failed round of attempts while rounds are left.</summary>
    private static IEnumerator Download(string path, Action<WebRequest?, string?> action, int leftTryTimes, float delayTime, long maxBytes)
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
            }, 3, 1, maxBytes);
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

    /// <summary>The stored "hot_version"; one that is not a version is logged and taken for the build's own
    /// (the install check has already installed that build's packaged files again).</summary>
    private static HotfixVersion Installed()
    {
        var stored = Preferences.GetString(HotFixManager.HotVersionKey, AppInfo.Version);
        if (HotfixVersion.TryParse(stored, out var version, out var problem)) return version;
        Log.Error("the stored " + HotFixManager.HotVersionKey + " \"" + stored + "\" is not a version (" + problem + "): taken as " + AppInfo.Version);
        return PathConst.AppVer;
    }

    private IEnumerator Decision()
    {
        yield return Wait.Seconds(0.1f);
        var current = Installed();
        var key = current.ToString();
        Log.Info("check hotfix " + key);
        if (_versionLists is null || !_versionLists.TryGetValue(key, out var row))
        {
            Log.Error(key + " dose not exist hotfix");
            Staging.Discard();
            ReportHotfix(HotfixState.DownOver);
            yield break;
        }
        if (!HotfixVersion.TryParse(row.HotVer, out var target, out var problem))
        {
            yield return GoOn(HotfixErrorCode.LoadVersionFail, "version table row " + key + ": " + problem);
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
            Staging.Discard();
            ReportHotfix(HotfixState.DownOver);
            Log.Info("hotfix time " + Seconds(Now - _startHotfixTime));
        }
    }

    private HotfixStaging Staging => _stage ??= new HotfixStaging(PathConst.DestPath) { BeforeStep = owner.CommitStep };

    private IEnumerator DownloadStep()
    {
        _fileListDownloading = null;
        _signedDigests = null;
        _stepFailures = 0;
        _stage = null;
        var folder = PathConst.GetHotfixOSVersionPath("", _loadingVersion, PathConst.AppVer);
        var rounds = PathConst.ServerUrlArr.Count;
        var cap = owner.MaxListBytes;
        byte[]? listBytes = null, digestBytes = null, signature = null;
        string? lastError = null;
        yield return Download(folder + PathConst.FileListName, (r, e) => { listBytes = r?.Bytes; lastError = e; }, rounds, 1, cap);
        if (listBytes is null)
        {
            yield return GoOn(HotfixErrorCode.LoadFileListFail, lastError ?? "no file list");
            yield break;
        }
        yield return Download(folder + HotfixSignature.DigestListName, (r, e) => { digestBytes = r?.Bytes; lastError = e; }, rounds, 1, cap);
        if (digestBytes is not null)
            yield return Download(folder + HotfixSignature.SignatureName, (r, e) => { signature = r?.Bytes; lastError = e; }, rounds, 1, cap);
        if (digestBytes is null || signature is null)
        {
            yield return GoOn(HotfixErrorCode.LoadFileListFail, "the signed digest list of " + _loadingVersion + " is missing: " + lastError);
            yield break;
        }
        var refusal = CheckSignedList(listBytes, digestBytes, signature);
        if (refusal is not null)
        {
            Log.Error("file list " + _loadingVersion + ":" + refusal);
            yield return GoOn(HotfixErrorCode.LoadFileListFail, refusal);
            yield break;
        }
        _fileListDownloading = CsvFileListUtil.LoadDicByContent(new UTF8Encoding(false).GetString(listBytes));
        string? failure = null;
        try
        {
            _fileListMain = CsvFileListUtil.LoadDicAtPath(PathConst.DestPath + PathConst.FileListName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = PathConst.FileListName + ":" + e.Message;
        }
        if (failure is not null)
        {
            yield return GoOn(HotfixErrorCode.LoadFileListFail, failure);
            yield break;
        }

        var changed = new List<CsvFileListInfo>();
        var main = _fileListMain!;
        foreach (var (id, row) in _fileListDownloading)
        {
            if (!main.TryGetValue(id, out var local) || local.BundleName != row.BundleName) changed.Add(row);
        }
        _stepNames = changed.Select(r => r.BundleName ?? "").Where(n => !HotfixStaging.IsReserved(n)).Distinct(StringComparer.Ordinal).ToList();
        try
        {
            Staging.Prepare(_stepNames.ToHashSet(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = HotfixStaging.FolderName + ":" + e.Message;
        }
        if (failure is not null)
        {
            yield return GoOn(HotfixErrorCode.SaveFileFail, failure);
            yield break;
        }
        var downloads = DownloadManager.Instance;
        downloads.SetRootPath(PathConst.GetHotfixOSBundlePath(PathConst.GetServerRootUrl(0), PathConst.AppVer), Staging.Folder);
        var queue = new Queue<DownloadPair>();
        var staged = 0;
        foreach (var row in changed)
        {
            var pair = new DownloadPair(row.ID, row.BundleName ?? "");
            if (HotfixStaging.IsReserved(pair.Value))
            {
                OnHotfixOne(pair, "refused file name: \"" + pair.Value + "\" is reserved");
                continue;
            }
            // A name the download manager refuses is left to it: it fails that file without a request.
            if (downloads.CheckName(pair.Value) is null && _signedDigests!.TryGetValue(pair.Value, out var digest) && Staging.Verified(pair.Value, digest) is not null)
            {
                staged++;
                continue;
            }
            queue.Enqueue(pair);
        }
        Log.Info("queue count " + queue.Count.ToString(CultureInfo.InvariantCulture) +
                 (staged > 0 ? " (" + staged.ToString(CultureInfo.InvariantCulture) + " already staged)" : ""));
        downloads.StartDownload(queue, OnHotfixOne, OnHotfixAll, SlotCount, VerifyDownload, MaxBytes);
    }

    /// <summary>Null when the digest list is signed by the release key and names the file list's digest;
    /// else the reason. Keeps the digests for the files of the step.</summary>
    private string? CheckSignedList(byte[] listBytes, byte[] digestBytes, byte[] signature)
    {
        var refusal = CheckSignature(digestBytes, signature, "the digest list of " + _loadingVersion);
        if (refusal is not null) return refusal;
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

    /// <summary>The most bytes a file may have: the size its signed list gives. The list keeps sizes as 32-bit
    /// floats, which round byte counts above 2^24; every count that rounds to the size lies below the next
    /// float up. A size that is not a positive number allows one byte.</summary>
    private long MaxBytes(DownloadPair pair)
    {
        if (_fileListDownloading is null || !_fileListDownloading.TryGetValue(pair.Key, out var row)) return 1;
        var size = row.Size;
        return !float.IsFinite(size) || size <= 0 ? 1 : (long)Math.Ceiling((double)MathF.BitIncrement(size));
    }

    private void OnHotfixOne(DownloadPair pair, string error)
    {
        if (string.IsNullOrEmpty(error))
        {
            Log.Info("downloaded " + pair.Key);
            return;
        }
        _stepFailures++;
        owner.RaiseError(HotfixErrorCode.DownloadFail, pair.Key + ":" + error);
        Log.Error("downloaded " + pair.Key + ",e:" + error);
    }

    private void OnHotfixAll() => CoroutineManager.Instance.StartCoroutine(EndStep());

    private IEnumerator EndStep()
    {
        if (_loadingVersion.Equals(new HotfixVersion(0, 0, 0)))
        {
            Log.Error("download all " + "0.0.0");
            yield return GoOn(HotfixErrorCode.LoadVersionFail, "no resource version to download (0.0.0)");
            yield break;
        }
        if (_stepFailures > 0)
        {
            Log.Error("download all " + _loadingVersion + " incomplete: " + _stepFailures.ToString(CultureInfo.InvariantCulture) +
                      " files failed; nothing of it is installed, the verified files wait for the next start");
            yield return GoOn(null, null);
            yield break;
        }
        var list = new Dictionary<string, CsvFileListInfo>(_fileListMain!, StringComparer.Ordinal);
        foreach (var (id, row) in _fileListDownloading!)
        {
            if (!list.TryGetValue(id, out var local) || local.BundleName != row.BundleName) list[id] = row;
        }
        try
        {
            Staging.Commit(_loadingVersion, _stepNames, list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The journal, once written, finishes the move at the next start; this run must not start on a
            // folder it could not finish.
            Log.Error("hotfix: version " + _loadingVersion + " could not be moved in: " + e.Message);
            owner.RaiseError(HotfixErrorCode.SaveFileFail, PathConst.FileListName + ":" + e.Message);
            yield break;
        }
        Log.Info("download all " + _loadingVersion);
        yield return Decision();
    }

    /// <summary>Reports <paramref name="code"/> (when given), holds the panel for ErrorHoldSeconds and goes
    /// on with the installed version.</summary>
    private IEnumerator GoOn(HotfixErrorCode? code, string? message)
    {
        if (code is { } c) owner.RaiseError(c, message ?? "");
        yield return Wait.Seconds(ErrorHoldSeconds);
        Log.Warning("hotfix: the start goes on with the installed version " + Installed());
        ReportHotfix(HotfixState.DownOver);
    }

    private void ReportHotfix(HotfixState state) => _onHotfixState?.Invoke(state);
}
