namespace Tebrin.Resources;

/// <summary>How a pack is brought up to date (kept for the per-pack update manager; nothing uses it yet).</summary>
public enum HotfixWay
{
    None,
    ForceDownload,
    NormalFix,
}
