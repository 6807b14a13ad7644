// The platform's process-wide state back to where a fresh process has it: the process's own set of what
// a host owns (PlatformState.Process: the app facts and preferences, device facts, log sinks, native
// messages, packaged resources, web transport and browser seam, random generator, script binders and
// ECS worlds that serve code where no host runs, and that each new host copies), the preference store of
// every data folder (read from its file again at its next use), the running host's input source, and
// the SDK stand-ins with their journal. A host's own state goes with the host.
//
// What stays process-wide on purpose (of these, only the SDK stand-ins are reset here):
// - registrations of code, the same for every host: template component readers, Java libraries
//   (JavaRuntime.AddLibrary), component hooks, ECS component ids, shader property ids;
// - caches of type facts and of what was read from the machine (device detection);
// - the native libraries and their handles, the window library's input hooks, the audio device and the
//   pool of render command lists, and the counters of live Lua states and bound functions (native
//   resources and memory are the process's);
// - the font atlas and its settings (one GPU font that only grows; texts know the atlas version they
//   were laid out for);
// - the shared HTTP client behind the default transport (one connection pool per process);
// - Bundle.FileOpened, an observer of every file the process opens;
// - the SDK stand-ins (one backend per SDK, as a phone's process has one SDK instance, with one journal
//   numbered by the sequence every call journal shares); their reset is part of this one.
using Platform.Input;
using Platform.Sdk;

namespace Platform.Hosting;

public static class PlatformStatics
{
    /// <summary>Puts the platform's process-wide state back (dispose the hosts first; main thread).</summary>
    public static void Reset()
    {
        InputHub.Detach();
        PlatformState.Process.Reset();
        SdkStandIns.Reset();
    }
}
