// The settings and observations of the simulated phone behind the simulated Java classes: what the
// device reports (dark mode, locale) and what was asked of it (vibrations). Each Java runtime has its own
// phone, so this is the phone of the runtime in use: the one whose call is running (simulated classes
// read it inside their calls, on any thread), else the running host's. Like the runtime, it needs a host
// (InvalidOperationException where none runs). Thread-safe.
using System.Globalization;

namespace Platform.Java.Simulated;

public static class SimulatedDevice
{
    private static SimulatedPhone Phone => JavaRuntime.Current.Phone;

    /// <summary>Whether the system's dark theme is on (the desktop default: off).</summary>
    public static bool DarkMode
    {
        get => Phone.DarkMode;
        set => Phone.DarkMode = value;
    }

    /// <summary>The device's default locale; null follows the desktop's current culture.</summary>
    public static CultureInfo? Locale
    {
        get => Phone.Locale;
        set => Phone.Locale = value;
    }

    /// <summary>The durations (ms) of the vibrations requested so far, in order.</summary>
    public static IReadOnlyList<int> Vibrations => Phone.Vibrations;

    /// <summary>Records a vibration the simulated phone was asked for (the simulated classes that vibrate call it).</summary>
    public static void Vibrate(int milliseconds) => Phone.Vibrate(milliseconds);

    /// <summary>The phone's settings back to the desktop defaults, its vibrations forgotten.</summary>
    public static void Reset() => Phone.Reset();
}
