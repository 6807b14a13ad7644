using System.Globalization;
using Pelmora.Game;
using Pelmora.JavaHelpers;
using Platform.Assets;
using Platform.Hosting;
using Platform.Java;
using Platform.Scene;
using Platform.Sdk;
using Platform.Testing;
using Tebrin.Core;
using Tebrin.SDK;

namespace Pelmora.Tests.sdk;

/// <summary>A headless host, a data folder and the registry with the game's logic looper, over fresh SDK
/// stand-ins and the simulated BI SDK; on request the script host on a real Lua state booting the given
/// built-in scripts; everything put back on dispose.</summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly DataFolder _data;

    public SdkFixture()
    {
        SystemStatics.Reset();
        _data = new DataFolder();
        Host = new HeadlessHost();
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(new Pelmora.Game.GameLogicLooper());
    }

    public HeadlessHost Host { get; }

    public KovexSimulation Bi => KovexSimulation.Current;

    public int MainThread => Host.MainThread.MainThreadId;

    /// <summary>Every SDK and Java call so far, in order, as text.</summary>
    public IReadOnlyList<string> Merged => SdkStandIns.Journal.Merged();

    public IReadOnlyList<JavaCallRecord> Java(string member) => JavaRuntime.Journal.Records.Where(r => r.Member == member).ToArray();

    /// <summary>Runs frames until the logic looper has taken <paramref name="steps"/> more steps.</summary>
    public void Steps(int steps)
    {
        var looper = Pelmora.Game.GameLogicLooper.Instance!;
        var target = looper.FrameCount + (uint)steps;
        for (var i = 0; i < 1000 && looper.FrameCount < target; i++) Host.RunFrame();
    }

    /// <summary>The SDK object activated as the start-up does (its analytics component starts the SDKs);
    /// the social SDK started (in one frame) when asked.</summary>
    public EventSDK ActivateEventSdk(bool socialStarted = true, bool conversionData = true)
    {
        var owner = new SceneObject(EventSDK.ObjectName);
        owner.SetActive(false);
        var sdk = owner.AddComponent<EventSDK>();
        sdk._appsFlyerSetting = new AppsFlyerSetting { AndroidAppId = "com.app", DevKey = "dev-key", GetConversionData = conversionData };
        sdk._biSetting = new BISetting { AndroidAppId = "bi", AndroidAppKey = "bi-key", SignWay = "MD5" };
        owner.SetActive(true);
        if (socialStarted)
        {
            Social.Start(() => { }, _ => { });
            Host.RunFrame();
        }
        return sdk;
    }

    /// <summary>The script host, once <see cref="StartScripts"/> has made it.</summary>
    public LuaStateManager? Scripts { get; private set; }

    /// <summary>Starts the script host over built-in scripts: a minimal "ui/UIManager" and "Main", then the
    /// given ones, in order.</summary>
    public LuaStateManager StartScripts(params (string Name, string Source)[] scripts)
    {
        PackagedResources.Root = _data.Sibling("resources");
        var names = new List<string> { "ui/UIManager" };
        names.AddRange(scripts.Select(s => s.Name));
        BuiltIn("LuaInitFiles", "return { " + string.Join(", ", names.Select(n => "'" + n + "'")) + " }");
        BuiltIn("Main", "function Main() end");
        BuiltIn("ui/UIManager", "UIManager = { Init = function() end, SetDeltaTime = function(dt) end }");
        foreach (var (name, source) in scripts) BuiltIn(name, source);
        PackagedResources.Refresh();
        return Scripts = GameManager.Instance.AddManager<LuaStateManager>();
    }

    private void BuiltIn(string name, string source)
    {
        var path = Path.Combine(PackagedResources.Root, "Lua", name + ".lua.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public void Dispose()
    {
        if (Scripts is not null)
        {
            GameManager.Instance.RemoveManager<LuaStateManager>();
            Host.RunFrames(1);
        }
        Host.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }
}

/// <summary>Sets the current culture for a test and puts the previous one back.</summary>
internal sealed class Culture : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public Culture(string name) => CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _culture;
}
