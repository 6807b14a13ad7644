// The log server of the dev setup, on 127.0.0.1 only: takes the client log uploader's batches and keeps
// them in a JSON-lines file, one line per batch, that a test or a person can read while it runs.
//
// Contract:
// - POST /addClientLog/ (the query is ignored) with "Content-Type: application/json", a Content-Length of
//   at most MaxBodyBytes and a body that is one JSON object: 200, and the line
//   {"received": "<UTC time, ISO 8601>", "document": <the object>} is appended to the file (compact,
//   UTF-8, texts unescaped where JSON allows) before the answer goes out.
// - Refused, nothing written: another path 404; another method on the path 405; no Content-Length 411;
//   a longer body 413; another content type 415; a body that is no JSON object 400. A refused body is read
//   and dropped (up to 64 MiB) before the answer, so a client still sending it reads the answer.
// - One request per connection (the answer closes it), served on the thread pool; lines are appended one
//   at a time, whole. Port 0 takes a free port (Port tells which).
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Pelmora.DevServer;

public sealed class LogServer : IDisposable
{
    public const string PathName = "/addClientLog/";
    public const int DefaultPort = 9100;
    public const int DefaultMaxBodyBytes = 1024 * 1024;
    private const long MaxDrainBytes = 64L * 1024 * 1024;

    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
    private readonly HttpLoopback _listener;
    private readonly object _fileGate = new();
    private int _accepted;

    public LogServer(string logFile, int port = 0, int maxBodyBytes = DefaultMaxBodyBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        LogFile = Path.GetFullPath(logFile);
        MaxBodyBytes = maxBodyBytes;
        _listener = new HttpLoopback(port, TimeSpan.FromSeconds(30), closeOpenOnStop: false, Serve);
    }

    public string LogFile { get; }

    public int MaxBodyBytes { get; }

    public int Port => _listener.Port;

    /// <summary>Where the uploader posts.</summary>
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + PathName;

    /// <summary>Batches written to the file so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public LogServer Start()
    {
        var folder = Path.GetDirectoryName(LogFile);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _listener.Start();
        return this;
    }

    public void Stop() => _listener.Stop();

    public void Dispose() => Stop();

    private async Task Serve(NetworkStream stream, HttpWire.Head head, CancellationToken cancel)
    {
        var (status, reason) = await Take(stream, head, cancel).ConfigureAwait(false);
        await HttpWire.Answer(stream, status, reason, Encoding.UTF8.GetBytes(reason + "\n"), contentType: "text/plain; charset=utf-8").ConfigureAwait(false);
    }

    /// <summary>Checks one request and writes its batch; the answer's status and reason.</summary>
    private async Task<(int, string)> Take(NetworkStream stream, HttpWire.Head head, CancellationToken cancel)
    {
        if (head.Method.Length == 0) return (400, "Bad Request");
        var declared = long.TryParse(head.Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length);
        // A refused request's body is read and dropped first (up to a bound), so the client, still sending,
        // gets to read the answer instead of a reset connection.
        async Task<(int, string)> Refuse(int status, string reason)
        {
            if (declared && length <= MaxDrainBytes) await HttpWire.Discard(stream, head.BodyStart.Length, length, cancel).ConfigureAwait(false);
            return (status, reason);
        }
        if (head.Path != PathName) return await Refuse(404, "Not Found").ConfigureAwait(false);
        if (head.Method != "POST") return await Refuse(405, "Method Not Allowed").ConfigureAwait(false);
        if (!declared) return (411, "Length Required");
        if (length > MaxBodyBytes) return await Refuse(413, "Content Too Large").ConfigureAwait(false);
        var type = head.Header("Content-Type")?.Split(';', 2)[0].Trim();
        if (!string.Equals(type, "application/json", StringComparison.OrdinalIgnoreCase)) return await Refuse(415, "Unsupported Media Type").ConfigureAwait(false);
        var body = await HttpWire.ReadBody(stream, head.BodyStart, (int)length, cancel).ConfigureAwait(false);
        if (body is null) return (400, "Bad Request");
        JsonObject document;
        try
        {
            if (JsonNode.Parse(body) is not JsonObject parsed) return (400, "Bad Request");
            document = parsed;
        }
        catch (JsonException)
        {
            return (400, "Bad Request");
        }
        var line = new JsonObject
        {
            ["received"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["document"] = document,
        }.ToJsonString(Compact) + "\n";
        lock (_fileGate)
        {
            File.AppendAllText(LogFile, line, new UTF8Encoding(false));
            _accepted++;
        }
        return (200, "OK");
    }
}
