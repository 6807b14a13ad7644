/*
 * Offers a play-log interface whose methods have empty bodies, so calls in any order change no
 * state and the three lists stay as the constructor made them.
 */
namespace Pelmora.Game;

/// <summary>A per-level play log; it records nothing.</summary>
public class LocalLog
{
#pragma warning disable CS0169, CS0414 // the log's slots are kept but never filled
    private int _level;
    private int _pairCount;
    private float _totalTime;
#pragma warning restore CS0169, CS0414
    private readonly List<float> _mergeTime;
    private readonly List<int> _mergeLeftElements;
    private readonly List<int> _mergeLeftPairs;

    public LocalLog()
    {
        _mergeTime = [];
        _mergeLeftElements = [];
        _mergeLeftPairs = [];
    }

    /// <summary>
    /// Sums the lengths of the three lists, so a new log gives 0 + 0 + 0 = 0.
    /// </summary>
    internal int Entries => _mergeTime.Count + _mergeLeftElements.Count + _mergeLeftPairs.Count;

    public void Init(int level, float totalTime, int pairCount)
    {
    }

    public void Merge()
    {
    }

    public void SaveSingleData()
    {
    }

    public void SaveMutiData()
    {
    }
}
