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
// - Messages sent while no host runs wait for the next Send under a host, or for Pump.
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Java;

public static class NativeMessages
{
    private static readonly object Gate = new();
    private static readonly Queue<(string ObjectName, string MethodName, string Argument)> Queue = new();

    public static int PendingCount
    {
        get { lock (Gate) return Queue.Count; }
    }

    public static void Send(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        lock (Gate) Queue.Enqueue((objectName, methodName, argument ?? ""));
        Host.Current?.MainThread.Post(static _ => Pump(), null);
    }

    /// <summary>Delivers the messages queued so far (main thread); ones sent during delivery wait for the next pump.</summary>
    public static void Pump()
    {
        int count;
        lock (Gate) count = Queue.Count;
        for (var i = 0; i < count; i++)
        {
            (string ObjectName, string MethodName, string Argument) message;
            lock (Gate)
            {
                if (!Queue.TryDequeue(out message)) return;
            }
            try { Deliver(message.ObjectName, message.MethodName, message.Argument); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Drops every queued message (tests).</summary>
    public static void Clear()
    {
        lock (Gate) Queue.Clear();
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
