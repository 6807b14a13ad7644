// The level tool: runs the level tooling over the content folder and writes the tables it makes.
//   Pelmora.LevelTool colors [--content DIR]
//       the dominant colours of every element template into the element table (CsvElement)
//   Pelmora.LevelTool levels [--content DIR] [--first ID] [--count N] [--elements A[:B]] [--hard X[:Y]]
//       colour levels ID .. ID + N − 1 into the colour-level table (CsvColorLevel), their element counts
//       from A to B and colour difficulties from X to Y (defaults: 1, 5, 8:24, 0.2:0.6)
//   Pelmora.LevelTool all [the options of both]
//       colors, then levels from the new colours
// The content folder defaults to ./content. Warnings and errors of the game's log go to the error
// output (info lines too with --verbose). Exit code 0 on success, 1 when the tooling fails, 2 on bad
// arguments.
using System.Globalization;
using Platform.Diagnostics;

namespace Pelmora.LevelTool;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("colors" or "levels" or "all")) return Usage();
        var content = "content";
        var plan = LevelPlan.Default;
        var verbose = false;
        try
        {
            for (var i = 1; i < args.Length; i++)
            {
                var option = args[i];
                if (option == "--verbose")
                {
                    verbose = true;
                    continue;
                }
                if (i + 1 >= args.Length) return Usage();
                var value = args[++i];
                switch (option)
                {
                    case "--content": content = value; break;
                    case "--first": plan = plan with { First = int.Parse(value, CultureInfo.InvariantCulture) }; break;
                    case "--count": plan = plan with { Count = int.Parse(value, CultureInfo.InvariantCulture) }; break;
                    case "--elements":
                        var (a, b) = LevelPlan.ParseRange<int>(value);
                        plan = plan with { FirstNumber = a, LastNumber = b };
                        break;
                    case "--hard":
                        var (x, y) = LevelPlan.ParseRange<float>(value);
                        plan = plan with { FirstHard = x, LastHard = y };
                        break;
                    default: return Usage();
                }
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("level tool: " + e.Message);
            return Usage();
        }
        if (plan.Count < 1 || plan.FirstNumber < 1 || plan.LastNumber < 1) return Usage();

        Log.SetSinks(new ErrorOutputSink(verbose));
        try
        {
            using var tooling = new ContentTooling(content, Console.Out);
            if (args[0] is "colors" or "all") tooling.Colors();
            if (args[0] is "levels" or "all") tooling.Levels(plan);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or FormatException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("level tool: error: " + e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Pelmora.LevelTool colors|levels|all [--content DIR] [--first ID] [--count N] [--elements A[:B]] [--hard X[:Y]] [--verbose]");
        return 2;
    }

    private sealed class ErrorOutputSink(bool verbose) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Info || verbose) Console.Error.WriteLine(entry.ToString());
        }
    }
}
