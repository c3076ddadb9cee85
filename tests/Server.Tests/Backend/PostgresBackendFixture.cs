using Npgsql;

namespace TempoTower.Server.Tests.Backend;

/// <summary>
/// The backend on a fresh PostgreSQL database, made with the role in TEMPO_TEST_PG (which may
/// create databases) and dropped afterwards. Outside CI a missing TEMPO_TEST_PG skips the tests;
/// in CI it fails them, so a broken set-up cannot pass unnoticed.
/// </summary>
public sealed class PostgresBackendFixture : BackendServerFixture
{
    private readonly string _database = "tempo_backend_" + Guid.NewGuid().ToString("N");
    private string? _admin;

    protected override async Task<string?> CreateDatabaseAsync()
    {
        _admin = Environment.GetEnvironmentVariable("TEMPO_TEST_PG");
        if (string.IsNullOrEmpty(_admin))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                throw new InvalidOperationException("TEMPO_TEST_PG is not set; the PostgreSQL tests cannot run in CI without it.");
            }
            return null;
        }
        await ExecuteAsync($"CREATE DATABASE \"{_database}\"");
        // A small pool: the test classes run side by side against one PostgreSQL server, whose
        // default of 100 connections would otherwise run out under the concurrent-write tests.
        return new NpgsqlConnectionStringBuilder(_admin) { Database = _database, MaxPoolSize = 10 }.ToString();
    }

    protected override async Task DropDatabaseAsync()
    {
        if (!string.IsNullOrEmpty(_admin))
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync($"DROP DATABASE IF EXISTS \"{_database}\" WITH (FORCE)");
        }
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(_admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
