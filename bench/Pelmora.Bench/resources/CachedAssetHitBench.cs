using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Diagnostics;
using Tebrin.Resources;

namespace Pelmora.Bench.resources;

/// <summary>
/// A cached <c>LoadOriginalAsset</c> hit with 100 and with 1,000 entries cached, the clock moving on by one
/// frame (1/60 s) before each hit. <c>Hit_shuffled</c> rotates through a fixed shuffled sequence of the
/// cached paths, so the entry hit sits anywhere in the expiry heap; <c>Hit_oldest</c> goes round the paths
/// in order, so every hit takes the top of the heap (the entry that expires first) and sends it down to
/// a leaf, the deepest re-sift a hit can take.
/// Goal: at most 250 ns and 0 bytes per hit at 1,000 entries.
/// Measured (15 shared cores, two runs), 1,000 entries: shuffled 57.1 and 56.3 ns, oldest 172.2 and
/// 173.0 ns; 100 entries: 51.5 and 46.6 ns, 107.2 and 109.7 ns; nothing allocated. Before the heap
/// slot was tracked, the search for the entry made a shuffled hit 563 ns at 1,000 entries (96 ns at 100).
///
/// Each iteration starts from a new cache (filled one frame apart) so that the float clock stays well
/// inside the range where one frame still changes it: over hundreds of millions of hits it would stall
/// and give equal expiry times, which sift less and would flatter the figure.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1 << 21)]
public class CachedAssetHitBench
{
    private const float Frame = 1f / 60;

    [Params(100, 1000)]
    public int Cached { get; set; }

    private ResourcesManager _manager = null!;
    private string[] _paths = [];
    private string[] _hits = [];
    private int _next;
    private float _now;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _paths = Enumerable.Range(0, Cached).Select(i => "Assets/External/Csv/T" + i).ToArray();
        var random = new Random(18);
        _hits = Enumerable.Range(0, 1 << 16).Select(_ => _paths[random.Next(Cached)]).ToArray();
    }

    [IterationSetup]
    public void Fill()
    {
        _now = 0;
        _manager = new ResourcesManager(new MemoryLoaderBridge()) { Now = () => _now };
        foreach (var path in _paths)
        {
            _now += Frame;
            _manager.LoadOriginalAsset<TextAsset>(path);
        }
        _next = 0;
    }

    [Benchmark]
    public TextAsset? Hit_shuffled()
    {
        _now += Frame;
        var path = _hits[_next];
        if (++_next == _hits.Length) _next = 0;
        return _manager.LoadOriginalAsset<TextAsset>(path);
    }

    [Benchmark]
    public TextAsset? Hit_oldest()
    {
        _now += Frame;
        var path = _paths[_next];
        if (++_next == _paths.Length) _next = 0;
        return _manager.LoadOriginalAsset<TextAsset>(path);
    }
}
