using System.Buffers.Binary;
using Pelmora.Game;
using Platform.Diagnostics;
using Platform.Java;
using Platform.Sdk;
using Platform.Web;
using WebRequest = Platform.Web.WebRequest;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>One journal of what the start-up does on the main thread, in the order it happens: the
/// launcher's steps ("step ..."), the start-up's own log lines and every warning and error ("log ...", "warning
/// ...", "error ..."), the calls the system makes into the game's scripts ("script UIManager.Init"), each
/// SDK stand-in's calls and callbacks and the Java bridge's calls (their journals' texts), and the network
/// ("web GET /Version.csv", "web POST game 1001": the game server's message id). Made once the host runs
/// and before the launcher's first frame.</summary>
internal sealed class StartUpJournal : ILogSink, IWebTransport, IDisposable
{
    // The functions of the scripts that the system calls by name, and the tables whose every function it
    // calls (the SDK callbacks).
    private static readonly string[] Watched =
    [
        "Main", "OnApplicationQuit", "OnApplicationPause", "UIManager.Init", "UIManager.SetDeltaTime", "UIManager.DestroyAll",
        "ServerProtoHelper.AddAllProtos", "WebServerManager.SendReqInitData", "WebServerManager.DealTcpMessage",
        "WebServerManager.OnCannotFailed", "WebServerManager.OnCannotReconnect", "ServerDataManager.SetServerTime",
        "LocalDataManager.AddConfig", "FacebookController.OnLoginSuccess", "FacebookController.OnLoginFailed",
    ];

    private static readonly string[] WatchedTables = ["PurchaseUtils", "AdsManager"];

    private static readonly string[] StartUpInfoLines = ["hotfix state ", "start game", "UIATTGuidePanel ", "OnRequestAttResult "];

    private const string Marker = "@journal ";

    private readonly object _gate = new();
    private readonly List<string> _lines = [];
    private readonly int _main = Environment.CurrentManagedThreadId;
    private readonly IWebTransport _inner;
    private readonly string _gamePort;
    private long _flushed;
    private Func<WebRequestMessage, bool>? _hold;
    private TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StartUpJournal(Launcher launcher, int gameServerPort)
    {
        _gamePort = ":" + gameServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        launcher.Trace = step => Note("step " + step);
        Log.AddSink(this);
        _inner = WebRequest.Transport;
        WebRequest.Transport = this;
        LuaResLoaderUtils.OnLoadBundle = bytes => [.. System.Text.Encoding.UTF8.GetBytes(WatchScript), .. bytes];
    }

    /// <summary>Everything so far.</summary>
    public string[] Lines
    {
        get
        {
            lock (_gate)
            {
                Flush();
                return [.. _lines];
            }
        }
    }

    /// <summary>The lines from the first that starts with <paramref name="first"/> (its <paramref name="occurrence"/>-th,
    /// counting from 1) up to and with the first after it that starts with <paramref name="last"/>.</summary>
    public string[] Between(string first, string last, int occurrence = 1)
    {
        var lines = Lines;
        var start = -1;
        for (int i = 0, seen = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith(first, StringComparison.Ordinal) || ++seen < occurrence) continue;
            start = i;
            break;
        }
        if (start < 0) throw new InvalidOperationException("no \"" + first + "\" (" + occurrence + ") in\n" + string.Join("\n", lines));
        var end = Array.FindIndex(lines, start + 1, l => l.StartsWith(last, StringComparison.Ordinal));
        if (end < 0) throw new InvalidOperationException("no \"" + last + "\" after \"" + first + "\" in\n" + string.Join("\n", lines));
        return lines[start..(end + 1)];
    }

    /// <summary>Requests that <paramref name="match"/> accepts wait, unsent, until <see cref="Release"/>.</summary>
    public void Hold(Func<WebRequestMessage, bool> match)
    {
        _released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _hold = match;
    }

    /// <summary>Sends the held requests and holds no more.</summary>
    public void Release()
    {
        _hold = null;
        _released.TrySetResult();
    }

    public void Dispose()
    {
        Release();
        Log.RemoveSink(this);
        WebRequest.Transport = _inner;
        LuaResLoaderUtils.OnLoadBundle = null;
    }

    private void Note(string line)
    {
        if (Environment.CurrentManagedThreadId != _main) return;
        lock (_gate)
        {
            Flush();
            _lines.Add(line);
        }
    }

    // The SDK and Java records made on the main thread since the last line, in their order.
    private void Flush()
    {
        var sdk = SdkStandIns.Journal.Records.Select(r => (r.Sequence, r.ThreadId, Text: r.ToString()));
        var java = (JavaRuntime.Journal.Records).Select(r => (r.Sequence, r.ThreadId, Text: "Java " + r));
        var fresh = sdk.Concat(java).Where(r => r.Sequence > _flushed).OrderBy(r => r.Sequence).ToArray();
        foreach (var (sequence, thread, text) in fresh)
        {
            if (thread == _main) _lines.Add(text);
            _flushed = Math.Max(_flushed, sequence);
        }
    }

    void ILogSink.Write(in LogEntry entry)
    {
        var message = entry.Message;
        var marker = message.IndexOf(Marker, StringComparison.Ordinal);
        if (marker >= 0) Note("script " + message[(marker + Marker.Length)..]);
        else if (entry.Level == LogLevel.Warning) Note("warning " + message);
        else if (entry.Level == LogLevel.Error) Note("error " + message);
        else if (StartUpInfoLines.Any(p => message.StartsWith(p, StringComparison.Ordinal))) Note("log " + message);
    }

    Task<WebResponse> IWebTransport.SendAsync(WebRequestMessage message, CancellationToken cancel)
    {
        var url = message.Url;
        var what = url.Authority.EndsWith(_gamePort, StringComparison.Ordinal)
            ? "game " + (url.AbsolutePath == "/" && message.Body is { Length: >= 6 } body ? BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(4)).ToString(System.Globalization.CultureInfo.InvariantCulture) : url.AbsolutePath)
            : url.AbsolutePath;
        Note("web " + message.Method + " " + what);
        if (_hold is { } hold && hold(message)) return Held(message, _released.Task, cancel);
        return _inner.SendAsync(message, cancel);
    }

    private async Task<WebResponse> Held(WebRequestMessage message, Task released, CancellationToken cancel)
    {
        await released.ConfigureAwait(false);
        return await _inner.SendAsync(message, cancel).ConfigureAwait(false);
    }

    // Put before every script: the first one makes the globals and the watched tables report each new
    // watched function, so every later definition is wrapped with a line of the journal.
    private static readonly string WatchScript = """
        if rawget(_G, "__StartUpJournal") == nil then
          rawset(_G, "__StartUpJournal", true)
          local watched = { WATCHED }
          local tables = { TABLES }
          local owners = { OWNERS }
          local log = Pelmora.Common.DebugHelper.Log
          local function wrap(path, f)
            return function(...) log("@journal " .. path) return f(...) end
          end
          local function watch(name, t)
            if getmetatable(t) ~= nil then return end
            setmetatable(t, { __newindex = function(tb, k, v)
              local path = name .. "." .. tostring(k)
              if type(v) == "function" and (watched[path] or tables[name]) then v = wrap(path, v) end
              rawset(tb, k, v)
            end })
          end
          setmetatable(_G, { __newindex = function(g, k, v)
            if type(v) == "function" and watched[k] then v = wrap(k, v)
            elseif type(v) == "table" and owners[k] then watch(k, v) end
            rawset(g, k, v)
          end })
        end

        """
        .Replace("WATCHED", string.Join(", ", Watched.Select(w => "[\"" + w + "\"] = true")), StringComparison.Ordinal)
        .Replace("TABLES", string.Join(", ", WatchedTables.Select(w => "[\"" + w + "\"] = true")), StringComparison.Ordinal)
        .Replace("OWNERS", string.Join(", ", Watched.Where(w => w.Contains('.')).Select(w => w[..w.IndexOf('.')]).Concat(WatchedTables).Distinct()
            .Select(w => "[\"" + w + "\"] = true")), StringComparison.Ordinal);
}
