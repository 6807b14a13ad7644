using Platform.Diagnostics;

namespace Platform.Sdk;

public enum SdkCallKind
{
    /// <summary>The program called the SDK.</summary>
    Call,
    /// <summary>The SDK called the program back (recorded on the thread it was delivered on).</summary>
    Callback,
}

/// <summary>
/// One record of the SDK journal. <see cref="ArgumentTypes"/> are the CLR types of the values (null for
/// null); <see cref="Arguments"/> their texts: numbers and booleans in invariant form, strings as given,
/// lists as "[a, b]", maps as "{k: v}", callbacks as "callback", components as their object's name, and
/// "&lt;redacted&gt;" for values the surface marks as secret (keys, tokens). <see cref="Result"/> is
/// formatted the same way; <see cref="Error"/> is the exception's type name when the call threw.
/// </summary>
public sealed record SdkCallRecord(
    long Sequence,
    SdkCallKind Kind,
    string Surface,
    string Method,
    IReadOnlyList<Type?> ArgumentTypes,
    IReadOnlyList<string> Arguments,
    string? Result,
    string? Error,
    int ThreadId,
    string? ThreadName)
{
    public override string ToString() => CallText.Of(Kind.ToString(), Surface, Method, Arguments, Result, Error);
}
