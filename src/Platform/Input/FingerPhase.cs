namespace Platform.Input;

/// <summary>Where a finger is in its contact with the screen during one frame.</summary>
public enum FingerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}
