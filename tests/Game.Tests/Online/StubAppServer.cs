/*
 * Accepts requests in a background loop started by the constructor and hands each to its own task,
 * which records it, waits for Delay and then writes Status and Body. Tests set those properties
 * from outside, and they are read when the reply is made. Dispose ends both the loop and any
 * waiting reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace TempoTower.Game.Tests.Online;

/// <summary>
/// A loopback HTTP server that answers every request with a fixed status and body after a delay,
/// and keeps the "encrypt_data" field of each request: for the replies a real server never gives.
/// </summary>
internal sealed class StubAppServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public int Status { get; set; } = 200;
    public byte[] Body { get; set; } = "1"u8.ToArray();
    public TimeSpan Delay { get; set; }
    /// <summary>
    /// Filled from pool threads under a lock on the list itself.
    /// </summary>
    public List<(string Path, string Field, string? ContentLength, bool Chunked)> Requests { get; } = new();

    public StubAppServer()
    {
        // Binding to port 0 lets the system pick a free port. The probe must be stopped before the
        // listener can take that port over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    public string Text
    {
        set => Body = Encoding.UTF8.GetBytes(value);
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, and this is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(ctx.Request.InputStream);
                var form = HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
                // Recorded before the delay, so a request whose client gives up waiting is still
                // in the list.
                lock (Requests)
                    Requests.Add((ctx.Request.Url!.AbsolutePath, form["encrypt_data"] ?? "", ctx.Request.Headers["Content-Length"],
                        ctx.Request.Headers["Transfer-Encoding"] is not null));
                try
                {
                    if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
                    ctx.Response.StatusCode = Status;
                    await ctx.Response.OutputStream.WriteAsync(Body);
                    ctx.Response.Close();
                }
                catch (Exception) { ctx.Response.Abort(); }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling cuts short a reply still in its delay, which is then aborted.
        _stop.Cancel();
        _listener.Close();
    }
}
