// What the platform keeps beyond a host's scene, one set per host and one for the process: the app facts
// (with the preference store of their data folder), the device facts, the log sinks, the simulated Java
// runtime and the native messages, the packaged resources, the web transport and the browser seam, the
// random generator, the script binders and the named ECS worlds.
//
// A host makes its own set when it is made, as a copy of the process's set as it is then: what the
// program set up before it made its host (its product's facts, its log file, a transport) holds for the
// host too, and later changes on either side leave the other alone. The static conveniences of each
// folder (AppInfo, Log, WebRequest.Transport...) read the set of the host that runs in the calling flow
// (Current), and the process's where no host runs: before the host is made, after it is gone, a tool, a
// thread started outside every host's flow. Work a host's flow hands to other threads (tasks, awaits,
// threads it starts, Java threads it posts to) carries the host along.
//
// The process's set has no Java runtime: Java calls need a host, so a call from where none runs fails
// plainly instead of reaching a runtime nobody set up. Its native-message queue keeps what such code
// sends for the next host that delivers messages.
using Platform.Assets;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Java;
using Platform.Lua;
using Platform.Storage;
using Platform.Web;

namespace Platform.Hosting;

internal sealed class PlatformState
{
    private PlatformState(AppFacts app, DeviceFacts device, LogSinks logSinks, IWebTransport transport)
    {
        App = app;
        Device = device;
        LogSinks = logSinks;
        WebTransport = transport;
        Resources = new PackagedResourceFolder(app);
    }

    /// <summary>The process's set: the defaults each folder exposes (AppInfo.Defaults, Log.DefaultSinks...).</summary>
    public static PlatformState Process { get; } =
        new(AppInfo.Defaults, DeviceInfo.Defaults, Log.DefaultSinks, new HttpWebTransport());

    /// <summary>The set of the host running in this flow, or the process's where none runs.</summary>
    public static PlatformState Current => Host.Current?.State ?? Process;

    /// <summary>A host's set: a copy of the process's as it is now, with a Java runtime of its own.</summary>
    public static PlatformState ForHost()
    {
        var from = Process;
        var state = new PlatformState(new AppFacts(from.App), new DeviceFacts(from.Device), new LogSinks(from.LogSinks), from.WebTransport)
        {
            BrowserOpener = from.BrowserOpener,
            Binders = new LuaBinders(from.Binders),
            Java = new JavaEnvironment(),
        };
        state.Resources.CopySettings(from.Resources);
        return state;
    }

    public AppFacts App { get; }

    public DeviceFacts Device { get; }

    public LogSinks LogSinks { get; }

    public IWebTransport WebTransport { get; set; }

    public Func<Uri, bool>? BrowserOpener { get; set; }

    /// <summary>Unseeded until seeded; main thread.</summary>
    public Random Random { get; set; } = new();

    public LuaBinders Binders { get; private init; } = new();

    public PackagedResourceFolder Resources { get; }

    /// <summary>The host's simulated Java runtime; null for the process.</summary>
    public JavaEnvironment? Java { get; private init; }

    public NativeMessageQueue NativeMessages { get; } = new();

    public EcsWorlds Worlds { get; } = new();

    /// <summary>The host closes: its ECS worlds end.</summary>
    public void Close() => Worlds.DisposeAll();

    /// <summary>The process's set back to where a fresh process has it.</summary>
    public void Reset()
    {
        Worlds.DisposeAll();
        Binders.Clear();
        NativeMessages.Clear();
        WebTransport = new HttpWebTransport();
        BrowserOpener = null;
        Resources.Reset();
        App.Reset();
        PreferenceStore.ForgetAll();
        Device.Reset();
        Random = new Random();
        LogSinks.Reset();
    }
}
