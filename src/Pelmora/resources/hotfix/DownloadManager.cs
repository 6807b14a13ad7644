// Downloads a queue of files to disk with a fixed number of slots, retries and a time-out.
//
// Contract:
// - One run at a time: StartDownload replaces the queue, the actions and the slots; completions of
//   downloads still running from an earlier run are ignored.
// - Each frame at most one download starts, in the lowest free slot; when the queue is empty and every
//   slot is free the run ends and onAll is called once (it may start the next run).
// - onOne(pair, error) is called once per file: error "" once the file is in place, otherwise the text of
//   the failure (download, refused name, incomplete body, failed verification or failed write).
// - A file is written atomically (a temporary file beside its place, flushed, then one rename) and only
//   when it is complete and verified, so a failed or cut download never replaces what was there; a
//   temporary file that a crash left is removed at the next start (AtomicFile.RemoveLeftovers).
// - Names are relative to both roots; a rooted name, "..", '\', NUL, ',', '"', a line break, or a name
//   that resolves outside the destination folder is refused without a request.
// - Every request carries "?v=" and a random number, a 30 s time-out (RequestTimeout), and gets
//   canTryTimes attempts delayTryTime seconds apart; a body bound, when given, fails an attempt as soon
//   as the body passes it, so no more than the bound is ever held. Everything runs on the main thread.
using System.Collections;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;
using Tebrin.Core;

namespace Tebrin.Resources;

public class DownloadManager : MonoSingleton<DownloadManager>
{
    public const int KMaxDowningCount = 32;

    /// <summary>Seconds a request may take (30; tests shorten it).</summary>
    public int RequestTimeout { get; set; } = 30;

    private string _srcRootPath = "";
    private string _destRootPath = "";
    private Queue<DownloadPair> _needDownloadQueue = new();
    private bool _isDownloading;
    private Action<DownloadPair, string>? _onDownloadOne;
    private Action? _onDownloadAll;
    private FrameTask?[] _downloadingCos = [];
    private int _downloadingPipleMask;
    private int _downloadingPipleMaskInit;
    private Func<DownloadPair, byte[], string>? _verify;
    private Func<DownloadPair, long>? _maxBytes;
    private int _runId;

    /// <summary>Number of slots of the current run.</summary>
    public int MaxDowningCount { get; private set; }

    public bool IsDownloading => _isDownloading;

    internal int FreeMask => _downloadingPipleMask;

    internal string SrcRootPath => _srcRootPath;

    internal string DestRootPath => _destRootPath;

    public void SetRootPath(string srcRoot, string destRoot)
    {
        _srcRootPath = srcRoot;
        _destRootPath = destRoot;
    }

    /// <summary>Starts a run over <paramref name="queue"/> with 1 to 32 slots. <paramref name="verify"/>, when
    /// given, checks each downloaded body before it is stored and returns "" or the reason it is refused;
    /// <paramref name="maxBytes"/>, when given, bounds each file's body (0: no bound).</summary>
    public void StartDownload(Queue<DownloadPair> queue, Action<DownloadPair, string>? onOne, Action? onAll, int maxDowningCount,
        Func<DownloadPair, byte[], string>? verify = null, Func<DownloadPair, long>? maxBytes = null)
    {
        _runId++;
        _needDownloadQueue = queue;
        _onDownloadOne = onOne;
        _onDownloadAll = onAll;
        _verify = verify;
        _maxBytes = maxBytes;
        _isDownloading = true;
        var count = Math.Clamp(maxDowningCount, 1, KMaxDowningCount);
        MaxDowningCount = count;
        _downloadingCos = new FrameTask?[count];
        _downloadingPipleMaskInit = count == KMaxDowningCount ? -1 : (1 << count) - 1;
        _downloadingPipleMask = _downloadingPipleMaskInit;
    }

    public void StopAllDownload()
    {
        _runId++;
        Array.Clear(_downloadingCos);
        StopAllTasks();
        _needDownloadQueue = new Queue<DownloadPair>();
        _isDownloading = false;
        _downloadingPipleMask = _downloadingPipleMaskInit;
    }

    public static Queue<DownloadPair> BuildQueue(IEnumerable<KeyValuePair<string, string>> dic, bool useKey)
    {
        var queue = new Queue<DownloadPair>();
        foreach (var (key, value) in dic) queue.Enqueue(new DownloadPair(key, useKey ? key : value));
        return queue;
    }

    protected override void OnFrame()
    {
        if (!_isDownloading) return;
        if (_needDownloadQueue.Count > 0)
        {
            var index = FindEmptyIndex();
            if (index < 0) return;
            var pair = _needDownloadQueue.Dequeue();
            var refusal = CheckName(pair.Value);
            if (refusal is not null)
            {
                ReleaseIndex(index);
                Log.Error("save " + pair.Value + ":" + refusal);
                _onDownloadOne?.Invoke(pair, refusal);
                return;
            }
            var run = _runId;
            _downloadingCos[index] = StartTask(DownloadOne(_srcRootPath + pair.Value,
                (request, error) => OnSlotDone(run, index, pair, request, error), 3, 1, _maxBytes?.Invoke(pair) ?? 0));
        }
        else if (CheckEmpty())
        {
            _isDownloading = false;
            _onDownloadAll?.Invoke();
        }
    }

    private void OnSlotDone(int run, int index, DownloadPair pair, WebRequest? request, string? error)
    {
        if (run != _runId) return; // a download of an earlier run
        ReleaseIndex(index);
        if (request is not null) error = SaveData(pair, request);
        _onDownloadOne?.Invoke(pair, error ?? "");
    }

    /// <summary>One GET of <paramref name="path"/> with up to <paramref name="canTryTimes"/> attempts; calls
    /// <paramref name="action"/> with the finished request (released after the action) or the error text. A
    /// body longer than <paramref name="maxBytes"/> (when above 0) fails the attempt as soon as it passes it.</summary>
    public IEnumerator DownloadOne(string path, Action<WebRequest?, string?> action, int canTryTimes, float delayTryTime, long maxBytes = 0)
    {
        while (true)
        {
            var request = WebRequest.Get(path + "?v=" + GameRandom.Value.ToString(CultureInfo.InvariantCulture));
            request.Timeout = RequestTimeout;
            request.MaxBodyBytes = maxBytes;
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError)
            {
                var error = request.Error ?? "unknown error";
                request.Dispose();
                canTryTimes--;
                if (canTryTimes > 0)
                {
                    yield return Wait.Seconds(delayTryTime);
                    continue;
                }
                Log.Error("download " + path + ":" + error);
                action(null, error);
                yield break;
            }
            try
            {
                action(request, null);
            }
            finally
            {
                request.Dispose();
            }
            yield break;
        }
    }

    /// <summary>Checks, verifies and stores a finished download; "" on success, else the failure's text.</summary>
    private string SaveData(DownloadPair pair, WebRequest request)
    {
        var name = pair.Value;
        var data = request.Bytes ?? [];
        var declared = request.ContentLength;
        if (declared is not null && declared.Value != data.Length)
            return Refuse(name, string.Format(CultureInfo.InvariantCulture, "incomplete download: {0} of {1} bytes", data.Length, declared.Value));
        if (_verify is not null)
        {
            var problem = _verify(pair, data);
            if (!string.IsNullOrEmpty(problem)) return Refuse(name, problem);
        }
        return SaveData(name, data);
    }

    private static string Refuse(string name, string message)
    {
        Log.Error("save " + name + ":" + message);
        return message;
    }

    private string SaveData(string name, byte[] data)
    {
        try
        {
            AtomicFile.WriteAllBytes(_destRootPath + name, data);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("save " + name + ":" + e.Message);
            return e.Message;
        }
    }

    /// <summary>Null when <paramref name="name"/> may be stored below the destination root, else why not.</summary>
    internal string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "refused file name: empty";
        if (name.AsSpan().IndexOfAny("\\\0,\"\r\n") >= 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name[0] == '/')
            return "refused file name: " + Printable(name);
        if (_destRootPath.Length > 0)
        {
            var root = Path.GetFullPath(_destRootPath);
            if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(_destRootPath + name);
            if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
                return "refused file name: " + Printable(name) + " leaves the data folder";
        }
        return null;
    }

    private static string Printable(string name) => "\"" + name.Replace("\0", "\\0", StringComparison.Ordinal).ReplaceLineEndings("\\n") + "\"";

    /// <summary>The lowest free slot, marked busy; -1 when every slot is busy.</summary>
    private int FindEmptyIndex()
    {
        for (var i = 0; i < MaxDowningCount; i++)
        {
            if ((_downloadingPipleMask & (1 << i)) != 0)
            {
                _downloadingPipleMask &= ~(1 << i);
                return i;
            }
        }
        return -1;
    }

    private void ReleaseIndex(int index)
    {
        _downloadingPipleMask |= 1 << index;
        _downloadingCos[index] = null;
    }

    private bool CheckEmpty() => _downloadingPipleMask == _downloadingPipleMaskInit;
}
