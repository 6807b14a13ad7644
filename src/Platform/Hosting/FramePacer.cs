namespace Platform.Hosting;

/// <summary>Paces frames in real time at a target rate: each frame starts when the previous one's share of
/// a second is up, and its length is the real time since the previous frame started. A frame that starts
/// more than one period late resets the schedule instead of running the missed frames back to back.</summary>
internal sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<double> _wait;
    private bool _started;
    private double _due;
    private double _last;

    /// <param name="now">Real seconds on a steady clock.</param>
    /// <param name="wait">Blocks for about the given real seconds.</param>
    public FramePacer(Func<double> now, Action<double> wait)
    {
        _now = now;
        _wait = wait;
    }

    /// <summary>Waits until the next frame is due at <paramref name="rate"/> frames a second (at once when
    /// the rate is 0 or less) and returns that frame's length in real seconds. The first frame starts at
    /// once and lasts one period.</summary>
    public double NextFrame(int rate)
    {
        var period = rate > 0 ? 1.0 / rate : 0.0;
        var now = _now();
        if (!_started)
        {
            _started = true;
            _due = now;
            _last = now;
            return period;
        }
        if (period > 0)
        {
            _due += period;
            if (_due < now - period) _due = now;
            if (_due > now)
            {
                _wait(_due - now);
                now = Math.Max(_now(), _due);
            }
        }
        var length = now - _last;
        _last = now;
        return length;
    }
}
