/*
 * Exercises the registry that maps message ids to classes or script schemas and uses them to
 * encode and decode bodies. The tests register on the shared ProtocolFactory instance, then call
 * the Decode helper or one of the byte-producing methods and compare exact bytes, objects or JSON.
 * A schema takes precedence over a class with the same id, and clearing the schemas brings the
 * class back. The private message classes at the end differ only in their layouts, which lets them
 * show how field order and registration checks work.
 */
using System.Text.Json.Nodes;
using Pelmora.Testing.Net;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.protocol;

public class ProtocolFactoryTests : IDisposable
{
    /// <summary>
    /// Field a is a 4-byte int and b a string with a 2-byte count. The id entry takes no body
    /// bytes, because the id comes from the frame header.
    /// </summary>
    private const string Schema = """
        {"Name":"m","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"a","Type":9},{"Name":"b","Type":18}]}
        """;

    private readonly ProtocolFactory _registry;

    /// <summary>
    /// xUnit builds a new object for each test, but the registry is shared. The reset therefore
    /// comes first, and the instance is fetched after it.
    /// </summary>
    public ProtocolFactoryTests()
    {
        NetworkStatics.Reset();
        _registry = ProtocolFactory.Instance;
    }

    public void Dispose() => SystemStatics.Reset();

    /// <summary>
    /// The last argument is the frame's length field, which counts the 2-byte id as well as the
    /// body.
    /// </summary>
    private IRltProto? Decode(ushort id, byte[] body) =>
        _registry.CreateProto(id, Tebrin.Core.Tools.ByteBuffer.FromBytes(body), body.Length + 2);

    [Theory]
    [InlineData(false, typeof(Echo))]
    [InlineData(true, typeof(Counted))]
    public void A_second_class_for_an_id_replaces_the_first_only_with_overwrite(bool overwrite, Type expected)
    {
        _registry.AddProto<Echo>(1002, false, false);
        _registry.AddProto<Counted>(1002, overwrite, false);

        // Six zero bytes suit both classes: Echo reads the int 0 and an empty string, Counted
        // reads a count of 0. Only the registration decides the type.
        Assert.IsType(expected, Decode(1002, new byte[6]));
    }

    [Fact]
    public void The_gzip_mark_stays_when_the_id_is_registered_again_without_it()
    {
        _registry.AddProto<Packed>(TestIds.Packed, true, true);
        _registry.AddProto<Packed>(TestIds.Packed, true, false);
        _registry.AddLuaProto(3100, Schema, true);
        _registry.AddLuaProto(3100, Schema, false);

        // Registering again with false does not take the mark away, for a class or for a schema.
        Assert.True(_registry.IsCompressionProto(TestIds.Packed));
        Assert.True(_registry.IsCompressionProto(3100));
        Assert.False(_registry.IsCompressionProto(TestIds.Echo));
    }

    [Fact]
    public void A_schema_wins_over_a_class_of_the_same_id_until_the_schemas_are_cleared()
    {
        _registry.AddProto<Echo>(3100, true, false);
        _registry.AddLuaProto(3100, Schema, false);
        var body = Wire.Body().I32(5).Str("xy").Bytes;

        Assert.True(_registry.CheckIsLuaProto(3100));
        var script = Assert.IsType<RltLuaMessage>(Decode(3100, body));
        Assert.Equal("""{"a":5,"b":"xy"}""", script.Data.ToJsonString());
        // The JSON lists b before a, yet the bytes come out in schema order.
        Assert.Equal(body, _registry.GetLuaProtocolBytes(new ReqLuaMessage { ID = 3100, Data = """{"b":"xy","a":5}""" }));

        _registry.ClearLuaProto();

        Assert.False(_registry.CheckIsLuaProto(3100));
        // Echo has the same wire form as the schema, an int and then a string, so one body checks
        // both paths.
        var echo = Assert.IsType<Echo>(Decode(3100, body));
        Assert.Equal((5, "xy"), (echo.N, echo.S));
        Assert.Equal(body, _registry.GetCSProtocolBytes(echo));
    }

    [Fact]
    public void After_the_schemas_are_cleared_their_messages_are_dropped_quietly_until_registered_again()
    {
        _registry.AddLuaProto(3100, Schema, false);
        var body = Wire.Body().I32(5).Str("xy").Bytes;
        _registry.ClearLuaProto(); // a soft restart: a reply to the old scripts may still arrive

        using (var log = new Platform.Diagnostics.LogCapture())
        {
            // The registry remembers that 3100 was a script id, so a late reply gives null and an
            // info line. Id 3200 never was one and is logged as an error.
            Assert.Null(Decode(3100, body));
            Assert.Null(Decode(3200, body)); // never a script id: the registry's error
            Assert.Equal(["proto 3100 dropped: its script schema was cleared"], log.LinesAt(Platform.Diagnostics.LogLevel.Info));
            Assert.Equal(["proto 3200 not add"], log.LinesAt(Platform.Diagnostics.LogLevel.Error));
        }

        _registry.AddLuaProto(3100, Schema, false);
        Assert.Equal("""{"a":5,"b":"xy"}""", Assert.IsType<RltLuaMessage>(Decode(3100, body)).Data.ToJsonString());
    }

    [Fact]
    public void A_schema_entry_that_asks_for_it_ends_the_decoding_early()
    {
        _registry.AddLuaProto(3100, """
            {"Name":"m","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"code","Type":6,"StopDecodeIfNotEqual":true,"CheckValue":1},{"Name":"rest","Type":9}]}
            """, false);

        // The code read is 2, not the CheckValue 1, so decoding stops and "rest" is left out of
        // the JSON. The single byte could not have filled that int. With code 1 the next four
        // bytes are read as 7.
        Assert.Equal("""{"code":2}""", ((RltLuaMessage)Decode(3100, [2])!).Data.ToJsonString());
        Assert.Equal("""{"code":1,"rest":7}""", ((RltLuaMessage)Decode(3100, Wire.Body().U8(1).I32(7).Bytes)!).Data.ToJsonString());
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("""{"a":5}""")] // b is missing: the encode fails rather than sending something else
    public void A_script_message_whose_data_does_not_hold_its_fields_is_not_encoded(string data)
    {
        _registry.AddLuaProto(3100, Schema, false);
        Assert.ThrowsAny<Exception>(() => _registry.GetLuaProtocolBytes(new ReqLuaMessage { ID = 3100, Data = data }));
        Assert.ThrowsAny<InvalidOperationException>(() => _registry.GetLuaProtocolBytes(null));
    }

    [Fact]
    public void Fields_follow_the_listed_order_unless_index_attributes_reorder_them()
    {
        _registry.AddProto<Plain>(1, true, false);
        _registry.AddProto<Indexed>(2, true, false);

        Assert.Equal(Wire.Body().I32(7).Str("b").Bytes, _registry.GetCSProtocolBytes(new Plain { ID = 1, A = 7, B = "b" }));
        // The layout lists A before B, but the indexes 2 and 1 put B first on the wire. Decoding
        // has to use the same order, which the lines below check.
        Assert.Equal(Wire.Body().Str("b").I32(7).Bytes, _registry.GetCSProtocolBytes(new Indexed { ID = 2, A = 7, B = "b" }));
        var decoded = Assert.IsType<Indexed>(Decode(2, Wire.Body().Str("q").I32(9).Bytes));
        Assert.Equal((2, 9, "q"), (decoded.ID, decoded.A, decoded.B));
    }

    [Fact]
    public void Decoding_sets_the_id_from_the_frame()
    {
        _registry.AddProto<Echo>(777, true, false);
        Assert.Equal(777, Decode(777, Wire.Body().I32(1).Str("").Bytes)!.ID);
    }

    [Fact]
    public void Classes_register_by_type_only_with_a_layout_that_lists_every_property()
    {
        _registry.AddProto(5, typeof(Echo), true, false);
        Assert.IsType<Echo>(Decode(5, Wire.Body().I32(1).Str("").Bytes));

        // A string is not a message class, and NoLayout is one without a layout; both are refused
        // as bad arguments. Forgetful has a layout that misses one property, which is a different
        // exception type.
        Assert.Throws<ArgumentException>(() => _registry.AddProto(6, typeof(string), true, false));
        Assert.Throws<ArgumentException>(() => _registry.AddProto(6, typeof(NoLayout), true, false));
        Assert.Throws<InvalidOperationException>(() => _registry.AddProto<Forgetful>(7, true, false));
    }

    /// <summary>
    /// The body is valid for the class and for the schema alike, so whichever is registered at that
    /// moment, the reader must get one of the two types. Null or an exception means that it saw a
    /// half-made change.
    /// </summary>
    [Fact]
    public void Schemas_change_while_another_thread_decodes_without_breaking_it()
    {
        _registry.AddProto<Echo>(3100, true, false);
        var body = Wire.Body().I32(5).Str("xy").Bytes;
        var stop = false;
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    var message = Decode(3100, body);
                    Assert.True(message is Echo or RltLuaMessage);
                }
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the whole test process. It is kept
                // here and checked after the join.
                failure = e;
            }
        });
        reader.Start();
        for (var i = 0; i < 2000; i++)
        {
            _registry.AddLuaProto(3100, Schema, false);
            // Fifty more ids, 4000 to 4049, come and go so that the schema table changes in size
            // as well as in content.
            _registry.AddLuaProto((ushort)(4000 + i % 50), Schema, false);
            _registry.ClearLuaProto();
        }
        Volatile.Write(ref stop, true);
        reader.Join();
        Assert.Null(failure);
    }

    private sealed class Plain : IRltProto, IProtoLayout<Plain>
    {
        public ushort ID { get; set; }
        public int A { get; set; }
        public string B { get; set; } = "";

        public static ProtoLayout<Plain> Layout { get; } = new ProtoLayout<Plain>(() => new Plain())
            .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
            .Field(nameof(A), m => m.A, (m, v) => m.A = v)
            .Field(nameof(B), m => m.B, (m, v) => m.B = v);

        public void Deal() { }
    }

    /// <summary>
    /// The Field calls keep the order ID, A, B on purpose, so only the attributes can explain a
    /// different order on the wire.
    /// </summary>
    private sealed class Indexed : IRltProto, IProtoLayout<Indexed>
    {
        [PropertyIndex(0)] public ushort ID { get; set; }
        [PropertyIndex(2)] public int A { get; set; }
        [PropertyIndex(1)] public string B { get; set; } = "";

        public static ProtoLayout<Indexed> Layout { get; } = new ProtoLayout<Indexed>(() => new Indexed())
            .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
            .Field(nameof(A), m => m.A, (m, v) => m.A = v)
            .Field(nameof(B), m => m.B, (m, v) => m.B = v);

        public void Deal() { }
    }

    private sealed class NoLayout : IRltProto
    {
        public ushort ID { get; set; }
        public void Deal() { }
    }

    /// <summary>
    /// Forgotten has no Field call, so its value would be lost on the wire without notice;
    /// registration has to refuse the class.
    /// </summary>
    private sealed class Forgetful : IRltProto, IProtoLayout<Forgetful>
    {
        public ushort ID { get; set; }
        public int Listed { get; set; }
        public int Forgotten { get; set; }

        public static ProtoLayout<Forgetful> Layout { get; } = new ProtoLayout<Forgetful>(() => new Forgetful())
            .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
            .Field(nameof(Listed), m => m.Listed, (m, v) => m.Listed = v);

        public void Deal() { }
    }
}
