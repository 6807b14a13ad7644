namespace Tebrin.Resources;

/// <summary>The state of a per-pack update (nothing uses it yet).</summary>
public enum PackHotfixState
{
    None,
    NeedDownload,
    DownloadOver,
    Error,
}
