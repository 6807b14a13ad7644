using Platform.Assets;

namespace Tebrin.Resources;

/// <summary>One cache entry of a <see cref="ResourcesManager"/>.</summary>
public class Asset
{
    /// <summary>The key the entry is cached under, exactly as the caller gave it.</summary>
    public string Path = "";

    /// <summary>The single asset loaded for the path (null, or destroyed, when it must be loaded again).</summary>
    public AssetObject? Value;

    /// <summary>The assets of the last load-all of the path.</summary>
    public AssetObject[]? Values;

    /// <summary>Scaled game time (seconds) after which the entry may be dropped.</summary>
    public float NeedRemoveTime;

    /// <summary>The entry's slot in its manager's expiry heap (-1 when not in it), kept by the heap's
    /// index-change callback so that a hit re-sifts the entry without searching the heap for it.</summary>
    internal int HeapSlot = -1;
}
