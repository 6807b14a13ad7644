namespace Tebrin.Resources;

/// <summary>The per-pack update manager: only its starting state exists so far (one pending pack, none
/// downloading).</summary>
public class PackHotfixManager
{
    private readonly int _pendingCount;
    private readonly int _downloadingPack;

    public PackHotfixManager()
    {
        _pendingCount = 1;
        _downloadingPack = -1;
    }

    public int PendingCount => _pendingCount;

    /// <summary>The pack being downloaded; -1 for none.</summary>
    public int DownloadingPack => _downloadingPack;
}
