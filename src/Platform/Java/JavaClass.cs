// A handle to a Java class: static calls and fields, and construction. Creating the handle looks the
// class up at once; an unknown class throws JavaException ("java.lang.ClassNotFoundException"), as on a
// phone. Calls run on the calling thread and are journalled (see JavaJournal). The handle keeps the
// runtime it was made in (the running host's), so it reaches that runtime from any thread.
namespace Platform.Java;

public sealed class JavaClass : IDisposable
{
    private readonly JavaEnvironment _environment;
    private SimulatedJavaClass? _class;

    public JavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        _environment = JavaRuntime.Current;
        _class = _environment.Resolve(className);
        Name = className;
    }

    public string Name { get; }

    private SimulatedJavaClass Class => _class ?? throw new ObjectDisposedException(nameof(JavaClass), Name);

    /// <summary>The class as a Java value ("java.lang.Class"), what a Java method taking a class receives.</summary>
    internal SimulatedJavaObject ClassObject => Class.ClassObject;

    public void CallStatic(string method, params object?[] args) => JavaRuntime.InvokeStatic(_environment, Class, method, args);

    public T CallStatic<T>(string method, params object?[] args) =>
        JavaValues.As<T>(_environment, JavaRuntime.InvokeStatic(_environment, Class, method, args), Name, method, args.Length);

    public T GetStatic<T>(string field) => JavaValues.As<T>(_environment, JavaRuntime.GetStaticField(_environment, Class, field), Name, field, 0);

    public void SetStatic<T>(string field, T value) => JavaRuntime.SetStaticField(_environment, Class, field, value);

    public JavaObject New(params object?[] args) => new(_environment, JavaRuntime.Construct(_environment, Name, args));

    public void Dispose() => _class = null;

    public override string ToString() => Name;
}
