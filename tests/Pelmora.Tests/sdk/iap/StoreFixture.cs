using Pelmora.Game;
using Pelmora.JavaHelpers;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Java;
using Tebrin.Core;
using Tebrin.Iap;
using Tebrin.Iap.Interface;

namespace Pelmora.Tests.sdk.iap;

/// <summary>
/// The SDK fixture (headless host, registry with the logic looper) with the simulated store, and built-in
/// scripts for a real script host: a stub UI manager, the game's own "PurchaseUtils" (content/Lua), and a
/// trace that notes each PurchaseUtils call with the logic step it ran in ("Name@step"; the step is the
/// looper's frame count, written into the state by a registered probe in every logic step, so a call
/// made before a frame's step carries the previous step's number). Each frame lasts one logic step, so
/// every frame runs exactly one step.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public StoreFixture()
    {
        Host.SetFrameTime(1.0 / 30.0);
        PackagedResources.Root = Path.Combine(Path.GetTempPath(), "pelmora-iap-" + Guid.NewGuid().ToString("N"));
        BuiltIn("LuaInitFiles", "return { 'ui/UIManager', 'sdk/PurchaseUtils', 'test/PurchaseTrace' }");
        BuiltIn("Main", "function Main() end");
        BuiltIn("ui/UIManager", "UIManager = { Init = function() end, SetDeltaTime = function(dt) end }");
        BuiltIn("sdk/PurchaseUtils", File.ReadAllText(Path.Combine(Repository.Root, "content", "Lua", "sdk", "PurchaseUtils.lua")));
        BuiltIn("test/PurchaseTrace", """
            PurchaseTrace = {}
            for name, f in pairs(PurchaseUtils) do
              if type(f) == "function" then
                PurchaseUtils[name] = function(...)
                  PurchaseTrace[#PurchaseTrace + 1] = name .. "@" .. LogicStep
                  return f(...)
                end
              end
            end
            """);
        Registry.AddManager<StepProbe>();
    }

    public Platform.Hosting.HeadlessHost Host => _sdk.Host;

    public GameManager Registry => GameManager.Instance;

    public Pelmora.Game.GameLogicLooper Looper => Pelmora.Game.GameLogicLooper.Instance!;

    public IapStoreSimulation Store => IapStoreSimulation.Current;

    public LuaStateManager? Scripts => Registry.GetManager<LuaStateManager>();

    public IReadOnlyList<JavaCallRecord> Java(string member) => _sdk.Java(member);

    /// <summary>The helper's calls on the Java bridge, as text, in order.</summary>
    public IReadOnlyList<string> HelperCalls =>
        JavaRuntime.Journal.Records.Where(r => r.ClassName == IapJavaLibrary.HelperClass).Select(r => r.Member).ToArray();

    /// <summary>Registers a new script host (its trace starts at the current logic step).</summary>
    public LuaStateManager StartScripts()
    {
        var scripts = Registry.AddManager<LuaStateManager>();
        scripts.State!["LogicStep"] = (double)Looper.FrameCount;
        return scripts;
    }

    /// <summary>What the soft restart does to the script host: the scripts' UI destroyed, the host removed
    /// (its object, and with it the state, goes at the end of the frame).</summary>
    public void StopScripts()
    {
        Scripts?.DestroyAll();
        Registry.RemoveManager<LuaStateManager>();
    }

    /// <summary>Lets the store's billing thread send what is due, then runs one frame (which delivers it).</summary>
    public void Frame()
    {
        Store.WaitIdle();
        Host.RunFrame();
    }

    /// <summary>Lets the billing thread send what is due and runs one frame; returns the logic step count
    /// before the frame (what a call made before the frame's step sees; one made after it sees one more).</summary>
    public int Deliver()
    {
        Store.WaitIdle();
        var before = (int)Looper.FrameCount;
        Host.RunFrame();
        return before;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until the store has nothing left to send and no event waits for the scripts.</summary>
    public void Settle()
    {
        for (var i = 0; i < 8; i++) Frame();
    }

    /// <summary>The lines the game's PurchaseUtils noted, in order.</summary>
    public string[] Arrivals => Strings("PurchaseUtils.Arrivals");

    /// <summary>PurchaseUtils calls with their logic steps ("Name@step"), in order.</summary>
    public string[] Trace => Strings("PurchaseTrace");

    public object? Lua(string expression) => Scripts!.State!.DoString("return " + expression)[0];

    private string[] Strings(string table)
    {
        var state = Scripts?.State;
        if (state is null) return [];
        return ((string?)state.DoString("return table.concat(" + table + ", '\\n')")[0] ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private void BuiltIn(string name, string source)
    {
        var path = Path.Combine(PackagedResources.Root, "Lua", name + ".lua.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        PackagedResources.Refresh();
    }

    public void Dispose()
    {
        var root = PackagedResources.Root;
        Registry.RemoveManager<LuaStateManager>();
        Host.RunFrame();
        _sdk.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Writes the looper's frame count into the script state in every logic step.</summary>
    private sealed class StepProbe : IManager
    {
        public void Init() { }

        public void Update(uint frameCount)
        {
            if (GameManager.Instance.GetManager<LuaStateManager>()?.State is { IsDisposed: false } state) state["LogicStep"] = (double)frameCount;
        }

        public void OnPause() { }

        public void OnResume() { }

        public void OnDestroy() { }
    }
}

/// <summary>A listener that notes every event as a line, for the message parsers' tests.</summary>
internal sealed class RecordingListener : IPurchaseEventListener
{
    public List<string> Events { get; } = [];

    public List<PurchaseResult> Results { get; } = [];

    public void OnInitialized(string info) => Events.Add("Initialized " + info);

    public void OnInitializedFailed(string info) => Events.Add("InitializedFailed " + info);

    public void OnQueryInventoryFinished(string inventory) => Events.Add("QueryInventoryFinished " + inventory);

    public void OnQueryInventoryFailed(string info) => Events.Add("QueryInventoryFailed " + info);

    public void OnPurchaseSuccess(PurchaseResult info)
    {
        Results.Add(info);
        Events.Add("PurchaseSuccess " + info.SkuId + "|" + info.ServerOrderId + "|" + info.StoreOrderId + "|" + info.Receipt + "|" + info.PurchaseType);
    }

    public void OnPurchaseFailed(PurchaseFailedType reason, string code) => Events.Add("PurchaseFailed " + reason + " " + code);

    public void OnConsumeSuccess(string orderId) => Events.Add("ConsumeSuccess " + orderId);

    public void OnConsumeFailed(string orderId) => Events.Add("ConsumeFailed " + orderId);
}

/// <summary>A bridge that talks to no store, for tests of the answer side alone.</summary>
internal sealed class SilentBridge : IPurchaseBridge
{
    public void Init() { }

    public void ReconnectStore() { }

    public void QueryInventory() { }

    public void RestorePurchase() { }

    public void Purchase(string skuId, string extraData) { }

    public void Consume(string storeOrderId) { }

    public bool CheckServiceAvailable() => true;

    public void SetSkuIdList(string skuIdList) { }
}
