using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tebrin.Core.Tools;

namespace Pelmora.Bench.framework;

/// <summary>Saving and loading a record of 400 elements (the shape of the running-level save) with the
/// member-order codec must be at least as fast as System.Text.Json serialising and parsing the same record
/// (each codec category has the JSON method as its baseline: the ratio must stay at or below 1).</summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class SaveRecordCodecBench
{
    public class LevelSave
    {
        public int Level { get; set; }
        public float LeftTime { get; set; }
        public int StarCount { get; set; }
        public int CurrentIndex { get; set; }
        public List<ElementSave> Elements { get; set; } = [];
        public List<PendingSave> Pending { get; set; } = [];
        public string Version { get; set; } = "";
    }

    public class ElementSave
    {
        public int Id { get; set; }
        public Vector3 Position { get; set; }
        public Rotation4 Rotation { get; set; }
    }

    public class PendingSave
    {
        public Vector3 Position { get; set; }
        public float DoFrame { get; set; }
    }

    public struct Rotation4
    {
        public float X;
        public float Y;
        public float Z;
        public float W;
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private LevelSave _record = null!;
    private byte[] _codecBytes = null!;
    private byte[] _jsonBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        _record = new LevelSave
        {
            Level = 17, LeftTime = 93.5f, StarCount = 12, CurrentIndex = 388, Version = "1.0.0",
            Elements = Enumerable.Range(0, 400).Select(i => new ElementSave
            {
                Id = random.Next(1, 60),
                Position = new Vector3(random.NextSingle() * 8, random.NextSingle() * 3, random.NextSingle() * 8),
                Rotation = new Rotation4 { X = random.NextSingle(), Y = random.NextSingle(), Z = random.NextSingle(), W = random.NextSingle() },
            }).ToList(),
            Pending = [new PendingSave { Position = new Vector3(1, 2, 3), DoFrame = 120 }],
        };
        _codecBytes = SerializeTools.GetObjectBytes(_record);
        _jsonBytes = JsonSerializer.SerializeToUtf8Bytes(_record, Json);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public byte[] Save_SystemTextJson() => JsonSerializer.SerializeToUtf8Bytes(_record, Json);

    [Benchmark, BenchmarkCategory("Save")]
    public byte[] Save_MemberOrderCodec() => SerializeTools.GetObjectBytes(_record);

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public LevelSave? Load_SystemTextJson() => JsonSerializer.Deserialize<LevelSave>(_jsonBytes, Json);

    [Benchmark, BenchmarkCategory("Load")]
    public LevelSave Load_MemberOrderCodec() => SerializeTools.GetObject<LevelSave>(ByteBuffer.FromBytes(_codecBytes));
}
