namespace Tebrin.Core;

/// <summary>Raw bytes encoded as a 32-bit count and the bytes.</summary>
public class BigBytes
{
    public byte[] Value = [];

    public BigBytes()
    {
    }

    public BigBytes(byte[] value) => Value = value;
}
