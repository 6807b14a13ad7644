// The app's own Java helpers (com.tebrin.core.NativeUtils with its utility object, com.tebrin.core.Utils)
// as simulated classes. On a phone they ship inside the Android application; on the desktop the system
// adds them to the Java runtime as a library before the bridges that call them first run. The store
// and SDK helpers join the runtime the same way, as libraries of their own.
using Platform.Java;
using Platform.Java.Simulated;

namespace Pelmora.JavaHelpers;

internal static class AppJavaHelpers
{
    /// <summary>Adds the helpers to the Java runtime; adding them again changes nothing.</summary>
    public static void Register()
    {
        if (!JavaRuntime.HasLibrary("com.tebrin.core")) JavaRuntime.AddLibrary("com.tebrin.core", static () => [new NativeUtilsClass(), new UtilsClass()]);
    }

    // com.tebrin.core.NativeUtils: getNativeUtilsImpl(Context context, Activity activity) builds the
    // utility object; it refuses its arguments in the wrong order, as the Java signature would.
    private sealed class NativeUtilsClass() : SimulatedJavaClass("com.tebrin.core.NativeUtils")
    {
        protected override object? CallStatic(JavaCall call)
        {
            if (call.Member != "getNativeUtilsImpl") throw call.NoSuchMethod();
            call.Expect(2);
            call.Arg<SimulatedApplicationContext>(0);
            call.Arg<SimulatedActivity>(1);
            return new NativeUtilsImpl();
        }
    }

    private sealed class NativeUtilsImpl() : SimulatedJavaObject("com.tebrin.core.NativeUtilsImpl")
    {
        protected override object? Call(JavaCall call)
        {
            if (call.Member != "isDarkMode") throw call.NoSuchMethod();
            call.Expect(0);
            return SimulatedDevice.DarkMode;
        }
    }

    // com.tebrin.core.Utils: static void Vibrator(Context context, int ms).
    private sealed class UtilsClass() : SimulatedJavaClass("com.tebrin.core.Utils")
    {
        protected override object? CallStatic(JavaCall call)
        {
            if (call.Member != "Vibrator") throw call.NoSuchMethod();
            call.Expect(2);
            call.Arg<SimulatedApplicationContext>(0);
            SimulatedDevice.Vibrate(call.Arg<int>(1));
            return null;
        }
    }
}
