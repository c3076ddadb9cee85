using System.Net;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests;

/// <summary>What an operator's probes and scraper read: liveness, readiness and the Prometheus metrics.</summary>
public sealed class HealthAndMetricsTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    [Fact]
    public async Task HealthReadinessAndMetricsAnswer()
    {
        var http = fixture.Client.Http;
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "/health"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "/health/ready"));

        await fixture.Client.GetInfoAsync("");
        var (refused, _) = await fixture.Client.ClearStageAsync("nobody", "NoSuchStage", "1");
        Assert.Equal(HttpStatusCode.BadRequest, refused);
        // The exporter keeps a scrape for a moment, and a request is counted once it is done:
        // scrape until the refusal is there, or the deadline passes.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var (status, metrics) = await GetAsync(http, "/metrics");
        while (!(metrics.Contains("reason=\"unknown stage\"") && metrics.Contains("http_route=\"/getinfo\"")) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(100);
            (status, metrics) = await GetAsync(http, "/metrics");
        }
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("http_server_request_duration_seconds_bucket", metrics);
        Assert.Contains("http_route=\"/getinfo\"", metrics);
        Assert.Matches("tempotower_refusals_total\\{[^}]*path=\"/setstageclear\"[^}]*reason=\"unknown stage\"", metrics);
    }

    private static async Task<(HttpStatusCode, string)> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
