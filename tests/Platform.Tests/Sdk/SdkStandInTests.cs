/*
 * Tests what the simulated SDKs share: a call goes through a backend that journals it, can be told
 * to fail it, and sends callbacks from other threads. Tests make calls through the public classes,
 * set up and inspect the drivers, and read the order of events from SdkStandIns.Journal.
 * Attribution's callbacks take two steps to the game, first the SDK's thread, which WaitIdle
 * drains, then a message queue emptied by the host's next frame. Journal and drivers are
 * process-wide, so each test starts and ends with a reset.
 */
using Platform.Hosting;
using Platform.Java;
using Platform.Scene;
using Platform.Sdk;
using Xunit;

namespace Platform.Tests.Sdk;

/// <summary>The pattern every stand-in follows: calls journalled with types, threads and redaction,
/// armed failures, callbacks on the real SDK's thread, WaitIdle.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SdkStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SdkStandInTests() => PlatformStatics.Reset();

    public void Dispose()
    {
        _host.Dispose();
        PlatformStatics.Reset();
    }

    /// <summary>
    /// Needs no lock, since messages are delivered on the main thread while a frame runs; the
    /// thread noted with each lets a test prove it.
    /// </summary>
    private sealed class Listener : Component, INativeMessageReceiver
    {
        public readonly List<(string Method, string Text, int Thread)> Received = [];

        public bool ReceiveNativeMessage(string methodName, string argument)
        {
            Received.Add((methodName, argument, Environment.CurrentManagedThreadId));
            return true;
        }
    }

    [Fact]
    public void Calls_are_journalled_in_order_with_types_and_thread_and_the_developer_key_redacted()
    {
        var listener = new SceneObject("Listener").AddComponent<Listener>();
        Attribution.SetDebugMode(true);
        Attribution.Configure("secret-dev-key", "com.example.app", listener);
        Attribution.Start();
        Attribution.TrackEvent("af_purchase", new Dictionary<string, string> { ["af_revenue"] = "4.99" });

        var records = SdkStandIns.Journal.Calls("attribution");
        Assert.Equal(
            [
                "Call attribution.SetDebugMode(true)",
                "Call attribution.Configure(<redacted>, com.example.app, Listener)",
                "Call attribution.Start()",
                "Call attribution.TrackEvent(af_purchase, {af_revenue: 4.99})",
            ],
            records.Select(r => r.ToString()));
        // The types are those of the objects passed, so the component appears as Listener, and the
        // redacted key still shows as a string.
        Assert.Equal([typeof(string), typeof(string), typeof(Listener)], records[1].ArgumentTypes);
        Assert.All(records, r => Assert.Equal(Environment.CurrentManagedThreadId, r.ThreadId));
        Assert.DoesNotContain("secret-dev-key", string.Join("\n", SdkStandIns.Journal.Merged()));
    }

    [Fact]
    public void An_armed_failure_throws_once_and_is_journalled_as_the_error()
    {
        var driver = AppAnalytics.Driver;
        // Armed by method name and used up by the first matching call. That call is journalled
        // with its error but does not reach the driver's events, which hold just "b".
        driver.FailNext("LogEvent", new TimeoutException("no network"));
        Assert.Throws<TimeoutException>(() => AppAnalytics.LogEvent("a"));
        AppAnalytics.LogEvent("b");

        Assert.Equal(["Call analytics.LogEvent(a) threw System.TimeoutException", "Call analytics.LogEvent(b)"],
            SdkStandIns.Journal.Calls("analytics").Select(r => r.ToString()));
        Assert.Equal([("b", null, null)], driver.Events.Select(e => (e.Name, e.Parameter, e.Value)));
    }

    [Fact]
    public void Attribution_callbacks_leave_from_the_sdk_thread_and_arrive_as_native_messages_in_the_next_frame()
    {
        var listener = new SceneObject("Listener").AddComponent<Listener>();
        var driver = Attribution.Driver;
        driver.ConversionDataOnStart = "{\"media_source\":\"x\"}";
        Attribution.Configure("k", "app", listener);
        Attribution.Start();
        driver.FailConversionData("later");
        // The SDK's thread is done here, yet nothing has been received: the messages wait for the
        // frame below.
        Assert.True(driver.WaitIdle());
        Assert.Empty(listener.Received);

        _host.RunFrame();

        var main = Environment.CurrentManagedThreadId;
        Assert.Equal([(Attribution.ConversionDataSuccess, "{\"media_source\":\"x\"}", main), (Attribution.ConversionDataFail, "later", main)],
            listener.Received);
        var fired = SdkStandIns.Journal.Calls("attribution").Where(r => r.Kind == SdkCallKind.Callback).ToArray();
        Assert.Equal(2, fired.Length);
        Assert.All(fired, r => Assert.Equal(driver.SdkThreadId, r.ThreadId));
        Assert.All(fired, r => Assert.Equal("attribution-sdk", r.ThreadName));
    }

    /// <summary>A stand-in whose one call fires callbacks on the SDK thread and the pool, then waits for
    /// them to run, and notes whether any was journalled while the call was still running.</summary>
    private sealed class EchoBackend() : SdkBackend("echo")
    {
        public bool CallbackRanDuringCall { get; private set; }

        /// <summary>
        /// The callbacks are held until the body has returned and Ask's record is written. WaitIdle
        /// inside the body must therefore succeed without them, or it would wait for work that
        /// cannot start before it returns. A record for "echo" seen at that point would mean that a
        /// callback had slipped out early.
        /// </summary>
        public void Ask() => Call("Ask", [], () =>
        {
            Fire(CallbackThread.SdkThread, "answer", [], () => { });
            Fire(CallbackThread.ThreadPool, "pooled", [], () => { });
            Assert.True(WaitIdle());
            CallbackRanDuringCall = SdkStandIns.Journal.Calls("echo").Count > 0;
        });
    }

    [Fact]
    public void What_a_call_hands_to_other_threads_leaves_only_after_the_calls_record_so_the_journal_lists_the_call_first()
    {
        using var echo = new EchoBackend();
        echo.Ask();
        Assert.True(echo.WaitIdle());
        Assert.False(echo.CallbackRanDuringCall);
        var records = SdkStandIns.Journal.Calls("echo");
        Assert.Equal("Call echo.Ask()", records[0].ToString());
        // Sorted, because the SDK's thread and the pool may finish in either order; just the
        // call's place at the front is fixed.
        Assert.Equal(["answer", "pooled"], records.Skip(1).Select(r => r.Method).Order());
        Assert.All(records.Skip(1), r => Assert.NotEqual(Environment.CurrentManagedThreadId, r.ThreadId));
    }

    [Fact]
    public void Without_a_listener_no_conversion_data_is_sent()
    {
        var driver = Attribution.Driver;
        // Covers both ways to send: the data set for Start and the direct call after it. With a
        // null listener neither leaves a message pending.
        driver.ConversionDataOnStart = "{}";
        Attribution.Configure("k", "app", null);
        Attribution.Start();
        driver.SendConversionData("{}");
        Assert.True(driver.WaitIdle());
        Assert.Equal(0, NativeMessages.PendingCount);
        Assert.Null(driver.ListenerObject);
    }

    [Fact]
    public void The_dependency_check_runs_on_the_pool_and_repairs_a_broken_sdk()
    {
        var driver = AppAnalytics.Driver;
        driver.Broken = true;
        Assert.Throws<InvalidOperationException>(() => AppAnalytics.SetUserId("42"));
        // The continuation runs on the pool through TaskScheduler.Default, and the test keeps no
        // task to await, so it watches the journal instead. The condition on Error is needed
        // there: the refused SetUserId above is recorded under the same name and would end the
        // wait at once.
        AppAnalytics.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            if (t.Result == DependencyStatus.Available) AppAnalytics.SetUserId("42");
        }, TaskScheduler.Default);
        Assert.True(SdkStandIns.Journal.WaitFor(r => r.Method == "SetUserId" && r.Error is null));

        Assert.False(driver.Broken);
        Assert.Equal("42", driver.UserId);
        var check = SdkStandIns.Journal.Calls("analytics", "CheckAndFixDependencies").Single(r => r.Kind == SdkCallKind.Callback);
        Assert.Equal("Available", check.Result);
        var retry = SdkStandIns.Journal.Calls("analytics", "SetUserId").Last();
        Assert.NotEqual(Environment.CurrentManagedThreadId, check.ThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, retry.ThreadId);
    }

    [Fact]
    public void A_dependency_status_other_than_available_leaves_the_sdk_broken()
    {
        var driver = AppAnalytics.Driver;
        driver.Broken = true;
        driver.DependencyStatus = DependencyStatus.UnavailableUpdateRequired;
        var status = AppAnalytics.CheckAndFixDependenciesAsync().GetAwaiter().GetResult();
        Assert.Equal(DependencyStatus.UnavailableUpdateRequired, status);
        Assert.True(driver.Broken);
        // The broken state set on the analytics driver also stops crash reports, so the two share
        // it.
        Assert.Throws<InvalidOperationException>(() => CrashReports.SetUserId("1"));
        Assert.Equal("Call crash-reports.SetUserId(1) threw System.InvalidOperationException", SdkStandIns.Journal.Calls("crash-reports").Single().ToString());
    }

    [Fact]
    public void The_reset_gives_fresh_backends_and_an_empty_journal()
    {
        // Leaves three kinds of state behind: a configuration, a changed outcome and an armed
        // failure. If the failure outlived the reset, the LogEvent below would throw; if the
        // records did, there would be more than one.
        Attribution.Configure("k", "app", null);
        Social.Driver.LoginOutcome = SocialOutcome.Cancel;
        AppAnalytics.Driver.FailNext("LogEvent");

        SdkStandIns.Reset();

        Assert.False(Attribution.Driver.IsConfigured);
        Assert.Equal(SocialOutcome.Success, Social.Driver.LoginOutcome);
        AppAnalytics.LogEvent("fine");
        Assert.Single(SdkStandIns.Journal.Records);
    }

    [Fact]
    public void The_journal_file_lists_sdk_and_java_calls_in_the_order_they_happened_without_secrets()
    {
        var path = Path.Combine(Path.GetTempPath(), "sdk-journal-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            SdkStandIns.Journal.WriteTo(path);
            Attribution.Configure("very-secret", "app", null);
            using (var locale = new JavaClass("java.util.Locale")) locale.CallStatic<JavaObject>("getDefault");
            AppAnalytics.LogEvent("game_start");
            // Closed before reading, so that the lines are in the file and it is free to open.
            SdkStandIns.Journal.CloseFile();

            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("Call attribution.Configure(<redacted>, app, null)", lines[0]);
            Assert.EndsWith("Java StaticCall java.util.Locale.getDefault() -> java.util.Locale", lines[1]);
            Assert.EndsWith("Call analytics.LogEvent(game_start)", lines[2]);
            Assert.DoesNotContain("very-secret", File.ReadAllText(path));
        }
        finally
        {
            // Runs again after a normal close, and matters when an assertion or call above failed
            // first: an open file could make the delete fail.
            SdkStandIns.Journal.CloseFile();
            File.Delete(path);
        }
    }
}
