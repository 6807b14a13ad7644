// The platform's own simulated Java classes: the engine's player class with its activity and
// application context, java.util.Locale, and the standard classes apps build their arguments with
// (java.lang.String, java.lang.reflect.Array, org.json.JSONObject; see SimulatedJavaLang). One activity and one application context live per
// runtime (made again at every reset). The classes an app ships itself are libraries added to the
// runtime by the app (JavaRuntime.AddLibrary); they receive these context and activity objects as
// arguments and can match them by type (SimulatedApplicationContext, SimulatedActivity).
using System.Globalization;

namespace Platform.Java.Simulated;

internal static class SimulatedAndroid
{
    public const string ActivityClass = "android.app.Activity";
    public const string ApplicationClass = "android.app.Application";

    public static IEnumerable<SimulatedJavaClass> PlatformClasses()
    {
        var activity = new SimulatedActivity(new SimulatedApplicationContext());
        yield return new PlayerClass(activity);
        yield return new LocaleClass();
        foreach (var javaClass in SimulatedJavaLang.Classes()) yield return javaClass;
    }

    private sealed class PlayerClass(SimulatedActivity activity) : SimulatedJavaClass(JavaRuntime.PlayerClassName)
    {
        protected override object? GetStatic(string field) =>
            field == "currentActivity" ? activity : base.GetStatic(field);
    }

    private sealed class LocaleClass() : SimulatedJavaClass("java.util.Locale")
    {
        protected override object? CallStatic(JavaCall call)
        {
            if (call.Member != "getDefault") throw call.NoSuchMethod();
            call.Expect(0);
            return new LocaleObject(SimulatedDevice.Locale ?? CultureInfo.CurrentCulture);
        }
    }

    private sealed class LocaleObject(CultureInfo culture) : SimulatedJavaObject("java.util.Locale")
    {
        protected override object? Call(JavaCall call)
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
