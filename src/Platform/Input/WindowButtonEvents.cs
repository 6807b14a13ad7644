// Every mouse-button event of the window, counted as it arrives, so a press and a release that the window
// library receives in the same frame (a quick click, a touchpad tap) are both seen. The window library keeps
// only the button state at each poll: a press and release between two polls leave the state as it was, and
// its pressed/released queries report nothing. Its windowing layer (linked into the same native library)
// delivers each event to a callback; this hooks that callback, counts the event and hands it on unchanged.
//
// The windowing layer's functions are not exported, so the hook finds its callback setter in the native
// library's symbol table (ELF, Linux) at the same offset from an exported function as in the file. Where
// that cannot be found (another system, a stripped library) Install returns false and only the per-poll
// state is known. Main thread only (the window's events arrive on it, during the library's poll).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Input;

internal static unsafe class WindowButtonEvents
{
    private const int Buttons = InputFrame.ButtonCount;
    private const int Press = 1;
    private const int Release = 0;

    private static readonly int[] Presses = new int[Buttons];
    private static readonly int[] Releases = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint> _setCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _libraryCallback;
    private static nint _ours;
    private static bool _searched;

    /// <summary>Hooks the open window's button callback (again after a new window replaced it); false when
    /// the events cannot be reached here.</summary>
    public static bool Install()
    {
        if (!Raylib.IsWindowReady()) return false;
        if (!_searched)
        {
            _searched = true;
            _setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)FindCallbackSetter();
        }
        if (_setCallback is null) return false;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        // One pointer to our callback for every window, so a window hooked twice is recognised.
        if (_ours == 0) _ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var before = _setCallback(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_ours);
        if (before != _ours) _libraryCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)before;
        Array.Clear(Presses);
        Array.Clear(Releases);
        return true;
    }

    /// <summary>The presses and releases of <paramref name="button"/> since the last call.</summary>
    public static (int Presses, int Releases) Take(int button)
    {
        var taken = (Presses[button], Releases[button]);
        Presses[button] = 0;
        Releases[button] = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == Press) Presses[button]++;
            else if (action == Release) Releases[button]++;
        }
        var next = _libraryCallback;
        if (next is not null) next(window, button, action, mods);
    }

    private static nint FindCallbackSetter()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return 0;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return 0;
            if (!NativeLibrary.TryGetExport(library, "InitWindow", out var exported)) return 0;
            var file = MappedFileOf(exported);
            if (file is null) return 0;
            var symbols = ElfSymbols.ReadFunctions(File.ReadAllBytes(file), "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols is null || !symbols.TryGetValue("InitWindow", out var anchor) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter)) return 0;
            return exported - (nint)anchor + (nint)setter;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }

    // The file mapped at an address of this process, from /proc/self/maps.
    private static string? MappedFileOf(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var start)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var end)) continue;
            if (at < start || at >= end) continue;
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
