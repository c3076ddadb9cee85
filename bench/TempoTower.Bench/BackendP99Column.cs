/*
 * Feeds a BenchmarkDotNet summary table with a percentile computed on demand from the statistics
 * of the case being printed.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace TempoTower.Bench;

/// <summary>The 99th percentile of the measured iterations (one request each), in milliseconds.</summary>
public sealed class BackendP99Column : IColumn
{
    public string Id => nameof(BackendP99Column);

    public string ColumnName => "P99 [ms]";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 10;

    public bool IsNumeric => true;

    /// <summary>
    /// Dimensionless keeps the library from treating the number as a time and adding a unit; the
    /// header already says ms.
    /// </summary>
    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "99th percentile of single-request latency";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // The statistics are in nanoseconds, so 8,250,000 becomes 8.25; a case without results
        // shows a dash.
        return statistics is null ? "-" : (statistics.Percentiles.Percentile(99) / 1_000_000).ToString("0.000");
    }

    /// <summary>
    /// The style is ignored, so its time unit cannot contradict the header.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
