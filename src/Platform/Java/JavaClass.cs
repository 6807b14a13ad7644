// A handle to a Java class: static calls and fields, and construction. Creating the handle looks the
// class up at once; an unknown class throws JavaException ("java.lang.ClassNotFoundException"), as on a
// phone. Calls run on the calling thread and are journalled (see JavaJournal).
namespace Platform.Java;

public sealed class JavaClass : IDisposable
{
    private SimulatedJavaClass? _class;

    public JavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        _class = JavaRuntime.Resolve(className);
        Name = className;
    }

    public string Name { get; }

    private SimulatedJavaClass Class => _class ?? throw new ObjectDisposedException(nameof(JavaClass), Name);

    /// <summary>The class as a Java value ("java.lang.Class"), what a Java method taking a class receives.</summary>
    internal SimulatedJavaObject ClassObject => Class.ClassObject;

    public void CallStatic(string method, params object?[] args) => JavaRuntime.InvokeStatic(Class, method, args);

    public T CallStatic<T>(string method, params object?[] args) =>
        JavaValues.As<T>(JavaRuntime.InvokeStatic(Class, method, args), Name, method, args.Length);

    public T GetStatic<T>(string field) => JavaValues.As<T>(JavaRuntime.GetStaticField(Class, field), Name, field, 0);

    public void SetStatic<T>(string field, T value) => JavaRuntime.SetStaticField(Class, field, value);

    public JavaObject New(params object?[] args) => new(JavaRuntime.Construct(Name, args));

    public void Dispose() => _class = null;

    public override string ToString() => Name;
}
