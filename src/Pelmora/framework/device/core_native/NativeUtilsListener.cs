using Platform.Java;
using Platform.Scene;

namespace Tebrin.Core.NativeUtils;

/// <summary>The receiver on "NativeUtilsListener" of the platform's tracking-consent answer.</summary>
public class NativeUtilsListener : Component, INativeMessageReceiver
{
    public static Action<string>? AttCallback;

    public static bool HasInit;

    public static void Init()
    {
        if (HasInit) return;
        new SceneObject("NativeUtilsListener").AddComponent<NativeUtilsListener>();
    }

    protected override void OnCreate()
    {
        if (HasInit) return;
        HasInit = true;
        Owner.KeepAcrossLoads();
    }

    public void OnRequestATTPermissionFinished(string str) => AttCallback?.Invoke(str);

    bool INativeMessageReceiver.ReceiveNativeMessage(string methodName, string argument)
    {
        if (methodName != nameof(OnRequestATTPermissionFinished)) return false;
        OnRequestATTPermissionFinished(argument);
        return true;
    }

    internal static void ResetForTests()
    {
        HasInit = false;
        AttCallback = null;
    }
}
