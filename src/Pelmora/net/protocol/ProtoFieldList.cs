using Tebrin.Core.Tools;

namespace Tebrin.Networking;

/// <summary>The registry's ordered field list of one message class: the class's layout fields in body
/// order (after sorting by <see cref="PropertyIndexAttribute"/> keys), the first of which (the id) never
/// travels in the body.</summary>
public abstract class ProtoFieldList
{
    private protected ProtoFieldList(Type messageType, ProtoField[] fields)
    {
        MessageType = messageType;
        Fields = fields;
        Incoming = typeof(IRltProto).IsAssignableFrom(messageType);
    }

    public Type MessageType { get; }

    /// <summary>The fields in body order, the id first.</summary>
    public IReadOnlyList<ProtoField> Fields { get; }

    /// <summary>Whether the class is a message from the server (only those are decoded from frames).</summary>
    public bool Incoming { get; }

    internal abstract IProtocol Create();

    /// <summary>Decodes the fields after the first into <paramref name="message"/>.</summary>
    internal abstract void Fill(IProtocol message, Tebrin.Core.Tools.ByteBuffer buffer);

    /// <summary>Encodes the fields after the first of <paramref name="message"/>.</summary>
    internal abstract void Write(CodecWriter writer, IProtocol message);
}

internal sealed class ProtoFieldList<T> : ProtoFieldList where T : class, IProtocol
{
    private readonly Func<T> _create;
    private readonly ProtoField<T>[] _fields;

    internal ProtoFieldList(ProtoLayout<T> layout, ProtoField<T>[] sorted) : base(typeof(T), sorted)
    {
        _create = layout.Create;
        _fields = sorted;
    }

    internal override IProtocol Create() => _create();

    internal override void Fill(IProtocol message, Tebrin.Core.Tools.ByteBuffer buffer)
    {
        var target = (T)message;
        CodecDepth.Reset();
        var fields = _fields;
        for (var i = 1; i < fields.Length; i++)
        {
            if (!fields[i].Read(buffer, target)) break;
        }
    }

    internal override void Write(CodecWriter writer, IProtocol message)
    {
        if (message is not T target)
            throw new InvalidOperationException("a " + message.GetType().Name + " cannot be sent as id " + message.ID.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ", which is registered for " + typeof(T).Name);
        CodecDepth.Reset();
        var fields = _fields;
        for (var i = 1; i < fields.Length; i++) fields[i].Write(writer, target);
    }
}
