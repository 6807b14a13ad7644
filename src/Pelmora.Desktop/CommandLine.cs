/*
 * Turns the argument list into an options object in one left-to-right pass. TryParse matches each
 * argument exactly and case-sensitively, and calls TryValue for options that take a value, which
 * moves the shared index past it. The first bad argument ends the pass with an error text.
 */
using System.Globalization;

namespace Pelmora.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }

    /// <summary>
    /// Null when the option is absent, which differs from an explicit 0.
    /// </summary>
    public long? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public string? DataFolder { get; private set; }

    public bool Help { get; private set; }

    /// <summary>
    /// On failure, options still holds whatever was set before the bad argument; a repeated option
    /// keeps its last value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine options, out string error)
    {
        options = new CommandLine();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only: "0" and "300" pass, while "-5", "+5"
                    // and "1.5" fail, as does a number too large for a long.
                    if (!TryValue(args, ref i, out var text) || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0)
                    {
                        error = "--frames needs a whole number of frames";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var file))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options.Screenshot = file;
                    break;
                case "--data":
                    if (!TryValue(args, ref i, out var dir))
                    {
                        error = "--data needs a folder";
                        return false;
                    }
                    options.DataFolder = dir;
                    break;
                default:
                    error = "unknown option " + args[i];
                    return false;
            }
        }
        return true;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        value = "";
        // A following argument that starts with two dashes counts as the next option, so "--data
        // --headless" fails, yet "--data -h" takes "-h" as the folder.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
        value = args[++i];
        return true;
    }
}
