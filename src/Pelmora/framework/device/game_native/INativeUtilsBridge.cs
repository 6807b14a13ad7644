namespace Pelmora.Game.Native;

/// <summary>The game's device services of one platform: vibration.</summary>
public interface INativeUtilsBridge
{
    void Init();

    void Vibrate(int millisecond);
}
