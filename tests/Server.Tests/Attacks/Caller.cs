using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using TempoTower.Server.Tests.Backend;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>
/// One client machine on the internet: its own address (sent through the trusted proxy's
/// X-Forwarded-For), the app server's form and the backend's JSON.
/// </summary>
public sealed class Caller : IDisposable
{
    private Caller(Uri baseAddress, string address)
    {
        Address = address;
        var http = new HttpClient(new ForwardedFor(address)) { BaseAddress = baseAddress };
        App = new AppServerClient(http);
        Backend = new BackendTestClient(http);
    }

    public string Address { get; }

    public AppServerClient App { get; }

    public BackendTestClient Backend { get; }

    /// <summary>A caller of <paramref name="server"/> from <paramref name="address"/>.</summary>
    public static Caller On(TempoTower.Server.Hosting.GameServer server, string address) => new(server.BaseAddress, address);

    /// <summary>A caller from a fresh documentation-range address, so no two tests share a budget.</summary>
    public static Caller New(ServerFixture fixture) =>
        new(fixture.Server.BaseAddress, $"198.18.{Random.Shared.Next(256)}.{Random.Shared.Next(1, 255)}");

    public async Task<(HttpStatusCode Status, JsonObject Body)> LogInAsync(string userName, string password) =>
        await Backend.PostAsync("/backend/login", new JsonObject { ["userName"] = userName, ["password"] = password });

    /// <summary>A new device as the game makes one: a player from "/getinfo", an account under its uid.</summary>
    public async Task<(string Uid, string Token, string UserId)> NewPlayerAsync()
    {
        var uid = (await App.GetInfoAsync("")).uid;
        var (status, body) = await Backend.PostAsync("/backend/users",
            new JsonObject { ["userName"] = uid, ["password"] = BackendTestClient.Password });
        Assert.Equal(HttpStatusCode.Created, status);
        return (uid, (string)body["sessionToken"]!, (string)body["objectId"]!);
    }

    public void Dispose() => App.Dispose();

    private sealed class ForwardedFor(string address) : DelegatingHandler(new HttpClientHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", address);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
