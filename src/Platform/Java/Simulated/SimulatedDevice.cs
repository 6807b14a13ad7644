// The settings and observations of the simulated phone behind the simulated Java classes: what the
// device reports (dark mode, locale), what was asked of it (vibrations) and the system's tracking-consent
// dialog, which answers with a native message (NativeMessages) to the object and method the caller names,
// as a phone's native side reports the user's choice to the game. Each Java runtime has its own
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

    /// <summary>What the consent dialog answers at once when asked (null: the dialog stays open until
    /// <see cref="AnswerTrackingConsent"/>). The answer is the text the phone reports.</summary>
    public static string? TrackingConsentAnswer
    {
        get => Phone.TrackingConsentAnswer;
        set => Phone.TrackingConsentAnswer = value;
    }

    /// <summary>How often the consent dialog was asked for.</summary>
    public static int TrackingConsentRequests => Phone.TrackingConsentRequests;

    /// <summary>The consent dialogs asked for and not answered yet.</summary>
    public static int OpenTrackingConsents => Phone.OpenTrackingConsents;

    /// <summary>Shows the system's tracking-consent dialog. The answer is sent as the native message
    /// <paramref name="methodName"/>(answer) to the object <paramref name="receiverObject"/>, in the host the
    /// request was made in (delivered there on the main thread, never inside this call).</summary>
    public static void RequestTrackingConsent(string receiverObject, string methodName) =>
        Phone.RequestTrackingConsent(receiverObject, methodName);

    /// <summary>The user answers every open consent dialog with <paramref name="answer"/>; returns how many
    /// were open.</summary>
    public static int AnswerTrackingConsent(string answer) => Phone.AnswerTrackingConsent(answer);

    /// <summary>The phone's settings back to the desktop defaults, its vibrations and consent dialogs forgotten.</summary>
    public static void Reset() => Phone.Reset();
}
