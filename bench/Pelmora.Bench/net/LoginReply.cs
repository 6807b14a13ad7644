/*
 * Gives the protocol-buffer side of the decode benchmark its message, with parsing, sizing,
 * writing, merging and comparison coded by hand. Zero numbers, empty strings and a null binder
 * count as absent, and the size, write and merge methods all apply that same test. The sizing and
 * writing methods must change together when a field is added, and the parser needs the matching
 * tag.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Pelmora.Bench.net;

/// <summary>The login result with the same fields as the game's own, as a protocol-buffer message written by
/// hand the way the generator writes one:
/// <c>message LoginReply { uint32 res_code = 1; int32 user_id = 2; string token = 3; int64 server_time = 4;
/// LoginBinder binder = 5; string device_code = 6; }</c>. It has no descriptor (parsing needs none).</summary>
public sealed class LoginReply : IMessage<LoginReply>, IBufferMessage
{
    private UnknownFieldSet? _unknownFields;
    private LoginBinder? _binder;

    public uint ResCode { get; set; }

    public int UserId { get; set; }

    /// <summary>
    /// Must not be null, since sizing, writing and merging read its Length; empty means absent.
    /// </summary>
    public string Token { get; set; } = "";

    public long ServerTime { get; set; }

    /// <summary>
    /// Null means absent, which differs from a binder holding zero: that one is still written, as a
    /// tag and a zero length.
    /// </summary>
    public LoginBinder? Binder
    {
        get => _binder;
        set => _binder = value;
    }

    public string DeviceCode { get; set; } = "";

    public MessageDescriptor Descriptor => null!;

    public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

    public void MergeFrom(LoginReply message)
    {
        if (message.ResCode != 0) ResCode = message.ResCode;
        if (message.UserId != 0) UserId = message.UserId;
        if (message.Token.Length != 0) Token = message.Token;
        if (message.ServerTime != 0) ServerTime = message.ServerTime;
        // Merges into a binder of this message's own, created if needed, so the two messages do
        // not share one object.
        if (message._binder is not null) (_binder ??= new LoginBinder()).MergeFrom(message._binder);
        if (message.DeviceCode.Length != 0) DeviceCode = message.DeviceCode;
    }

    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    /// <summary>
    /// Each present field costs one tag byte plus its encoded value; strings and the binder add a
    /// length prefix. ResCode 1, UserId 100000, a 32-character ASCII token, ServerTime
    /// 1700000000000, binder 1 and a 35-character device code give 2 + 4 + 34 + 7 + 4 + 37 = 88
    /// bytes. A negative UserId takes ten value bytes.
    /// </summary>
    public int CalculateSize()
    {
        var size = 0;
        if (ResCode != 0) size += 1 + CodedOutputStream.ComputeUInt32Size(ResCode);
        if (UserId != 0) size += 1 + CodedOutputStream.ComputeInt32Size(UserId);
        if (Token.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(Token);
        if (ServerTime != 0) size += 1 + CodedOutputStream.ComputeInt64Size(ServerTime);
        if (_binder is not null) size += 1 + CodedOutputStream.ComputeMessageSize(_binder);
        if (DeviceCode.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(DeviceCode);
        return size;
    }

    void IBufferMessage.InternalMergeFrom(ref ParseContext input)
    {
        uint tag;
        // ReadTag returns 0 at the end of the message, which ends the loop; fields may come in any
        // order, and a repeated scalar keeps its last value.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8:
                    ResCode = input.ReadUInt32();
                    break;
                case 16:
                    UserId = input.ReadInt32();
                    break;
                // A tag is the field number << 3 plus the wire type: 3 << 3 | 2 = 26 for a
                // length-delimited string, 4 << 3 | 0 = 32 for a varint.
                case 26:
                    Token = input.ReadString();
                    break;
                case 32:
                    ServerTime = input.ReadInt64();
                    break;
                case 42:
                    // Keeps an existing binder, so a second occurrence of the field merges into
                    // the first.
                    _binder ??= new LoginBinder();
                    input.ReadMessage(_binder);
                    break;
                case 50:
                    DeviceCode = input.ReadString();
                    break;
                default:
                    _unknownFields = UnknownFieldSet.MergeFieldFrom(_unknownFields, ref input);
                    break;
            }
        }
    }

    void IBufferMessage.InternalWriteTo(ref WriteContext output)
    {
        // Writes in ascending field order, under the same conditions as CalculateSize.
        if (ResCode != 0) { output.WriteRawTag(8); output.WriteUInt32(ResCode); }
        if (UserId != 0) { output.WriteRawTag(16); output.WriteInt32(UserId); }
        if (Token.Length != 0) { output.WriteRawTag(26); output.WriteString(Token); }
        if (ServerTime != 0) { output.WriteRawTag(32); output.WriteInt64(ServerTime); }
        if (_binder is not null) { output.WriteRawTag(42); output.WriteMessage(_binder); }
        if (DeviceCode.Length != 0) { output.WriteRawTag(50); output.WriteString(DeviceCode); }
    }

    public LoginReply Clone()
    {
        var copy = new LoginReply();
        // Merging into an empty message copies the set fields and gives the copy its own binder.
        copy.MergeFrom(this);
        return copy;
    }

    /// <summary>
    /// The two-argument Equals is object's static one, which accepts nulls: two absent binders
    /// match, but an absent one and one holding zero do not.
    /// </summary>
    public bool Equals(LoginReply? other) =>
        other is not null && other.ResCode == ResCode && other.UserId == UserId && other.Token == Token
        && other.ServerTime == ServerTime && Equals(other._binder, _binder) && other.DeviceCode == DeviceCode;

    public override bool Equals(object? obj) => Equals(obj as LoginReply);

    /// <summary>
    /// Computed from settable properties, so a message must not change while it is a key in a hash
    /// table.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(ResCode, UserId, Token, ServerTime, _binder, DeviceCode);
}
