/*
 * Asks SimulatedDevice for the consent dialog and runs frames to see when the answer arrives. An
 * answer, whether set beforehand or given later, is queued as a native message and delivered to
 * the Receiver on the "Consent" object in a following frame.
 */
using Platform.Hosting;
using Platform.Java;
using Platform.Java.Simulated;
using Platform.Scene;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Java;

/// <summary>The simulated phone's tracking-consent dialog: its answer reaches the named object as a native
/// message on the main thread, in the host that asked.</summary>
public sealed class SimulatedDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DataFolder _folder = new();
    private readonly List<string> _received = [];

    private sealed class Receiver : Component, INativeMessageReceiver
    {
        public List<string>? Received;

        public bool ReceiveNativeMessage(string methodName, string argument)
        {
            if (methodName != "OnConsent") return false;
            Received!.Add(argument + "@" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
    }

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the scene object is
    /// created. The component shares the test's own list, which keeps tests apart without a static.
    /// </summary>
    public SimulatedDeviceTests() => new SceneObject("Consent").AddComponent<Receiver>().Received = _received;

    public void Dispose()
    {
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The text the receiver records when it runs on the thread of the test.
    /// </summary>
    private string OnMain(string answer) => answer + "@" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_dialog_with_a_set_answer_answers_in_the_next_frame_never_inside_the_request()
    {
        // With an answer set beforehand the dialog never stays open, hence the count of 0 straight
        // after the request. The message still waits for the frame.
        SimulatedDevice.TrackingConsentAnswer = "Denied";
        SimulatedDevice.RequestTrackingConsent("Consent", "OnConsent");
        Assert.Empty(_received);
        Assert.Equal(0, SimulatedDevice.OpenTrackingConsents);

        _host.RunFrame();
        Assert.Equal([OnMain("Denied")], _received);
        Assert.Equal(1, SimulatedDevice.TrackingConsentRequests);
    }

    [Fact]
    public void An_open_dialog_waits_for_the_user_and_an_answer_from_outside_the_hosts_flow_reaches_that_host_once()
    {
        SimulatedDevice.RequestTrackingConsent("Consent", "OnConsent");
        _host.RunFrames(3);
        Assert.Empty(_received);
        Assert.Equal(1, SimulatedDevice.OpenTrackingConsents);

        // Taken here because the pool thread below has no current host from which to find the
        // runtime.
        var phone = JavaRuntime.Current;
        var answered = new ManualResetEventSlim();
        var answers = 0;
        // A thread of no host's flow: the answer still goes to the host the dialog was asked in.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Assert.Null(Host.Current);
            answers = phone.Phone.AnswerTrackingConsent("Authorized");
            answered.Set();
        }, null);
        // Waiting for the event also makes the count written on the pool thread visible here.
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, answers);
        Assert.Equal(0, SimulatedDevice.AnswerTrackingConsent("Denied")); // nothing is open any more

        _host.RunFrame();
        Assert.Equal([OnMain("Authorized")], _received);
        // Further frames must not deliver the same answer again.
        _host.RunFrames(3);
        Assert.Single(_received);
    }
}
