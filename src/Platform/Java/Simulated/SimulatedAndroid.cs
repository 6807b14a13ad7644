// The built-in simulated Java classes: the game's player class with its activity and application
// context, the app's device helpers (com.tebrin.core.NativeUtils and com.tebrin.core.Utils), and
// java.util.Locale. One activity and one application context live per registration.
using System.Globalization;

namespace Platform.Java.Simulated;

internal static class SimulatedAndroid
{
    public const string ActivityClass = "android.app.Activity";
    public const string ApplicationClass = "android.app.Application";

    public static IEnumerable<SimulatedJavaClass> BuiltInClasses()
    {
        var activity = new ActivityObject(new ContextObject());
        yield return new PlayerClass(activity);
        yield return new NativeUtilsClass();
        yield return new UtilsClass();
        yield return new LocaleClass();
    }

    private sealed class ContextObject() : SimulatedJavaObject(ApplicationClass);

    private sealed class ActivityObject(ContextObject context) : SimulatedJavaObject(ActivityClass)
    {
        protected internal override object? Call(JavaCall call)
        {
            if (call.Member == "getApplicationContext")
            {
                call.Expect(0);
                return context;
            }
            throw call.NoSuchMethod();
        }
    }

    private sealed class PlayerClass(ActivityObject activity) : SimulatedJavaClass(JavaRuntime.PlayerClassName)
    {
        protected internal override object? GetStatic(string field) =>
            field == "currentActivity" ? activity : base.GetStatic(field);
    }

    // com.tebrin.core.NativeUtils: getNativeUtilsImpl(Context context, Activity activity) builds the
    // utility object; it refuses its arguments in the wrong order, as the Java signature would.
    private sealed class NativeUtilsClass() : SimulatedJavaClass("com.tebrin.core.NativeUtils")
    {
        protected internal override object? CallStatic(JavaCall call)
        {
            if (call.Member != "getNativeUtilsImpl") throw call.NoSuchMethod();
            call.Expect(2);
            call.Arg<ContextObject>(0);
            call.Arg<ActivityObject>(1);
            return new NativeUtilsImpl();
        }
    }

    private sealed class NativeUtilsImpl() : SimulatedJavaObject("com.tebrin.core.NativeUtilsImpl")
    {
        protected internal override object? Call(JavaCall call)
        {
            if (call.Member != "isDarkMode") throw call.NoSuchMethod();
            call.Expect(0);
            return SimulatedDevice.DarkMode;
        }
    }

    // com.tebrin.core.Utils: static void Vibrator(Context context, int ms).
    private sealed class UtilsClass() : SimulatedJavaClass("com.tebrin.core.Utils")
    {
        protected internal override object? CallStatic(JavaCall call)
        {
            if (call.Member != "Vibrator") throw call.NoSuchMethod();
            call.Expect(2);
            call.Arg<ContextObject>(0);
            SimulatedDevice.Vibrate(call.Arg<int>(1));
            return null;
        }
    }

    private sealed class LocaleClass() : SimulatedJavaClass("java.util.Locale")
    {
        protected internal override object? CallStatic(JavaCall call)
        {
            if (call.Member != "getDefault") throw call.NoSuchMethod();
            call.Expect(0);
            return new LocaleObject(SimulatedDevice.Locale ?? CultureInfo.CurrentCulture);
        }
    }

    private sealed class LocaleObject(CultureInfo culture) : SimulatedJavaObject("java.util.Locale")
    {
        protected internal override object? Call(JavaCall call)
        {
            if (call.Member != "getLanguage") throw call.NoSuchMethod();
            call.Expect(0);
            return JavaLanguageCode(culture);
        }
    }

    // The language code as the Java runtime of a phone reports it: lower case ISO 639, with the old
    // codes kept for Hebrew, Indonesian and Yiddish. A culture without a language (the invariant one,
    // which .NET picks for a "C" locale) is reported as English, as the Java runtime does for "C".
    internal static string JavaLanguageCode(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        if (culture.Equals(CultureInfo.InvariantCulture) || code.Length == 0 || code == "iv") return "en";
        return code switch
        {
            "he" => "iw",
            "id" => "in",
            "yi" => "ji",
            _ => code.ToLowerInvariant(),
        };
    }
}
