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

    protected internal virtual object? Call(JavaCall call) => throw call.NoSuchMethod();

    protected internal virtual object? Get(string field) => throw JavaException.NoSuchField(ClassName, field);

    protected internal virtual void Set(string field, object? value) => throw JavaException.NoSuchField(ClassName, field);

    /// <summary>Whether the journal must hide argument <paramref name="index"/> of <paramref name="member"/> (-1: its result).</summary>
    protected internal virtual bool IsSecret(string member, int index) => false;

    public override string ToString() => ClassName;
}
