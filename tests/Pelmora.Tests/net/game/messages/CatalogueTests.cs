/*
 * Compares the game's messages with bodies built by hand through Wire, so a change in field order
 * or width shows up as a byte difference. GameRegistrations gives each test its own fixture with
 * the ids it needs. The Requests and Results tables pair a name with a message or bytes, and the
 * theories walk through those names: requests go through ClientToServer, results through Receive
 * and then back through GetCSProtocolBytes. The other tests cover script messages, unknown ids,
 * log lines and the completeness of the layouts.
 */
using System.Reflection;
using Pelmora.Testing.Net;
using Platform.Diagnostics;
using Tebrin.Game.Common;
using Tebrin.Game.Friend;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.game.messages;

// Every message the game registers, against bytes written by hand field by field: requests are framed
// to exactly those bytes; results decode from them and encode back to the same body.
public class CatalogueTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. The last argument of AddProto
    /// marks a compressed body and is true only for RltConfig, so it must agree with the gzip flag
    /// of that entry in Results. A message added to the tables needs its registration here as well.
    /// </summary>
    private static NetFixture GameRegistrations()
    {
        var net = new NetFixture(bufferSize: 4096);
        var r = net.Registry;
        r.AddProto<ReqLogin>(1001, true, false);
        r.AddProto<RltLogin>(1002, true, false);
        r.AddProto<RltConfig>(1016, true, true);
        r.AddProto<RltServerList>(1007, true, false);
        r.AddProto<DefaultReqHeartBeat>(1009, true, false);
        r.AddProto<DefaultRltHeartBeat>(1010, true, false);
        r.AddProto<ReqSetPlayerProperty>(1023, true, false);
        r.AddProto<ReqBindFacebook>(1200, true, false);
        r.AddProto<RltBindFacebook>(1201, true, false);
        r.AddProto<RltDiscountReason>(1004, true, false);
        return net;
    }

    /// <summary>
    /// The body lists the values in wire order, which need not be the order of the initializer, and
    /// leaves the id out because the frame carries it. ReqSetPlayerProperty is given no ID here
    /// since its constructor sets 1023.
    /// </summary>
    private static readonly Dictionary<string, (IReqProto Message, byte[] Body)> Requests = new()
    {
        ["ReqLogin"] = (new ReqLogin
        {
            ID = 1001, DeviceCode = "dev-1", DeviceCodeSaved = "dev-1", IDFA = "ad", PackageName = "com.example.game",
            MediaSource = "organic", FBToken = "", FCMToken = "fcm", CountryCode = "de", LanguageCode = "中文",
            TimeDiff = 2, OsType = 2, GameToken = "tok", VersionCode = "1.2.3",
        }, Wire.Body().Str("dev-1").Str("dev-1").Str("ad").Str("com.example.game").Str("organic").Str("").Str("fcm")
            .Str("de").Str("中文").U8(2).U8(2).Str("tok").Str("1.2.3").Bytes),
        ["DefaultReqHeartBeat"] = (new DefaultReqHeartBeat { ID = 1009 }, []),
        ["ReqSetPlayerProperty"] = (new ReqSetPlayerProperty { UserID = 42, AppsFlyerId = "af", MediaSource = "ms" },
            Wire.Body().I32(42).Str("af").Str("ms").Bytes),
        ["ReqBindFacebook"] = (new ReqBindFacebook { ID = 1200, Type = 2, FacebookToken = "fb" }, Wire.Body().U8(2).Str("fb").Bytes),
    };

    /// <summary>
    /// Only the names are passed as theory data. They are plain strings that the test runner can
    /// show and tell apart, and the test looks up the message and bytes itself.
    /// </summary>
    public static TheoryData<string> RequestNames => new(Requests.Keys);

    [Theory]
    [MemberData(nameof(RequestNames))]
    public void Every_request_is_framed_field_by_field(string name)
    {
        using var net = GameRegistrations();
        var (message, body) = Requests[name];
        Assert.Equal(Wire.Frame(message.ID, body), net.Channel.ClientToServer(message));
    }

    /// <summary>
    /// Each entry holds the id, whether the frame's body is gzipped, the body before compression,
    /// and a check of the decoded message. The check needs values that differ between neighbouring
    /// fields, or a swap would go unnoticed.
    /// </summary>
    private static readonly Dictionary<string, (ushort Id, bool Gzip, byte[] Body, Action<IRltProto> Check)> Results = new()
    {
        ["RltLogin"] = (1002, false, Wire.Body().U8(1).I32(-7).Str("secret").I64(1_700_000_000_123).U32(2).Str("dev").Bytes, m =>
        {
            var login = Assert.IsType<RltLogin>(m);
            Assert.Equal(((byte)1, -7, "secret", 1_700_000_000_123L, 2u, "dev"),
                (login.ResCode, login.UserId, login.Token, login.ServerTime, login.Binder!.Value, login.DeviceCode));
        }),
        ["RltServerList"] = (1007, false, Wire.Body().U16(2)
            .U8(1).U16(2).Str("a.example").I32(80).Bool(false).Str("b.example").I32(9000).Bool(true)
            .U8(2).U16(0).Bytes, m =>
        {
            // A two-byte count stands before the groups and before the servers of each group. The
            // second group has the count 0 and must decode to an empty list, not null.
            var groups = Assert.IsType<RltServerList>(m).Groups;
            Assert.Equal([1, 2], groups.Select(g => (int)g.ServerID));
            Assert.Equal(["a.example:80:False", "b.example:9000:True"], groups[0].Servers.Select(s => s.Host + ":" + s.Port + ":" + s.IsTcp));
            Assert.Empty(groups[1].Servers);
        }),
        ["RltConfig"] = (1016, true, Wire.Body().U16(2).Str("CsvProp").U8(0).BigStr(new string('x', 70_000)).Str("notes").U8(1).BigStr("hi").Bytes, m =>
        {
            // The first text has 70,000 characters, more than the 65,535 a two-byte length can
            // hold, which is why contexts are written with BigStr while file names use Str.
            var configs = Assert.IsType<RltConfig>(m).Configs;
            Assert.Equal([("CsvProp", 0, 70_000), ("notes", 1, 2)], configs.Select(c => (c.FileName, (int)c.Type, c.Context.Value.Length)));
        }),
        ["DefaultRltHeartBeat"] = (1010, false, Wire.Body().I64(123456789012).Bytes,
            m => Assert.Equal(123456789012, Assert.IsType<DefaultRltHeartBeat>(m).Time)),
        ["RltBindFacebook"] = (1201, false, Wire.Body().I16(-1).U8(2).I32(99).Str("fid").Str("Name").Str("http://h").Str("gt").Bytes, m =>
        {
            // The result code is sent as -1 so that reading it as an unsigned number would fail
            // the check. The casts give the expected tuple the same member types as the message.
            var bind = Assert.IsType<RltBindFacebook>(m);
            Assert.Equal(((short)-1, (byte)2, 99, "fid", "Name", "http://h", "gt"),
                (bind.ResCode, bind.Type, bind.PlayerId, bind.FacebookId, bind.Name, bind.Header, bind.GameToken));
        }),
        ["RltDiscountReason"] = (1004, false, Wire.Body().I32(3).I32(100).I32(200).Bytes, m =>
        {
            var discount = Assert.IsType<RltDiscountReason>(m);
            Assert.Equal((3, 100, 200), (discount.Reason, discount.CurrentTime, discount.ToTime));
        }),
    };

    public static TheoryData<string> ResultNames => new(Results.Keys);

    [Theory]
    [MemberData(nameof(ResultNames))]
    public void Every_result_decodes_from_its_frame_and_encodes_back_to_the_same_body(string name)
    {
        using var net = GameRegistrations();
        var (id, gzip, body, check) = Results[name];

        // Compression is applied to the body alone; the id and length of the frame stay readable,
        // as the receiver needs the id to learn that it must decompress.
        net.Receive(Wire.Frame(id, gzip ? Wire.Gzip(body) : body));

        var message = Assert.Single(net.Handler.Messages);
        Assert.Equal(id, message.ID);
        check(message);
        // The comparison uses the uncompressed body for RltConfig too, so GetCSProtocolBytes gives
        // the bytes before any compression.
        Assert.Equal(body, net.Registry.GetCSProtocolBytes(message));
    }

    [Fact]
    public void A_script_message_goes_out_member_by_member_and_comes_back_as_a_json_object()
    {
        using var net = GameRegistrations();
        net.Registry.AddLuaProto(3001, """
            {"Name":"ReqShop","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"a","Type":9},{"Name":"b","Type":18},
             {"Name":"list","Type":101,"Table":[{"Name":"v","Type":7}]}]}
            """, false);
        // The id is left out, and the list becomes a two-byte count followed by bare two-byte
        // values. That makes 4 + 4 + 2 + 2 + 2 = 14 bytes.
        var body = Wire.Body().I32(5).Str("xy").U16(2).I16(1).I16(2).Bytes;

        Assert.Equal(Wire.Frame(3001, body), net.Channel.ClientToServer(new ReqLuaMessage { ID = 3001, Data = """{"a":5,"b":"xy","list":[1,2]}""" }));

        net.Receive(Wire.Frame(3001, body));
        // A list whose table has a single member comes back as plain values, [1,2], and not as
        // objects with a member v.
        Assert.Equal("""{"a":5,"b":"xy","list":[1,2]}""", Assert.Single(net.Handler.ScriptMessages).Data.ToJsonString());
    }

    [Fact]
    public void The_player_property_request_carries_its_id_from_construction()
    {
        Assert.Equal(1023, new ReqSetPlayerProperty().ID);
    }

    [Theory]
    [InlineData(1219)]
    [InlineData(4002)]
    public void Frames_of_classes_the_game_never_registers_are_skipped(int id)
    {
        using var net = GameRegistrations();
        using var capture = new LogCapture();
        // Both frames arrive in one block. The unknown one has to be skipped by its full length,
        // or the discount message behind it would be read from the wrong place.
        net.Receive(Wire.Concat(Wire.Frame((ushort)id, [3]), Wire.Frame(1004, Wire.Body().I32(1).I32(2).I32(3))));

        Assert.IsType<RltDiscountReason>(Assert.Single(net.Handler.Messages));
        // One skipped frame writes two error lines, in this order.
        Assert.Equal(["proto " + id + " not add", "null proto " + id], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void The_result_hooks_write_their_lines_and_never_the_token()
    {
        using var capture = new LogCapture();
        // Deal is called directly, without a network. Both messages carry the same token text, so
        // one search at the end covers the two of them.
        new RltLogin { ResCode = 1, UserId = 12, Token = "secret-token", ServerTime = 5, Binder = new LoginType { Value = 4 }, DeviceCode = "dev" }.Deal();
        new RltBindFacebook { ID = 1201, Name = "Ann", PlayerId = 3, Type = 2, Header = "h.png", GameToken = "secret-token" }.Deal();

        var lines = capture.LinesAt(LogLevel.Info);
        Assert.StartsWith("rlt Res:1", lines[0], StringComparison.Ordinal);
        // Only the presence of the values is checked, so the wording between them may change
        // without breaking the test.
        Assert.All(["12", "4", "5", "dev"], part => Assert.Contains(part, lines[0], StringComparison.Ordinal));
        Assert.All(["1201", "Ann", "3", "2", "h.png"], part => Assert.Contains(part, lines[1], StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void The_four_login_types_are_shared_values()
    {
        Assert.Equal([1u, 2u, 4u, 8u], new[] { LoginType.Guest, LoginType.FaceBook, LoginType.GameCenter, LoginType.Email }.Select(t => t.Value));
    }

    [Fact]
    public void Every_message_and_record_layout_of_the_system_lists_each_of_its_properties()
    {
        // Finds the concrete classes that implement some closed form of IProtoLayout<>, so a new
        // message or record in that assembly is covered without being listed here.
        var layouts = typeof(ProtocolFactory).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IProtoLayout<>)))
            .ToList();
        // These two known types, a message and a record, prove that the search finds something.
        // With an empty list the loop below would pass without checking anything.
        Assert.Contains(typeof(RltFriendList), layouts);
        Assert.Contains(typeof(ServerInfo), layouts);
        foreach (var type in layouts)
        {
            // The layout's type argument differs from class to class, so the static property and
            // CheckComplete are reached by reflection. A layout passes by not throwing; a failure
            // arrives wrapped in a TargetInvocationException.
            var layout = type.GetProperty("Layout", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            layout.GetType().GetMethod("CheckComplete")!.Invoke(layout, null);
        }
    }

    [Fact]
    public void Friend_messages_keep_their_data_in_fields_so_their_bodies_are_empty()
    {
        using var net = GameRegistrations();
        // GameRegistrations holds no friend messages, so the two used here are added first.
        net.Registry.AddProto<RltFriendList>(1209, true, false);
        net.Registry.AddProto<ReqFriendList>(1208, true, false);

        // The gift number and the friend are set on purpose: they show that filled fields add
        // nothing to the body.
        Assert.Empty(net.Registry.GetCSProtocolBytes(new RltFriendList { ID = 1209, GiftNum = 5, FriendList = [new FriendServerInfo()] }));
        Assert.Equal(Wire.Frame(1208, []), net.Channel.ClientToServer(new ReqFriendList { ID = 1208 }));
        net.Receive(Wire.Frame(1209, []));
        // An empty body is still a valid frame, so the message has to be created and handed on.
        Assert.IsType<RltFriendList>(Assert.Single(net.Handler.Messages));
    }
}
