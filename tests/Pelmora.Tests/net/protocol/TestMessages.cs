/*
 * Defines the small messages that the protocol tests send and receive, with their ids and a text
 * form for comparing them. RegisterAll has to run on a fixture's registry before frames with these
 * ids can be decoded, and Describe then turns each delivered message into a short string such as
 * "3001:1/a". Each class carries a static Layout that creates the object and lists its fields in
 * wire order; the ID field takes no body bytes.
 */
using System.Globalization;
using Tebrin.Core;
using Tebrin.Networking;

namespace Pelmora.Tests.net.protocol;

internal static class TestIds
{
    public const ushort Echo = 3001;
    public const ushort Empty = 3002;
    public const ushort Ask = 3003;
    public const ushort Packed = 3004;
    public const ushort Counted = 3005;

    /// <summary>Registers the test messages; <see cref="Packed"/> arrives gzip-compressed.</summary>
    public static void RegisterAll(ProtocolFactory registry)
    {
        // The constants share their names with the classes: inside the angle brackets the name
        // means the type, in the argument list the id.
        registry.AddProto<Echo>(Echo, true, false);
        registry.AddProto<Empty>(Empty, true, false);
        // Ask implements only IReqProto, so registering it does not make it decodable; the reading
        // tests expect "proto 3003 not add" for it.
        registry.AddProto<Ask>(Ask, true, false);
        registry.AddProto<Packed>(Packed, true, true);
        registry.AddProto<Counted>(Counted, true, false);
    }

    /// <summary>A short text for a delivered message: id, then its body fields.</summary>
    public static string Describe(IRltProto message) => message switch
    {
        Echo e => Invariant($"{e.ID}:{e.N}/{e.S}"),
        Packed p => Invariant($"{p.ID}:{p.Text.Value.Length}"),
        Counted c => Invariant($"{c.ID}:[{string.Join(",", c.Values)}]"),
        RltLuaMessage l => Invariant($"{l.ID}:{l.Data.ToJsonString()}"),
        _ => message.ID.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Taking a FormattableString keeps the values unformatted until the invariant culture is
    /// applied, so the texts do not depend on the machine's settings.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

internal sealed class Echo : IRltProto, IProtoLayout<Echo>
{
    public ushort ID { get; set; }

    public int N { get; set; }

    public string S { get; set; } = "";

    public static ProtoLayout<Echo> Layout { get; } = new ProtoLayout<Echo>(() => new Echo())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(N), m => m.N, (m, v) => m.N = v)
        .Field(nameof(S), m => m.S, (m, v) => m.S = v);

    public void Deal()
    {
    }
}

/// <summary>
/// With only an ID its body is empty, which makes the shortest possible frame: 4 length bytes and 2
/// id bytes.
/// </summary>
internal sealed class Empty : IRltProto, IProtoLayout<Empty>
{
    public ushort ID { get; set; }

    public static ProtoLayout<Empty> Layout { get; } = new ProtoLayout<Empty>(() => new Empty())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}

/// <summary>
/// The body has a fixed size of 8 + 2 = 10 bytes.
/// </summary>
internal sealed class Ask : IReqProto, IProtoLayout<Ask>
{
    public ushort ID { get; set; }

    public long Big { get; set; }

    public short Small { get; set; }

    public static ProtoLayout<Ask> Layout { get; } = new ProtoLayout<Ask>(() => new Ask())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Big), m => m.Big, (m, v) => m.Big = v)
        .Field(nameof(Small), m => m.Small, (m, v) => m.Small = v);
}

internal sealed class Packed : IRltProto, IProtoLayout<Packed>
{
    public ushort ID { get; set; }

    public BigString Text { get; set; } = new();

    public static ProtoLayout<Packed> Layout { get; } = new ProtoLayout<Packed>(() => new Packed())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Text), m => m.Text, (m, v) => m.Text = v);

    public void Deal()
    {
    }
}

/// <summary>
/// The array goes out as a 2-byte count and then 4 bytes for each element, so a false count can
/// promise far more than the body holds.
/// </summary>
internal sealed class Counted : IRltProto, IProtoLayout<Counted>
{
    public ushort ID { get; set; }

    public int[] Values { get; set; } = [];

    public static ProtoLayout<Counted> Layout { get; } = new ProtoLayout<Counted>(() => new Counted())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Values), m => m.Values, (m, v) => m.Values = v);

    public void Deal()
    {
    }
}
