using System.Text.Json.Nodes;
using Pelmora.DevServer;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Platform.Web;
using Tebrin.Core;
using Tebrin.Ecs.Fsm;
using Tebrin.Resources;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The program's start-up as ./play.sh runs it, for one test: a fresh data folder, the packaged
/// folder and the signed resource-server tree the build wrote, served by two resource servers on loopback,
/// the dev log receiver and the dev game server, and the packaged config pointed at them (a test may edit
/// it further before the host is made). A developer build's packaged folder also holds the developers'
/// resources.</summary>
internal sealed class LaunchRig : IDisposable
{
    private readonly DataFolder _data = new();
    private readonly string _configPath;

    public LaunchRig(Action<JsonObject>? editConfig = null, bool developer = false)
    {
        var packaged = _data.Sibling("Packaged");
        var tree = _data.Sibling("ResourceServer");
        Repository.CopyFolder(Repository.Packaged, packaged);
        if (developer) Repository.CopyFolder(Path.Combine(Repository.Root, "content", "Developer", "Resources"), Path.Combine(packaged, "Resources"));
        Repository.CopyFolder(Repository.ResourceServer, tree);
        Primary = new ResourceServer(tree).Start();
        Fallback = new ResourceServer(tree).Start();
        Logs = new LogServer(Path.Combine(_data.Sibling("DevServer"), "client-log.jsonl")).Start();
        Game = new GameServer(GameContent.Load(Path.Combine(Repository.Root, "content", "Server"))).Start();
        _configPath = Path.Combine(packaged, "Resources", "Config", "GlobalConfig.txt");
        Config = JsonNode.Parse(File.ReadAllText(_configPath).TrimStart('\uFEFF'))!.AsObject();
        Config["HotfixRoots"] = new JsonArray(Primary.Url, Fallback.Url);
        Config["LogServerUrl"] = Logs.Url;
        Config["ServerConfig"]!["ProductPort"] = Game.Port;
        Config["GeoIpUrl"] = Game.Url + "geo";
        editConfig?.Invoke(Config);
        File.WriteAllText(_configPath, Config.ToJsonString());

        AppInfo.PackagedDataPath = packaged;
        PackagedResources.Root = Path.Combine(packaged, "Resources");
        PathConst.ResetServerRoots();
        WebRequest.Transport = new HttpWebTransport();
    }

    public ResourceServer Primary { get; }

    public ResourceServer Fallback { get; }

    public LogServer Logs { get; }

    public GameServer Game { get; }

    /// <summary>The packaged config as the program reads it.</summary>
    public JsonObject Config { get; }

    /// <summary>Whether the start-up has finished and the game server's login is through.</summary>
    public static bool LoggedIn(Launcher launcher) => launcher.InitFinish && PelmoraLoginManager.LoginState == LoginStateEnum.Inited;

    /// <summary>Asks the soft restart from the scripts' own beat, as the game does, and runs the frame it
    /// happens in.</summary>
    public static void RestartFromTheScripts(HeadlessHost host)
    {
        GameManager.Instance.GetManager<LuaStateManager>()!.State!.DoString("""
            local asked = false
            UpdateBeat:Add(function() if not asked then asked = true Pelmora.Game.ResourceLoader.RestartApp() end end)
            """);
        host.RunFrame();
    }

    public void Dispose()
    {
        if (Fsm.GetFsm(Pelmora.Game.Game.FsmKey) is not null) Pelmora.Game.Game.EndGame();
        Primary.Dispose();
        Fallback.Dispose();
        Logs.Dispose();
        Game.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }
}
