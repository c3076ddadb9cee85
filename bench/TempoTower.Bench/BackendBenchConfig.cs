using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace TempoTower.Bench;

/// <summary>Adds the latency percentiles the ranking reads are judged by.</summary>
public sealed class BackendBenchConfig : ManualConfig
{
    public BackendBenchConfig()
    {
        AddColumn(StatisticColumn.P50, StatisticColumn.P95, new BackendP99Column(), StatisticColumn.Max);
    }
}
