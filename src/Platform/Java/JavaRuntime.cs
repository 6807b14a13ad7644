// The Java runtime the bridge talks to: on the desktop, a registry of Java classes simulated in C#.
//
// Contract:
// - Classes are found by exact Java name. An unknown class is "java.lang.ClassNotFoundException"; an
//   unknown member, or one called with a wrong argument count or types, "java.lang.NoSuchMethodError"
//   (or NoSuchFieldError): callers that do not catch fail as they would on a phone.
// - The runtime knows the platform's own classes (the engine's player class with its activity and
//   application context, java.util.Locale). Everything else an app brings along (its own Java helpers,
//   an SDK's classes) is added as a library (AddLibrary): the runtime makes a library's classes when the
//   library is added and again after every reset, so they are there whenever the app's code runs.
//   Register adds or replaces one class until the next reset (a test's stand-in).
// - Every call, field access, construction and proxy call is journalled (Journal) with its argument
//   types and texts, its result or error, and the calling thread; members a simulated class marks as
//   secret are stored redacted.
// - FailNext arms a one-shot failure of a member, for tests of the callers' error paths.
// - Thread-safe: calls may come from any thread and run on it.
// - ResetForTests puts back the platform's classes and every library's, the simulated device's
//   settings and an empty journal.
namespace Platform.Java;

public static class JavaRuntime
{
    /// <summary>The engine's Java player class: its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "platform.player.PlayerHost";

    private static readonly JavaEnvironment Environment = new();

    public static JavaJournal Journal => Environment.Journal;

    /// <summary>Adds (or, under a name already added, replaces) a library of simulated classes that the
    /// runtime keeps from now on: its classes are made now and again after every reset. Each call of
    /// <paramref name="createClasses"/> must make new class objects (they may share state with each other).</summary>
    public static void AddLibrary(string name, Func<IEnumerable<SimulatedJavaClass>> createClasses) =>
        JavaLibraries.Add(name, createClasses);

    /// <summary>Whether a library of that name was added.</summary>
    public static bool HasLibrary(string name) => JavaLibraries.Contains(name);

    /// <summary>Registers (or replaces) a simulated class under its Java name, until the next reset.</summary>
    public static void Register(SimulatedJavaClass javaClass) => Environment.Register(javaClass);

    public static void Unregister(string className) => Environment.Unregister(className);

    public static bool IsRegistered(string className) => Environment.IsRegistered(className);

    /// <summary>The next access to <paramref name="member"/> of <paramref name="className"/> throws (once).</summary>
    public static void FailNext(string className, string member, Exception? error = null) =>
        Environment.FailNext(className, member, error);

    /// <summary>Restores the platform's and the libraries' classes and the device settings, forgets
    /// injected failures, clears the journal.</summary>
    public static void ResetForTests() => Environment.Reset();

    internal static JavaEnvironment Current => Environment;

    internal static SimulatedJavaClass Resolve(string className) => Current.Resolve(className);

    internal static object? InvokeStatic(SimulatedJavaClass javaClass, string method, object?[] args) =>
        Run(JavaCallKind.StaticCall, javaClass.Name, method, args, javaClass.Hides, call => javaClass.InvokeStatic(call));

    internal static object? Invoke(SimulatedJavaObject target, string method, object?[] args) =>
        Run(JavaCallKind.InstanceCall, target.ClassName, method, args, target.Hides, call => target.Invoke(call));

    internal static SimulatedJavaObject Construct(string className, object?[] args)
    {
        var javaClass = Resolve(className);
        return (SimulatedJavaObject)Run(JavaCallKind.Construct, className, "<init>", args, javaClass.Hides, call => javaClass.New(call))!;
    }

    internal static object? GetStaticField(SimulatedJavaClass javaClass, string field) =>
        Run(JavaCallKind.StaticFieldGet, javaClass.Name, field, [], javaClass.Hides, _ => javaClass.ReadStatic(field));

    internal static void SetStaticField(SimulatedJavaClass javaClass, string field, object? value) =>
        Run(JavaCallKind.StaticFieldSet, javaClass.Name, field, [value], javaClass.Hides, call =>
        {
            javaClass.WriteStatic(field, call.Arguments[0]);
            return null;
        });

    internal static object? GetField(SimulatedJavaObject target, string field) =>
        Run(JavaCallKind.FieldGet, target.ClassName, field, [], target.Hides, _ => target.Read(field));

    internal static void SetField(SimulatedJavaObject target, string field, object? value) =>
        Run(JavaCallKind.FieldSet, target.ClassName, field, [value], target.Hides, call =>
        {
            target.Write(field, call.Arguments[0]);
            return null;
        });

    private static object? Run(JavaCallKind kind, string className, string member, object?[] args,
        Func<string, int, bool> isSecret, Func<JavaCall, object?> body)
    {
        ArgumentNullException.ThrowIfNull(member);
        args ??= [null];
        var javaArgs = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) javaArgs[i] = JavaValues.ToJava(args[i]);
        bool Secret(int i) => isSecret(member, i);
        var environment = Current;
        try
        {
            var injected = environment.TakeFailure(className, member);
            if (injected is not null) throw injected;
            var result = body(new JavaCall(className, member, javaArgs));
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
