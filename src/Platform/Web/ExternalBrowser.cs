// Opens a web page in the system's browser (the store page of a forced update, the privacy page).
// Only http and https addresses are opened; the address is passed as one argument, never through a shell.
// Returns false when the address is refused or no browser could be started. Any thread.
using System.Diagnostics;
using Platform.Diagnostics;
using Platform.Hosting;

namespace Platform.Web;

public static class ExternalBrowser
{
    /// <summary>Replaces the browser (tests, kiosks): receives the checked address. It belongs to the
    /// running host (a host starts with the one set where no host ran).</summary>
    public static Func<Uri, bool>? Opener
    {
        get => PlatformState.Current.BrowserOpener;
        set => PlatformState.Current.BrowserOpener = value;
    }

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("open url refused: " + url);
            return false;
        }
        if (Opener is { } opener) return opener(uri);
        try
        {
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("open url failed: " + e.Message);
            return false;
        }
    }
}
