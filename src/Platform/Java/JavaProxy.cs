namespace Platform.Java;

/// <summary>
/// A C# implementation of a Java interface, handed to Java code as an argument. Java calls it by method
/// name through <see cref="InvokeFromJava"/>, on whatever thread the Java code runs (often not the main
/// thread: implementations that touch game state hand the work to the main thread themselves). The calls
/// are journalled in the runtime the proxy was first handed to (the running host's before that), and
/// run with that runtime in use, so what the implementation calls in Java reaches it from any thread.
/// </summary>
public abstract class JavaProxy
{
    private JavaEnvironment? _environment;

    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface's full name ("com.example.api.Listener").</summary>
    public string InterfaceName { get; }

    /// <summary>Handles one call. Arguments arrive as Java values (objects as <see cref="JavaObject"/> handles).</summary>
    protected abstract object? Invoke(string methodName, object?[] args);

    /// <summary>Called by simulated Java code: journals the call and runs <see cref="Invoke"/>.</summary>
    public object? InvokeFromJava(string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var environment = Volatile.Read(ref _environment) ?? JavaRuntime.Current;
        var managed = args.Select(a => JavaValues.ToManaged(environment, a)).ToArray();
        try
        {
            var result = JavaRuntime.InRuntime(environment, () => Invoke(methodName, managed));
            environment.Journal.Add(JavaCallKind.ProxyCall, InterfaceName, methodName, managed, IsSecretArgument(methodName), result, null);
            return result;
        }
        catch (Exception e)
        {
            environment.Journal.Add(JavaCallKind.ProxyCall, InterfaceName, methodName, managed, IsSecretArgument(methodName), null, e);
            throw;
        }
    }

    internal JavaProxy HandedTo(JavaEnvironment environment)
    {
        Interlocked.CompareExchange(ref _environment, environment, null);
        return this;
    }

    /// <summary>Whether the journal must hide argument <paramref name="index"/> of <paramref name="methodName"/> (-1: the result).</summary>
    protected virtual bool IsSecret(string methodName, int index) => false;

    private Func<int, bool> IsSecretArgument(string methodName) => i => IsSecret(methodName, i);

    public override string ToString() => InterfaceName;
}
