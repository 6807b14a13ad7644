namespace Platform.Java;

/// <summary>An instance of a simulated Java class. Override what it offers; the rest fails as on a phone.</summary>
public abstract class SimulatedJavaObject
{
    protected SimulatedJavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    protected virtual object? Call(JavaCall call) => throw call.NoSuchMethod();

    protected virtual object? Get(string field) => throw JavaException.NoSuchField(ClassName, field);

    protected virtual void Set(string field, object? value) => throw JavaException.NoSuchField(ClassName, field);

    /// <summary>Whether the journal must hide argument <paramref name="index"/> of <paramref name="member"/> (-1: its result).</summary>
    protected virtual bool IsSecret(string member, int index) => false;

    // What the runtime calls: the members above stay protected, so only the runtime reaches them.
    internal object? Invoke(JavaCall call) => Call(call);

    internal object? Read(string field) => Get(field);

    internal void Write(string field, object? value) => Set(field, value);

    internal bool Hides(string member, int index) => IsSecret(member, index);

    public override string ToString() => ClassName;
}
