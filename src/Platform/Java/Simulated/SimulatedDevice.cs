// The settings and observations of the simulated phone behind the simulated Java classes: what the
// device reports (dark mode, locale) and what was asked of it (vibrations). Thread-safe.
using System.Globalization;

namespace Platform.Java.Simulated;

public static class SimulatedDevice
{
    private static readonly object Gate = new();
    private static readonly List<int> VibrationList = [];
    private static CultureInfo? _locale;

    /// <summary>Whether the system's dark theme is on (the desktop default: off).</summary>
    public static bool DarkMode { get; set; }

    /// <summary>The device's default locale; null follows the desktop's current culture.</summary>
    public static CultureInfo? Locale
    {
        get { lock (Gate) return _locale; }
        set { lock (Gate) _locale = value; }
    }

    /// <summary>The durations (ms) of the vibrations requested so far, in order.</summary>
    public static IReadOnlyList<int> Vibrations
    {
        get { lock (Gate) return VibrationList.ToArray(); }
    }

    /// <summary>Records a vibration the simulated phone was asked for (the simulated classes that vibrate call it).</summary>
    public static void Vibrate(int milliseconds)
    {
        lock (Gate) VibrationList.Add(milliseconds);
    }

    public static void Reset()
    {
        lock (Gate)
        {
            VibrationList.Clear();
            _locale = null;
        }
        DarkMode = false;
    }
}
