namespace Platform.Net.Kcp;

/// <summary>
/// Smoothed round-trip time and the retransmission time-out derived from it: the first sample sets the
/// mean and half of it as the deviation; later ones move the deviation by a quarter and the mean by an
/// eighth of their difference. The time-out is the mean plus the larger of the update interval and four
/// deviations, kept between the minimum time-out and 60 s. Integer arithmetic, as peers compute it.
/// </summary>
internal sealed class KcpRttEstimator(uint minRto, uint interval)
{
    public const uint InitialRto = 200;
    public const uint MaxRto = 60000;

    private long _srtt;
    private long _rttVar;

    /// <summary>The current retransmission time-out, ms.</summary>
    public uint Rto { get; private set; } = InitialRto;

    public long SmoothedRtt => _srtt;

    public void AddSample(int rtt)
    {
        if (_srtt == 0)
        {
            _srtt = rtt;
            _rttVar = rtt / 2;
        }
        else
        {
            var delta = Math.Abs(rtt - _srtt);
            _rttVar = (3 * _rttVar + delta) / 4;
            _srtt = (7 * _srtt + rtt) / 8;
            if (_srtt < 1) _srtt = 1;
        }
        var rto = _srtt + Math.Max(interval, 4 * _rttVar);
        Rto = (uint)Math.Clamp(rto, minRto, MaxRto);
    }
}
