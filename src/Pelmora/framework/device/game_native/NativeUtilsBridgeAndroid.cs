/*
 * Vibrates through the Java helper class; Init must run before Vibrate, because it creates both
 * class handles.
 */
using Pelmora.JavaHelpers;
using Platform.Java;

namespace Pelmora.Game.Native;

/// <summary>Vibration through the app's Java utility: Vibrator(application context, milliseconds).</summary>
public class NativeUtilsBridgeAndroid : INativeUtilsBridge
{
    private JavaClass? _playerClass;
    private JavaClass? _androidUtils;

    /// <summary>
    /// Registers the helpers before the first instance exists, so Init can name their class.
    /// </summary>
    static NativeUtilsBridgeAndroid() => AppJavaHelpers.Register();

    public void Init()
    {
        _playerClass = new JavaClass(JavaRuntime.PlayerClassName);
        _androidUtils = new JavaClass("com.tebrin.core.Utils");
    }

    public void Vibrate(int millisecond)
    {
        // NativeUtils catches this exception and logs only its first failure.
        if (_playerClass is null || _androidUtils is null) throw new InvalidOperationException("The vibration bridge is not initialised.");
        var activity = _playerClass.GetStatic<JavaObject>("currentActivity");
        var context = activity.Call<JavaObject>("getApplicationContext");
        _androidUtils.CallStatic("Vibrator", context, millisecond);
    }
}
