using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Net.Http.Headers;

namespace TempoTower.Server.Backend;

/// <summary>Reading what a request carries: its JSON body (bounded) and its session.</summary>
internal static class BackendRequest
{
    private static readonly JsonDocumentOptions BodyOptions = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    public static async Task<JsonObject> ReadBodyAsync(HttpContext context, BackendOptions options)
    {
        HttpRequest request = context.Request;
        // JSON only: a browser may post a form or plain text to any site without asking it first,
        // but not JSON, so this keeps other web pages from driving sign-ups and log-ins.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            throw new BackendException(BackendError.NotJson, "the body must be JSON (Content-Type: application/json)");
        }
        if (request.ContentLength > options.MaxBodyBytes)
        {
            throw new BackendException(BackendError.BodyTooLarge, "request body is too large");
        }
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > options.MaxBodyBytes)
            {
                throw new BackendException(BackendError.BodyTooLarge, "request body is too large");
            }
            buffer.Write(chunk, 0, read);
        }
        JsonNode? body;
        try
        {
            body = JsonNode.Parse(buffer.ToArray(), documentOptions: BodyOptions);
        }
        catch (JsonException)
        {
            throw new BackendException(BackendError.InvalidJson, "body is not valid JSON");
        }
        return body as JsonObject ?? throw new BackendException(BackendError.InvalidJson, "body must be a JSON object");
    }

    /// <summary>The user of the request's session; E401001 when there is none or it is not live.</summary>
    public static async Task<string> RequireUserAsync(HttpContext context, UserStore users, TimeProvider time) =>
        (await RequireSessionAsync(context, users, time)).Id;

    /// <summary>The id and user name of the session's user; E401001 when there is none or it is not live.</summary>
    public static async Task<SessionUser> RequireSessionAsync(HttpContext context, UserStore users, TimeProvider time) =>
        await OptionalSessionAsync(context, users, time)
            ?? throw new BackendException(BackendError.NoSession, "a valid session is required");

    /// <summary>
    /// The session's user, or null: reads need no session, but with one the caller also sees the
    /// fields that only a record's owner may read.
    /// </summary>
    public static async Task<SessionUser?> OptionalSessionAsync(HttpContext context, UserStore users, TimeProvider time)
    {
        string? hash = SessionTokens.HashOf(context.Request.Headers[SessionTokens.HeaderName].ToString());
        return hash is null
            ? null
            : await users.FindSessionUserAsync(hash, time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
    }

    /// <summary>A required text member of a body, within a length bound and free of control characters.</summary>
    public static string RequiredText(JsonObject body, string name, int maxLength)
    {
        if (body[name] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            throw new BackendException(BackendError.InvalidValue, $"{name} must be a text");
        }
        string text = value.GetValue<string>();
        if (text.Length == 0 || text.Length > maxLength || text.Any(char.IsControl))
        {
            throw new BackendException(BackendError.InvalidValue, $"{name} must be 1 to {maxLength} printable characters");
        }
        return text;
    }
}
