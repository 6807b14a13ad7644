/*
 * Carries the tracking-consent answer from the platform to AttCallback. The iPhone bridge names
 * this object and its method in the request, and the answer returns through ReceiveNativeMessage
 * as text.
 */
using Platform.Java;
using Platform.Scene;

namespace Tebrin.Core.NativeUtils;

/// <summary>The receiver on "NativeUtilsListener" of the platform's tracking-consent answer.</summary>
public class NativeUtilsListener : Component, INativeMessageReceiver
{
    /// <summary>The object the platform sends the answer to.</summary>
    public const string ObjectName = "NativeUtilsListener";

    public static Action<string>? AttCallback;

    public static bool HasInit;

    public static void Init()
    {
        if (HasInit) return;
        new SceneObject(ObjectName).AddComponent<NativeUtilsListener>();
    }

    protected override void OnCreate()
    {
        // The first instance sets HasInit and survives scene loads; a later one stops here and
        // stays bound to its scene.
        if (HasInit) return;
        HasInit = true;
        Owner.KeepAcrossLoads();
    }

    public void OnRequestATTPermissionFinished(string str) => AttCallback?.Invoke(str);

    /// <summary>
    /// False tells the sender that the method name is not handled here.
    /// </summary>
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
