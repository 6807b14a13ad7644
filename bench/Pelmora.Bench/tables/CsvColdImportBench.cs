using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using CsvHelper;
using Tebrin.Csv;

namespace Pelmora.Bench.tables;

/// <summary>
/// The first import of a table in a fresh process, which is what a player waits for (the game imports
/// each table once per process): the element table's file bytes into keyed <c>CsvElement</c> rows, by the
/// table loader and by CsvHelper with the same row type and cell rules (see <see cref="CsvImportBench"/>).
/// Goal: at most 1x CsvHelper's first import, for 10 rows and for 10,000.
/// <para>
/// Every measurement is the only call of its method in a process of its own (a cold-start job: one
/// launch per measurement, no warm-up, one invocation), so it holds everything a first call pays: loading
/// the reader's assembly, compiling its code, building what it builds on first use, and reading the rows.
/// The set-up only makes the file's bytes (with class-library code both readers share), and touches
/// neither reader; the clean-up checks afterwards that both read the same rows. Read the goal off the
/// median ratio: a launch now and then lands on a busy core, which only ever adds time.
/// </para>
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
[Config(typeof(ColdStarts))]
public class CsvColdImportBench
{
    private sealed class ColdStarts : ManualConfig
    {
        public ColdStarts()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(25).WithWarmupCount(0).WithIterationCount(1)
                .WithInvocationCount(1).WithUnrollFactor(1).WithId("FirstImport"));
            AddColumn(StatisticColumn.Min, StatisticColumn.Median, RobustRatioColumn.Median, RobustRatioColumn.Min);
        }
    }

    [Params(10, 10_000)]
    public int Rows { get; set; }

    private byte[] _file = null!;
    private int _count;

    [GlobalSetup]
    public void Setup() => _file = Encoding.UTF8.GetBytes(CsvImportBench.BuildTable(Rows));

    [Benchmark(Baseline = true)]
    public int TableLoader() => _count = CsvLoader<int>.ImportUtf8<CsvElement>(_file, false)!.Count;

    [Benchmark]
    public int CsvHelperReader() => _count = CsvImportBench.ReadWithCsvHelper(CsvReader.Create(_file, new CsvReaderOptions { Separator = ',' }), Rows).Count;

    [GlobalCleanup]
    public void CheckSameRows()
    {
        if (_count != Rows) throw new InvalidOperationException("the measured import read " + _count.ToString(CultureInfo.InvariantCulture) + " rows");
        CsvImportBench.CheckSameRows(CsvLoader<int>.ImportUtf8<CsvElement>(_file, false)!,
            CsvImportBench.ReadWithCsvHelper(CsvReader.Create(_file, new CsvReaderOptions { Separator = ',' }), Rows), Rows);
    }
}
