using Platform.Assets;

namespace Tebrin.Resources;

/// <summary>Audio clip bookkeeping (constructed only; the audio manager loads its own clips).</summary>
public class SoundLoader
{
    public static readonly string AudioPath = "External/Audio/";

    public readonly Dictionary<string, AudioClip> ClipMap = new(StringComparer.Ordinal);

    public readonly HashSet<string> PreloadClips = new(StringComparer.Ordinal);
}
