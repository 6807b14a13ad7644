using Tebrin.Core.NativeUtils;

namespace Pelmora.Game.Native;

/// <summary>Vibration on an iPhone: forwarded to the framework's iPhone bridge.</summary>
public class NativeUtilsBridgeOS : INativeUtilsBridge
{
    private readonly NativeUtilsiOSBridge _bridge = new();

    public void Init()
    {
    }

    public void Vibrate(int millisecond) => _bridge.Vibrate(millisecond);
}
