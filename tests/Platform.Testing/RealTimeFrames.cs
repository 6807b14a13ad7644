using Platform.Hosting;

namespace Platform.Testing;

/// <summary>Runs headless frames against real peers: a short real pause between frames lets the sockets
/// answer, while the headless clock still advances one frame time per frame.</summary>
public static class RealTimeFrames
{
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double realSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }
}
