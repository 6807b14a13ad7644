// A handle to a Java object: instance calls, fields. Handles are cheap; several may point at one
// object. A disposed handle refuses further use (ObjectDisposedException), the object itself lives on.
// Calls run on the calling thread and are journalled (see JavaJournal). The handle keeps the runtime its
// object lives in, so it reaches that runtime from any thread.
namespace Platform.Java;

public sealed class JavaObject : IDisposable
{
    private readonly JavaEnvironment _environment;
    private SimulatedJavaObject? _target;

    internal JavaObject(JavaEnvironment environment, SimulatedJavaObject target)
    {
        _environment = environment;
        _target = target;
        ClassName = target.ClassName;
    }

    /// <summary>Creates an object of <paramref name="className"/> through its constructor (in the running host's runtime).</summary>
    public JavaObject(string className, params object?[] args) : this(JavaRuntime.Current, className, args) { }

    private JavaObject(JavaEnvironment environment, string className, object?[] args)
        : this(environment, JavaRuntime.Construct(environment, className, args)) { }

    public string ClassName { get; }

    internal SimulatedJavaObject Target => _target ?? throw new ObjectDisposedException(nameof(JavaObject), ClassName);

    /// <summary>Whether both handles point at the same Java object.</summary>
    public bool IsSameObject(JavaObject? other) => other is not null && ReferenceEquals(Target, other.Target);

    public void Call(string method, params object?[] args) => JavaRuntime.Invoke(_environment, Target, method, args);

    public T Call<T>(string method, params object?[] args) =>
        JavaValues.As<T>(_environment, JavaRuntime.Invoke(_environment, Target, method, args), ClassName, method, args.Length);

    public T Get<T>(string field) => JavaValues.As<T>(_environment, JavaRuntime.GetField(_environment, Target, field), ClassName, field, 0);

    public void Set<T>(string field, T value) => JavaRuntime.SetField(_environment, Target, field, value);

    public void Dispose() => _target = null;

    public override string ToString() => ClassName;
}
