using System.Globalization;

namespace TempoTower.Bench;

/// <summary>One load run: every request's latency in milliseconds, sorted, the failures and the time it took.</summary>
internal sealed record LoadResult(List<double> Latencies, int Errors, TimeSpan Elapsed)
{
    public double Rps => Latencies.Count / Elapsed.TotalSeconds;

    public double Max => Latencies.Count == 0 ? double.NaN : Latencies[^1];

    public double P(double p) => Latencies.Count == 0 ? double.NaN : Latencies[Math.Min(Latencies.Count - 1, (int)(p * Latencies.Count))];

    public string Line(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what,-34} {Rps,8:F0} req/s  p50 {P(0.5),7:F2}  p99 {P(0.99),7:F2}  p99.9 {P(0.999),7:F2}  max {Max,8:F2} ms  errors {Errors}");
}
