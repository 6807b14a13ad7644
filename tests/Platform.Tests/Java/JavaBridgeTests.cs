/*
 * Tests the bridge through which C# calls Java classes, here simulated ones running in the
 * JavaRuntime of a headless host. A test registers SdkClass, opens it by name as a JavaClass and
 * calls its members; the call arrives in CallStatic, Construct or Call as a JavaCall, which checks
 * the argument count and types. Calls also leave a record in JavaRuntime.Journal, which the tests
 * read back for order, types, threads, errors and hidden secrets. For the way back, SdkObject
 * posts to a JavaThread that invokes the Listener proxy.
 */
using System.Globalization;
using Platform.Hosting;
using Platform.Java;
using Platform.Java.Simulated;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    // The runtime belongs to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A simulated SDK class: a static login taking a secret, a constructor, an instance method that calls
    // back into a proxy on its own Java thread.
    private sealed class SdkClass() : SimulatedJavaClass("com.example.Sdk")
    {
        /// <summary>
        /// Static because SdkObject reads it from inside a call. A test has to set it before it
        /// calls fetch, or the post fails on null.
        /// </summary>
        public static JavaThread? Worker;

        protected override object? CallStatic(JavaCall call)
        {
            // A method is found by its name, then by the argument count given to Expect, then by
            // the type given to each Arg. A mismatch in any of them surfaces as NoSuchMethodError,
            // as Java reports a signature it cannot find.
            switch (call.Member)
            {
                case "login":
                    call.Expect(2);
                    return "session-for-" + call.Arg<string>(0) + ":" + call.Arg<string>(1);
                case "version":
                    call.Expect(0);
                    return 7;
                case "Vibrator": // static void Vibrator(Context context, int ms), matched as a Java signature
                    call.Expect(2);
                    // The value is not needed, but reading it checks its type: passing the
                    // activity in place of the application context fails here, before anything
                    // vibrates.
                    call.Arg<SimulatedApplicationContext>(0);
                    SimulatedDevice.Vibrate(call.Arg<int>(1));
                    return null;
                default:
                    throw call.NoSuchMethod();
            }
        }

        protected override SimulatedJavaObject Construct(JavaCall call)
        {
            call.Expect(1);
            return new SdkObject(call.Arg<string>(0));
        }

        /// <summary>
        /// Index 1 is the second argument of login, the password, and -1 stands for its result. The
        /// player name at index 0 stays readable in the journal.
        /// </summary>
        protected override bool IsSecret(string member, int index) => member == "login" && index is 1 or -1;
    }

    private sealed class SdkObject(string name) : SimulatedJavaObject("com.example.Sdk")
    {
        protected override object? Call(JavaCall call)
        {
            if (call.Member != "fetch") throw call.NoSuchMethod();
            // The listener is taken on the calling thread, so a wrong argument fails the call
            // itself. Only the callback runs on the worker, after fetch may have returned.
            var listener = call.Arg<JavaProxy>(0);
            SdkClass.Worker!.Post(() => listener.InvokeFromJava("onResult", name, 3L));
            return null;
        }
    }

    private sealed class Listener() : JavaProxy("com.example.Listener")
    {
        public readonly List<string> Results = [];
        /// <summary>
        /// The thread that ran the last callback, to be compared with the worker's own id.
        /// </summary>
        public int ThreadId;

        protected override object? Invoke(string methodName, object?[] args)
        {
            ThreadId = Environment.CurrentManagedThreadId;
            // The cast unboxes and accepts nothing but a long, so the 3L sent by fetch must arrive
            // without having become an int.
            Results.Add(methodName + ":" + args[0] + ":" + ((long)args[1]!).ToString(CultureInfo.InvariantCulture));
            return null;
        }
    }

    [Fact]
    public void Unknown_classes_members_and_signatures_fail_as_java_errors()
    {
        using var folder = new DataFolder();
        JavaRuntime.Register(new SdkClass());
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing")).JavaClassName);

        using var utils = new JavaClass("com.example.Sdk");
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        var activity = player.GetStatic<JavaObject>("currentActivity");
        var context = activity.Call<JavaObject>("getApplicationContext");

        // Each case differs in one point from a call that would work. Arguments are matched
        // exactly: 100L is not narrowed to int although the value would fit.
        var cases = new Action[]
        {
            () => utils.CallStatic("Vibrate", context, 100),                 // no such method
            () => utils.CallStatic("Vibrator", context, 100L),               // long where Java wants int
            () => utils.CallStatic("Vibrator", activity, 100),               // activity where Java wants the context
            () => utils.CallStatic("Vibrator", context),                     // argument missing
            () => activity.Call<string>("getApplicationContext"),            // result is not a string
        };
        foreach (var call in cases)
            Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(call).JavaClassName);
        // A missing field has an error class of its own, distinct from that of a missing method.
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => player.GetStatic<JavaObject>("activity")).JavaClassName);
        // None of the failed calls may have got as far as the device.
        Assert.Empty(SimulatedDevice.Vibrations);
    }

    [Fact]
    public void Only_java_shaped_values_cross_and_disposed_handles_refuse_use()
    {
        using var folder = new DataFolder();
        JavaRuntime.Register(new SdkClass());
        var utils = new JavaClass("com.example.Sdk");
        // A plain C# object has no Java counterpart, so it is refused with an ArgumentException on
        // the C# side and not as a Java error.
        Assert.Throws<ArgumentException>(() => utils.CallStatic("Vibrator", new object(), 1));
        utils.Dispose();
        Assert.Throws<ObjectDisposedException>(() => utils.CallStatic("Vibrator", null, 1));
    }

    [Fact]
    public void The_journal_records_members_argument_types_and_orders_results_errors_and_threads()
    {
        using var folder = new DataFolder();
        JavaRuntime.Register(new SdkClass());
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        var activity = player.GetStatic<JavaObject>("currentActivity");
        var context = activity.Call<JavaObject>("getApplicationContext");
        using var utils = new JavaClass("com.example.Sdk");
        utils.CallStatic("Vibrator", context, 250);
        // The call fails, yet it must still be journalled, with its error in place of a result.
        Assert.Throws<JavaException>(() => utils.CallStatic("Vibrator", context, 250L));

        var records = JavaRuntime.Journal.Records;
        Assert.Equal(
            [
                $"StaticFieldGet {JavaRuntime.PlayerClassName}.currentActivity() -> android.app.Activity",
                "InstanceCall android.app.Activity.getApplicationContext() -> android.app.Application",
                "StaticCall com.example.Sdk.Vibrator(android.app.Application, 250)",
                "StaticCall com.example.Sdk.Vibrator(android.app.Application, 250) threw java.lang.NoSuchMethodError",
            ],
            records.Select(r => r.ToString()));
        // Both calls print their last argument as 250, so only the recorded types tell the int
        // that matched from the long that did not.
        Assert.Equal([typeof(JavaObject), typeof(int)], records[2].ArgumentTypes);
        Assert.Equal([typeof(JavaObject), typeof(long)], records[3].ArgumentTypes);
        Assert.All(records, r => Assert.Equal(Environment.CurrentManagedThreadId, r.ThreadId));
        // Sequence numbers must already be in ascending order as the records are listed.
        Assert.True(records.Select(r => r.Sequence).SequenceEqual(records.Select(r => r.Sequence).Order()));
        Assert.Equal([250], SimulatedDevice.Vibrations);
    }

    [Fact]
    public void Secret_arguments_and_results_are_redacted_in_the_journal_but_reach_java()
    {
        using var folder = new DataFolder();
        JavaRuntime.Register(new SdkClass());
        using var sdk = new JavaClass("com.example.Sdk");
        // The result contains the password, which proves that the Java side got the real text and
        // not the redacted one.
        var session = sdk.CallStatic<string>("login", "player", "hunter2");
        Assert.Equal("session-for-player:hunter2", session);

        var record = Assert.Single(JavaRuntime.Journal.Calls("com.example.Sdk", "login"));
        Assert.Equal(["player", JavaJournal.Redacted], record.Arguments);
        Assert.Equal(JavaJournal.Redacted, record.Result);
        // Searches the text of the whole journal, not just the login record, since the password
        // could also leak through another entry.
        Assert.DoesNotContain("hunter2", string.Join("\n", JavaRuntime.Journal.Records));
    }

    [Fact]
    public void An_injected_failure_fails_the_next_call_only()
    {
        using var folder = new DataFolder();
        JavaRuntime.Register(new SdkClass());
        using var sdk = new JavaClass("com.example.Sdk");
        // The failure is used up by the first call to version. The second reaches CallStatic and
        // returns 7, and the journal shows one error followed by null.
        JavaRuntime.FailNext("com.example.Sdk", "version");
        Assert.Equal("java.lang.RuntimeException", Assert.Throws<JavaException>(() => sdk.CallStatic<int>("version")).JavaClassName);
        Assert.Equal(7, sdk.CallStatic<int>("version"));
        Assert.Equal(["java.lang.RuntimeException", null], JavaRuntime.Journal.Calls("com.example.Sdk", "version").Select(r => r.Error));
    }

    [Fact]
    public void Proxies_are_called_by_java_on_its_own_thread_and_journalled_there()
    {
        using var folder = new DataFolder();
        using var worker = new JavaThread("sdk-worker");
        // Must be set before fetch, which posts its callback to this thread.
        SdkClass.Worker = worker;
        JavaRuntime.Register(new SdkClass());
        using var sdk = new JavaClass("com.example.Sdk");
        var listener = new Listener();

        using var instance = sdk.New("inventory");
        instance.Call("fetch", listener);
        // The callback runs on the worker, so the test waits for its queue to empty before it
        // reads what the listener collected.
        Assert.True(worker.WaitIdle());

        Assert.Equal(["onResult:inventory:3"], listener.Results);
        Assert.Equal(worker.ManagedThreadId, listener.ThreadId);
        var record = Assert.Single(JavaRuntime.Journal.Calls("com.example.Listener", "onResult"));
        Assert.Equal(JavaCallKind.ProxyCall, record.Kind);
        Assert.Equal("sdk-worker", record.ThreadName);
        Assert.Equal([typeof(string), typeof(long)], record.ArgumentTypes);
        // A proxy passed as an argument is journalled under the name of the Java interface it
        // implements.
        Assert.Equal(["com.example.Listener"], JavaRuntime.Journal.Calls("com.example.Sdk", "fetch").Single().Arguments);
    }

    [Fact]
    public void A_library_brings_its_classes_into_the_runtime_now_and_after_every_reset_while_a_registered_class_lasts_until_the_reset()
    {
        using var folder = new DataFolder();
        // A library stays known to the process after this test, so a fresh name makes sure the
        // class is not there yet.
        var libraryClass = "com.example.Library" + Guid.NewGuid().ToString("N");
        var made = 0;
        JavaRuntime.Register(new SdkClass());
        Assert.False(JavaRuntime.IsRegistered(libraryClass));

        // Libraries are the process's: the runtimes of hosts on other threads make the class too.
        JavaRuntime.AddLibrary(libraryClass, () =>
        {
            if (ReferenceEquals(Host.Current, _host)) made++;
            return [new NamedClass(libraryClass)];
        });
        Assert.True(JavaRuntime.IsRegistered(libraryClass));
        // Takes the class out of the current runtime but leaves the library known, which is why
        // the reset below brings it back.
        JavaRuntime.Unregister(libraryClass);
        Assert.False(JavaRuntime.IsRegistered(libraryClass));

        JavaRuntime.ResetForTests();
        Assert.True(JavaRuntime.IsRegistered(libraryClass));
        Assert.False(JavaRuntime.IsRegistered("com.example.Sdk"));
        // Made once when the library was added and once at the reset; unregistering makes nothing.
        // SdkClass was registered without a library and does not come back.
        Assert.Equal(2, made);
        Assert.True(JavaRuntime.HasLibrary(libraryClass));
    }

    private sealed class NamedClass(string name) : SimulatedJavaClass(name);

    /// <summary>
    /// Java's older runtimes keep the former ISO codes for three languages: iw for Hebrew, in for
    /// Indonesian and ji for Yiddish. The others give the plain language part of the culture name.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("zh-CN", "zh")]
    [InlineData("pt-BR", "pt")]
    [InlineData("he-IL", "iw")]
    [InlineData("id-ID", "in")]
    [InlineData("yi", "ji")]
    [InlineData("", "en")]
    public void The_locale_reports_the_language_code_as_a_phone_java_runtime_does(string culture, string expected)
    {
        using var folder = new DataFolder();
        // Set before getDefault is called, so that the locale object is made from this culture.
        SimulatedDevice.Locale = CultureInfo.GetCultureInfo(culture);
        using var locale = new JavaClass("java.util.Locale");
        using var current = locale.CallStatic<JavaObject>("getDefault");
        Assert.Equal(expected, current.Call<string>("getLanguage"));
    }
}
