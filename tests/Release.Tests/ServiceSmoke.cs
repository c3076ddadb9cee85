/*
 * Checks a running server through an HttpClient that the caller owns and configures; the request
 * paths are relative, so the client needs a base address. The "/getinfo" check posts an encrypted
 * form field and decodes the raw reply bytes, while the backend check sends plain JSON through
 * Send, which hands back status and body for the caller to judge. The backend steps build on each
 * other: the sign-up makes the account, the log-in yields the token, and the token opens
 * "users/me". The account is not deleted afterwards.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using TempoTower.Wire;

namespace TempoTower.Release.Tests;

/// <summary>
/// What a running server must answer, asked over HTTP as the game asks it: a "/getinfo" round trip
/// through the payload cipher, and a backend sign-up, log-in and wrong password.
/// </summary>
public static class ServiceSmoke
{
    /// <summary>
    /// The key and IV must be the server's own, since the first request has to be readable there.
    /// Two round trips show that the server remembers a device, and a third request shows that it
    /// turns down a foreign key.
    /// </summary>
    public static async Task GetInfoRoundTripAsync(HttpClient http, string cipherKey, string cipherIV)
    {
        var cipher = new Rj256Cipher(cipherKey, cipherIV);
        async Task<UserData> GetInfo(string uid)
        {
            var record = new MakeUserData { uid = uid, osinfo = "Linux", cpuinfo = "x86_64 / 4cores", memory = "8192 ", devicename = "ci ", deviceModel = "pc ", deviceType = "Desktop " };
            using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("encrypt_data", cipher.Encrypt(WireJson.Serialize(record)))]);
            using var reply = await http.PostAsync("getinfo", form);
            // The body is read before the status is checked, so that a failure message can quote
            // what the server said.
            var body = await reply.Content.ReadAsByteArrayAsync();
            Assert.True(reply.StatusCode == HttpStatusCode.OK, $"/getinfo answered {(int)reply.StatusCode}: {Encoding.UTF8.GetString(body)}");
            return GetInfoReply.Decode(body);
        }

        // An empty uid is how a device without an identity asks; the server has to hand one out,
        // and sending it back must return the same one rather than another new one.
        var first = await GetInfo("");
        Assert.False(string.IsNullOrEmpty(first.uid), "a new device got no uid");
        var again = await GetInfo(first.uid);
        Assert.Equal(first.uid, again.uid);

        // A request in another key is refused, not read.
        var stranger = new Rj256Cipher(cipherIV, cipherKey).Encrypt(WireJson.Serialize(new MakeUserData { uid = first.uid }));
        // The foreign text is made with key and IV swapped, so the two strings must differ for
        // this refusal to prove anything. Its uid is a valid one, which leaves the encryption as
        // the reason to refuse.
        using var bad = new FormUrlEncodedContent([new KeyValuePair<string, string>("encrypt_data", stranger)]);
        using var refused = await http.PostAsync("getinfo", bad);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
    }

    /// <summary>The liveness and readiness answers a container or a load balancer asks for.</summary>
    public static async Task HealthAsync(HttpClient http)
    {
        foreach (var path in new[] { "health", "health/ready" })
        {
            using var reply = await http.GetAsync(path);
            var text = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == HttpStatusCode.OK, $"/{path} answered {(int)reply.StatusCode}: {text}");
            // The text is compared whole and by case, so a 200 with any other wording still fails.
            Assert.Equal("Healthy", text);
        }
    }

    public static async Task BackendSignUpAndLogInAsync(HttpClient http)
    {
        const string password = "release-smoke-1234";
        // A fresh GUID keeps the name unique, so repeated runs against one database do not
        // collide; "N" gives 32 hex digits, 38 characters with the prefix.
        var userName = "smoke-" + Guid.NewGuid().ToString("N");

        var (created, signUp) = await Send(http, HttpMethod.Post, "backend/users", new JsonObject { ["userName"] = userName, ["password"] = password });
        Assert.Equal(HttpStatusCode.Created, created);
        var id = (string)signUp["objectId"]!;
        Assert.False(string.IsNullOrEmpty((string?)signUp["sessionToken"]));

        var (loggedIn, login) = await Send(http, HttpMethod.Post, "backend/login", new JsonObject { ["userName"] = userName, ["password"] = password });
        Assert.Equal(HttpStatusCode.OK, loggedIn);
        Assert.Equal(id, (string?)login["objectId"]);

        // The token comes from the log-in, not the sign-up, so this also proves that a log-in
        // opens a usable session.
        var (me, self) = await Send(http, HttpMethod.Get, "backend/users/me", null, (string)login["sessionToken"]!);
        Assert.Equal(HttpStatusCode.OK, me);
        Assert.Equal(userName, (string?)self["userName"]);
        // The indexer gives null for a missing property and for a JSON null alike, so either
        // passes.
        Assert.Null(self["password"]);

        var (wrong, error) = await Send(http, HttpMethod.Post, "backend/login", new JsonObject { ["userName"] = userName, ["password"] = "not the password" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);
        Assert.Equal("E401002", (string?)error["code"]);
    }

    /// <summary>
    /// Leaves the status unchecked on purpose of its callers, which expect 201, 200 or 401. Content
    /// and the session header are added only when given.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body)> Send(HttpClient http, HttpMethod method, string path, JsonObject? body, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Add("X-Session-Token", token);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        // An empty body becomes an empty object, so lookups give null. An array or a bare value
        // becomes null here and fails the assertion below with the text quoted; text that is not
        // JSON at all throws in Parse first.
        var json = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject;
        Assert.True(json is not null, $"{path} answered {(int)reply.StatusCode} with no JSON object: {text}");
        return (reply.StatusCode, json);
    }
}
