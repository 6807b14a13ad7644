// The Java runtime the bridge talks to: on the desktop, a registry of Java classes simulated in C#.
//
// Contract:
// - Classes are found by exact Java name. An unknown class is "java.lang.ClassNotFoundException"; an
//   unknown member, or one called with a wrong argument count or types, "java.lang.NoSuchMethodError"
//   (or NoSuchFieldError): callers that do not catch fail as they would on a phone.
// - The runtime knows the platform's own classes (the engine's player class with its activity and
//   application context, java.util.Locale). Everything else an app brings along (its own Java helpers,
//   an SDK's classes) is added as a library (AddLibrary): libraries are code, the same for the whole
//   process, and every runtime makes their classes when it is made, when a library is added, and again
//   after every reset, so they are there whenever the app's code runs. Register adds or replaces one
//   class in the running host's runtime until its next reset (a test's stand-in).
// - Each host has its own runtime (classes, journal, armed failures, simulated phone), made with the
//   host. The statics here reach the runtime in use: the one whose call is running (simulated code calling
//   back in, on any thread), else the running host's. Where neither is there they throw
//   InvalidOperationException: Java needs a host. A handle (JavaClass, JavaObject) keeps the runtime it
//   was made in, so calls through it reach that runtime from any thread; a proxy reports to the runtime
//   it was first handed to.
// - Every call, field access, construction and proxy call is journalled (Journal) with its argument
//   types and texts, its result or error, and the calling thread; members a simulated class marks as
//   secret are stored redacted.
// - FailNext arms a one-shot failure of a member, for tests of the callers' error paths.
// - Thread-safe: calls may come from any thread and run on it.
// - ResetForTests puts back the platform's classes and every library's, the simulated phone's
//   settings and an empty journal of the runtime in use.
using Platform.Hosting;

namespace Platform.Java;

public static class JavaRuntime
{
    /// <summary>The engine's Java player class: its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "platform.player.PlayerHost";

    // The runtime whose call runs in this flow (its simulated code, and what that code hands on).
    private static readonly AsyncLocal<JavaEnvironment?> Calling = new();

    public static JavaJournal Journal => Current.Journal;

    /// <summary>Adds (or, under a name already added, replaces) a library of simulated classes that every
    /// runtime keeps from now on: its classes are made in each runtime and again after every reset. Each
    /// call of <paramref name="createClasses"/> must make new class objects (they may share state with each
    /// other). Needs no host.</summary>
    public static void AddLibrary(string name, Func<IEnumerable<SimulatedJavaClass>> createClasses) =>
        JavaLibraries.Add(name, createClasses);

    /// <summary>Whether a library of that name was added.</summary>
    public static bool HasLibrary(string name) => JavaLibraries.Contains(name);

    /// <summary>Registers (or replaces) a simulated class under its Java name, until the next reset.</summary>
    public static void Register(SimulatedJavaClass javaClass) => Current.Register(javaClass);

    public static void Unregister(string className) => Current.Unregister(className);

    public static bool IsRegistered(string className) => Current.IsRegistered(className);

    /// <summary>The next access to <paramref name="member"/> of <paramref name="className"/> throws (once).</summary>
    public static void FailNext(string className, string member, Exception? error = null) =>
        Current.FailNext(className, member, error);

    /// <summary>Restores the platform's and the libraries' classes and the phone's settings, forgets
    /// injected failures, clears the journal.</summary>
    public static void ResetForTests() => Current.Reset();

    /// <summary>The runtime in use: the one whose call runs here, else the running host's.</summary>
    internal static JavaEnvironment Current => CurrentOrNull ?? throw new InvalidOperationException(
        "No host runs here, and the Java runtime belongs to a host: make the host first (or Enter it), or use a "
        + "Java handle made in its flow.");

    internal static JavaEnvironment? CurrentOrNull => Calling.Value ?? Host.Current?.State.Java;

    internal static object? InvokeStatic(JavaEnvironment environment, SimulatedJavaClass javaClass, string method, object?[] args) =>
        Run(environment, JavaCallKind.StaticCall, javaClass.Name, method, args, javaClass.Hides, call => javaClass.InvokeStatic(call));

    internal static object? Invoke(JavaEnvironment environment, SimulatedJavaObject target, string method, object?[] args) =>
        Run(environment, JavaCallKind.InstanceCall, target.ClassName, method, args, target.Hides, call => target.Invoke(call));

    internal static SimulatedJavaObject Construct(JavaEnvironment environment, string className, object?[] args)
    {
        var javaClass = environment.Resolve(className);
        return (SimulatedJavaObject)Run(environment, JavaCallKind.Construct, className, "<init>", args, javaClass.Hides, call => javaClass.New(call))!;
    }

    internal static object? GetStaticField(JavaEnvironment environment, SimulatedJavaClass javaClass, string field) =>
        Run(environment, JavaCallKind.StaticFieldGet, javaClass.Name, field, [], javaClass.Hides, _ => javaClass.ReadStatic(field));

    internal static void SetStaticField(JavaEnvironment environment, SimulatedJavaClass javaClass, string field, object? value) =>
        Run(environment, JavaCallKind.StaticFieldSet, javaClass.Name, field, [value], javaClass.Hides, call =>
        {
            javaClass.WriteStatic(field, call.Arguments[0]);
            return null;
        });

    internal static object? GetField(JavaEnvironment environment, SimulatedJavaObject target, string field) =>
        Run(environment, JavaCallKind.FieldGet, target.ClassName, field, [], target.Hides, _ => target.Read(field));

    internal static void SetField(JavaEnvironment environment, SimulatedJavaObject target, string field, object? value) =>
        Run(environment, JavaCallKind.FieldSet, target.ClassName, field, [value], target.Hides, call =>
        {
            target.Write(field, call.Arguments[0]);
            return null;
        });

    /// <summary>Runs <paramref name="body"/> with <paramref name="environment"/> as the runtime in use.</summary>
    internal static T InRuntime<T>(JavaEnvironment? environment, Func<T> body)
    {
        var outer = Calling.Value;
        if (environment is null || ReferenceEquals(outer, environment)) return body();
        Calling.Value = environment;
        try { return body(); }
        finally { Calling.Value = outer; }
    }

    private static object? Run(JavaEnvironment environment, JavaCallKind kind, string className, string member, object?[] args,
        Func<string, int, bool> isSecret, Func<JavaCall, object?> body)
    {
        ArgumentNullException.ThrowIfNull(member);
        args ??= [null];
        var javaArgs = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) javaArgs[i] = JavaValues.ToJava(environment, args[i]);
        bool Secret(int i) => isSecret(member, i);
        try
        {
            var injected = environment.TakeFailure(className, member);
            if (injected is not null) throw injected;
            var result = InRuntime(environment, () => body(new JavaCall(className, member, javaArgs)));
            environment.Journal.Add(kind, className, member, args, Secret, result, null);
            return result;
        }
        catch (Exception e)
        {
            environment.Journal.Add(kind, className, member, args, Secret, null, e);
            throw;
        }
    }
}
