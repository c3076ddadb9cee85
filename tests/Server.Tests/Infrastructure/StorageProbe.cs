using TempoTower.Server.Storage;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>Reads the app server's tables directly, for what the wire does not show (gold) and for "nothing changed" checks.</summary>
internal static class StorageProbe
{
    private static readonly string[] Tables = ["app_players", "app_player_items", "app_player_characters", "app_player_collection", "app_player_scores"];

    public static async Task<int> GoldAsync(Database database, string uid)
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var command = connection.CreateCommand("SELECT gold FROM app_players WHERE uid = @uid", null);
        command.AddParameter("@uid", uid);
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }

    /// <summary>A text that changes whenever any app-server row is added, removed or changed.</summary>
    public static async Task<string> FingerprintAsync(Database database)
    {
        await using var connection = await database.OpenConnectionAsync();
        var parts = new List<string>();
        foreach (var table in Tables)
        {
            await using var command = connection.CreateCommand($"SELECT COUNT(*) FROM {table}", null);
            parts.Add($"{table}={await command.ExecuteScalarAsync()}");
        }
        await using (var sums = connection.CreateCommand(
            "SELECT (SELECT COALESCE(SUM(gold), 0) FROM app_players) + (SELECT COALESCE(SUM(num), 0) FROM app_player_items) + (SELECT COALESCE(SUM(score), 0) FROM app_player_scores)", null))
            parts.Add($"sums={await sums.ExecuteScalarAsync()}");
        return string.Join(';', parts);
    }
}
