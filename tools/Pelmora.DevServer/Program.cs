// The development server: serves the resource-server tree that the pack tool publishes, on 127.0.0.1,
// once per port (two ports give the hot update its primary and fallback roots).
//   Pelmora.DevServer --tree DIR [--port N]...
// Prints one line per root ("resource root http://127.0.0.1:N/") and runs until SIGTERM
// or Ctrl+C. Exit code 2 on bad arguments, 1 when a port cannot be opened.
using System.Globalization;
using System.Net.Sockets;

namespace Pelmora.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        string? tree = null;
        var ports = new List<int>();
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
                default:
                    return Usage();
            }
        }
        if (tree is null) return Usage();
        if (!Directory.Exists(tree))
        {
            Console.Error.WriteLine("dev server: the tree " + tree + " does not exist (build first: the pack tool writes it)");
            return 1;
        }
        if (ports.Count == 0) ports.AddRange([8601, 8602]);

        var servers = new List<ResourceServer>();
        foreach (var port in ports)
        {
            try
            {
                servers.Add(new ResourceServer(tree, port).Start());
            }
            catch (SocketException e)
            {
                Console.Error.WriteLine(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                    ? $"dev server: port {port.ToString(CultureInfo.InvariantCulture)} on 127.0.0.1 is already in use (another ./play.sh or dev server running?); stopping."
                    : $"dev server: cannot listen on port {port.ToString(CultureInfo.InvariantCulture)}: {e.Message}; stopping.");
                foreach (var s in servers) s.Stop();
                return 1;
            }
        }
        foreach (var s in servers) Console.WriteLine("resource root " + s.Url);
        Console.Out.Flush();

        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
        foreach (var s in servers) s.Stop();
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Pelmora.DevServer --tree DIR [--port N]...");
        return 2;
    }
}
