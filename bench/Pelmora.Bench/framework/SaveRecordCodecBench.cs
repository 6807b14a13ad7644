using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Tebrin.Core.Tools;

namespace Pelmora.Bench.framework;

/// <summary>Saving and loading a record of 400 elements (the shape of the running-level save) with the
/// member-order codec against MessagePack, the fastest general binary serialiser at hand, on the same
/// record. MessagePack is used as its users are told to: the record types carry its contract attributes
/// (integer keys, so its object formatters are generated for the types and write arrays, no member
/// names), Vector3 has a formatter of its own (an array of three floats), and no compression. Each
/// category has the MessagePack method as its baseline: time and allocation ratios must stay at or below 1.
/// Both sides read from and write to a whole byte array, as a save file is read and written.
/// Measured (15 shared cores, two runs): save 16.1 and 15.1 µs against 21.7 and 22.1 µs (0.74, 0.68),
/// 12.6 KB against 15.3 KB; load 13.7 and 14.4 µs against 45.5 and 46.1 µs (0.30, 0.31), 22.17 KB on
/// both sides (the record itself). Before structures of numbers were copied whole and the load read the
/// file's bytes in place, the save took 1.41 × and the load 3.27 × the allocation.</summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class SaveRecordCodecBench
{
    [MessagePackObject]
    public class LevelSave
    {
        [Key(0)] public int Level { get; set; }
        [Key(1)] public float LeftTime { get; set; }
        [Key(2)] public int StarCount { get; set; }
        [Key(3)] public int CurrentIndex { get; set; }
        [Key(4)] public List<ElementSave> Elements { get; set; } = [];
        [Key(5)] public List<PendingSave> Pending { get; set; } = [];
        [Key(6)] public string Version { get; set; } = "";
    }

    [MessagePackObject]
    public class ElementSave
    {
        [Key(0)] public int Id { get; set; }
        [Key(1)] public Vector3 Position { get; set; }
        [Key(2)] public Rotation4 Rotation { get; set; }
    }

    [MessagePackObject]
    public class PendingSave
    {
        [Key(0)] public Vector3 Position { get; set; }
        [Key(1)] public float DoFrame { get; set; }
    }

    [MessagePackObject]
    public struct Rotation4
    {
        [Key(0)] public float X;
        [Key(1)] public float Y;
        [Key(2)] public float Z;
        [Key(3)] public float W;
    }

    private sealed class Vector3Formatter : IMessagePackFormatter<Vector3>
    {
        public void Serialize(ref MessagePackWriter writer, Vector3 value, MessagePackSerializerOptions options)
        {
            writer.WriteArrayHeader(3);
            writer.Write(value.X);
            writer.Write(value.Y);
            writer.Write(value.Z);
        }

        public Vector3 Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            if (reader.ReadArrayHeader() != 3) throw new MessagePackSerializationException("a Vector3 is an array of three floats");
            return new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        }
    }

    /// <summary>The Vector3 formatter, then the standard resolver, each type's formatter looked up once and
    /// kept in a static generic cache (the resolver shape MessagePack recommends for speed; its
    /// ready-made composite resolver looks the formatter up in a table on every nested value).</summary>
    private sealed class SaveResolver : IFormatterResolver
    {
        public static readonly SaveResolver Instance = new();

        public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

        private static class Cache<T>
        {
            public static readonly IMessagePackFormatter<T>? Formatter = typeof(T) == typeof(Vector3)
                ? (IMessagePackFormatter<T>)(object)new Vector3Formatter()
                : StandardResolver.Instance.GetFormatter<T>();
        }
    }

    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithResolver(SaveResolver.Instance);

    private LevelSave _record = null!;
    private byte[] _codecBytes = null!;
    private byte[] _messagePackBytes = null!;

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
        _messagePackBytes = MessagePackSerializer.Serialize(_record, Options);
        var back = MessagePackSerializer.Deserialize<LevelSave>(_messagePackBytes, Options);
        if (back.Elements.Count != 400 || back.Elements[399].Position != _record.Elements[399].Position)
            throw new InvalidOperationException("MessagePack did not round-trip the record");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public byte[] Save_MessagePack() => MessagePackSerializer.Serialize(_record, Options);

    [Benchmark, BenchmarkCategory("Save")]
    public byte[] Save_MemberOrderCodec() => SerializeTools.GetObjectBytes(_record);

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public LevelSave Load_MessagePack() => MessagePackSerializer.Deserialize<LevelSave>(_messagePackBytes, Options);

    [Benchmark, BenchmarkCategory("Load")]
    public LevelSave Load_MemberOrderCodec() => SerializeTools.GetObject<LevelSave>(_codecBytes);
}
