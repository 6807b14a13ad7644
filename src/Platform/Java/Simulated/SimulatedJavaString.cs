/*
 * Wraps one immutable text as a Java object: Call answers toString and length, both without
 * arguments, straight from Value, and any other method name fails as a missing method.
 */
namespace Platform.Java.Simulated;

/// <summary>A java.lang.String object (what new String(text) makes); <see cref="Value"/> is its text.</summary>
public sealed class SimulatedJavaString : SimulatedJavaObject
{
    internal SimulatedJavaString(string value) : base(SimulatedJavaLang.StringClass)
    {
        Value = value;
    }

    public string Value { get; }

    protected override object? Call(JavaCall call)
    {
        switch (call.Member)
        {
            case "toString":
                call.Expect(0);
                return Value;
            case "length":
                call.Expect(0);
                // Both .NET and Java count UTF-16 code units, so an emoji outside the basic plane
                // counts as 2.
                return Value.Length;
            default:
                throw call.NoSuchMethod();
        }
    }

    public override string ToString() => Value;
}
