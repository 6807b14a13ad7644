// The operating system's own account sign-in, as a component of a scene object: Login starts a sign-in,
// and its outcome comes to the callback on the service's own thread (callers post it to the main thread
// themselves). Without a service (the desktop has none) Login reports nothing at all. Main thread.
using Platform.Scene;

namespace Platform.Sdk;

public sealed class SystemSignIn : Component
{
    /// <summary>The platform's sign-in service; none where the platform has no such service.</summary>
    public ISystemSignInService? Service { get; set; }

    public void Login(SystemSignInCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Service?.Login(callback);
    }
}
