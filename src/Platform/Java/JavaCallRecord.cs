using Platform.Diagnostics;

namespace Platform.Java;

/// <summary>
/// One call across the bridge. <see cref="ArgumentTypes"/> are the CLR types the caller passed (null for
/// a null argument); <see cref="Arguments"/> are their texts: numbers and booleans in invariant form,
/// strings as given, Java objects as their class name, proxies as their interface name, and
/// "&lt;redacted&gt;" wherever the simulated class marks a value as secret. <see cref="Result"/> is
/// formatted the same way; <see cref="Error"/> is the Java exception's class name when the call threw.
/// </summary>
public sealed record JavaCallRecord(
    long Sequence,
    JavaCallKind Kind,
    string ClassName,
    string Member,
    IReadOnlyList<Type?> ArgumentTypes,
    IReadOnlyList<string> Arguments,
    string? Result,
    string? Error,
    int ThreadId,
    string? ThreadName)
{
    public override string ToString() => CallText.Of(Kind.ToString(), ClassName, Member, Arguments, Result, Error);
}
