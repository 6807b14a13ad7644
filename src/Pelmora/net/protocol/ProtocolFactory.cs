// The message registry: by 16-bit id, how a received body becomes a message and how a message becomes a
// body. Classes are registered with their layout (body = the member-order codec over the layout's fields
// after the id); script schemas are registered as JSON text (body = the schema-driven codec, from the
// schema's second top-level entry on); a schema wins over a class of the same id. A set of ids marks
// bodies that arrive gzip-compressed; it only grows.
//
// Contract:
// - Registration runs on the main thread under a lock and publishes a fresh read-only snapshot of the
//   routes; the receiving threads decode from the snapshot without a lock, so a soft restart that clears
//   and registers schemas again never races a decoder on a transport thread.
// - CreateProto returns none, after the line "proto {id} not add", for an id with neither schema nor
//   class and for an id whose class is a request (a message to the server): a peer cannot make the client
//   build one of its own requests. A body that does not hold what its fields need fails with
//   InvalidDataException. A message of an id whose script schema was cleared (a soft restart: the scripts
//   that sent its request are gone) and not registered again is dropped with an info line instead.
// - Encoding an id with neither schema nor class, a schema id with a message that is not a ReqLuaMessage
//   or whose Data is not a JSON object, or a value the codecs refuse, throws to the sender.
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;
using Tebrin.Core.Tools;

namespace Tebrin.Networking;

public sealed class ProtocolFactory
{
    private static ProtocolFactory? _instance;

    private readonly Dictionary<ushort, Func<IProtocol>> constructorsDict = [];
    private readonly Dictionary<ushort, ProtoFieldList> propsDict = [];
    private readonly Dictionary<ushort, ProtoDataType> propsJsonDict = [];
    private readonly HashSet<ushort> compressionProtoSet = [];
    private readonly HashSet<ushort> _clearedLuaIds = [];

    /// <summary>Width of the frame's length field.</summary>
    public static readonly int PROTO_HEADER_SIZE = 4;

    /// <summary>Width of the frame's id field.</summary>
    public static readonly int PROTO_ID_SIZE = 2;

    private static readonly MethodInfo AddProtoOfT = typeof(ProtocolFactory).GetMethods()
        .Single(m => m.Name == nameof(AddProto) && m.IsGenericMethodDefinition);

    [ThreadStatic] private static CodecWriter? _writer;

    private readonly object _gate = new();
    private Dictionary<ushort, ProtoRoute> _routes = [];

    private ProtocolFactory()
    {
    }

    public static ProtocolFactory Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is not null) return instance;
            Interlocked.CompareExchange(ref _instance, new ProtocolFactory(), null);
            return _instance!;
        }
    }

    /// <summary>A registry of its own, used by nothing that sends or receives: the start-up's warm-up
    /// registers the system's classes into one so the real registrations find their code ready.</summary>
    internal static ProtocolFactory Detached() => new();

    /// <summary>Forgets the process-wide registry; the next use makes an empty one.</summary>
    internal static void ResetInstance() => Volatile.Write(ref _instance, null);

    /// <summary>Registers the class <typeparamref name="T"/> for <paramref name="id"/>. With
    /// <paramref name="zipCompression"/> the id's received bodies are inflated first (whatever else this call
    /// decides; the mark is never removed). An id that has a class keeps it unless <paramref name="overwrite"/>.</summary>
    public void AddProto<T>(ushort id, bool overwrite, bool zipCompression) where T : class, IProtocol, IProtoLayout<T>
    {
        var list = MakeFieldList(T.Layout);
        lock (_gate)
        {
            if (zipCompression) compressionProtoSet.Add(id);
            if (overwrite || !constructorsDict.ContainsKey(id))
            {
                constructorsDict[id] = list.Create;
                propsDict[id] = list;
            }
            Publish();
        }
    }

    /// <summary>The same as <see cref="AddProto{T}"/> for a class given at run time; it must be a message class
    /// with its own layout (<see cref="IProtoLayout{TSelf}"/>).</summary>
    public void AddProto(ushort id, Type protoType, bool overwrite, bool zipCompression)
    {
        ArgumentNullException.ThrowIfNull(protoType);
        var hasLayout = protoType.GetInterfaces().Any(i =>
            i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IProtoLayout<>) && i.GenericTypeArguments[0] == protoType);
        if (!protoType.IsClass || !typeof(IProtocol).IsAssignableFrom(protoType) || !hasLayout)
            throw new ArgumentException(protoType.FullName + " is not a message class with its own layout", nameof(protoType));
        try
        {
            AddProtoOfT.MakeGenericMethod(protoType).Invoke(this, [id, overwrite, zipCompression]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>Registers (always replacing) the script schema <paramref name="typeJson"/> for <paramref name="id"/>.
    /// Text that is not a schema throws the JSON reader's error.</summary>
    public void AddLuaProto(ushort id, string typeJson, bool zipCompression)
    {
        ArgumentNullException.ThrowIfNull(typeJson);
        var schema = ProtoDataType.Parse(typeJson);
        lock (_gate)
        {
            if (zipCompression) compressionProtoSet.Add(id);
            propsJsonDict[id] = schema;
            _clearedLuaIds.Remove(id);
            Publish();
        }
    }

    public bool CheckIsLuaProto(ushort ID) => Routes.TryGetValue(ID, out var route) && route.Schema is not null;

    public bool IsCompressionProto(ushort id) => Routes.TryGetValue(id, out var route) && route.Compressed;

    /// <summary>Forgets every script schema; classes and the compression marks stay. Messages of those ids
    /// that still arrive are dropped quietly until a schema is registered for them again.</summary>
    public void ClearLuaProto()
    {
        lock (_gate)
        {
            _clearedLuaIds.UnionWith(propsJsonDict.Keys);
            propsJsonDict.Clear();
            Publish();
        }
    }

    /// <summary>Sorts the fields by their <see cref="PropertyIndexAttribute"/> keys (0 without one) when at least
    /// one carries the attribute; equal keys keep their order. Returns the same array.</summary>
    public ProtoField[] SortProperty(ProtoField[] properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!properties.Any(p => p.HasIndex)) return properties;
        var sorted = properties.OrderBy(p => p.Index).ToArray(); // OrderBy is stable
        Array.Copy(sorted, properties, sorted.Length);
        return properties;
    }

    /// <summary>Decodes a received body of <paramref name="id"/> at the buffer's read position.
    /// <paramref name="protocolLen"/> is not used: the caller bounds the buffer to the body.</summary>
    public IRltProto? CreateProto(ushort id, Tebrin.Core.Tools.ByteBuffer buffer, int protocolLen)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Routes.TryGetValue(id, out var route);
        return CreateProto(route, id, buffer);
    }

    /// <summary>The body of a message of a registered class.</summary>
    public byte[] GetCSProtocolBytes(IProtocol protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        if (!Routes.TryGetValue(protocol.ID, out var route) || route.Fields is null)
            throw new KeyNotFoundException("proto " + protocol.ID.ToString(CultureInfo.InvariantCulture) + " not add");
        var writer = _writer ?? new CodecWriter();
        _writer = null;
        try
        {
            writer.Reset();
            route.Fields.Write(writer, protocol);
            return writer.ToArray();
        }
        finally
        {
            _writer = writer;
        }
    }

    /// <summary>The body of a script message: each top-level schema entry after the first, taken by name
    /// from the JSON object in <see cref="ReqLuaMessage.Data"/>.</summary>
    public byte[] GetLuaProtocolBytes(ReqLuaMessage? protocol)
    {
        if (protocol is null) throw new InvalidOperationException("a message sent under a script schema must be a ReqLuaMessage");
        var id = protocol.ID.ToString(CultureInfo.InvariantCulture);
        if (!Routes.TryGetValue(protocol.ID, out var route) || route.Schema is null)
            throw new KeyNotFoundException("proto " + id + " has no script schema");
        JsonNode? data;
        try
        {
            data = JsonNode.Parse(protocol.Data ?? "");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException("the data of script message " + id + " is not JSON: " + e.Message, e);
        }
        if (data is not JsonObject fields) throw new InvalidOperationException("the data of script message " + id + " is not a JSON object");
        using var body = new MemoryStream();
        var table = route.Schema.Table;
        for (var i = 1; i < table.Length; i++) body.Write(SerializeJsonTools.GetObjectBytes(fields, table[i], true));
        return body.ToArray();
    }

    internal bool TryGetRoute(ushort id, out ProtoRoute route) => Routes.TryGetValue(id, out route!);

    /// <summary>Decodes through a route looked up by the caller (none: no registration).</summary>
    internal static IRltProto? CreateProto(ProtoRoute? route, ushort id, Tebrin.Core.Tools.ByteBuffer buffer)
    {
        if (route?.Schema is { } schema)
        {
            var message = new RltLuaMessage { ID = id };
            SerializeJsonTools.FillObject(message.Data, schema, buffer, 1);
            return message;
        }
        if (route?.Fields is not { Incoming: true } fields)
        {
            if (route is { ScriptSchemaCleared: true })
            {
                Log.Info("proto " + id.ToString(CultureInfo.InvariantCulture) + " dropped: its script schema was cleared");
                return null;
            }
            Log.Error("proto " + id.ToString(CultureInfo.InvariantCulture) + " not add");
            return null;
        }
        var proto = (IRltProto)fields.Create();
        proto.ID = id;
        try
        {
            fields.Fill(proto, buffer);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidOperationException or OverflowException or NotSupportedException)
        {
            throw new InvalidDataException("decoding proto " + id.ToString(CultureInfo.InvariantCulture) + " failed: " + e.Message, e);
        }
        return proto;
    }

    private Dictionary<ushort, ProtoRoute> Routes => Volatile.Read(ref _routes);

    private ProtoFieldList<T> MakeFieldList<T>(ProtoLayout<T> layout) where T : class, IProtocol
    {
        ArgumentNullException.ThrowIfNull(layout);
        layout.CheckComplete();
        var fields = layout.Fields.ToArray();
        SortProperty(fields);
        return new ProtoFieldList<T>(layout, fields);
    }

    // Called under the lock after every change.
    private void Publish()
    {
        var routes = new Dictionary<ushort, ProtoRoute>();
        foreach (var id in constructorsDict.Keys.Concat(propsJsonDict.Keys).Concat(compressionProtoSet).Concat(_clearedLuaIds))
        {
            if (routes.ContainsKey(id)) continue;
            propsJsonDict.TryGetValue(id, out var schema);
            propsDict.TryGetValue(id, out var fields);
            routes[id] = new ProtoRoute(schema, fields, compressionProtoSet.Contains(id), _clearedLuaIds.Contains(id));
        }
        Volatile.Write(ref _routes, routes);
    }
}

/// <summary>What the registry knows of one id, as one read-only entry of its published snapshot
/// (<paramref name="ScriptSchemaCleared"/>: the id had a script schema that was cleared).</summary>
internal sealed record ProtoRoute(ProtoDataType? Schema, ProtoFieldList? Fields, bool Compressed, bool ScriptSchemaCleared = false);
