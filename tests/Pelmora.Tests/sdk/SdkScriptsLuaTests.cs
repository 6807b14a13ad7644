using com.kovexsdk.sdk;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Java;
using Platform.Lua;
using Platform.Sdk;
using Pelmora.Testing;
using Tebrin.Core;
using Tebrin.FBSdk;
using Tebrin.SDK;
using Xunit;

namespace Pelmora.Tests.sdk;

/// <summary>What the SDKs' callbacks hand to the scripts on a real LuaJIT state, and in which order: a
/// recorder script notes every arrival, and a probe manager notes every logic step in the same list.</summary>
public sealed class SdkScriptsLuaTests : IDisposable
{
    /// <summary>
    /// The login functions note their argument count, so a surplus or missing argument shows up in
    /// the text. Attribution reads the component's properties at the moment of the call, which
    /// tells whether the data was stored before the callback was forwarded. The raw string leaves
    /// \n for Lua to interpret.
    /// </summary>
    private const string RecorderScript = """
        Recorder = { Seen = {} }
        function Recorder.Note(text) Recorder.Seen[#Recorder.Seen + 1] = text end
        function Recorder.Text() return table.concat(Recorder.Seen, '\n') end

        FacebookController = {}
        function FacebookController.OnLoginSuccess(...)
          Recorder.Note('OnLoginSuccess ' .. select('#', ...) .. ' ' .. tostring((...)))
        end
        function FacebookController.OnLoginFailed(...)
          Recorder.Note('OnLoginFailed ' .. select('#', ...))
        end

        function Recorder.Attribution(kind, text)
          local sdk = Tebrin.SDK.EventSDK.Instance
          Recorder.Note(kind .. ' ' .. text .. ' | kept ' .. tostring(sdk.AppsFlyerConversionData)
            .. ' | open ' .. tostring(sdk.AppsFlyerAttributionData))
        end

        function Recorder.DeviceInfo(info) Recorder.Note('device ' .. tostring(info)) end
        """;

    private readonly SdkFixture _fx = new();
    private readonly LuaStateManager _scripts;

    public SdkScriptsLuaTests()
    {
        _scripts = _fx.StartScripts(("Recorder", RecorderScript));
    }

    public void Dispose() => _fx.Dispose();

    private LuaVm Lua => _scripts.State!;

    /// <summary>
    /// Static and routed through GameManager, so that StepProbe can use it without a test instance.
    /// The function handle is disposed after each call.
    /// </summary>
    private static void Note(string text)
    {
        using var note = GameManager.Instance.GetManager<LuaStateManager>()!.GetGameLuaFunction("Recorder.Note");
        note!.Call(text);
    }

    /// <summary>
    /// One entry per line, so a noted text must not contain a line break. Removing empty entries
    /// turns an empty recorder into an empty list; a plain Split would give one empty string.
    /// </summary>
    private IReadOnlyList<string> Seen() => ((string)Lua.DoString("return Recorder.Text()")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Notes each logic step in the recorder, in the managers' update that comes before the
    /// delayed actions of the same step.</summary>
    private sealed class StepProbe : IManager
    {
        public void Init() { }
        public void Update(uint currentFrameCount) => Note("step");
        public void OnPause() { }
        public void OnResume() { }
        public void OnDestroy() { }
    }

    /// <summary>Hands the analytics component's forwarded callbacks to the recorder, as a program listener
    /// that talks to the scripts does; notes the thread each came on.</summary>
    private sealed class ScriptsListener : IConversionDataListener
    {
        /// <summary>
        /// Filled on the thread that delivers each callback and compared with the main thread
        /// afterwards.
        /// </summary>
        public readonly List<int> Threads = [];

        private void Forward(string kind, string text)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            using var f = GameManager.Instance.GetManager<LuaStateManager>()!.GetGameLuaFunction("Recorder.Attribution");
            f!.Call(kind, text);
        }

        public void onConversionDataSuccess(string conversionData) => Forward("success", conversionData);
        public void onConversionDataFail(string error) => Forward("fail", error);
        public void onAppOpenAttribution(string attributionData) => Forward("open", attributionData);
        public void onAppOpenAttributionFailure(string error) => Forward("open-fail", error);
    }

    private void StartSocial()
    {
        FacebookManager.Init<FacebookCallBackListener>(false);
        // The social SDK needs this frame to start before a login is asked.
        _fx.Host.RunFrame();
    }

    [Fact]
    public void The_login_result_reaches_the_scripts_in_the_first_logic_step_after_the_sdks_answer_and_in_answer_order()
    {
        Social.Driver.Token = "tok-1";
        StartSocial();
        // Added after the start-up frame, so the steps of that frame are not in the list.
        GameManager.Instance.AddManager<StepProbe>();

        Note("login asked");
        FacebookManager.Login();
        _fx.Steps(2);
        Note("login asked");
        Social.Driver.IsLoggedIn = false;
        Social.Driver.LoginOutcome = SocialOutcome.Cancel;
        FacebookManager.Login();
        _fx.Steps(2);

        // Each login runs two steps. The answer stands between them because the probe notes a step
        // before that step's delayed actions run, so it arrived within the first one.
        Assert.Equal(["login asked", "step", "OnLoginSuccess 1 tok-1", "step", "login asked", "step", "OnLoginFailed 0", "step"], Seen());
        var answers = SdkStandIns.Journal.Calls("social", "onLogin");
        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.Equal(_fx.MainThread, a.ThreadId));
    }

    [Fact]
    public void While_no_logic_step_runs_the_answer_waits_and_the_scripts_get_the_token_as_it_is_when_the_call_runs()
    {
        StartSocial();
        var looper = Pelmora.Game.GameLogicLooper.Instance!;
        looper.Enable = false;
        FacebookManager.Login();
        _fx.Host.RunFrames(4);
        // The SDK has answered within these frames, but with the looper off the forwarded call
        // stays queued and the scripts have seen nothing.
        Assert.Single(SdkStandIns.Journal.Calls("social", "onLogin"));
        Assert.Empty(Seen());

        // Changed while the call is queued: the script gets this value, so the token is read when
        // the call runs and not when the answer came.
        FacebookManager.FacebookToken = "set meanwhile";
        looper.Enable = true;
        _fx.Steps(1);
        Assert.Equal(["OnLoginSuccess 1 set meanwhile"], Seen());
    }

    [Fact]
    public void The_four_attribution_callbacks_reach_the_scripts_in_order_on_the_main_thread_after_the_component_kept_the_data()
    {
        var sdk = _fx.ActivateEventSdk();
        var listener = new ScriptsListener();
        sdk.ConversionDataCallBack = listener;
        // This id comes back as "playerid" in the data sent on to the BI SDK, checked at the end.
        sdk.SetUserID("42");
        var driver = Attribution.Driver;
        driver.SendConversionData("{\"media_source\":\"x\"}");
        driver.FailConversionData("timeout");
        driver.SendAppOpenAttribution("{\"link\":\"a\"}");
        driver.FailAppOpenAttribution("gone");
        Assert.True(driver.WaitIdle());
        // The driver has sent all four callbacks by now, but they are held until the main thread
        // runs a frame.
        Assert.Empty(Seen());
        _fx.Host.RunFrame();

        // The failures leave the kept data as it was, and the success line already shows its own
        // data as kept, so the component stores before it forwards.
        Assert.Equal(
            [
                "success {\"media_source\":\"x\"} | kept {\"media_source\":\"x\"} | open nil",
                "fail timeout | kept {\"media_source\":\"x\"} | open nil",
                "open {\"link\":\"a\"} | kept {\"media_source\":\"x\"} | open {\"link\":\"a\"}",
                "open-fail gone | kept {\"media_source\":\"x\"} | open {\"link\":\"a\"}",
            ],
            Seen());
        Assert.All(listener.Threads, t => Assert.Equal(_fx.MainThread, t));
        var sent = SdkStandIns.Journal.Calls("attribution").Where(r => r.Kind == SdkCallKind.Callback).ToArray();
        // The SDK itself called back on its own thread, so the move to the main thread happens on
        // the component's side.
        Assert.All(sent, r => Assert.Equal(driver.SdkThreadId, r.ThreadId));
        // Single also requires that the data went out once; the failure and the app-open callbacks
        // send none.
        Assert.Equal(["appsflyer", "{\"media_source\":\"x\",\"playerid\":\"42\"}"], _fx.Bi.Instance!.Received.Single(r => r.Method == "sendAttributeData").Values);
    }

    [Fact]
    public void Device_answers_from_the_sdks_java_threads_reach_the_scripts_in_the_next_frame_in_arrival_order()
    {
        KovexSdk.init("app", "key", "MD5", false);
        var threads = new List<int>();
        void ToScripts(string? info)
        {
            threads.Add(Environment.CurrentManagedThreadId);
            using var f = _scripts.GetGameLuaFunction("Recorder.DeviceInfo");
            f!.Call(info);
        }
        KovexSdk.getInstance().getDeviceInfo(ToScripts);
        // Each answer is waited for before the next is sent, which fixes the arrival order
        // although the answers come from different threads.
        Assert.True(_fx.Bi.WaitIdle());
        var proxy = new IGetDeviceInfoCallback(ToScripts);
        using var other = new JavaThread("device-b");
        // Calls the proxy as Java would, from a second thread, so the order has to hold across
        // threads.
        other.Post(() => proxy.InvokeFromJava("onDeviceInfo", "second"));
        Assert.True(other.WaitIdle());
        _fx.Bi.AnswerDeviceInfo(proxy, "");
        Assert.True(_fx.Bi.WaitIdle());
        Assert.Empty(Seen());

        _fx.Host.RunFrame();

        // One frame delivers all three answers, and the last one reaches the script as nil.
        Assert.Equal(["device {}", "device second", "device nil"], Seen());
        Assert.All(threads, t => Assert.Equal(_fx.MainThread, t));
    }

    // Script numbers fit the int signature of LogEvent, which comes first: the value is truncated toward
    // zero and the social event is named by the two names joined.
    [Theory]
    [InlineData("3", "level|start|3", "levelstart|3")]
    [InlineData("1.5", "level|start|1", "levelstart|1")]
    [InlineData("-2.7", "level|start|-2", "levelstart|-2")]
    [InlineData("3, 1", "level|start|3", "")]
    [InlineData("3, 2", "", "levelstart|3")]
    [InlineData("3, 12", "", "")]
    [InlineData("3, 15.9", "level|start|3", "levelstart|3")]
    public void LogEvent_from_the_scripts_takes_the_int_signature_for_any_number(string arguments, string analytics, string social)
    {
        _fx.ActivateEventSdk();
        // Activation may send events of its own, so the check skips those counted here.
        var before = AppAnalytics.Driver.Events.Count;
        // In the cases above the fourth argument acts as bits: 1 selects analytics, 2 the social
        // SDK. 12 has neither bit, and 15.9 is cut to 15, which has both; rounding to 16 would
        // select none. The German culture, with its decimal comma, must not change how the numbers
        // are read.
        using (new Culture("de-DE")) Lua.DoString("Tebrin.SDK.EventSDK.LogEvent('level', 'start', " + arguments + ")");

        Assert.Equal(analytics.Length == 0 ? [] : [analytics],
            AppAnalytics.Driver.Events.Skip(before).Select(e => e.Name + "|" + e.Parameter + "|" + e.Value));
        Assert.Equal(social.Length == 0 ? [] : [social],
            Social.Driver.AppEvents.Select(e => e.Name + "|" + e.ValueToSum!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData("'level', 'start'")]
    [InlineData("'level', 'start', '3'")]
    [InlineData("'level', 'start', 3, 1, 2")]
    [InlineData("'level', nil, 3, 'all'")]
    public void LogEvent_without_a_fitting_signature_is_a_script_error_and_sends_nothing(string arguments)
    {
        // The cases leave out the value, pass it as a string, give one argument too many, or
        // combine nil with a string as the fourth. The string '3' is not converted to a number.
        _fx.ActivateEventSdk();
        var before = AppAnalytics.Driver.Events.Count;
        var error = Assert.Throws<LuaScriptException>(() => Lua.DoString("Tebrin.SDK.EventSDK.LogEvent(" + arguments + ")"));
        Assert.Contains("invalid arguments to method: Tebrin.SDK.EventSDK.LogEvent", error.Message, StringComparison.Ordinal);
        // The call fails before either SDK is reached, so no half-sent event is left behind.
        Assert.Equal(before, AppAnalytics.Driver.Events.Count);
        Assert.Empty(Social.Driver.AppEvents);
    }
}
