namespace Platform.Timing;

/// <summary>Anything a frame task can wait on: the task resumes in the first frame where
/// <see cref="KeepWaiting"/> is false.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}
