namespace Platform.Java;

/// <summary>
/// A Java class written in C#, registered with <see cref="JavaRuntime.Register"/> under its exact Java
/// name. Override what the class offers; everything else fails as it would on a phone (no such method or
/// field). Calls may arrive on any thread; a class that keeps state guards it itself.
/// </summary>
public abstract class SimulatedJavaClass
{
    private JavaClassObject? _classObject;

    protected SimulatedJavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>This class as a Java value: the "java.lang.Class" object a method taking a class receives.
    /// A simulated class matches it by type and reads the class's name from it.</summary>
    public JavaClassObject ClassObject => _classObject ??= new JavaClassObject(Name);

    /// <summary>A static method. Return null for void, a boxed primitive, a string, a string[], or an object.</summary>
    protected virtual object? CallStatic(JavaCall call) => throw call.NoSuchMethod();

    protected virtual object? GetStatic(string field) => throw JavaException.NoSuchField(Name, field);

    protected virtual void SetStatic(string field, object? value) => throw JavaException.NoSuchField(Name, field);

    /// <summary>A constructor ("&lt;init&gt;").</summary>
    protected virtual SimulatedJavaObject Construct(JavaCall call) => throw call.NoSuchMethod();

    /// <summary>
    /// Whether the journal must hide argument <paramref name="index"/> of <paramref name="member"/>
    /// (index -1: its result). Covers the static members and the constructor.
    /// </summary>
    protected virtual bool IsSecret(string member, int index) => false;

    // What the runtime calls: the members above stay protected, so only the runtime reaches them.
    internal object? InvokeStatic(JavaCall call) => CallStatic(call);

    internal object? ReadStatic(string field) => GetStatic(field);

    internal void WriteStatic(string field, object? value) => SetStatic(field, value);

    internal SimulatedJavaObject New(JavaCall call) => Construct(call);

    internal bool Hides(string member, int index) => IsSecret(member, index);
}
