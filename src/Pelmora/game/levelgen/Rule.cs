// A rule tree: each rule has a one-byte kind, child rules and typed integer parameters, and a compact
// record form, little-endian with no header and no gaps:
//   kind (1 byte) · N (u16) · N child records · M (u16) · M × (code (1 byte) · value (i32))
// so a record is 5 + 5·M bytes plus its children's records. The game gives kinds and codes no meaning.
//
// Contract:
// - Missing arrays in a tree built in code are written as empty ones; a read tree always has both arrays.
// - Writing refuses (InvalidOperationException) a rule with more than 65535 children or parameters, a
//   missing child or parameter, and a tree deeper than MaxDepth (which also stops a tree that contains
//   itself), so every written record reads back.
// - Reading refuses (FormatException) a record that ends early, counts that cannot fit in the bytes
//   left, or nesting deeper than MaxDepth; it never reads past the data. Bytes after the record are
//   left alone.
using System.Buffers.Binary;
using System.Globalization;
using Tebrin.Core.Tools;

namespace Pelmora.Game;

public class Rule
{
    /// <summary>The deepest nesting written or read: the root is depth 1.</summary>
    public const int MaxDepth = 256;

    private const int HeaderSize = 5;
    private const int ParameterSize = 5;

    public byte Type;

    public Rule[]? SubRules;

    public RuleParameter[]? Parameters;

    /// <summary>The record of this rule and its whole subtree.</summary>
    public byte[] GetBytes()
    {
        var buffer = new byte[GetBytesCount()];
        var offset = 0;
        FillBuffer(buffer, ref offset);
        return buffer;
    }

    /// <summary>Reads one record from the start of <paramref name="bytes"/>.</summary>
    public static Rule GetRule(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return GetRule(ByteBuffer.FromBytes(bytes));
    }

    internal int GetBytesCount() => CountBytes(1);

    internal void FillBuffer(byte[] buffer, ref int offset)
    {
        buffer[offset++] = Type;
        var subRules = SubRules ?? [];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset), (ushort)subRules.Length);
        offset += 2;
        foreach (var rule in subRules) rule.FillBuffer(buffer, ref offset);
        var parameters = Parameters ?? [];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset), (ushort)parameters.Length);
        offset += 2;
        foreach (var parameter in parameters)
        {
            buffer[offset++] = parameter.ParametersEnum;
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(offset), parameter.Value);
            offset += 4;
        }
    }

    /// <summary>Reads one record at the buffer's read position.</summary>
    internal static Rule GetRule(ByteBuffer byteBuffer)
    {
        try
        {
            return Read(byteBuffer, 1);
        }
        catch (EndOfStreamException)
        {
            throw new FormatException("the rule record ends early");
        }
    }

    // Sizes are counted before anything is written, so the checks here guard FillBuffer too.
    private int CountBytes(int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("a rule tree may be at most " + Decimal(MaxDepth) + " rules deep");
        var subRules = SubRules ?? [];
        var parameters = Parameters ?? [];
        if (subRules.Length > ushort.MaxValue) throw new InvalidOperationException("a rule holds at most 65535 sub-rules, not " + Decimal(subRules.Length));
        if (parameters.Length > ushort.MaxValue) throw new InvalidOperationException("a rule holds at most 65535 parameters, not " + Decimal(parameters.Length));
        for (var i = 0; i < parameters.Length; i++)
        {
            if (parameters[i] is null) throw new InvalidOperationException("parameter " + Decimal(i) + " of a rule is missing");
        }
        long count = HeaderSize + ParameterSize * (long)parameters.Length;
        for (var i = 0; i < subRules.Length; i++)
        {
            var rule = subRules[i] ?? throw new InvalidOperationException("sub-rule " + Decimal(i) + " of a rule is missing");
            count += rule.CountBytes(depth + 1);
            if (count > Array.MaxLength) throw new InvalidOperationException("the rule tree is too large for one record");
        }
        return (int)count;
    }

    private static Rule Read(ByteBuffer buffer, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("the rule record nests deeper than " + Decimal(MaxDepth) + " rules");
        var rule = new Rule { Type = buffer.ReadByte() };
        int subCount = buffer.ReadUShort();
        // Every child needs at least its own header; a count the bytes left cannot hold is refused before
        // anything is made for it.
        if ((long)subCount * HeaderSize > buffer.Remaining)
            throw new FormatException("the rule record counts " + Decimal(subCount) + " sub-rules but holds fewer");
        rule.SubRules = new Rule[subCount];
        for (var i = 0; i < subCount; i++) rule.SubRules[i] = Read(buffer, depth + 1);
        int parameterCount = buffer.ReadUShort();
        if ((long)parameterCount * ParameterSize > buffer.Remaining)
            throw new FormatException("the rule record counts " + Decimal(parameterCount) + " parameters but holds fewer");
        rule.Parameters = new RuleParameter[parameterCount];
        for (var i = 0; i < parameterCount; i++)
            rule.Parameters[i] = new RuleParameter { ParametersEnum = buffer.ReadByte(), Value = buffer.ReadInt() };
        return rule;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
