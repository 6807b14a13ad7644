namespace Platform.Java;

/// <summary>
/// What a simulated Java class sees of one call: the member and its arguments as Java sees them (Java
/// objects as their <see cref="SimulatedJavaObject"/>, proxies as <see cref="JavaProxy"/>, primitives
/// boxed with their exact CLR type). <see cref="Arg{T}"/> matches a parameter the way the Java runtime
/// matches a signature: a wrong count or type is a NoSuchMethodError, never a silent conversion.
/// </summary>
public readonly struct JavaCall
{
    internal JavaCall(string className, string member, object?[] arguments)
    {
        ClassName = className;
        Member = member;
        Arguments = arguments;
    }

    public string ClassName { get; }

    public string Member { get; }

    public IReadOnlyList<object?> Arguments { get; }

    public int Count => Arguments.Count;

    /// <summary>Fails the call unless it has exactly <paramref name="count"/> arguments.</summary>
    public void Expect(int count)
    {
        if (Arguments.Count != count) throw NoSuchMethod();
    }

    public T Arg<T>(int index)
    {
        if (index < 0 || index >= Arguments.Count) throw NoSuchMethod();
        var value = Arguments[index];
        if (value is T typed) return typed;
        if (value is null && default(T) is null) return default!;
        throw NoSuchMethod();
    }

    public JavaException NoSuchMethod() => JavaException.NoSuchMethod(ClassName, Member, Arguments.Count);
}
