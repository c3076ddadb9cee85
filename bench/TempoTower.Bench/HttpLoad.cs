using System.Diagnostics;
using System.Net.Http.Headers;

namespace TempoTower.Bench;

/// <summary>
/// Clients posting form bodies to one path for a while, each as fast as its answers come: the
/// latencies of every request, sorted, and the count of those that failed.
/// </summary>
internal static class HttpLoad
{
    /// <summary>A form body as the game posts it.</summary>
    public static ByteArrayContent FormBody(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }

    public static async Task<LoadResult> RunAsync(HttpClient http, string path, byte[][] bodies, int clients, TimeSpan duration)
    {
        long until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var latencies = new List<double>(1 << 14);
            int errors = 0;
            var random = new Random(c);
            while (Stopwatch.GetTimestamp() < until)
            {
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var content = FormBody(bodies[random.Next(bodies.Length)]);
                    using var response = await http.PostAsync(path, content);
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode)
                        errors++;
                }
                catch (HttpRequestException)
                {
                    errors++;
                }
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return (latencies, errors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        var all = results.SelectMany(r => r.latencies).ToList();
        all.Sort();
        return new LoadResult(all, results.Sum(r => r.errors), Stopwatch.GetElapsedTime(started));
    }
}
