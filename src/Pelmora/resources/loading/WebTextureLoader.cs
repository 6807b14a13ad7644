// Pictures downloaded by URL, as textures or sprites, for the life of the loader.
//
// Contract:
// - A request with an empty URL logs the error "no url" and returns the next id without using it; no
//   callback follows. Any other request gets the next id (texture and sprite requests share the counter),
//   returned after the request has been processed, so a cached picture is handed over inside the call.
// - At most MaxDownloads downloads run at once; further requests wait in a FIFO queue, and each download
//   that ends takes the queue's first request. A URL that is being downloaded is not downloaded again: the
//   later request watches the cache once a frame and is answered with the same texture on the frame after
//   the download filled it ("get texture from same url" and the URL).
// - A download that fails (network error, HTTP error status, a reply above MaxBodyBytes, bytes that are no
//   PNG or JPEG image) logs the warning "download texture failed：" + the error + " " + the URL and answers
//   nobody: neither its own request, nor the requests watching for the same URL, nor those of that URL still
//   queued (they are taken out of the queue). Only http and https URLs are fetched; others are refused with
//   the same warning.
// - A cached texture that has been destroyed counts as absent: the next request downloads it again and the
//   new texture replaces it.
// - Main thread; the downloads are tasks of the frame-task host.
using System.Collections;
using System.Numerics;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Timing;
using Platform.Web;
using Tebrin.Core;

namespace Tebrin.Resources;

public sealed class WebTextureLoader
{
    private readonly Dictionary<string, Texture> cacheUrlMap = new(8, StringComparer.Ordinal);
    private readonly Dictionary<string, Download> cacheUrlRequiringMap = new(8, StringComparer.Ordinal);
    private int _currentDownloadCount;
    private Queue<LoadWebTextureReq>? loadWebTextureReqsQue;
    private int id;

    public WebTextureLoader(int maxDownloads)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDownloads);
        MaxDownloads = maxDownloads;
    }

    /// <summary>One request: the URL, the action taking the texture and the request's id, and the id.</summary>
    public readonly record struct LoadWebTextureReq(string url, Action<Texture, int>? action, int id);

    public int MaxDownloads { get; }

    /// <summary>The largest reply accepted, in bytes (0: any).</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Downloads running now.</summary>
    public int RunningDownloads => _currentDownloadCount;

    /// <summary>Requests waiting for a free download.</summary>
    public int QueuedRequests => loadWebTextureReqsQue?.Count ?? 0;

    /// <summary>The id the next request gets.</summary>
    public int NextId => id;

    public int LoadWebTexture(string? url, Action<Texture, int>? action)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("no url");
            return id;
        }
        var request = new LoadWebTextureReq(url, action, id);
        if (IsWebUrl(url)) Process(request);
        else Failed(url, "only http and https addresses are fetched");
        id += 1;
        return request.id;
    }

    /// <summary>The picture as a sprite covering the whole texture, pivot at its centre; the id is the one
    /// the texture request got.</summary>
    public int LoadWebSprite(string? url, Action<Sprite, int>? action) =>
        LoadWebTexture(url, action is null ? null : (texture, requestId) =>
            action(new Sprite(texture.Name, texture, new SpriteRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)), requestId));

    private void Process(LoadWebTextureReq request)
    {
        if (TryCached(request.url, out var texture))
        {
            request.action?.Invoke(texture, request.id);
        }
        else if (_currentDownloadCount < MaxDownloads)
        {
            CoroutineManager.Instance.StartCoroutine(DownloadTask(request));
        }
        else
        {
            (loadWebTextureReqsQue ??= new Queue<LoadWebTextureReq>()).Enqueue(request);
        }
    }

    private IEnumerator DownloadTask(LoadWebTextureReq request)
    {
        var url = request.url;
        if (cacheUrlRequiringMap.TryGetValue(url, out var running))
        {
            // Another task downloads this URL: answer from the cache once it has been filled, in a later frame.
            while (!running.Ended || running.EndFrame >= GameClock.Main.FrameCount) yield return null;
            if (!TryCached(url, out var shared)) yield break; // the download failed (it said so) or its texture is gone
            Log.Info("get texture from same url" + url);
            request.action?.Invoke(shared, request.id);
            yield break;
        }

        var download = new Download();
        cacheUrlRequiringMap[url] = download;
        _currentDownloadCount++;
        using var web = WebRequest.GetTexture(url);
        web.MaxBodyBytes = MaxBodyBytes;
        yield return web.Send();

        cacheUrlRequiringMap.Remove(url);
        _currentDownloadCount--;
        download.Ended = true;
        download.EndFrame = GameClock.Main.FrameCount;
        var error = web.IsNetworkError || web.IsHttpError ? web.Error ?? "failed"
            : web.Texture is null ? "the reply is no PNG or JPEG image" : null;
        if (error is not null) DropQueued(url);
        if (loadWebTextureReqsQue is { Count: > 0 } queue) Process(queue.Dequeue());
        if (error is not null)
        {
            Failed(url, error);
            yield break;
        }
        if (!TryCached(url, out _)) cacheUrlMap[url] = web.Texture!;
        request.action?.Invoke(cacheUrlMap[url], request.id);
    }

    private bool TryCached(string url, out Texture texture) =>
        cacheUrlMap.TryGetValue(url, out texture!) && AssetObject.Alive(texture);

    /// <summary>Takes the queued requests of a URL whose download failed out of the queue, unanswered.</summary>
    private void DropQueued(string url)
    {
        if (loadWebTextureReqsQue is not { Count: > 0 } queue) return;
        var kept = queue.Where(r => !string.Equals(r.url, url, StringComparison.Ordinal)).ToArray();
        if (kept.Length == queue.Count) return;
        queue.Clear();
        foreach (var r in kept) queue.Enqueue(r);
    }

    private static void Failed(string url, string error) => Log.Warning("download texture failed：" + error + " " + url);

    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A running download, as the requests for the same URL watch it.</summary>
    private sealed class Download
    {
        public bool Ended;
        public int EndFrame;
    }
}
