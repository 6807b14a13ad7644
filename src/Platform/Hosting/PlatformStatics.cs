// The platform's process-wide state back to where a fresh process has it: app facts, preferences,
// device facts, log sinks, the Java runtime and its messages, the SDK stand-ins and their journal, packaged resources, the web transport and
// the browser seam, the random generator, the input hub, the script binding hooks and the live ECS worlds.
// What stays is what is the same for the whole process by nature: registrations of code (template
// readers, Java libraries, component hooks, ECS component ids), caches of type facts, the native
// libraries and the font atlas (it only grows, and texts know the atlas version they were laid out for).
using Platform.Assets;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Input;
using Platform.Java;
using Platform.Lua;
using Platform.Sdk;
using Platform.Storage;
using Platform.Timing;
using Platform.Web;

namespace Platform.Hosting;

public static class PlatformStatics
{
    /// <summary>Puts the platform's process-wide state back (dispose the hosts first; main thread).</summary>
    public static void Reset()
    {
        InputHub.Detach();
        foreach (var world in EcsWorld.All) world.Dispose();
        LuaBindingHooks.BindBase = null;
        LuaBindingHooks.Bind = null;
        LuaBindingHooks.RegisterDelegates = null;
        NativeMessages.Clear();
        JavaRuntime.ResetForTests();
        SdkStandIns.Reset();
        WebRequest.Transport = new HttpWebTransport();
        ExternalBrowser.Opener = null;
        PackagedResources.ResetStatics();
        Preferences.ResetStatics();
        AppInfo.Reset();
        DeviceInfo.Reset();
        GameRandom.Reset();
        Log.Reset();
    }
}
