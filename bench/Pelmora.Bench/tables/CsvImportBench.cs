using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using CsvHelper;
using Platform.Diagnostics;
using Tebrin.Csv;

namespace Pelmora.Bench.tables;

/// <summary>
/// Importing a 10,000-row element table into keyed <c>CsvElement</c> rows, again and again in one process
/// (the steady state; <see cref="CsvColdImportBench"/> measures the first import in a fresh process): the
/// table loader (its emitted row reader, which tables of this size get) against CsvHelper reading the same
/// text into the same row type and map (its field accessors, with the same array cell rules). Goals: the
/// loader is at least as fast as CsvHelper, and allocates at most 3x the text's size (TextBytes: the table
/// file in UTF-8; the text as a .NET string takes twice that).
/// <para>
/// Both methods run in two jobs of one run, with the same settings: workstation GC without the background
/// collector and with its memory kept (GC RetainVM), so a collection costs the same from one iteration to
/// the next, and more iterations than the default.
/// - DefaultGen0, the verdict: the runtime's own gen0 budget.
/// - LargeGen0: a 512 MB gen0 budget (DOTNET_GCgen0size is hexadecimal).
/// In both jobs both readers allocate the same rows and the same presized map, whose entry array (10,000
/// entries) lies on the large object heap; its allocations start a full collection about every 14
/// imports (about 70 per 1,000 in the Gen2 column, the same in both jobs). The large gen0 budget only
/// takes away the collections of gen0 alone (the Gen0 column less the Gen2 one), so neither job's times
/// are free of collections: each full one collects the rows that survive into the table, which is much of
/// the time and why the times spread. Read the goals off the Ratio columns per job; the median-based one
/// moves least when another process takes the core for a while.
/// </para>
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByJob)]
[Config(typeof(SameJobs))]
public class CsvImportBench
{
    private sealed class SameJobs : ManualConfig
    {
        public SameJobs()
        {
            var quiet = Job.Default.WithGcConcurrent(false).WithGcRetainVm(true).WithWarmupCount(8).WithIterationCount(40);
            AddJob(quiet.WithId("DefaultGen0"));
            AddJob(quiet.WithEnvironmentVariable("DOTNET_GCgen0size", "20000000").WithId("LargeGen0"));
            AddColumn(StatisticColumn.Min, StatisticColumn.Median, RobustRatioColumn.Median, RobustRatioColumn.Min);
        }
    }

    private const int Rows = 10_000;
    private string _text = null!;

    public static int TextBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _text = BuildTable(Rows);
        TextBytes = Encoding.UTF8.GetByteCount(_text);
        Console.WriteLine("// table text: " + Rows.ToString(CultureInfo.InvariantCulture) + " rows, " +
                          TextBytes.ToString(CultureInfo.InvariantCulture) + " bytes UTF-8, 3x budget " +
                          (3 * TextBytes).ToString(CultureInfo.InvariantCulture) + " bytes");
        CheckSameRows();
    }

    /// <summary>Both readers must produce the same rows, or the comparison means nothing.</summary>
    private void CheckSameRows() => CheckSameRows(CsvLoader<int>.Import<CsvElement>(_text, false)!, ReadWithCsvHelper(), Rows);

    internal static void CheckSameRows(Dictionary<int, ICsvData<int>> ours, Dictionary<int, ICsvData<int>> theirs, int rows)
    {
        static string Show(CsvElement e) => string.Join("|", e.ID, e.Prefabs, e.Scale, e.Bounds, string.Join("&", e.Color ?? []), e.Level,
            e.ShapeX, e.ShapeY, e.ShapeZ, e.Shape, e.Rotation is null ? "null" : string.Join("&", e.Rotation));
        if (ours.Count != rows || theirs.Count != rows ||
            ours.Values.Zip(theirs.Values).Any(p => Show((CsvElement)p.First) != Show((CsvElement)p.Second)))
            throw new InvalidOperationException("the two readers disagree on the table");
    }

    internal static string BuildTable(int rows)
    {
        var random = new Random(2101);
        var text = new StringBuilder(rows * 110);
        text.Append("\uFEFFID,Prefabs,Scale,Bounds,Color,Level,ShapeX,ShapeY,ShapeZ,Shape,Rotation\n");
        text.Append("int,string,float,float,intArr,int,int,int,int,float,floatArr\n");
        text.Append("id,prefab,scale,bounds,colours,level,x,y,z,shape,rotation\n");
        for (var i = 1; i <= rows; i++)
        {
            var inv = CultureInfo.InvariantCulture;
            text.Append(i.ToString(inv)).Append(',')
                .Append("Assets/External/Prefab/Elements/element_").Append(i.ToString("D5", inv)).Append(".prefab,")
                .Append((0.5f + random.Next(100) / 40f).ToString("G7", inv)).Append(',')
                .Append((random.Next(1000) / 100f).ToString("G7", inv)).Append(',')
                .Append(random.Next(0xFFFFFF).ToString(inv)).Append('&').Append(random.Next(0xFFFFFF).ToString(inv)).Append(',')
                .Append(random.Next(1, 60).ToString(inv)).Append(',')
                .Append(random.Next(10).ToString(inv)).Append(',').Append(random.Next(10).ToString(inv)).Append(',')
                .Append(random.Next(10).ToString(inv)).Append(',')
                .Append((random.Next(100) / 10f).ToString("G7", inv)).Append(',');
            if (i % 3 == 0) text.Append("90&0&").Append(random.Next(-180, 180).ToString(inv));
            text.Append('\n');
        }
        return text.ToString();
    }

    [Benchmark(Baseline = true)]
    public int TableLoader() => CsvLoader<int>.Import<CsvElement>(_text, false)!.Count;

    [Benchmark]
    public int CsvHelperReader() => ReadWithCsvHelper().Count;

    private Dictionary<int, ICsvData<int>> ReadWithCsvHelper() =>
        ReadWithCsvHelper(CsvReader.FromText(_text, new CsvReaderOptions { Separator = ',' }), Rows);

    internal static Dictionary<int, ICsvData<int>> ReadWithCsvHelper(CsvReader reader, int rows)
    {
        using var csv = reader;
        csv.ReadHeader();
        int Column(string name) => csv.TryGetFieldIndex(name, out var index) ? index : throw new InvalidOperationException(name);
        int id = Column("ID"), prefabs = Column("Prefabs"), scale = Column("Scale"), bounds = Column("Bounds"), color = Column("Color"),
            level = Column("Level"), x = Column("ShapeX"), y = Column("ShapeY"), z = Column("ShapeZ"), shape = Column("Shape"),
            rotation = Column("Rotation");
        csv.Read(); // converter keys
        csv.Read(); // free text
        var table = new Dictionary<int, ICsvData<int>>(rows);
        while (csv.Read())
        {
            var row = new CsvElement
            {
                ID = csv.Parse<int>(id),
                Prefabs = csv.GetString(prefabs),
                Scale = csv.Parse<float>(scale),
                Bounds = csv.Parse<float>(bounds),
                Color = csv.IsEmpty(color) ? null : IntArray(csv.GetSpan(color)),
                Level = csv.Parse<int>(level),
                ShapeX = csv.Parse<int>(x),
                ShapeY = csv.Parse<int>(y),
                ShapeZ = csv.Parse<int>(z),
                Shape = csv.Parse<float>(shape),
                Rotation = csv.IsEmpty(rotation) ? null : FloatArray(csv.GetSpan(rotation)),
            };
            table.TryAdd(row.ID, row);
        }
        return table;
    }

    private static int[] IntArray(ReadOnlySpan<byte> utf8)
    {
        var values = new int[utf8.Count((byte)'&') + 1];
        var i = 0;
        foreach (var item in utf8.Split((byte)'&'))
            values[i++] = int.Parse(utf8[item], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return values;
    }

    private static float[] FloatArray(ReadOnlySpan<byte> utf8)
    {
        var values = new float[utf8.Count((byte)'&') + 1];
        var i = 0;
        foreach (var item in utf8.Split((byte)'&'))
            values[i++] = float.Parse(utf8[item], NumberStyles.Float, CultureInfo.InvariantCulture);
        return values;
    }
}
