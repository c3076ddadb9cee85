/*
 * Runs HttpFormRequest against a real socket. OneReply starts a listener that serves a single
 * request on a background task and hands back its address and a task with the raw request text. A
 * test posts to that address, blocks in Wait until IsDone, then reads Error, StatusCode and Text.
 * The received text shows what actually went over the wire.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TempoTower.Runtime.Tests.Threading;

/// <summary>
/// A form post against a one-request loopback server: the form is made and sent away from the
/// thread that starts it, goes with its length, and every way of failing ends as an error.
/// </summary>
public sealed class HttpFormRequestTests
{
    /// <summary>Answers one request with <paramref name="status"/> and "ok"; returns the address and the request's text.</summary>
    private static (string Url, Task<string> Request) OneReply(int status)
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/form";
        var request = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var text = new StringBuilder();
                var buffer = new byte[4096];
                // The head, then as much body as it announces.
                while (true)
                {
                    // A read may return any part of the request, so the text is gathered and
                    // examined again after each read. Zero bytes means the client has closed its
                    // side.
                    int n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    text.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    var all = text.ToString();
                    int head = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (head < 0) continue;
                    var length = all.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    int want = length is null ? 0 : int.Parse(length["Content-Length:".Length..].Trim());
                    // The 4 is the blank line that ends the head. Characters can be counted as
                    // bytes because the text is decoded as ASCII and the form is percent-encoded.
                    // With no length header, want is 0 and the head alone is enough.
                    if (all.Length - head - 4 >= want) break;
                }
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                await stream.WriteAsync(reply);
                return text.ToString();
            }
            finally
            {
                listener.Stop();
            }
        });
        return (url, request);
    }

    /// <summary>
    /// Polls with a deadline, so a request that never finishes fails the test instead of hanging
    /// the run.
    /// </summary>
    private static void Wait(HttpFormRequest request)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request never ended");
    }

    [Fact]
    public async Task The_form_is_made_off_the_calling_thread_and_sent_with_its_length()
    {
        var (url, received) = OneReply(200);
        int caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's id, so the check below also fails if the form function never
        // runs.
        int maker = caller;
        var request = HttpFormRequest.Post(url, () =>
        {
            maker = Environment.CurrentManagedThreadId;
            return [new KeyValuePair<string, string>("encrypt_data", "a+b/c=")];
        });
        // Blocks rather than awaits: the calling thread stays busy, so the pool cannot lend it to
        // the form function.
        Wait(request);

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("ok", request.Text);
        Assert.NotEqual(caller, maker);
        var text = await received;
        // "encrypt_data=" is 13 characters and "a%2Bb%2Fc%3D" is 12, which makes 25.
        Assert.Contains("Content-Length: 25", text);
        Assert.EndsWith("\r\n\r\nencrypt_data=a%2Bb%2Fc%3D", text);
    }

    [Fact]
    public void A_form_that_cannot_be_made_ends_as_an_error_and_sends_nothing()
    {
        var request = HttpFormRequest.Post("http://127.0.0.1:9/never", () => throw new ArgumentException("no key"));
        Wait(request);
        // The error is the form function's own message, not a connection failure, and status 0
        // means no reply came.
        Assert.Equal("no key", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(500)]
    public void A_refusal_of_the_server_is_an_error_with_its_status(int status)
    {
        var (url, _) = OneReply(status);
        var request = HttpFormRequest.Post(url, [new KeyValuePair<string, string>("a", "b")]);
        Wait(request);
        Assert.Equal(status, request.StatusCode);
        // The reason phrase X comes from OneReply, so the error must be built from the status line
        // received.
        Assert.Equal($"HTTP/1.1 {status} X", request.Error);
    }
}
