/*
 * Tests NativeMessages, by which Java code reaches a scene object by name. Send only queues a
 * message, on whatever thread it is called; the host's next frame takes the queue on the main
 * thread, finds the active object and offers the message to its receiver. The Receiver component
 * records what it got, together with the thread it ran on.
 */
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Java;
using Platform.Scene;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Java;

public class NativeMessagesTests
{
    private sealed class Receiver : Component, INativeMessageReceiver
    {
        /// <summary>
        /// Static, so it is shared by the tests of this class. The constructor empties it, as xUnit
        /// makes a new instance for each test.
        /// </summary>
        public static readonly List<string> Received = [];

        /// <summary>
        /// Returning true means the message was handled. False leads to the "has no receiver"
        /// warning, and an exception must be logged without holding up later messages.
        /// </summary>
        public bool ReceiveNativeMessage(string methodName, string argument)
        {
            switch (methodName)
            {
                case "OnText":
                    Received.Add(Owner.Name + ":" + argument + "@" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    return true;
                case "Boom":
                    throw new InvalidOperationException("receiver failed");
                default:
                    return false;
            }
        }
    }

    public NativeMessagesTests() => Receiver.Received.Clear();

    [Fact]
    public void Messages_from_other_threads_arrive_on_the_main_thread_in_arrival_order_during_the_next_frame()
    {
        using var host = new HeadlessHost();
        using var folder = new DataFolder();
        new SceneObject("Listener").AddComponent<Receiver>();
        var main = Environment.CurrentManagedThreadId;

        NativeMessages.Send("Listener", "OnText", "a");
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 50; i++) NativeMessages.Send("Listener", "OnText", "t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        worker.Start();
        // The worker is joined before "z" is sent, which fixes the arrival order: a, t0 to t49, z.
        worker.Join();
        NativeMessages.Send("Listener", "OnText", "z");
        // Nothing may be delivered from inside Send, not even for messages sent on the main
        // thread.
        Assert.Empty(Receiver.Received);

        host.RunFrame();
        var expected = new[] { "a" }.Concat(Enumerable.Range(0, 50).Select(i => "t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).Append("z")
            .Select(t => "Listener:" + t + "@" + main.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, Receiver.Received);
        Assert.Equal(0, NativeMessages.PendingCount);
    }

    [Fact]
    public void Undeliverable_messages_warn_and_a_failing_receiver_does_not_stop_the_rest()
    {
        using var host = new HeadlessHost();
        using var folder = new DataFolder();
        new SceneObject("Listener").AddComponent<Receiver>();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Receiver>();
        // The object has a receiver, so being inactive is the one reason its message is dropped.
        hidden.SetActive(false);
        using var capture = new LogCapture();

        NativeMessages.Send("Nobody", "OnText", "1");
        NativeMessages.Send("Hidden", "OnText", "2");
        NativeMessages.Send("Listener", "Unknown", "3");
        // Sent before the last good message, so that "5" arriving shows that the exception did not
        // end the delivery.
        NativeMessages.Send("Listener", "Boom", "4");
        NativeMessages.Send("Listener", "OnText", "5");
        host.RunFrame();

        Assert.Equal(["Listener:5@" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)], Receiver.Received);
        Assert.Equal(
            [
                "NativeMessages: no active object \"Nobody\" for OnText; message dropped",
                "NativeMessages: no active object \"Hidden\" for OnText; message dropped",
                "NativeMessages: \"Listener\" has no receiver of Unknown; message dropped",
            ],
            capture.LinesAt(LogLevel.Warning));
        Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.Contains("receiver failed", StringComparison.Ordinal));
    }
}
