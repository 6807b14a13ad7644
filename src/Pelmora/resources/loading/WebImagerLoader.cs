using Platform.Assets;

namespace Tebrin.Resources;

/// <summary>Downloaded-texture bookkeeping (constructed only; nothing uses it).</summary>
public class WebImagerLoader
{
    public const int MAX_DOWNLOAD_COUNT = 10;

    public static readonly Dictionary<string, Texture> TextureMap = new(8, StringComparer.Ordinal);

    public static readonly Dictionary<string, bool> RequestingMap = new(8, StringComparer.Ordinal);

    public static readonly Queue<Request> Requests = new();

    public static int CurDownloadCount;

    public static int NextId;

    /// <summary>One queued texture request: the URL, the action taking the texture and the id, and the id.</summary>
    public sealed record Request(string Url, Action<Texture?, int> OnLoaded, int Id);
}
