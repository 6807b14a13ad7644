// Messages from the platform side (Java code, SDKs) to the game: a scene object's name, a method name
// and one text argument.
//
// Contract:
// - Send may be called from any thread. Messages are delivered on the main thread, in the order they
//   arrived, through the running host's main-thread context (so during the next frame's pump, never
//   inside Send, even when Send is called on the main thread).
// - Delivery finds the active scene object of that name and offers the message to each of its enabled
//   components that implement INativeMessageReceiver, in component order, until one accepts it. No
//   object, or no component accepting the method, is a warning and the message is dropped.
// - A receiver that throws is logged; the messages after it are still delivered.
// - Messages go to the host that runs in the sending flow: its own queue, delivered in its frames (a
//   Java thread's work posted from the host's flow carries the host). Messages sent where no host runs
//   (a thread started outside every host's flow) wait in the process's queue; the next host that
//   delivers its messages delivers those after its own.
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Java;

public static class NativeMessages
{
    /// <summary>Messages waiting for the running host (for the process's queue where none runs).</summary>
    public static int PendingCount => PlatformState.Current.NativeMessages.Count;

    public static void Send(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        var host = Host.Current;
        (host?.State ?? PlatformState.Process).NativeMessages.Enqueue(objectName, methodName, argument ?? "");
        host?.MainThread.Post(static _ => Pump(), null);
    }

    /// <summary>Delivers the messages queued so far (main thread): the running host's, then those sent
    /// where no host ran; ones sent during delivery wait for the next pump.</summary>
    public static void Pump()
    {
        var state = PlatformState.Current;
        DeliverAll(state.NativeMessages.TakeAll());
        if (!ReferenceEquals(state, PlatformState.Process)) DeliverAll(PlatformState.Process.NativeMessages.TakeAll());
    }

    /// <summary>Drops every message queued for the running host (for the process where none runs).</summary>
    public static void Clear() => PlatformState.Current.NativeMessages.Clear();

    private static void DeliverAll((string ObjectName, string MethodName, string Argument)[] messages)
    {
        foreach (var message in messages)
        {
            try { Deliver(message.ObjectName, message.MethodName, message.Argument); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Deliver(string objectName, string methodName, string argument)
    {
        var target = Host.Current is null ? null : SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning("NativeMessages: no active object \"" + objectName + "\" for " + methodName + "; message dropped");
            return;
        }
        foreach (var receiver in target.GetComponents<INativeMessageReceiver>())
        {
            if (receiver is Component { Enabled: false }) continue;
            if (receiver.ReceiveNativeMessage(methodName, argument)) return;
        }
        Log.Warning("NativeMessages: \"" + objectName + "\" has no receiver of " + methodName + "; message dropped");
    }
}
