// The settings and observations of one runtime's simulated phone (SimulatedDevice is the convenience
// over the running one's). Thread-safe.
using System.Globalization;
using Platform.Hosting;

namespace Platform.Java.Simulated;

internal sealed class SimulatedPhone
{
    /// <summary>
    /// Guards every field below except _darkMode, which is volatile and read without the lock.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<int> _vibrations = [];
    private readonly List<ConsentRequest> _openConsents = [];
    private CultureInfo? _locale;
    private string? _trackingConsentAnswer;
    private int _trackingConsentRequests;
    private volatile bool _darkMode;

    /// <summary>An open consent dialog: who hears the answer, and the host it was asked in.</summary>
    private sealed record ConsentRequest(string ReceiverObject, string MethodName, Host? Host);

    public bool DarkMode
    {
        get => _darkMode;
        set => _darkMode = value;
    }

    public CultureInfo? Locale
    {
        get { lock (_gate) return _locale; }
        set { lock (_gate) _locale = value; }
    }

    public IReadOnlyList<int> Vibrations
    {
        // Copies under the lock, so a caller can enumerate the result while Vibrate goes on
        // adding.
        get { lock (_gate) return _vibrations.ToArray(); }
    }

    public void Vibrate(int milliseconds)
    {
        lock (_gate) _vibrations.Add(milliseconds);
    }

    /// <summary>
    /// While set, new requests are answered with it at once; null leaves them open. Setting it does
    /// not answer requests already open.
    /// </summary>
    public string? TrackingConsentAnswer
    {
        get { lock (_gate) return _trackingConsentAnswer; }
        set { lock (_gate) _trackingConsentAnswer = value; }
    }

    public int TrackingConsentRequests
    {
        get { lock (_gate) return _trackingConsentRequests; }
    }

    public int OpenTrackingConsents
    {
        get { lock (_gate) return _openConsents.Count; }
    }

    public void RequestTrackingConsent(string receiverObject, string methodName)
    {
        ArgumentNullException.ThrowIfNull(receiverObject);
        ArgumentNullException.ThrowIfNull(methodName);
        string? answer;
        // The host is captured now because the answer may be given later from another host's flow.
        var request = new ConsentRequest(receiverObject, methodName, Host.Current);
        // Reading the preset answer and queuing the request are one step, so a request is either
        // answered now or left open, not both.
        lock (_gate)
        {
            _trackingConsentRequests++;
            answer = _trackingConsentAnswer;
            if (answer is null) _openConsents.Add(request);
        }
        // Sent after the lock is released, so other threads can use the phone while the receiver
        // runs.
        if (answer is not null) Send(request, answer);
    }

    /// <summary>
    /// Answers the dialogs open now and returns their number, 0 when there are none. The answer is
    /// not remembered: later requests still follow TrackingConsentAnswer.
    /// </summary>
    public int AnswerTrackingConsent(string answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ConsentRequest[] open;
        lock (_gate)
        {
            open = [.. _openConsents];
            // Cleared before sending, so a request made by a receiver during the loop stays open
            // for the next answer.
            _openConsents.Clear();
        }
        foreach (var request in open) Send(request, answer);
        return open.Length;
    }

    // The answer goes to the host the dialog was asked in, as the platform's message to the named object.
    private static void Send(ConsentRequest request, string answer)
    {
        // Enters the host only if one was captured and it is not already current; a null scope is
        // simply not disposed.
        using var scope = request.Host is { } host && !ReferenceEquals(Host.Current, host) ? host.Enter() : null;
        NativeMessages.Send(request.ReceiverObject, request.MethodName, answer);
    }

    public void Reset()
    {
        lock (_gate)
        {
            _vibrations.Clear();
            _locale = null;
            _trackingConsentAnswer = null;
            _trackingConsentRequests = 0;
            // Open requests are dropped without an answer, so their receivers hear nothing.
            _openConsents.Clear();
        }
        _darkMode = false;
    }
}
