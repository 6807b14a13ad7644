// The dev game server on 127.0.0.1: the peer of the game's HTTP connection. Every POST to "/" carries
// exactly one frame (32-bit length of id and body, 16-bit id, body), read with the server's own reader;
// the reply body holds the answer's frames:
//   1001 (login)       -> 1002 (ResCode 1, the user id of the device, a new token, the server time in
//                         milliseconds, binder 1 "guest", the device code) and 1016 (the configuration
//                         push, gzip body); a login without a device code is refused (ResCode 0)
//   a script message   -> the answer of content/Server/Messages/<id>.json (ScriptAnswer)
//   anything else      -> 200 with no frame (noted in the journal)
// A body that is not one whole frame, or a request body that does not read as its fields, is 400.
// GET /geo answers with the content's Geo.json (the geo-IP endpoint of the packaged config).
//
// Faults for tests (GameServerFault): InjectFault spoils the next reply (to a given request id, or any),
// once; StandingFault spoils every reply. One request per connection; requests are served on the thread
// pool; Stop ends the listener and every open connection. The journal names what happened to each
// request ("login user 10001", "message 3001 Level=3 -> 3002", "fault Status500 on 1001"); it never
// holds a token.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Pelmora.DevServer;

public sealed class GameServer : IDisposable
{
    /// <summary>The id the UnknownId fault puts in place of the first frame's.</summary>
    public const ushort UnknownId = 4999;

    private const int MaxBodyBytes = 1024 * 1024;
    private const ushort Login = 1001;
    private const ushort LoginResult = 1002;
    private const ushort ConfigPush = 1016;

    private readonly GameContent _content;
    private readonly TimeProvider _clock;
    private readonly HttpLoopback _listener;
    private readonly ConcurrentQueue<string> _journal = new();
    private readonly List<(GameServerFault Fault, ushort? Request)> _faults = [];
    private readonly Dictionary<string, int> _users = new(StringComparer.Ordinal);
    private int _nextUser = 10001;

    public GameServer(GameContent content, int port = 0, TimeProvider? clock = null)
    {
        _content = content ?? throw new ArgumentNullException(nameof(content));
        _clock = clock ?? TimeProvider.System;
        _listener = new HttpLoopback(port, TimeSpan.FromSeconds(60), closeOpenOnStop: true, Serve);
    }

    public int Port => _listener.Port;

    /// <summary>The root URL, ending in a slash.</summary>
    public string Url => _listener.Url;

    public GameContent Content => _content;

    /// <summary>What happened to each request, in order.</summary>
    public IReadOnlyCollection<string> Journal => _journal;

    /// <summary>Spoils every reply (null: none).</summary>
    public GameServerFault? StandingFault { get; set; }

    /// <summary>How long the Delay fault holds a reply back.</summary>
    public TimeSpan FaultDelay { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Printed lines (the program writes them to its output).</summary>
    public Action<string>? Output { get; set; }

    public GameServer Start()
    {
        _listener.Start();
        return this;
    }

    public void Stop() => _listener.Stop();

    public void Dispose() => Stop();

    /// <summary>Spoils the next reply to <paramref name="request"/> (any request when null), once.</summary>
    public void InjectFault(GameServerFault fault, ushort? request = null)
    {
        lock (_faults) _faults.Add((fault, request));
    }

    private void Note(string line)
    {
        _journal.Enqueue(line);
        Output?.Invoke("game server: " + line);
    }

    private async Task Serve(NetworkStream stream, HttpWire.Head head, CancellationToken cancel)
    {
        // What is not an HTTP request, or has a body this server does not read, is closed unanswered.
        if (head.Method.Length == 0) return;
        var bodyLength = 0;
        if (head.Header("Content-Length") is { } declared &&
            (!int.TryParse(declared, NumberStyles.None, CultureInfo.InvariantCulture, out bodyLength) || bodyLength > MaxBodyBytes)) return;
        if (await HttpWire.ReadBody(stream, head.BodyStart, bodyLength, cancel).ConfigureAwait(false) is not { } body) return;
        var answer = head.Method switch
        {
            "POST" when head.Path == "/" => Exchange(body),
            "GET" when head.Path == "/geo" => _content.Geo is { } geo ? new Answer(200, Encoding.UTF8.GetBytes(geo), "application/json") : new Answer(404, []),
            "POST" or "GET" => new Answer(404, []),
            _ => new Answer(405, []),
        };
        if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, cancel).ConfigureAwait(false);
        await HttpWire.Answer(stream, answer.Status, Reason(answer.Status), answer.Body, contentType: answer.ContentType, cancel: cancel).ConfigureAwait(false);
    }

    // One frame in, the answer's frames out (with a fault, if one is due).
    private Answer Exchange(byte[] body)
    {
        if (body.Length < 6 || BinaryPrimitives.ReadInt32LittleEndian(body) is var length && (length < 2 || length != body.Length - 4))
        {
            Note("a body that is not one whole frame (" + body.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            return new Answer(400, []);
        }
        var id = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(4));
        var payload = body.AsSpan(6);
        List<byte[]> frames;
        try
        {
            frames = id == Login ? AnswerLogin(payload) : AnswerScript(id, payload);
        }
        catch (InvalidDataException e)
        {
            Note("message " + id.ToString(CultureInfo.InvariantCulture) + " could not be read: " + e.Message);
            return new Answer(400, []);
        }
        return Spoil(id, frames);
    }

    private List<byte[]> AnswerLogin(ReadOnlySpan<byte> payload)
    {
        var reader = new WireReader(payload);
        var deviceCode = reader.Str();
        for (var i = 0; i < 8; i++) reader.Str(); // saved device code, IDFA, package, media source, tokens, country, language
        reader.U8(); // time difference
        reader.U8(); // OS type
        reader.Str(); // game token
        var version = reader.Str();
        if (!reader.AtEnd) throw new InvalidDataException("the login request is longer than its fields");
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var result = new WireWriter();
        if (deviceCode.Length == 0)
        {
            Note("login refused: no device code");
            result.U8(0).I32(0).Str("").I64(now).U32(0).Str("");
            return [WireWriter.Frame(LoginResult, result.ToArray())];
        }
        int user;
        lock (_users)
        {
            if (!_users.TryGetValue(deviceCode, out user)) _users[deviceCode] = user = _nextUser++;
        }
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        result.U8(1).I32(user).Str(token).I64(now).U32(1).Str(deviceCode);
        Note("login user " + user.ToString(CultureInfo.InvariantCulture) + " (version " + version + "), " +
             _content.Configs.Count.ToString(CultureInfo.InvariantCulture) + " configs pushed");
        return [WireWriter.Frame(LoginResult, result.ToArray()), ConfigFrame(_content.Configs)];
    }

    private static byte[] ConfigFrame(IReadOnlyList<PushedConfig> configs)
    {
        var body = new WireWriter().U16(checked((ushort)configs.Count));
        foreach (var config in configs) body.Str(config.FileName).U8(config.Type).BigStr(config.Context);
        return WireWriter.Frame(ConfigPush, WireWriter.Gzip(body.ToArray()));
    }

    private List<byte[]> AnswerScript(ushort id, ReadOnlySpan<byte> payload)
    {
        var name = id.ToString(CultureInfo.InvariantCulture);
        if (!_content.Answers.TryGetValue(id, out var answer))
        {
            Note("no answer for message " + name);
            return [];
        }
        var fields = answer.ReadRequest(payload);
        Note("message " + name + (fields.Length > 0 ? " " + string.Join(' ', fields) : "") + " -> " + answer.ReplyId.ToString(CultureInfo.InvariantCulture));
        return [WireWriter.Frame(answer.ReplyId, answer.ReplyBody())];
    }

    private Answer Spoil(ushort request, List<byte[]> frames)
    {
        GameServerFault? fault = null;
        lock (_faults)
        {
            var at = _faults.FindIndex(f => f.Request is null || f.Request == request);
            if (at >= 0)
            {
                fault = _faults[at].Fault;
                _faults.RemoveAt(at);
            }
        }
        fault ??= StandingFault;
        if (fault is null) return new Answer(200, frames.SelectMany(f => f).ToArray());
        Note("fault " + fault + " on " + request.ToString(CultureInfo.InvariantCulture));
        switch (fault.Value)
        {
            case GameServerFault.Status500:
                return new Answer(500, []);
            case GameServerFault.Delay:
                return new Answer(200, frames.SelectMany(f => f).ToArray()) { Delay = FaultDelay };
            case GameServerFault.HalfFrame:
                if (frames.Count == 0) frames.Add(WireWriter.Frame(request, new byte[8]));
                frames[^1] = frames[^1][..(frames[^1].Length / 2)];
                break;
            case GameServerFault.BadLength:
                if (frames.Count == 0) frames.Add(WireWriter.Frame(request, []));
                BinaryPrimitives.WriteInt32LittleEndian(frames[0], 1);
                break;
            case GameServerFault.UnknownId:
                if (frames.Count == 0) frames.Add(WireWriter.Frame(request, []));
                BinaryPrimitives.WriteUInt16LittleEndian(frames[0].AsSpan(4), UnknownId);
                break;
            case GameServerFault.CorruptGzip:
                var push = frames.FindIndex(f => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(4)) == ConfigPush);
                // A gzip header, then a deflate block of the reserved type: no inflater reads past it.
                var notGzip = WireWriter.Frame(ConfigPush, [0x1f, 0x8b, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x07, 0x00, 0x00, 0x00]);
                if (push >= 0) frames[push] = notGzip;
                else frames.Add(notGzip);
                break;
        }
        return new Answer(200, frames.SelectMany(f => f).ToArray());
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private sealed record Answer(int Status, byte[] Body, string ContentType = "application/octet-stream")
    {
        public TimeSpan Delay { get; init; }
    }
}
