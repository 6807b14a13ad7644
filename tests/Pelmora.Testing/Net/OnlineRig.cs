using Pelmora.Game;
using Platform.Assets;
using Platform.Hosting;
using Platform.Lua;
using Platform.Testing;
using Platform.Web;
using Tebrin.Core;
using Tebrin.Game.Common;
using Tebrin.Networking;
using GameLogicLooper = Pelmora.Game.GameLogicLooper;

namespace Pelmora.Testing.Net;

/// <summary>
/// The game's online layer as the game start brings it up, over a real Lua state: a data folder, a headless
/// host whose registry (made before the network queue, as at start) runs the 30 Hz looper, the game network
/// manager with the scripts' message handler, the script host booting stand-in scripts, the login manager,
/// and real HTTP for the country-code lookup. The stand-in scripts record every call the system makes into
/// them ("SetServerTime 1700000000", "AddConfig notice text", "DealTcpMessage 3002 {...}",
/// "OnCannotFailed"); <see cref="Calls"/> reads them back. Connect runs the launcher's connection steps.
/// </summary>
public sealed class OnlineRig : IDisposable
{
    /// <summary>The stand-in scripts: every function the system calls appends its name and arguments.</summary>
    public const string StubScripts = """
        Calls = {}
        local function rec(name)
          return function(...)
            local parts = { name }
            for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            Calls[#Calls + 1] = table.concat(parts, " ")
          end
        end
        WebServerManager = { DealTcpMessage = rec("DealTcpMessage"), OnCannotFailed = rec("OnCannotFailed"),
          OnCannotReconnect = rec("OnCannotReconnect"), SendReqInitData = rec("SendReqInitData") }
        ServerDataManager = { SetServerTime = rec("SetServerTime") }
        LocalDataManager = { AddConfig = rec("AddConfig") }
        FacebookController = { OnLoginAppleSuccess = rec("OnLoginAppleSuccess"), OnLoginAppleFail = rec("OnLoginAppleFail") }
        ServerProtoHelper = { AddAllProtos = rec("AddAllProtos") }
        function CallList() return table.concat(Calls, "\n") end
        """;

    private readonly DataFolder _data;

    public OnlineRig(string? extraScript = null)
    {
        SystemStatics.Reset();
        _data = new DataFolder();
        try
        {
            Host = new HeadlessHost();
            WebRequest.Transport = new HttpWebTransport();
            Registry = GameManager.Instance;
            Registry.Init();
            Looper = new GameLogicLooper();
            Registry.SetLooper(Looper);
            PackagedResources.Root = _data.Sibling("resources");
            Script("LuaInitFiles", "return { 'ui/UIManager', 'net/Stubs' }");
            Script("Main", "function Main() end");
            Script("ui/UIManager", "UIManager = { Init = function() end, SetDeltaTime = function(dt) end }");
            Script("net/Stubs", StubScripts + "\n" + (extraScript ?? ""));
            Network = Registry.AddManager<GameClientManager>();
            Network.MessageHandler = Helper;
            Scripts = Registry.AddManager<LuaStateManager>();
            Login = Registry.AddManager<LoginManager>();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; } = null!;

    public GameManager Registry { get; } = null!;

    public GameLogicLooper Looper { get; } = null!;

    public GameClientManager Network { get; } = null!;

    public TcpClientHelper Helper { get; } = new();

    public LuaStateManager Scripts { get; } = null!;

    public LoginManager Login { get; } = null!;

    public string DataPath => _data.Path;

    public LuaVm Lua => Scripts.State!;

    /// <summary>The calls the scripts recorded so far, in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            var text = (string)Lua.DoString("return CallList()")[0]!;
            return text.Length == 0 ? [] : text.Split('\n');
        }
    }

    /// <summary>The launcher's connection steps to a loopback game server (the login follows once the
    /// connection is open).</summary>
    public void Connect(int port, string? geoIpUrl = null, ConnectType scheme = ConnectType.Http) =>
        Launcher.Connect(scheme, "127.0.0.1", port, geoIpUrl, null);

    /// <summary>Runs frames in real time until <paramref name="condition"/> holds (false after the deadline).</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20) => RealTimeFrames.RunUntil(Host, condition, seconds);

    /// <summary>Runs frames until the looper has taken <paramref name="steps"/> more logic steps.</summary>
    public void Steps(int steps)
    {
        var target = Looper.FrameCount + (uint)steps;
        Host.RunUntil(() => Looper.FrameCount >= target, 1000);
    }

    private void Script(string name, string source)
    {
        var path = Path.Combine(PackagedResources.Root, "Lua", name + ".lua.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        PackagedResources.Refresh();
    }

    public void Dispose()
    {
        if (Registry is not null)
        {
            Registry.RemoveManager<GameClientManager>();
            Registry.RemoveManager<LuaStateManager>();
        }
        Host?.RunFrames(1);
        Host?.Dispose();
        SystemStatics.Reset();
        _data.Dispose();
    }
}
