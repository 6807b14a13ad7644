// The pack tool: builds the packaged folder (resources, install files with their file lists, asset and
// script bundles, the manifest) and the resource-server tree from the content folder.
//   Pelmora.Pack --content DIR --out DIR [--server DIR] [--version 1.0.0] [--developer true|false]
// A developer build's pack (--developer true) adds the developers' packaged resources.
// Exit code 0 on success, 1 on a pack error (the message names the file), 2 on bad arguments.

namespace Pelmora.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null, server = null;
        var version = "1.0.0";
        var developer = false;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--content": content = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--server": server = args[i + 1]; break;
                case "--version": version = args[i + 1]; break;
                case "--developer" when bool.TryParse(args[i + 1], out var on): developer = on; break;
                default: return Usage();
            }
        }
        if (content is null || output is null || args.Length % 2 != 0) return Usage();
        try
        {
            Run(new PackContext(content, output, server, version) { Developer = developer });
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("pack: error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Runs every step in order.</summary>
    public static void Run(PackContext context)
    {
        foreach (var step in Steps())
        {
            step.Run(context);
        }
        // What an earlier pack left in the packaged folder and this one did not write goes.
        context.RemoveStale(context.InstallRoot);
        context.RemoveStale(context.ResourcesRoot);
        context.Out.WriteLine($"pack: {context.InstallFiles.Count} install files in {context.OutputRoot}");
    }

    public static IReadOnlyList<IPackStep> Steps() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IPackStep).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                        && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IPackStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order)
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Pelmora.Pack --content DIR --out DIR [--server DIR] [--version X.Y.Z] [--developer true|false]");
        return 2;
    }
}
