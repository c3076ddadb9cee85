using System.Text;

namespace TempoTower.Runtime;

/// <summary>
/// One HTTP POST of a URL-encoded form, made and sent on the thread pool while the game goes on. A
/// routine waits for it by yielding it (or by testing <see cref="IsDone"/> once per frame). The body
/// goes in one piece with its length; an HTTP status of 400 or above counts as an error, like a
/// network failure. The result fields are written before <see cref="IsDone"/> turns true.
/// </summary>
public sealed class HttpFormRequest : IYieldInstruction
{
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private volatile bool _done;

    private HttpFormRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>The transfer has ended, with a reply or an error.</summary>
    public bool IsDone => _done;

    /// <summary>The error text: a network failure or "HTTP/1.1 500 Internal Server Error"; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body's bytes (empty until done or when none came).</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);

    public bool KeepWaiting => !_done;

    /// <summary>Starts posting <paramref name="fields"/> to <paramref name="url"/>.</summary>
    public static HttpFormRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var copy = fields.ToArray();
        return Post(url, () => copy, client);
    }

    /// <summary>
    /// Starts posting the fields <paramref name="makeFields"/> returns to <paramref name="url"/>;
    /// they are made on the thread pool, so a field that takes work to make (an enciphered
    /// record) costs the caller's frame nothing. A failure making them ends the request as an error.
    /// </summary>
    public static HttpFormRequest Post(string url, Func<IEnumerable<KeyValuePair<string, string>>> makeFields, HttpClient? client = null) =>
        Post(url, makeFields, read: null, client);

    /// <summary>
    /// As <see cref="Post(string, Func{IEnumerable{KeyValuePair{string, string}}}, HttpClient?)"/>,
    /// with <paramref name="read"/> run on the thread pool once the transfer has ended (with a
    /// reply or an error) and before <see cref="IsDone"/> turns true: the reply is read there, and
    /// what it leaves is there for the caller when it sees the request done, so reading a reply
    /// costs the game's frame nothing. A failure inside it is the request's error.
    /// </summary>
    public static HttpFormRequest Post(string url, Func<IEnumerable<KeyValuePair<string, string>>> makeFields, Action<HttpFormRequest>? read, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(makeFields);
        var request = new HttpFormRequest(url);
        // Everything runs on the thread pool, the form's encoding and the connection's first
        // steps included: the first request of a run spends milliseconds there setting up the
        // client, which would otherwise land in the frame that starts it.
        _ = Task.Run(() => request.RunAsync(client ?? SharedClient, makeFields, read));
        return request;
    }

    private async Task RunAsync(HttpClient client, Func<IEnumerable<KeyValuePair<string, string>>> makeFields, Action<HttpFormRequest>? read)
    {
        HttpContent? content = null;
        try
        {
            content = new FormUrlEncodedContent(makeFields());
            // Buffer the form so it goes with a Content-Length, never chunked.
            await content.LoadIntoBufferAsync().ConfigureAwait(false);
            content.Headers.ContentLength ??= (await content.ReadAsByteArrayAsync().ConfigureAwait(false)).Length;
            using var message = new HttpRequestMessage(HttpMethod.Post, Url) { Content = content };
            message.Headers.ExpectContinue = false;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            Body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (StatusCode >= 400) Error = $"HTTP/{response.Version} {StatusCode} {response.ReasonPhrase}";
        }
        catch (Exception ex)
        {
            // Every way a transfer can fail must end as an error: an address of another scheme
            // ("ftp://", or "host:8000" read as scheme "host") fails with NotSupportedException,
            // and a request that ended with neither reply nor error would pass for a success.
            Error = ex.Message;
        }
        finally
        {
            content?.Dispose();
            if (read is not null)
            {
                try { read(this); }
                catch (Exception ex) { Error ??= ex.Message; }
            }
            _done = true;
        }
    }
}
