// The Java runtime the bridge talks to: on the desktop, a registry of Java classes simulated in C#.
//
// Contract:
// - Classes are found by exact Java name. An unknown class is "java.lang.ClassNotFoundException"; an
//   unknown member, or one called with a wrong argument count or types, "java.lang.NoSuchMethodError"
//   (or NoSuchFieldError): callers that do not catch fail as they would on a phone.
// - Every call, field access, construction and proxy call is journalled (Journal) with its argument
//   types and texts, its result or error, and the calling thread; members a simulated class marks as
//   secret are stored redacted.
// - FailNext arms a one-shot failure of a member, for tests of the callers' error paths.
// - Thread-safe: calls may come from any thread and run on it.
// - ResetForTests puts back the built-in classes, the simulated device's settings and an empty journal.
using Platform.Java.Simulated;

namespace Platform.Java;

public static class JavaRuntime
{
    /// <summary>The Java class of the game's player: its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "com.pelmora.platform.PlayerHost";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, SimulatedJavaClass> Classes = new(StringComparer.Ordinal);
    private static readonly List<(string ClassName, string Member, Exception Error)> Failures = [];

    static JavaRuntime() => RegisterBuiltIns();

    public static JavaJournal Journal { get; } = new();

    /// <summary>Registers (or replaces) a simulated class under its Java name.</summary>
    public static void Register(SimulatedJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (Gate) Classes[javaClass.Name] = javaClass;
    }

    public static void Unregister(string className)
    {
        lock (Gate) Classes.Remove(className);
    }

    public static bool IsRegistered(string className)
    {
        lock (Gate) return Classes.ContainsKey(className);
    }

    /// <summary>The next access to <paramref name="member"/> of <paramref name="className"/> throws (once).</summary>
    public static void FailNext(string className, string member, Exception? error = null)
    {
        lock (Gate)
            Failures.Add((className, member, error ?? new JavaException("java.lang.RuntimeException", "injected failure of " + member)));
    }

    /// <summary>Restores the built-in classes and device settings, forgets injected failures, clears the journal.</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            Classes.Clear();
            Failures.Clear();
            RegisterBuiltIns();
        }
        SimulatedDevice.Reset();
        Journal.Clear();
    }

    internal static SimulatedJavaClass Resolve(string className)
    {
        SimulatedJavaClass? found;
        lock (Gate) Classes.TryGetValue(className, out found);
        if (found is not null) return found;
        var error = JavaException.ClassNotFound(className);
        Journal.Add(JavaCallKind.Construct, className, "<class>", [], _ => false, null, error);
        throw error;
    }

    internal static object? InvokeStatic(SimulatedJavaClass javaClass, string method, object?[] args) =>
        Run(JavaCallKind.StaticCall, javaClass.Name, method, args, javaClass.IsSecret, call => javaClass.CallStatic(call));

    internal static object? Invoke(SimulatedJavaObject target, string method, object?[] args) =>
        Run(JavaCallKind.InstanceCall, target.ClassName, method, args, target.IsSecret, call => target.Call(call));

    internal static SimulatedJavaObject Construct(string className, object?[] args)
    {
        var javaClass = Resolve(className);
        return (SimulatedJavaObject)Run(JavaCallKind.Construct, className, "<init>", args, javaClass.IsSecret, call => javaClass.Construct(call))!;
    }

    internal static object? GetStaticField(SimulatedJavaClass javaClass, string field) =>
        Run(JavaCallKind.StaticFieldGet, javaClass.Name, field, [], javaClass.IsSecret, _ => javaClass.GetStatic(field));

    internal static void SetStaticField(SimulatedJavaClass javaClass, string field, object? value) =>
        Run(JavaCallKind.StaticFieldSet, javaClass.Name, field, [value], javaClass.IsSecret, call =>
        {
            javaClass.SetStatic(field, call.Arguments[0]);
            return null;
        });

    internal static object? GetField(SimulatedJavaObject target, string field) =>
        Run(JavaCallKind.FieldGet, target.ClassName, field, [], target.IsSecret, _ => target.Get(field));

    internal static void SetField(SimulatedJavaObject target, string field, object? value) =>
        Run(JavaCallKind.FieldSet, target.ClassName, field, [value], target.IsSecret, call =>
        {
            target.Set(field, call.Arguments[0]);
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
        try
        {
            var injected = TakeFailure(className, member);
            if (injected is not null) throw injected;
            var result = body(new JavaCall(className, member, javaArgs));
            Journal.Add(kind, className, member, args, Secret, result, null);
            return result;
        }
        catch (Exception e)
        {
            Journal.Add(kind, className, member, args, Secret, null, e);
            throw;
        }
    }

    private static Exception? TakeFailure(string className, string member)
    {
        lock (Gate)
        {
            var index = Failures.FindIndex(f => f.ClassName == className && f.Member == member);
            if (index < 0) return null;
            var error = Failures[index].Error;
            Failures.RemoveAt(index);
            return error;
        }
    }

    private static void RegisterBuiltIns()
    {
        foreach (var javaClass in SimulatedAndroid.BuiltInClasses()) Classes[javaClass.Name] = javaClass;
    }
}
