using Platform.Hosting;

namespace Pelmora;

/// <summary>
/// The process-wide state of the system: the statics its subsystems keep (managers, singletons, caches,
/// tuning values, registries), and the platform's process-wide state under them. Reset puts all of it
/// back as a fresh process has it, subsystem by subsystem (each has its one reset), then the platform's.
/// It does not touch a running host or its scene: dispose the host first (what lives in its scene goes
/// with it), then reset. Tests call it when they tear down; a soft restart of the game can call it
/// between closing the old host and opening the new one. Main thread.
/// </summary>
public static class SystemStatics
{
    public static void Reset()
    {
        AppStatics.Reset();
        NetworkStatics.Reset();
        SdkStatics.Reset();
        GameStatics.Reset();
        ResourcesStatics.Reset();
        TablesStatics.Reset();
        FrameworkStatics.Reset();
        // The bindings keep no state of their own: what they bind is code, the same for every state.
        PlatformStatics.Reset();
    }
}
