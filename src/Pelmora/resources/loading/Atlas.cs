namespace Tebrin.Resources;

/// <summary>A sprite atlas record (kept for the library's shape; nothing uses it).</summary>
public class Atlas
{
    public static readonly Dictionary<int, Atlas> AtlasMap = new();
}
