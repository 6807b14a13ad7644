/*
 * Checks the KovexSdk bridge against a simulated Java runtime: the Java methods it calls, the
 * types and order of their arguments, the lines it logs and the threads its answers arrive on.
 * Most tests call Start, open a LogCapture afterwards so that start-up lines stay out, act through
 * KovexSdk.getInstance() and then read _fx.Java for the calls made or _fx.Bi for what the Java
 * side received. Answers from Java come on other threads, so WaitIdle has to precede the checks.
 * Device answers are also queued until _fx.Host runs a frame, while attribution and HTTP answers
 * go straight to the listener.
 */
using com.kovexsdk.sdk;
using Platform.Diagnostics;
using Platform.Java;
using Xunit;

namespace Pelmora.Tests.sdk.analytics;

public sealed class KovexSdkTests : IDisposable
{
    private readonly SdkFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The start fetches the Java instance before it returns, so a test that changes what Java
    /// hands out has to do so before calling this.
    /// </summary>
    private static void Start() => KovexSdk.init("app", "secret-key", "MD5", false);

    /// <summary>
    /// The check looks at the trimmed text but the raw one is passed on: " app" is accepted and
    /// reaches Java with its leading space, while "a pp" still has a space inside after trimming
    /// and is refused. A null key is refused as well. A refused start logs "Invalid parameters" and
    /// leaves Java without an app id or sign way.
    /// </summary>
    [Theory]
    [InlineData("app", "key", "MD5", true, "app", "md5")]
    [InlineData(" app", "key", "Sha1", true, " app", "sha1")]
    [InlineData("a pp", "key", "MD5", false, null, null)]
    [InlineData("app", null, "MD5", false, null, null)]
    public void The_start_up_tests_its_texts_trimmed_and_passes_them_untrimmed_with_the_sign_way_lower_cased(
        string appId, string? appKey, string signWay, bool starts, string? javaId, string? javaSign)
    {
        using var capture = new LogCapture();
        KovexSdk.init(appId, appKey!, signWay, true);
        Assert.Equal(starts, KovexSdk.IsInit);
        Assert.Equal(javaId, _fx.Bi.AppId);
        Assert.Equal(javaSign, _fx.Bi.SignWay);
        Assert.Equal(starts, !capture.Lines.Contains("Invalid parameters"));
    }

    [Fact]
    public void The_start_up_makes_the_component_and_calls_java_in_order_with_the_app_key_redacted()
    {
        using (new Culture("tr-TR")) KovexSdk.init("app", "secret-key", "MIXED", false);

        Assert.NotNull(Platform.Scene.SceneObject.Find("KovexSdk")?.GetComponent<KovexSdk>());
        // The whole journal is compared, so an additional call fails as well as a wrong order.
        // Both versions are set before init, and the instance is fetched last.
        Assert.Equal(
            [
                "Java StaticFieldGet platform.player.PlayerHost.currentActivity() -> android.app.Activity",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.setSdkVersion(3.1.15)",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.setEngineVersion(" + Platform.Storage.AppInfo.EngineVersion + ")",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.init(android.app.Activity, app, <redacted>, mixed, false)",
                "Java StaticCall com.kovexsdk.www.logical.KovexSDKLogical.getInstance() -> com.kovexsdk.www.KovexSDK",
            ],
            _fx.Merged);
        // The journal shows arguments as text, where a boolean and the string "false" look alike,
        // so the types are checked separately.
        Assert.Equal([typeof(JavaObject), typeof(string), typeof(string), typeof(string), typeof(bool)], _fx.Java("init")[0].ArgumentTypes);
    }

    /// <summary>
    /// Each row holds a label, the call, its log line, the Java method, and the arguments as text
    /// and as types. Log and Java may differ: a purchase with isTest true logs test before trial
    /// but sends "false", "true", because Java takes trial first. trackLevel receives usepropcont
    /// as the number 3 and sends it as a string, and logAppsFlyerCustomEvent logs as logCustomEvent
    /// but calls afSendEvent. Null custom parameters become an empty text, not "{}".
    /// </summary>
    public static TheoryData<string, Action<KovexSdk>, string, string, string[], Type[]> Events => new()
    {
        {
            "purchase: test before trial in the log, trial before test towards java",
            k => k.logEventPurchase("google", "sku", "Sku", 499, 450, "EUR", true, false, false, null),
            "logEventPurchase . >>>>>channel=google || itemid=sku || itemName=Sku || usdPrice=499 || price=450 || currency=EUR || isTest=True || isTrial=False || isScalp=False || customParams=",
            "logEventPurchase", ["google", "sku", "Sku", "499", "450", "EUR", "false", "true", "false", ""],
            [typeof(string), typeof(string), typeof(string), typeof(int), typeof(int), typeof(string), typeof(bool), typeof(bool), typeof(bool), typeof(string)]
        },
        {
            "level: usepropcont as text in tenth place",
            k => k.trackLevel("t", "l1", "u", "a", 2, "lt", "win", "s", "ab", 3, "top", 10, 20, 30, new() { ["k"] = "v" }),
            "trackLevel . >>>>>type=t || levelid=l1 || userlevel=u || activityid=a || playtimes=2 || leveltype=lt || result=win || source=s || abtest=ab || usepropcont=3 || toplevelid=top || coinnum=10 || diamondnum=20 || starnum=30 || customParams={\"k\":\"v\"}",
            "trackLevel", ["t", "l1", "u", "a", "2", "lt", "win", "s", "ab", "3", "top", "10", "20", "30", "{\"k\":\"v\"}"],
            [typeof(string), typeof(string), typeof(string), typeof(string), typeof(int), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(int), typeof(int), typeof(int), typeof(string)]
        },
        {
            "login: labels without separators, times as longs",
            k => k.logEventLogin("t", "c", "n", 1700000000000L, 1700000000500L, "top", "u", 1, 2, 3, null),
            "logEventLogin . >>>>>type=tloginChannel=cname=nintime=1700000000000outtime=1700000000500toplevelid=topuserlevel=ucoinnum=1diamondnum=2starnum=3 || customParams=",
            "logEventLogin", ["t", "c", "n", "1700000000000", "1700000000500", "top", "u", "1", "2", "3", ""],
            [typeof(string), typeof(string), typeof(string), typeof(long), typeof(long), typeof(string), typeof(string), typeof(int), typeof(int), typeof(int), typeof(string)]
        },
        {
            "register: the name reaches java but not the log",
            k => k.logEventRegist("guest", "Name", null),
            "logEventRegist . >>>>>registChannel=guest || customParams=",
            "logEventRegist", ["guest", "Name", ""], [typeof(string), typeof(string), typeof(string)]
        },
        {
            "attribution event under its own java name",
            k => k.logAppsFlyerCustomEvent("e", new() { ["q"] = "a\"b" }),
            "logCustomEvent . >>>>>eventName=e || customParams={\"q\":\"a\\\"b\"}",
            "afSendEvent", ["e", "{\"q\":\"a\\\"b\"}"], [typeof(string), typeof(string)]
        },
        {
            "new user",
            k => k.sendNewUserEvent(new() { ["é"] = "+&<" }),
            "sendNewUserEvent . >>>>> || customParams={\"é\":\"+&<\"}",
            "sendNewUserEvent", ["{\"é\":\"+&<\"}"], [typeof(string)]
        },
        {
            "tutorial: length as an int in seventh place",
            k => k.logEventCompletedTutorial("t", "s", "c", "l", "u", "ab", 9, "f", null),
            "logEventCompletedTutorial . >>>>>type=tstate=schannel=clevelid=luserlevel=uabtest=ablength=9userfrom=f || customParams=",
            "logEventCompletedTutorial", ["t", "s", "c", "l", "u", "ab", "9", "f", ""],
            [typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(int), typeof(string), typeof(string)]
        },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_tracking_event_logs_its_line_and_reaches_java_in_the_sdks_argument_order(
        string what, Action<KovexSdk> send, string line, string method, string[] javaArgs, Type[] javaTypes)
    {
        Start();
        using var capture = new LogCapture();
        using (new Culture("de-DE")) send(KovexSdk.getInstance());
        // The label is passed as the failure message, which tells the rows apart when a log line
        // doesn't match.
        Assert.True(capture.Lines.Contains(line), what);
        var call = Assert.Single(_fx.Java(method));
        Assert.Equal(javaArgs, call.Arguments);
        // Overloads in Java are chosen by type, so a long sent as an int, or a number sent as
        // text, would miss the method even though the texts above agree.
        Assert.Equal(javaTypes, call.ArgumentTypes);
    }

    [Fact]
    public void Before_the_start_an_event_logs_its_line_then_not_init_and_reaches_no_java()
    {
        using var capture = new LogCapture();
        // getInstance gives a usable object before the start. Its methods log their own line first
        // and then find that nothing is started, so both lines appear in that order and the Java
        // journal stays empty.
        var k = KovexSdk.getInstance();
        k.logCustomEvent("e", "1", null);
        k.setOnAttributeListener(null);
        Assert.Equal(["logCustomEvent . >>>>>eventName=e || eventId=1 || customParams=", "KovexSdk: SDK not init .",
            "setOnAttributeListener success.", "KovexSdk: SDK not init ."], capture.Lines);
        Assert.Empty(JavaRuntime.Journal.Records);
    }

    [Fact]
    public void Without_an_instance_from_java_the_sdk_stays_not_started_and_events_are_dropped_without_throwing()
    {
        // The start-up texts are valid here, yet IsInit stays false: being started depends on Java
        // returning an instance, not on init having run.
        _fx.Bi.NoInstance = true;
        Start();
        Assert.False(KovexSdk.IsInit);
        using var capture = new LogCapture();
        KovexSdk.getInstance().logEventPurchase("google", "sku", "sku", 1, 1, "USD", false, false, false, null);
        Assert.Null(KovexSdk.getInstance().getAttributeWithChannel(KovexSdk.AttributeChannel.AppsFlyer));
        // One line comes from the purchase and one from the attribute query, which also returns
        // null instead of throwing.
        Assert.Equal(2, capture.Lines.Count(l => l == KovexSdk.errorMsgNotInit));
        Assert.Empty(_fx.Java("logEventPurchase"));
    }

    [Fact]
    public void A_consent_answer_given_before_the_start_is_kept_and_handed_over_at_its_end()
    {
        var k = KovexSdk.getInstance();
        // Before the start the later answer replaces the earlier one, so Java gets one call with
        // true and the region, and the first false is lost.
        k.trackCCPA(false, null);
        k.trackCCPA(true, new() { ["region"] = "CA" });
        Assert.Empty(_fx.Java("trackccpa"));
        Start();
        var consent = Assert.Single(_fx.Java("trackccpa"));
        Assert.Equal(["true", "{\"region\":\"CA\"}"], consent.Arguments);
        // The kept answer needs the Java instance, so it can be handed over no earlier than after
        // getInstance.
        Assert.True(consent.Sequence > _fx.Java("getInstance")[0].Sequence);
        // Once started, an answer goes to Java at once as a second call and isn't held back.
        k.trackCCPA(false, null);
        Assert.Equal(["false", ""], _fx.Java("trackccpa")[1].Arguments);
    }

    [Fact]
    public void Tags_go_as_a_java_string_array_and_an_empty_list_does_nothing_at_all()
    {
        Start();
        using var capture = new LogCapture();
        // Empty and null lists return before the log line is written, unlike other events, which
        // log even when nothing can be sent.
        KovexSdk.getInstance().setTags([]);
        KovexSdk.getInstance().setTags(null);
        Assert.Empty(capture.Lines);
        KovexSdk.getInstance().setTags(["a", "b"]);
        Assert.Equal(["setTags . >>>>>tags=[\"a\",\"b\"]"], capture.Lines);
        // The array is built in Java: one newInstance for two strings, one set per tag, then a
        // single setTags call. The journal names that argument by its class, so the tags
        // themselves are read from what the Java side received.
        Assert.Equal(["class java.lang.String", "2"], _fx.Java("newInstance").Single().Arguments);
        Assert.Equal(2, _fx.Java("set").Count);
        Assert.Equal(["[Ljava.lang.String;"], _fx.Java("setTags").Single().Arguments);
        var received = _fx.Bi.Instance!.Received.Single(r => r.Method == "setTags");
        Assert.Equal(["a", "b"], received.Values);
    }

    [Fact]
    public void Attribution_data_that_is_not_a_json_object_fails_in_java_and_reaches_the_caller()
    {
        Start();
        // "[1]" is valid JSON but an array, so the Java constructor for a JSON object refuses it.
        // The exception passes through to the caller, and the later Single shows that the refused
        // text did not reach the SDK.
        var error = Assert.Throws<JavaException>(() => KovexSdk.getInstance().sendAttributeData("appsflyer", "[1]"));
        Assert.Equal("org.json.JSONException", error.JavaClassName);
        KovexSdk.getInstance().sendAttributeData("appsflyer", "{\"a\":1}");
        Assert.Equal(["appsflyer", "{\"a\":1}"], _fx.Bi.Instance!.Received.Single(r => r.Method == "sendAttributeData").Values);
    }

    /// <summary>
    /// A null entry stands for a null map and gives an empty text. In the last row the value is a
    /// quote, a backslash and a line break, and each must come out as its two-character JSON
    /// escape.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("k=v", "{\"k\":\"v\"}")]
    [InlineData("q=\"\\\n", "{\"q\":\"\\\"\\\\\\n\"}")]
    public void Maps_become_compact_json_with_standard_escapes(string? entry, string json)
    {
        // Attributes can't hold a dictionary, so a row gives one "key=value" text that is split at
        // its first equals sign; later ones would belong to the value.
        var map = entry is null ? null : new Dictionary<string, string> { [entry[..entry.IndexOf('=')]] = entry[(entry.IndexOf('=') + 1)..] };
        Assert.Equal(json, KovexSdk.dic2json(map));
    }

    /// <summary>
    /// One object serves as both listeners, so the answers of the two interfaces land in one list
    /// in arrival order, together with the thread that delivered them.
    /// </summary>
    private sealed class Changes : KoviOnattributeChangedListener, KoviHttpCallback
    {
        public readonly List<(string Text, int Thread)> Seen = [];

        public void onAttributionChanged(string jsonAttr) => Seen.Add((jsonAttr, Environment.CurrentManagedThreadId));

        public void onReponse(int code, string request, string mResponse) =>
            Seen.Add((code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + request + " " + mResponse, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Attribution_changes_and_http_answers_reach_the_listener_on_the_sdks_java_threads()
    {
        Start();
        var listener = new Changes();
        KovexSdk.getInstance().setOnAttributeListener(listener);
        KovexSdk.getInstance().setHttpCallback(listener);
        _fx.Bi.ChangeAttribution("appsflyer", "{\"s\":1}");
        // This second attribution message must not reach the listener; the text "ignored" is
        // absent from the list expected below.
        _fx.Bi.OpenAttribution("appsflyer", "{\"ignored\":1}");
        Assert.True(_fx.Bi.WaitIdle()); // the two answers come on two threads: one at a time, in a known order
        _fx.Bi.RespondHttp(200, "GET /x", "ok", "tag");
        Assert.True(_fx.Bi.WaitIdle());
        // No frame was run, so these answers arrive directly on the Java threads. A listener that
        // touches scene objects has to move to the main thread itself.
        Assert.Equal([("{\"s\":1}", _fx.Bi.AttributionThreadId), ("200 GET /x ok", _fx.Bi.HttpThreadId)], listener.Seen);
    }

    [Fact]
    public void Device_answers_from_two_java_threads_in_one_frame_come_in_the_next_frame_in_arrival_order_on_the_main_thread()
    {
        Start();
        var seen = new List<(string? Info, int Thread)>();
        KovexSdk.getInstance().getDeviceInfo(info => seen.Add((info, Environment.CurrentManagedThreadId)));
        var proxy = _fx.Bi.Instance!;
        // Lets the SDK's own answer "{}" enter the queue first. The waits after the two posts
        // below fix the rest of the order in the same way, although three threads are involved.
        Assert.True(_fx.Bi.WaitIdle());
        var callback = new IGetDeviceInfoCallback(info => seen.Add((info, Environment.CurrentManagedThreadId)));
        using var first = new JavaThread("device-a");
        using var second = new JavaThread("device-b");
        first.Post(() => callback.InvokeFromJava("onDeviceInfo", "a"));
        Assert.True(first.WaitIdle());
        second.Post(() => callback.InvokeFromJava("onDeviceInfo", ""));
        Assert.True(second.WaitIdle());
        // All three answers are queued by now, yet no callback may run before the next frame.
        Assert.Empty(seen);

        _fx.Host.RunFrame();

        // The empty text from the second thread reaches the callback as null, while "{}" and "a"
        // pass unchanged.
        Assert.Equal([("{}", _fx.MainThread), ("a", _fx.MainThread), (null, _fx.MainThread)], seen);
        Assert.NotNull(proxy);
    }

    [Fact]
    public void A_pending_action_may_ask_again_and_a_throwing_callback_is_logged_while_the_others_run()
    {
        Start();
        var seen = new List<string?>();
        var asks = 0;
        // Asks again from inside its own answer, but just the first time; without the counter the
        // requests would go on with every frame.
        void Ask(string? info)
        {
            seen.Add(info);
            if (++asks == 1) KovexSdk.getInstance().getDeviceInfo(Ask);
        }
        var throwing = new IGetDeviceInfoCallback(_ => throw new InvalidOperationException("broken callback"));
        KovexSdk.getInstance().getDeviceInfo(Ask);
        Assert.True(_fx.Bi.WaitIdle());
        // Calling this from the test thread just queues the answer. The exception is thrown when
        // the frame runs it, where it is caught and logged at Info level.
        throwing.InvokeFromJava("onDeviceInfo", "x");
        using var capture = new LogCapture();
        _fx.Host.RunFrame();
        Assert.Equal(["{}"], seen);
        Assert.Contains(capture.LinesAt(LogLevel.Info), l => l.Contains("broken callback", StringComparison.Ordinal));

        // The repeated question is answered on the SDK's thread, so the test waits for that answer
        // before running the frame that delivers it.
        Assert.True(_fx.Bi.WaitIdle());
        _fx.Host.RunFrame();
        Assert.Equal(["{}", "{}"], seen);
    }

    [Fact]
    public void A_java_thread_posting_while_the_frames_answers_run_does_not_wait_for_them()
    {
        Start();
        using var java = new JavaThread("device-late");
        var late = new IGetDeviceInfoCallback(_ => { });
        // Three outcomes stay apart: null means the callback didn't run, false that the other
        // thread was still stuck after five seconds, true that it could post.
        bool? postedMeanwhile = null;
        // If the queue stayed locked while its answers run, the post from the Java thread would
        // wait for this callback while the callback waits for the post. The time limit turns that
        // deadlock into a failed test.
        var slow = new IGetDeviceInfoCallback(_ =>
        {
            // The SDK answers again on its own thread while this answer is handled on the main thread.
            java.Post(() => late.InvokeFromJava("onDeviceInfo", "late"));
            postedMeanwhile = java.WaitIdle(TimeSpan.FromSeconds(5));
        });
        slow.InvokeFromJava("onDeviceInfo", "first");
        _fx.Host.RunFrame();
        Assert.True(postedMeanwhile);
        // The late answer was posted during the frame and is still waiting for the next one.
        Assert.Equal(1, KovexSdk.PendingActionCount);
    }

    [Fact]
    public void An_answer_posted_inline_while_the_answers_run_comes_next_frame_and_the_others_still_run_in_this_one()
    {
        Start();
        var seen = new List<(string? Info, long Frame)>();
        void Note(string? info) => seen.Add((info, _fx.Host.FramesRun));
        var again = new IGetDeviceInfoCallback(Note);
        // Posts on the main thread in the middle of the run. The new answer must neither join the
        // current batch nor keep b and c from running.
        var first = new IGetDeviceInfoCallback(info =>
        {
            Note(info);
            again.InvokeFromJava("onDeviceInfo", "again"); // an SDK that answers on the calling thread
        });
        first.InvokeFromJava("onDeviceInfo", "a");
        new IGetDeviceInfoCallback(Note).InvokeFromJava("onDeviceInfo", "b");
        new IGetDeviceInfoCallback(Note).InvokeFromJava("onDeviceInfo", "c");
        // The counter is read before the frames run, and callbacks of the first frame still see
        // that value. If it is 5 here, a, b and c note 5 and "again" notes 6.
        var frame = _fx.Host.FramesRun;
        _fx.Host.RunFrames(2);
        Assert.Equal([("a", frame), ("b", frame), ("c", frame), ("again", frame + 1)], seen);
    }

    // The SDK's Java methods as the bridge must call them: the class, the method, and the Java type of each
    // argument in the SDK's declared order (Java objects by their class, proxies by their interface).
    private static readonly Dictionary<string, string> JavaSignatures = new(StringComparer.Ordinal)
    {
        ["KovexSDKLogical.setSdkVersion"] = "String",
        ["KovexSDKLogical.setEngineVersion"] = "String",
        ["KovexSDKLogical.init"] = "android.app.Activity String String String boolean",
        ["KovexSDKLogical.getInstance"] = "",
        ["KovexSDKLogical.setUserIsAgreePrivacyPolicy"] = "android.app.Activity boolean",
        ["KovexSDKLogical.isAgreePrivacyPolicy"] = "android.app.Activity",
        ["KovexSDK.getAttributionData"] = "android.app.Activity String",
        ["KovexSDK.setOnAttributeListener"] = "com.kovexsdk.www.api.KoviAttributionListener",
        ["KovexSDK.setHttpCallback"] = "com.vodaravi.www.http.IKoviHttpCallBack",
        ["KovexSDK.logEventLogin"] = "String String String long long String String int int int String",
        ["KovexSDK.logEventRegist"] = "String String String",
        ["KovexSDK.logEventPurchase"] = "String String String int int String boolean boolean boolean String",
        ["KovexSDK.logEventCompletedTutorial"] = "String String String String String String int String String",
        ["KovexSDK.logCustomEvent"] = "String String String",
        ["KovexSDK.afSendEvent"] = "String String",
        ["KovexSDK.trackAd"] = "String String String String String String String String String int int int String",
        ["KovexSDK.trackLevel"] = "String String String String int String String String String String String int int int String",
        ["KovexSDK.trackProduct"] = "String String String String int int String String String String String String String String String",
        ["KovexSDK.trackEventLoading"] = "boolean String",
        ["KovexSDK.setTags"] = "[Ljava.lang.String;",
        ["KovexSDK.setOnlineTimeParams"] = "android.app.Activity String",
        ["KovexSDK.sendNewUserEvent"] = "String",
        ["KovexSDK.getDeviceInfo"] = "com.kovexsdk.www.api.IGetDeviceInfoCallback",
        ["KovexSDK.trackccpa"] = "boolean String",
        ["KovexSDK.sendAttributeData"] = "String org.json.JSONObject",
    };

    /// <summary>
    /// Turns a recorded argument type into the name used in JavaSignatures. Java objects and
    /// proxies share a few managed types, so the journal text, which holds their Java class or
    /// interface, is taken instead. Any other type, null included, gives an "unexpected" text that
    /// matches no signature and so fails the comparison.
    /// </summary>
    private static string JavaType(Type? type, string text) => type switch
    {
        _ when type == typeof(string) => "String",
        _ when type == typeof(int) => "int",
        _ when type == typeof(long) => "long",
        _ when type == typeof(bool) => "boolean",
        _ when typeof(JavaObject).IsAssignableFrom(type) || typeof(JavaProxy).IsAssignableFrom(type) => text,
        _ => "unexpected " + type,
    };

    [Fact]
    public void Every_java_call_of_a_session_has_the_argument_types_and_order_the_sdk_declares()
    {
        var k = KovexSdk.getInstance();
        // The two privacy calls go to static Java methods and work before the start, with no
        // instance yet.
        k.setUserIsAgreePrivatePolicy(true);
        Assert.True(k.isUserAgreePrivatePolicy());
        Start();
        var listener = new Changes();
        k.setOnAttributeListener(listener);
        k.setHttpCallback(listener);
        k.getDeviceInfo(_ => { });
        k.trackCCPA(true, null);
        k.sendAttributeData("appsflyer", "{\"a\":1}");
        k.getAttributeWithChannel(KovexSdk.AttributeChannel.Adjust);
        k.logEventLogin("t", "c", "n", 1, 2, "top", "u", 1, 2, 3, null);
        k.logEventRegist("guest", "n", null);
        k.logEventPurchase("google", "sku", "sku", 1, 2, "USD", true, false, false, null);
        k.logEventCompletedTutorial("t", "s", "c", "l", "u", "ab", 9, "f", null);
        k.logCustomEvent("e", "1", null);
        k.logAppsFlyerCustomEvent("e", null);
        k.trackAd("t", "at", "e", "ad", "p", "pos", "l", "u", "top", 1, 2, 3, null);
        k.trackLevel("t", "l", "u", "a", 1, "lt", "r", "s", "ab", 3, "top", 1, 2, 3, null);
        k.trackProduct("t", "pt", "pid", "pn", 1, 2, "sc", "l", "u", "uid", "s", "ab", "top", "in", null);
        k.trackEventLoading(true, null);
        k.setTags(["a"]);
        k.setOnlineTimeParams(new() { ["t"] = "1" });
        k.sendNewUserEvent(null);
        // The listeners and getDeviceInfo can bring answers from other threads, so the SDK has to
        // be idle before the journal is walked.
        Assert.True(_fx.Bi.WaitIdle());

        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The "or" belongs to the pattern, so the class prefix is required for both kinds of call.
        // That leaves out helper calls such as those that build the tag array.
        var bridgeCalls = JavaRuntime.Journal.Records.Where(r =>
            r.Kind is JavaCallKind.StaticCall or JavaCallKind.InstanceCall && r.ClassName.StartsWith("com.kovexsdk.www.", StringComparison.Ordinal));
        foreach (var call in bridgeCalls)
        {
            var key = call.ClassName[(call.ClassName.LastIndexOf('.') + 1)..] + "." + call.Member;
            Assert.True(JavaSignatures.TryGetValue(key, out var declared), "an undeclared java call: " + call);
            // Methods of KovexSDK itself must be called on the instance and those of the other
            // class statically; a mix-up would fail to find the method in Java.
            var kind = call.ClassName == "com.kovexsdk.www.KovexSDK" ? JavaCallKind.InstanceCall : JavaCallKind.StaticCall;
            Assert.Equal(kind, call.Kind);
            Assert.Equal(declared, string.Join(" ", call.ArgumentTypes.Select((t, i) => JavaType(t, call.Arguments[i]))));
            Assert.Null(call.Error);
            seen.Add(key);
        }
        // Checks the opposite direction: every declared method must have been called in this
        // session. A new bridge method therefore needs both an entry in JavaSignatures and a call
        // above.
        Assert.Equal(JavaSignatures.Keys.Order(), seen.Order());
    }
}
