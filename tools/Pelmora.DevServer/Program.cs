// The development server: serves the resource-server tree that the pack tool publishes, on 127.0.0.1,
// once per port (two ports give the hot update its primary and fallback roots); with --log-file also
// takes the client log uploader's batches on a port of its own, appending them to that JSON-lines file;
// and with --game-port runs the game server (GameServer) over the content folder of --game-content
// (content/Server).
//   Pelmora.DevServer --tree DIR [--port N]... [--log-file FILE [--log-port N] [--log-max-bytes N]]
//                     [--game-port N --game-content DIR [--fault KIND]]
// --fault spoils every reply of the game server (a GameServerFault name: Status500, Delay, HalfFrame,
// BadLength, UnknownId, CorruptGzip). Prints one line per root ("resource root http://127.0.0.1:N/"),
// then, with a log file, "log server http://127.0.0.1:N/addClientLog/ writes FILE", then, with a game
// port, "game server http://127.0.0.1:N/" (and from then on one "game server: ..." line per game
// request), and runs until SIGTERM or Ctrl+C. Exit code 2 on bad arguments, 1 when a port cannot be
// opened or the game content is not valid.
using System.Globalization;
using System.Net.Sockets;

namespace Pelmora.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        string? tree = null;
        string? logFile = null;
        var logPort = LogServer.DefaultPort;
        var logMaxBytes = LogServer.DefaultMaxBodyBytes;
        var ports = new List<int>();
        int? gamePort = null;
        string? gameContent = null;
        GameServerFault? fault = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tree" when i + 1 < args.Length:
                    tree = args[++i];
                    break;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    ports.Add(port);
                    i++;
                    break;
                case "--log-file" when i + 1 < args.Length:
                    logFile = args[++i];
                    break;
                case "--log-port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    logPort = port;
                    i++;
                    break;
                case "--log-max-bytes" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max > 0:
                    logMaxBytes = max;
                    i++;
                    break;
                case "--game-port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var game) && game <= 65535:
                    gamePort = game;
                    i++;
                    break;
                case "--game-content" when i + 1 < args.Length:
                    gameContent = args[++i];
                    break;
                case "--fault" when i + 1 < args.Length && Enum.TryParse<GameServerFault>(args[i + 1], ignoreCase: false, out var kind) && Enum.IsDefined(kind):
                    fault = kind;
                    i++;
                    break;
                default:
                    return Usage();
            }
        }
        if (tree is null || (gamePort is null) != (gameContent is null) || (fault is not null && gamePort is null)) return Usage();
        if (!Directory.Exists(tree))
        {
            Console.Error.WriteLine("dev server: the tree " + tree + " does not exist (build first: the pack tool writes it)");
            return 1;
        }
        if (ports.Count == 0) ports.AddRange([8601, 8602]);
        GameContent? content = null;
        if (gameContent is not null)
        {
            try
            {
                content = GameContent.Load(gameContent);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine(e.Message + "; stopping.");
                return 1;
            }
        }

        var servers = new List<ResourceServer>();
        LogServer? logServer = null;
        GameServer? gameServer = null;
        void StopAll()
        {
            foreach (var s in servers) s.Stop();
            logServer?.Stop();
            gameServer?.Stop();
        }
        foreach (var port in ports)
        {
            if (!Listen(port, () => servers.Add(new ResourceServer(tree, port).Start())))
            {
                StopAll();
                return 1;
            }
        }
        if (logFile is not null && !Listen(logPort, () => logServer = new LogServer(logFile, logPort, logMaxBytes).Start()))
        {
            StopAll();
            return 1;
        }
        if (content is not null && !Listen(gamePort!.Value, () => gameServer = new GameServer(content, gamePort.Value) { StandingFault = fault }.Start()))
        {
            StopAll();
            return 1;
        }
        foreach (var s in servers) Console.WriteLine("resource root " + s.Url);
        if (logServer is not null) Console.WriteLine("log server " + logServer.Url + " writes " + logServer.LogFile);
        if (gameServer is not null)
        {
            Console.WriteLine("game server " + gameServer.Url + (fault is null ? "" : " (every reply spoilt: " + fault + ")"));
            gameServer.Output = line =>
            {
                Console.WriteLine(line);
                Console.Out.Flush();
            };
        }
        Console.Out.Flush();

        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
        StopAll();
        return 0;
    }

    /// <summary>Starts one listener; false (with the reason on stderr) when its port cannot be opened.</summary>
    private static bool Listen(int port, Action start)
    {
        try
        {
            start();
            return true;
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"dev server: port {port.ToString(CultureInfo.InvariantCulture)} on 127.0.0.1 is already in use (another ./play.sh or dev server running?); stopping."
                : $"dev server: cannot listen on port {port.ToString(CultureInfo.InvariantCulture)}: {e.Message}; stopping.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dev server: cannot write the log file: {e.Message}; stopping.");
            return false;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Pelmora.DevServer --tree DIR [--port N]... [--log-file FILE [--log-port N] [--log-max-bytes N]] [--game-port N --game-content DIR [--fault KIND]]");
        return 2;
    }
}
