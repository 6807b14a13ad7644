/*
 * Holds the configuration, customer id, events and debug lines given through Attribution, for
 * AttributionDriver to read. Configure must come before Start, which throws otherwise; the first
 * successful Start may send ConversionDataOnStart. That data and the driver's hand-sent callbacks
 * take the same path: Send looks up the listener's object name and has Fire deliver a native
 * message from the SDK's thread. _gate guards both lists and the state that Configure and Start
 * share.
 */
using Platform.Diagnostics;
using Platform.Java;
using Platform.Scene;

namespace Platform.Sdk;

internal sealed class AttributionBackend() : SdkBackend("attribution")
{
    private readonly object _gate = new();
    private readonly List<(string Name, IReadOnlyDictionary<string, string> Values)> _events = [];
    private readonly List<(string Tag, string Text)> _debugLines = [];

    public bool DebugMode { get; private set; }

    public bool IsConfigured { get; private set; }

    public string? AppId { get; private set; }

    public string? ListenerObject { get; private set; }

    public bool Started { get; private set; }

    public string? CustomerId { get; private set; }

    public string? ConversionDataOnStart { get; set; }

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Values)> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public IReadOnlyList<(string Tag, string Text)> DebugLines
    {
        get { lock (_gate) return _debugLines.ToArray(); }
    }

    public void SetDebugMode(bool on) => Call("SetDebugMode", [on], () => { DebugMode = on; });

    public void Configure(string devKey, string appId, Component? listener) =>
        Call("Configure", [SdkJournal.Secret(devKey), appId, listener], () =>
        {
            // A null or empty key or app id throws before any field changes, so a rejected
            // Configure leaves the earlier configuration standing.
            ArgumentException.ThrowIfNullOrEmpty(devKey);
            ArgumentException.ThrowIfNullOrEmpty(appId);
            lock (_gate)
            {
                IsConfigured = true;
                AppId = appId;
                // Only the object's name at this moment is kept, as messages are addressed by
                // name. Configuring again with a null listener clears it, and Send then does
                // nothing.
                ListenerObject = listener?.Owner.Name;
            }
        });

    public void Start() => Call("Start", [], () =>
    {
        string? data;
        lock (_gate)
        {
            if (!IsConfigured) throw new InvalidOperationException("the attribution SDK starts only once it is configured");
            if (Started) return;
            Started = true;
            // Decided once, at the first successful Start: without a listener by then nothing is
            // sent, and later Starts return above without trying again.
            data = ListenerObject is null ? null : ConversionDataOnStart;
        }
        if (data is not null) Send(Attribution.ConversionDataSuccess, data);
    });

    public void SetCustomerId(string id) => Call("SetCustomerId", [id], () => { CustomerId = id; });

    public void TrackEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        // The journal arguments and the stored event share this copy, so a caller that reuses its
        // dictionary cannot alter what was recorded.
        var copy = new Dictionary<string, string>(values);
        Call("TrackEvent", [name, copy], () =>
        {
            lock (_gate) _events.Add((name, copy));
        });
    }

    public void WriteDebugLog(string tag, string text) => Call("WriteDebugLog", [tag, text], () =>
    {
        lock (_gate) _debugLines.Add((tag, text));
        if (DebugMode) Log.Info("attribution: " + tag + ": " + text);
    });

    /// <summary>Sends one listener callback from the SDK's thread as a native message to the listener's
    /// object; nothing when no listener was configured.</summary>
    public void Send(string method, string text)
    {
        string? target;
        // Read once under the lock, so the null check and the delayed message use the same name
        // even if Configure runs in between.
        lock (_gate) target = ListenerObject;
        if (target is null) return;
        Fire(CallbackThread.SdkThread, method, [text], () => NativeMessages.Send(target, method, text));
    }
}
