// State a platform folder keeps per host (the live canvases, meshes, cameras, the input hub's source...):
// one value per host, made on first use and gone with the host. So the folder's static conveniences read
// the running host's own state, and two hosts on two threads never share a list. Main thread of that host.
using System.Runtime.CompilerServices;

namespace Platform.Hosting;

internal sealed class HostLocal<T> where T : class, new()
{
    private readonly ConditionalWeakTable<Host, T> _values = [];

    /// <summary>The host's value (made on first use).</summary>
    public T Of(Host host) => _values.GetValue(host, static _ => new T());

    /// <summary>The running host's value; null when no host runs in this flow.</summary>
    public T? OfCurrent() => Host.Current is { } host ? Of(host) : null;
}
