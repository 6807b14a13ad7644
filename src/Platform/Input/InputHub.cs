// The input facade: one source per host, sampled once per frame at the host's "sample input" stage,
// before any component's frame callback. Everything in the frame reads InputHub.Frame (or the
// shortcuts below) and sees the same values.
//
// Contract:
// - Each host has its own source and frame: Attach(host, source) hooks the source into that host
//   (replacing its earlier source). EnsureAttached gives a host the window source when it has a window
//   and no source yet; a headless host without a source reads no input. The static reads below are the
//   running host's (Host.Current), so two hosts on two threads never see each other's input.
// - Cover(host) hides the buttons, keys, touches, wheel and typed text of that host's frames while the
//   cover lasts (something drawn over the whole game, a full-screen ad, takes them); the pointer's
//   position still moves. The source is still sampled, so nothing it saw during the cover shows later.
// - Coordinates: screen pixels with the origin at the bottom left (y up). Sources convert.
// - Main thread only.
using System.Numerics;
using Platform.Hosting;

namespace Platform.Input;

public static class InputHub
{
    private static readonly InputFrame NoInput = new();
    private static readonly HostLocal<Attachment> Attachments = new();

    /// <summary>The input of the running host's current frame (no input when no host runs here).</summary>
    public static InputFrame Frame => Attachments.OfCurrent()?.Frame ?? NoInput;

    /// <summary>The running host's source; null when it has none.</summary>
    public static IInputSource? Source => Attachments.OfCurrent()?.Source;

    public static void Attach(Host host, IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(source);
        var attachment = Attachments.Of(host);
        attachment.Detach();
        var frame = new InputFrame();
        attachment.Sampler = () =>
        {
            frame.Clear();
            source.Sample(frame);
            if (attachment.Covers > 0) frame.Clear(); // the pointer's position stays
        };
        attachment.Host = host;
        attachment.Source = source;
        attachment.Frame = frame;
        host.AddSampler(attachment.Sampler);
    }

    /// <summary>Gives <paramref name="host"/> the window source unless it already has a source or has no window.</summary>
    public static void EnsureAttached(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Attachments.Of(host).Source is not null || host.IsHeadless) return;
        Attach(host, new RaylibInputSource(host.Screen));
    }

    /// <summary>Hides the input of <paramref name="host"/>'s frames (all but the pointer's position) until
    /// the returned cover is disposed; covers may overlap.</summary>
    public static IDisposable Cover(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var attachment = Attachments.Of(host);
        attachment.Covers++;
        return new InputCover(attachment);
    }

    private sealed class InputCover(Attachment attachment) : IDisposable
    {
        private Attachment? _attachment = attachment;

        public void Dispose()
        {
            if (_attachment is null) return;
            _attachment.Covers--;
            _attachment = null;
        }
    }

    /// <summary>The running host reads no input from now on.</summary>
    public static void Detach() => Attachments.OfCurrent()?.Detach();

    /// <summary><paramref name="host"/> reads no input from now on.</summary>
    public static void Detach(Host host) => Attachments.Of(host).Detach();

    private sealed class Attachment
    {
        public Host? Host;
        public Action? Sampler;
        public IInputSource? Source;
        public InputFrame Frame = new();
        public int Covers;

        public void Detach()
        {
            if (Host is not null && Sampler is not null) Host.RemoveSampler(Sampler);
            Host = null;
            Sampler = null;
            Source = null;
            Frame = new InputFrame();
        }
    }

    public static bool IsKeyHeld(Key key) => Frame.IsKeyHeld(key);

    public static bool WasKeyPressed(Key key) => Frame.WasKeyPressed(key);

    public static bool WasKeyReleased(Key key) => Frame.WasKeyReleased(key);

    public static bool IsButtonHeld(int button) => Frame.IsButtonHeld(button);

    public static bool WasButtonPressed(int button) => Frame.WasButtonPressed(button);

    public static bool WasButtonReleased(int button) => Frame.WasButtonReleased(button);

    public static Vector3 PointerPosition => Frame.PointerPosition;

    public static Vector2 Scroll => Frame.Scroll;

    public static string TypedText => Frame.TypedText;

    public static IReadOnlyList<TouchPoint> Touches => Frame.Touches;
}
