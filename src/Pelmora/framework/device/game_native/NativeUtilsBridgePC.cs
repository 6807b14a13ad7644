/*
 * Fulfils the vibration contract with empty methods, so calls do nothing.
 */
namespace Pelmora.Game.Native;

/// <summary>No vibration.</summary>
public class NativeUtilsBridgePC : INativeUtilsBridge
{
    public void Init()
    {
    }

    public void Vibrate(int millisecond)
    {
    }
}
