/*
 * Wraps an HttpClient so that tests can call the backend and inspect both successes and refusals.
 * The helpers all end in SendAsync, which returns error statuses instead of throwing; SignUpAsync,
 * FindAsync and CountAsync additionally assert success, so a failure there stops the test. No
 * session is remembered: the token is passed per call, which lets one client act for several
 * users, even at the same time.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace TempoTower.Server.Tests.Backend;

/// <summary>Plain HTTP calls to the backend, answering the status and the parsed JSON body.</summary>
public sealed class BackendTestClient(HttpClient http) : IDisposable
{
    public const string Password = "abcdefgh1234567";

    public HttpClient Http { get; } = http;

    /// <summary>
    /// A null token makes the call anonymous, and a null json sends no body at all.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonObject Body)> SendAsync(HttpMethod method, string path,
        string? json = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        if (token is not null)
        {
            request.Headers.Add("X-Session-Token", token);
        }
        using HttpResponseMessage response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // An empty response becomes an empty object, so looking up a field gives null. Text that
        // is not a JSON object throws here and fails the test.
        JsonObject body = text.Length == 0 ? new JsonObject() : (JsonObject)JsonNode.Parse(text)!;
        return (response.StatusCode, body);
    }

    public Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(string path, JsonObject body, string? token = null) =>
        SendAsync(HttpMethod.Post, path, body.ToJsonString(), token);

    public Task<(HttpStatusCode Status, JsonObject Body)> PutAsync(string path, JsonObject body, string? token = null) =>
        SendAsync(HttpMethod.Put, path, body.ToJsonString(), token);

    public Task<(HttpStatusCode Status, JsonObject Body)> GetAsync(string path, string? token = null) =>
        SendAsync(HttpMethod.Get, path, null, token);

    /// <summary>Signs up a new user with a unique name and answers its id and session token.</summary>
    public async Task<(string Id, string Token, string UserName)> SignUpAsync()
    {
        string userName = Guid.NewGuid().ToString();
        // The acl grants everyone read and nobody write, which lets tests read the user without a
        // token.
        var (status, body) = await PostAsync("/backend/users", new JsonObject
        {
            ["userName"] = userName,
            ["password"] = Password,
            ["acl"] = new JsonObject { ["*"] = new JsonObject { ["read"] = true } },
        });
        Assert.Equal(HttpStatusCode.Created, status);
        return ((string)body["objectId"]!, (string)body["sessionToken"]!, userName);
    }

    /// <summary>Finds records of a class with a raw query string.</summary>
    public async Task<JsonArray> FindAsync(string className, string query)
    {
        // The query goes into the address as given, so callers escape their where values
        // themselves. No token is sent, so records are found as an anonymous caller sees them.
        var (status, body) = await GetAsync($"/backend/classes/{className}?{query}");
        Assert.True(status == HttpStatusCode.OK, $"{query}: {status} {body.ToJsonString()}");
        return body["results"]!.AsArray();
    }

    public async Task<long> CountAsync(string className, string where)
    {
        // Escapes the filter itself, unlike FindAsync, so callers pass plain JSON. It is anonymous
        // as well.
        var (status, body) = await GetAsync($"/backend/classes/{className}?count=1&where={Uri.EscapeDataString(where)}");
        Assert.True(status == HttpStatusCode.OK, $"{where}: {status} {body.ToJsonString()}");
        return (long)body["count"]!;
    }

    /// <summary>
    /// Takes ownership of the HttpClient passed to the constructor.
    /// </summary>
    public void Dispose() => Http.Dispose();
}
