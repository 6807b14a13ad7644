namespace Platform.Audio;

public enum AudioEventKind
{
    Play,
    Stop,
    Dispose,
}

/// <summary>What a recorded voice was told: the clip's name, and the voice's settings at that moment.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, float Pitch, bool Loop);
