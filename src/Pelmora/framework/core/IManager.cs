namespace Tebrin.Core;

/// <summary>A manager held by the registry: created, initialised, updated once per logic step, told of
/// pause and resume, destroyed on removal.</summary>
public interface IManager
{
    void Init();

    void Update(uint currentFrameCount);

    void OnPause();

    void OnResume();

    void OnDestroy();
}
