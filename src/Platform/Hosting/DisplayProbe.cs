// Whether the window system can be reached before a window is opened.
//
// The window library crashes the process (it goes on into GL set-up without a context) when it cannot
// connect to the display, so the window host asks first and fails with a clear error instead. A display
// that refuses a connection for a moment (an X server resetting after its last client left, a server
// still starting) is asked again for a short while. The probe's connection stays open until the window
// is up: an X server without -noreset resets when its last client leaves, and the window library's own
// connection must not meet that reset. Linux/X11 only; elsewhere the answer is yes.
using System.Runtime.InteropServices;

namespace Platform.Hosting;

internal static partial class DisplayProbe
{
    /// <summary>Opens a connection to the display within <paramref name="patience"/>, or gives false.
    /// Dispose the held connection once the window is open.</summary>
    public static bool TryHold(TimeSpan patience, out string display, out IDisposable held)
    {
        held = Nothing;
        display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }) return true;
        if (display.Length == 0) return false;
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            nint connection;
            try
            {
                connection = XOpenDisplay(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return true; // no Xlib to ask: let the window library try
            }
            if (connection != 0)
            {
                held = new Connection(connection);
                return true;
            }
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(20);
        }
    }

    private static readonly IDisposable Nothing = new Connection(0);

    private sealed class Connection(nint handle) : IDisposable
    {
        private nint _handle = handle;

        public void Dispose()
        {
            if (_handle == 0) return;
            XCloseDisplay(_handle);
            _handle = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
