namespace Tebrin.Core;

/// <summary>A text encoded with a 32-bit byte count (plain strings carry a 16-bit one).</summary>
public class BigString
{
    public string Value = "";

    public BigString()
    {
    }

    public BigString(string value) => Value = value;

    public override string ToString() => Value;
}
