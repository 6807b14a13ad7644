using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Pelmora.Bench;

/// <summary>
/// The ratio to the baseline of each method's median or minimum time. On a shared machine another
/// process now and then takes the core (or its sibling) for a while, which only ever adds time: the
/// mean-based Ratio then swings from run to run, while the median and the minimum keep to the cost
/// of the calls themselves.
/// </summary>
public sealed class RobustRatioColumn(string statistic, Func<Statistics, double> pick) : BaselineCustomColumn
{
    public static readonly RobustRatioColumn Median = new("median", s => s.Median);
    public static readonly RobustRatioColumn Min = new("min", s => s.Min);

    public override string Id => "RobustRatio." + statistic;

    public override string ColumnName => "Ratio (" + statistic + ")";

    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, Statistics baseline,
        IReadOnlyDictionary<string, Metric> baselineMetrics, Statistics current, IReadOnlyDictionary<string, Metric> currentMetrics,
        bool isBaseline)
    {
        var b = pick(baseline);
        return b <= 0 ? "?" : (pick(current) / b).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public override int PriorityInCategory => 1;

    public override bool IsNumeric => true;

    public override UnitType UnitType => UnitType.Dimensionless;

    public override string Legend => "Ratio of the " + statistic + " time to the baseline's " + statistic + " time";
}
