/*
 * Starts the complete server through GameServerHost on a temporary data folder and calls the
 * backend through it, without the shared fixture. The client is disposed first, then the server,
 * and only then is the folder removed, since both must have let go of it.
 */
using System.Net;
using System.Text.Json.Nodes;
using TempoTower.Server.Hosting;

namespace TempoTower.Server.Tests.Backend;

/// <summary>The backend as the game reaches it: mounted in the whole server next to the app server.</summary>
public sealed class BackendInServerHostTests
{
    [Fact]
    public async Task TheServerHostServesTheBackendAndAppliesItsSchema()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tempo-backend-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ServerStartOptions { DataDirectory = folder, ConfigureLogging = logging => { } };
            options.Configuration["AppServer:CipherKey"] = "TestOnlyCipherKey-00000000000001";
            options.Configuration["AppServer:CipherIV"] = "TestOnlyCipherIV--00000000000001";
            options.Configuration["Backend:PasswordIterations"] = "1000";
            await using (GameServer server = await GameServerHost.StartAsync(options))
            {
                using var client = new BackendTestClient(new HttpClient { BaseAddress = server.BaseAddress });
                var (_, token, userName) = await client.SignUpAsync();
                var (created, _) = await client.PostAsync("/backend/classes/Ranking", new JsonObject { ["username"] = userName, ["score"] = 0 }, token);
                // The test runs no migration itself, so sign-up and this insert succeed only if
                // starting the host has created the tables.
                Assert.Equal(HttpStatusCode.Created, created);
                // The user name is the player's secret: a query on it finds only the caller's own record.
                string where = Uri.EscapeDataString($"{{\"username\": \"{userName}\"}}");
                var (_, own) = await client.GetAsync($"/backend/classes/Ranking?count=1&where={where}", token);
                Assert.Equal(1, (int)own["count"]!);
                // The same filter as above but sent without a token, so the count drops from 1 to
                // 0.
                Assert.Equal(0, await client.CountAsync("Ranking", $"{{\"username\": \"{userName}\"}}"));
                var (unknown, body) = await client.GetAsync("/backend/nothing/here");
                Assert.Equal(HttpStatusCode.NotFound, unknown);
                Assert.Equal("E404002", (string?)body["code"]);
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after the server stops, which
            // on Windows would make the delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
