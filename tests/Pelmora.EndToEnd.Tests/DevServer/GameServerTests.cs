/*
 * Drives an in-process GameServer over real HTTP and compares its replies byte for byte with
 * bodies built by Wire. The constructor gives each test a new server with two configurations, one
 * script answer, a geo reply and a fixed clock, so user numbers and times are predictable. A test
 * builds a request with Wire.Frame, sends it through Post, splits the reply with FrameReader and,
 * for the configuration push, unpacks the body with Gunzip. The last two tests start no requests
 * and check GameContent.Load on a folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Pelmora.DevServer;
using Pelmora.Testing.Net;
using Xunit;

namespace Pelmora.EndToEnd.Tests.DevServer;

/// <summary>The dev game server as a peer sees it over HTTP, its frames read with the test rig's own reader:
/// the login answer and the configuration push, script answers, requests it refuses, the geo endpoint and
/// the faults it injects.</summary>
public sealed class GameServerTests : IDisposable
{
    /// <summary>
    /// The clock is frozen at this instant. Its 678 milliseconds make sure that a time cut to whole
    /// seconds would not match the expected answer.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 1, 2, 3, 4, 5, 678, TimeSpan.Zero);
    private readonly GameServer _server;
    private readonly System.Net.Http.HttpClient _http = new();

    public GameServerTests()
    {
        var content = new GameContent { Geo = """{"countryCode":"us"}""" };
        content.Configs.AddRange([new PushedConfig("notice", 1, "héllo"), new PushedConfig("CsvThing", 0, "ID\nint\nid\n1\n")]);
        // Message 3001 carries an i32 and a text; its reply 3002 always holds "hi", 3 and -5, in
        // this order. The tests below send and expect exactly these fields.
        content.Answers[3001] = new ScriptAnswer(3001, "ReqInitData", [("Level", "i32"), ("Name", "str")], 3002, "RltInitData",
            [("Greeting", "str", Json("\"hi\"")), ("Stars", "u8", Json("3")), ("Big", "i64", Json("-5"))]);
        _server = new GameServer(content, clock: new FakeTimeProvider(Now)).Start();
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Clone detaches the element from the JsonDocument it was parsed from, so it can be kept in
    /// the content without keeping track of the document.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// Writes the fields of a login in the order the server reads them, with the device code in the
    /// first two. The extra text is appended raw, without a length, after the last field, so
    /// anything but an empty one makes the body longer than the message.
    /// </summary>
    private static byte[] LoginBody(string deviceCode, string extra = "") =>
        Wire.Body().Str(deviceCode).Str(deviceCode).Str("idfa").Str("com.pelmora.puzzlegame").Str("").Str("").Str("").Str("us").Str("en")
            .U8(251).U8(0).Str("").Str("1.0.0").Raw(Encoding.UTF8.GetBytes(extra)).Bytes;

    private (int Status, byte[] Body) Post(byte[] body)
    {
        using var response = _http.PostAsync(_server.Url, new ByteArrayContent(body)).GetAwaiter().GetResult();
        return ((int)response.StatusCode, response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    private static byte[] Gunzip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// In a login result the flag takes byte 0 and the user number bytes 1 to 4. The token's length
    /// is a little-endian ushort at 5 and its text starts at 7; a 32-character token therefore ends
    /// before byte 39.
    /// </summary>
    private static string TokenOf(byte[] loginResult) => Encoding.UTF8.GetString(loginResult, 7, BinaryPrimitives.ReadUInt16LittleEndian(loginResult.AsSpan(5)));

    [Fact]
    public void A_login_is_answered_with_the_result_and_the_gzip_configuration_push_and_a_device_keeps_its_user()
    {
        var (status, body) = Post(Wire.Frame(1001, LoginBody("device-a")));

        Assert.Equal(200, status);
        var frames = FrameReader.ReadAll(body);
        // The order is part of the check: the login result comes first and the configuration push
        // second, in the same HTTP reply.
        Assert.Equal([(ushort)1002, (ushort)1016], frames.Select(f => f.Id));
        var token = TokenOf(frames[0].Body);
        Assert.Matches("^[0-9A-F]{32}$", token);
        // The token is random, so it is taken from the reply and put back into the expected body;
        // all other fields are fixed by the test's content and clock.
        Assert.Equal(Wire.Body().U8(1).I32(10001).Str(token).I64(Now.ToUnixTimeMilliseconds()).U32(1).Str("device-a").Bytes, frames[0].Body);
        // The unpacked push is a count of 2, then name, type and text for each configuration in
        // the order the constructor added them.
        Assert.Equal(Wire.Body().U16(2).Str("notice").U8(1).BigStr("héllo").Str("CsvThing").U8(0).BigStr("ID\nint\nid\n1\n").Bytes, Gunzip(frames[1].Body));

        var again = FrameReader.ReadAll(Post(Wire.Frame(1001, LoginBody("device-a"))).Body)[0].Body;
        var other = FrameReader.ReadAll(Post(Wire.Frame(1001, LoginBody("device-b"))).Body)[0].Body;
        // The user number belongs to the device: device-a keeps 10001 on its second login while
        // device-b gets the next one, 10002. The token is new for each login.
        Assert.Equal(10001, BinaryPrimitives.ReadInt32LittleEndian(again.AsSpan(1)));
        Assert.NotEqual(token, TokenOf(again));
        Assert.Equal(10002, BinaryPrimitives.ReadInt32LittleEndian(other.AsSpan(1)));
        // The journal records requests as readable text, and the token must not be in it.
        Assert.DoesNotContain(_server.Journal, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_without_a_device_code_is_refused_without_a_push()
    {
        var frames = FrameReader.ReadAll(Post(Wire.Frame(1001, LoginBody(""))).Body);
        // A refusal is still a whole 1002-style body with its flag and numbers at 0 and the
        // server's time filled in. Assert.Single also proves that no push follows.
        Assert.Equal(Wire.Body().U8(0).I32(0).Str("").I64(Now.ToUnixTimeMilliseconds()).U32(0).Str("").Bytes, Assert.Single(frames).Body);
    }

    [Fact]
    public void A_script_message_is_answered_from_its_file_and_one_without_a_file_gets_no_frame()
    {
        var (status, body) = Post(Wire.Frame(3001, Wire.Body().I32(4).Str("ab").Bytes));

        Assert.Equal(200, status);
        var frame = Assert.Single(FrameReader.ReadAll(body));
        Assert.Equal((ushort)3002, frame.Id);
        Assert.Equal(Wire.Body().Str("hi").U8(3).I64(-5).Bytes, frame.Body);
        // The journal names each field with the value read from the request, so this line also
        // shows that the fields were decoded in the declared order.
        Assert.Contains("message 3001 Level=4 Name=\"ab\" -> 3002", _server.Journal);

        // An unknown message is not an error: the status stays 200 and the body is empty. The two
        // values come from two separate posts.
        Assert.Equal((200, 0), (Post(Wire.Frame(3005, [])).Status, Post(Wire.Frame(3005, [])).Body.Length));
        Assert.Contains("no answer for message 3005", _server.Journal);
    }

    // What the server refuses with 400: a body that is not exactly one frame, a body longer or shorter
    // than the message's fields.
    [Theory]
    [InlineData("half a frame")]
    [InlineData("two frames")]
    [InlineData("a length of 1")]
    [InlineData("a login with a byte too many")]
    [InlineData("a script message missing its text")]
    public void A_request_that_is_not_one_readable_frame_is_refused(string what)
    {
        // Each case breaks one rule. The first is cut after 10 bytes, the second holds two good
        // frames, and a length of 1 is too short for the ushort id. The login has one byte left
        // over after its fields, and the last case sends the i32 but not the text that 3001
        // declares.
        var body = what switch
        {
            "half a frame" => Wire.Frame(1001, LoginBody("d"))[..10],
            "two frames" => Wire.Concat(Wire.Frame(3001, Wire.Body().I32(1).Str("").Bytes), Wire.Frame(3001, Wire.Body().I32(1).Str("").Bytes)),
            "a length of 1" => Wire.FrameWithLength(1, 3001, []),
            "a login with a byte too many" => Wire.Frame(1001, LoginBody("d", "x")),
            _ => Wire.Frame(3001, Wire.Body().I32(1).Bytes),
        };
        Assert.Equal(400, Post(body).Status);
    }

    [Fact]
    public void The_geo_endpoint_answers_with_the_contents_reply()
    {
        using var response = _http.GetAsync(_server.Url + "geo").GetAwaiter().GetResult();
        Assert.Equal("""{"countryCode":"us"}""", response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.Equal(System.Net.HttpStatusCode.NotFound, _http.GetAsync(_server.Url + "other").GetAwaiter().GetResult().StatusCode);
    }

    // A fault spoils one reply, of the request it names; the next reply is whole again.
    [Theory]
    [InlineData(GameServerFault.Status500)]
    [InlineData(GameServerFault.HalfFrame)]
    [InlineData(GameServerFault.BadLength)]
    [InlineData(GameServerFault.UnknownId)]
    [InlineData(GameServerFault.CorruptGzip)]
    public void An_injected_fault_spoils_the_next_reply_to_its_request_once(GameServerFault fault)
    {
        // The fault is bound to message 1001. The script message sent next must pass untouched and
        // must not use the fault up.
        _server.InjectFault(fault, 1001);
        var script = Wire.Frame(3001, Wire.Body().I32(4).Str("ab").Bytes);
        Assert.Equal(200, Post(script).Status); // another request: untouched

        var (status, body) = Post(Wire.Frame(1001, LoginBody("device-a")));

        switch (fault)
        {
            case GameServerFault.Status500:
                Assert.Equal((500, 0), (status, body.Length));
                break;
            case GameServerFault.HalfFrame:
                Assert.Throws<InvalidDataException>(() => FrameReader.ReadAll(body));
                // The length at the start does not count its own four bytes, so adding 4 gives the
                // size of the first frame. That frame reads well alone, which places the cut in
                // the second one.
                Assert.Equal((ushort)1002, FrameReader.ReadAll(body.AsSpan(0, BinaryPrimitives.ReadInt32LittleEndian(body) + 4))[0].Id);
                break;
            case GameServerFault.BadLength:
                Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(body));
                break;
            case GameServerFault.UnknownId:
                // Only the id of the first frame is changed; the push behind it keeps its own.
                Assert.Equal([GameServer.UnknownId, (ushort)1016], FrameReader.ReadAll(body).Select(f => f.Id));
                break;
            case GameServerFault.CorruptGzip:
                var push = FrameReader.ReadAll(body)[1];
                Assert.Equal((ushort)1016, push.Id);
                // The frame around the push is still sound, so the damage shows only when its body
                // is unpacked.
                Assert.ThrowsAny<InvalidDataException>(() => Gunzip(push.Body));
                break;
        }
        Assert.Contains("fault " + fault + " on 1001", _server.Journal);
        // The same login once more gets both frames, which proves that the fault was spent on one
        // reply.
        Assert.Equal([(ushort)1002, (ushort)1016], FrameReader.ReadAll(Post(Wire.Frame(1001, LoginBody("device-a"))).Body).Select(f => f.Id));
    }

    [Fact]
    public void The_content_folder_gives_the_push_in_file_name_order_and_a_bad_message_file_is_named()
    {
        var folder = Directory.CreateTempSubdirectory("pelmora-game-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Configs"));
            Directory.CreateDirectory(Path.Combine(folder, "Messages"));
            // The file for b is written before a, so the order expected below comes from the names
            // and not from creation. The extension sets the type: .csv gives 0, .txt gives 1, and
            // the .md file is left out.
            File.WriteAllText(Path.Combine(folder, "Configs", "b.txt"), "text");
            File.WriteAllText(Path.Combine(folder, "Configs", "a.csv"), "table");
            File.WriteAllText(Path.Combine(folder, "Configs", "c.md"), "ignored");
            var content = GameContent.Load(folder);
            Assert.Equal([new PushedConfig("a", 0, "table"), new PushedConfig("b", 1, "text")], content.Configs);
            Assert.Null(content.Geo);

            // The value "seven" does not fit the declared type i32. The load has to fail as a
            // whole, with the file's name in the message so that the author of the content can
            // find it.
            File.WriteAllText(Path.Combine(folder, "Messages", "3001.json"), """{"request":{"fields":[]},"reply":{"id":3002,"fields":[{"name":"x","type":"i32","value":"seven"}]}}""");
            var error = Assert.Throws<InvalidDataException>(() => GameContent.Load(folder));
            Assert.Contains("3001.json", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_repositorys_game_content_loads_and_answers_the_scripts_start_data()
    {
        // Reads the content kept in the repository, so an edit there that breaks loading or drops
        // the notice, the answer to 3001 or the country code fails here.
        var content = GameContent.Load(Path.Combine(Pelmora.Testing.Repository.Root, "content", "Server"));
        Assert.Contains(content.Configs, c => c.FileName == "notice" && c.Type == 1);
        Assert.Equal((ushort)3002, content.Answers[3001].ReplyId);
        Assert.Contains("\"countryCode\"", content.Geo, StringComparison.Ordinal);
    }
}
