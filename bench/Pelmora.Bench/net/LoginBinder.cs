/*
 * Carries one unsigned number as a nested protocol-buffer message inside LoginReply. Zero counts
 * as absent throughout: it is neither sized, written nor merged. Parsing and writing go through
 * the library's raw-message calls, which come back to the two explicit IBufferMessage methods.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Pelmora.Bench.net;

/// <summary>The login result's account binding as a protocol-buffer message, written by hand the way the
/// generator writes one (<c>message LoginBinder { uint32 value = 1; }</c>); it has no descriptor.</summary>
public sealed class LoginBinder : IMessage<LoginBinder>, IBufferMessage
{
    private UnknownFieldSet? _unknownFields;

    public uint Value { get; set; }

    public MessageDescriptor Descriptor => null!;

    public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

    public void MergeFrom(LoginBinder message)
    {
        if (message.Value != 0) Value = message.Value;
    }

    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    /// <summary>
    /// One tag byte plus the varint: 1 gives 2 bytes, 300 gives 3. It must match InternalWriteTo,
    /// since a parent writes this size as the length prefix.
    /// </summary>
    public int CalculateSize() => Value != 0 ? 1 + CodedOutputStream.ComputeUInt32Size(Value) : 0;

    void IBufferMessage.InternalMergeFrom(ref ParseContext input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                // Field 1 as a varint: 1 << 3 | 0.
                case 8:
                    Value = input.ReadUInt32();
                    break;
                default:
                    // Consumes the unknown field's bytes too, so the next ReadTag starts at a tag.
                    _unknownFields = UnknownFieldSet.MergeFieldFrom(_unknownFields, ref input);
                    break;
            }
        }
    }

    void IBufferMessage.InternalWriteTo(ref WriteContext output)
    {
        if (Value == 0) return;
        output.WriteRawTag(8);
        output.WriteUInt32(Value);
    }

    public LoginBinder Clone() => new() { Value = Value };

    public bool Equals(LoginBinder? other) => other is not null && other.Value == Value;

    public override bool Equals(object? obj) => Equals(obj as LoginBinder);

    public override int GetHashCode() => Value.GetHashCode();
}
