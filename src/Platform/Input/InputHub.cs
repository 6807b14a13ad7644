// The input facade: one source per host, sampled once per frame at the host's "sample input" stage,
// before any component's frame callback. Everything in the frame reads InputHub.Frame (or the
// shortcuts below) and sees the same values.
//
// Contract:
// - Attach(host, source) hooks the source into that host (replacing the source of an earlier attach;
//   a host that is no longer the attached one stops sampling). EnsureAttached gives a host the window
//   source when it has a window and no source yet; a headless host without a source reads no input.
// - Coordinates: screen pixels with the origin at the bottom left (y up). Sources convert.
// - Main thread only.
using System.Numerics;
using Platform.Hosting;

namespace Platform.Input;

public static class InputHub
{
    private static Host? _host;
    private static Action? _sampler;

    /// <summary>The input of the current frame.</summary>
    public static InputFrame Frame { get; private set; } = new();

    public static IInputSource? Source { get; private set; }

    public static Host? AttachedHost => _host;

    public static void Attach(Host host, IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(source);
        Detach();
        var frame = new InputFrame();
        Action sampler = null!;
        sampler = () =>
        {
            if (!ReferenceEquals(_sampler, sampler)) return;
            frame.Clear();
            source.Sample(frame);
        };
        _host = host;
        _sampler = sampler;
        Source = source;
        Frame = frame;
        host.AddSampler(sampler);
    }

    /// <summary>Gives <paramref name="host"/> the window source unless it already has a source or has no window.</summary>
    public static void EnsureAttached(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ReferenceEquals(_host, host) || host.IsHeadless) return;
        Attach(host, new RaylibInputSource());
    }

    public static void Detach()
    {
        if (_host is not null && _sampler is not null) _host.RemoveSampler(_sampler);
        _host = null;
        _sampler = null;
        Source = null;
        Frame = new InputFrame();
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
