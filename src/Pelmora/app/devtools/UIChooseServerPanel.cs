// The developers' server choice: the game servers of the packaged config's "ServerConfig" (dev, sandbox,
// product, test) and a typed "host:port". It lives on the root of the packaged template
// "Internal/Prefab/UIChooseServerPanel" under "DontDestroy/Canvas2D"; one live instance at a time
// (Instance). Only developer builds have it: this assembly and the template (content/Developer) ship in no
// other, and the GM window's "Other" tab opens it.
//
// When it starts it finds its widgets by child name ("InputField", "Btn_Enter", "Btn_DevServer",
// "Btn_SandboxServer", "Btn_ProductServer", "Btn_TestServer") and gives each button its handler. Choosing
// a server: when it differs from the stored last one ("LAST_LOGIN_SERVER", "LAST_LOGIN_SERVER_PORT") the
// warning "change server", the stored login token dropped and the new pair stored, then the launcher
// connects to it (the launcher's every connect closes this panel). A typed server is treated like a
// configured one, and only a well-formed host with a port of 1-65535 is taken; anything else is refused
// with a warning. Main thread only.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Ui;
using Tebrin.Core.Tools;

namespace Pelmora.Game;

public class UIChooseServerPanel : Component
{
    public const string TemplatePath = "Internal/Prefab/UIChooseServerPanel";

    public const string LastServerKey = "LAST_LOGIN_SERVER";
    public const string LastServerPortKey = "LAST_LOGIN_SERVER_PORT";

    public static UIChooseServerPanel? Instance { get; private set; }

    private InputField? ipTxtInput;
    private Button? enterServer;
    private Button? enterDevServer;
    private Button? enterSandboxServer;
    private Button? enterProductServer;
    private Button? enterTestServer;
    private Launcher? _launcher;

    /// <summary>The typed server's field (null until the panel has started).</summary>
    public InputField? Input => ipTxtInput;

    /// <summary>Shows the live panel, or creates it from its packaged template under the canvas.</summary>
    public static UIChooseServerPanel Show()
    {
        if (BuiltInPanels.IsLive(Instance))
        {
            Instance!.Owner.SetActive(true);
            return Instance;
        }
        RegisterTemplateReader();
        return Instance = BuiltInPanels.Create<UIChooseServerPanel>(TemplatePath);
    }

    public static void DestroyUI()
    {
        if (Instance is null) return;
        BuiltInPanels.Destroy(Instance);
        Instance = null;
    }

    /// <summary>The "ServerConfig" object of the packaged config (the one the game start connects with), or null.</summary>
    public JsonObject? GetServerConfig() =>
        LaunchSettings.Load().ServerConfig is { ValueKind: JsonValueKind.Object } server ? JsonNode.Parse(server.GetRawText())!.AsObject() : null;

    protected override void OnCreate()
    {
        _launcher = Launcher.Instance;
        if (_launcher is not null) _launcher.ServerConnecting += OnServerConnecting;
    }

    protected override void OnFirstFrame()
    {
        ipTxtInput = Child<InputField>("InputField");
        enterServer = Child<Button>("Btn_Enter");
        enterDevServer = Child<Button>("Btn_DevServer");
        enterSandboxServer = Child<Button>("Btn_SandboxServer");
        enterProductServer = Child<Button>("Btn_ProductServer");
        enterTestServer = Child<Button>("Btn_TestServer");
        enterServer?.OnClick.AddListener(OnEnter);
        Preset(enterDevServer, "Dev", "DevAddress", "DevPort");
        Preset(enterSandboxServer, "Sandbox", "SandboxAddress", "SandboxPort");
        Preset(enterProductServer, "Product", "ProductAddress", "ProductPort");
        Preset(enterTestServer, "Test", "TestAddress", "TestPort");
    }

    private T? Child<T>(string name) where T : Component => Owner.Transform.Find(name)?.Owner.GetComponent<T>();

    // The button connects to the configured server; its label names it.
    private void Preset(Button? button, string name, string addressKey, string portKey)
    {
        if (button is null) return;
        button.OnClick.AddListener(() => ConnectWithKeys(addressKey, portKey));
        if (button.Owner.Transform.Find("Label")?.Owner.GetComponent<Text>() is { } label && Configured(addressKey, portKey) is { } server)
            label.Value = name + "  " + server.Address + ":" + server.Port.ToString(CultureInfo.InvariantCulture);
    }

    private (string Address, int Port)? Configured(string addressKey, string portKey)
    {
        var config = GetServerConfig();
        if (config?[addressKey] is JsonValue address && address.TryGetValue<string>(out var host) &&
            config[portKey] is JsonValue port && port.TryGetValue<int>(out var number))
            return (host, number);
        return null;
    }

    private void OnEnter()
    {
        var text = ipTxtInput?.Text ?? "";
        if (!text.Contains(':', StringComparison.Ordinal)) return;
        var pieces = text.Split(':');
        Connect(pieces[0].Trim(), pieces[1].Trim(), text);
    }

    private void ConnectWithKeys(string addressKey, string portKey)
    {
        if (Configured(addressKey, portKey) is not { } server)
        {
            Log.Error("the packaged config's \"ServerConfig\" has no \"" + addressKey + "\" (text) and \"" + portKey + "\" (whole number)");
            return;
        }
        Connect(server.Address, server.Port.ToString(CultureInfo.InvariantCulture), addressKey);
    }

    private void Connect(string address, string portText, string what)
    {
        if (!IsHost(address) || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            Log.Warning("the server \"" + what + "\" is not a host name or address with a port of 1-65535: nothing is connected");
            return;
        }
        if (address != PlayerPrefsManager.GetString(LastServerKey, "") || port != PlayerPrefsManager.GetInt(LastServerPortKey, 0))
        {
            // The stored token belongs to the server that gave it.
            Log.Warning("change server");
            SystemInfoHelper.SetGameToken("");
            PlayerPrefsManager.SetString(LastServerKey, address);
            PlayerPrefsManager.SetInt(LastServerPortKey, port);
            PlayerPrefsManager.Save();
        }
        if (Launcher.Instance is { } launcher) launcher.ConnectServer(address, port);
        else Log.Error("no launcher to connect with");
    }

    private static bool IsHost(string address) =>
        Uri.CheckHostName(address) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6;

    private void OnServerConnecting()
    {
        if (ReferenceEquals(Instance, this)) DestroyUI();
        else BuiltInPanels.Destroy(this);
    }

    protected override void OnDestroyed()
    {
        if (_launcher is not null) _launcher.ServerConnecting -= OnServerConnecting;
        foreach (var button in new[] { enterServer, enterDevServer, enterSandboxServer, enterProductServer, enterTestServer })
            button?.OnClick.RemoveAllListeners();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The template type "chooseServerPanel": the panel alone (it finds its widgets when it starts).</summary>
    public static void RegisterTemplateReader()
    {
        if (TemplateComponentReaders.IsRegistered("chooseServerPanel")) return;
        UiTemplateReaders.Register();
        TemplateComponentReaders.Register("chooseServerPanel", static (obj, _, _) => obj.AddComponent<UIChooseServerPanel>());
    }

    internal static void ResetStatics() => Instance = null;
}
