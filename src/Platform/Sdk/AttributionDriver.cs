namespace Platform.Sdk;

/// <summary>The attribution stand-in's control side: what the program configured, the events it sent,
/// the conversion data it is given (sent from the SDK's thread as native messages to the listener's
/// object, delivered in the next frame), and faults.</summary>
public sealed class AttributionDriver
{
    private readonly AttributionBackend _backend;

    internal AttributionDriver(AttributionBackend backend) => _backend = backend;

    public bool DebugMode => _backend.DebugMode;

    public bool IsConfigured => _backend.IsConfigured;

    public string? AppId => _backend.AppId;

    /// <summary>The name of the object that receives the listener callbacks; null without a listener.</summary>
    public string? ListenerObject => _backend.ListenerObject;

    public bool Started => _backend.Started;

    public string? CustomerId => _backend.CustomerId;

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Values)> Events => _backend.Events;

    public IReadOnlyList<(string Tag, string Text)> DebugLines => _backend.DebugLines;

    /// <summary>Conversion data the SDK delivers by itself once it has started with a listener (the
    /// desktop's answer for a fresh install); null: none.</summary>
    public string? ConversionDataOnStart
    {
        get => _backend.ConversionDataOnStart;
        set => _backend.ConversionDataOnStart = value;
    }

    public int? SdkThreadId => _backend.SdkThreadId;

    public void SendConversionData(string conversionData) => _backend.Send(Attribution.ConversionDataSuccess, conversionData);

    public void FailConversionData(string error) => _backend.Send(Attribution.ConversionDataFail, error);

    public void SendAppOpenAttribution(string attributionData) => _backend.Send(Attribution.AppOpenAttribution, attributionData);

    public void FailAppOpenAttribution(string error) => _backend.Send(Attribution.AppOpenAttributionFailure, error);

    public void FailNext(string method, Exception? error = null) => _backend.FailNext(method, error);

    public bool WaitIdle(TimeSpan? timeout = null) => _backend.WaitIdle(timeout);
}
