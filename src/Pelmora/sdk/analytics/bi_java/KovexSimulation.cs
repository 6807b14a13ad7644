// The simulated BI analytics SDK behind its Java classes (KovexJavaLibrary), and its control side for
// tests and the desktop program: what the SDK was given (start-up values, consent, tags, listeners),
// what it answers (attribution data, device information, whether an instance exists), and the callbacks
// it makes on its own Java threads ("kovex-attribution", "kovex-http", "kovex-device"), as the SDK does
// on a phone. WaitIdle blocks until those threads have run what was posted. Made fresh at every reset of
// the Java runtime (Current is the running one); the Java journal records every call.
using Platform.Java;

namespace Pelmora.JavaHelpers;

internal sealed class KovexSimulation : IDisposable
{
    private static KovexSimulation? _current;

    private readonly object _gate = new();
    private readonly JavaThread _attributionThread = new("kovex-attribution");
    private readonly JavaThread _httpThread = new("kovex-http");
    private readonly JavaThread _deviceThread = new("kovex-device");
    private JavaProxy? _attributionListener;
    private JavaProxy? _httpCallback;

    private KovexSimulation()
    {
        Instance = new KovexSdkObject(this);
    }

    /// <summary>The simulation of the running Java runtime (registers the SDK's classes first).</summary>
    public static KovexSimulation Current
    {
        get
        {
            KovexJavaLibrary.Register();
            // The runtime makes the library's classes (and so the simulation) when it first needs a class.
            if (_current is null) JavaRuntime.IsRegistered(KovexJavaLibrary.LogicalClass);
            return _current!;
        }
    }

    internal static KovexSimulation Begin()
    {
        var next = new KovexSimulation();
        var old = Interlocked.Exchange(ref _current, next);
        old?.Dispose();
        return next;
    }

    /// <summary>The SDK instance getInstance() answers; null when <see cref="NoInstance"/> is set.</summary>
    public KovexSdkObject? Instance
    {
        get => NoInstance ? null : field;
        private init => field = value;
    }

    /// <summary>getInstance() answers null, as an SDK that failed to set itself up does.</summary>
    public bool NoInstance { get; set; }

    public string? SdkVersion { get; set; }

    public string? EngineVersion { get; set; }

    public bool IsStarted { get; private set; }

    public string? AppId { get; private set; }

    public string? SignWay { get; private set; }

    public bool IsDebug { get; private set; }

    public bool PrivacyPolicyAgreed { get; set; }

    /// <summary>The attribution text getAttributionData answers for a channel ("" when none was set).</summary>
    public Dictionary<string, string> AttributionData { get; } = new(StringComparer.Ordinal);

    /// <summary>What getDeviceInfo answers (on the device thread); null: no answer.</summary>
    public string? DeviceInfo { get; set; } = "{}";

    public int AttributionThreadId => _attributionThread.ManagedThreadId;

    public int DeviceThreadId => _deviceThread.ManagedThreadId;

    public int HttpThreadId => _httpThread.ManagedThreadId;

    internal void Started(string? appId, string? signWay, bool isDebug)
    {
        lock (_gate)
        {
            IsStarted = true;
            AppId = appId;
            SignWay = signWay;
            IsDebug = isDebug;
        }
    }

    internal void Listen(JavaProxy listener)
    {
        lock (_gate) _attributionListener = listener;
    }

    internal void HttpCallback(JavaProxy callback)
    {
        lock (_gate) _httpCallback = callback;
    }

    /// <summary>Answers a device-info request on the device thread.</summary>
    internal void AskDeviceInfo(JavaProxy callback)
    {
        var info = DeviceInfo;
        if (info is not null) _deviceThread.Post(() => callback.InvokeFromJava("onDeviceInfo", info));
    }

    /// <summary>The SDK reports a change of the install's attribution on its attribution thread.</summary>
    public void ChangeAttribution(string channel, string attribution)
    {
        JavaProxy? listener;
        lock (_gate) listener = _attributionListener;
        if (listener is not null) _attributionThread.Post(() => listener.InvokeFromJava("onAttributionChanged", channel, attribution));
    }

    /// <summary>The SDK reports an app-open attribution on its attribution thread.</summary>
    public void OpenAttribution(string channel, string attribution)
    {
        JavaProxy? listener;
        lock (_gate) listener = _attributionListener;
        if (listener is not null) _attributionThread.Post(() => listener.InvokeFromJava("onAppOpenAttribution", channel, attribution));
    }

    /// <summary>The SDK answers one of its HTTP requests on its HTTP thread (request and response as
    /// Java strings, as the SDK hands its objects over).</summary>
    public void RespondHttp(int code, string request, string response, string tag)
    {
        JavaProxy? callback;
        lock (_gate) callback = _httpCallback;
        if (callback is null) return;
        _httpThread.Post(() => callback.InvokeFromJava("onResponse", code, new JavaObject("java.lang.String", request),
            new JavaObject("java.lang.String", response), tag));
    }

    /// <summary>A device-info answer from the device thread to a callback given earlier.</summary>
    public void AnswerDeviceInfo(JavaProxy callback, string? info) =>
        _deviceThread.Post(() => callback.InvokeFromJava("onDeviceInfo", info));

    public bool WaitIdle(TimeSpan? timeout = null) =>
        _attributionThread.WaitIdle(timeout) && _httpThread.WaitIdle(timeout) && _deviceThread.WaitIdle(timeout);

    public void Dispose()
    {
        _attributionThread.Dispose();
        _httpThread.Dispose();
        _deviceThread.Dispose();
    }
}
