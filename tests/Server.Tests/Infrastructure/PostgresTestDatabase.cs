using Npgsql;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>
/// A fresh PostgreSQL database for one test class, made through the connection in TEMPO_TEST_PG
/// (whose role may create databases) and dropped afterwards. Without TEMPO_TEST_PG the database
/// is unavailable, which fails the tests when CI is set and reports them skipped otherwise.
/// </summary>
public sealed class PostgresTestDatabase : IAsyncDisposable
{
    public const string Variable = "TEMPO_TEST_PG";

    /// <summary>Why a PostgreSQL test did not run (outside CI only; in CI the fixture fails instead).</summary>
    public const string SkipReason = "TEMPO_TEST_PG is not set, so there is no PostgreSQL to test against";

    private readonly string _adminConnectionString;
    private readonly string _name;

    private PostgresTestDatabase(string adminConnectionString, string name, string connectionString)
    {
        _adminConnectionString = adminConnectionString;
        _name = name;
        ConnectionString = connectionString;
    }

    /// <summary>Connection string of the new database.</summary>
    public string ConnectionString { get; }

    /// <summary>Creates the database, or returns null when TEMPO_TEST_PG is unset outside CI.</summary>
    /// <exception cref="InvalidOperationException">TEMPO_TEST_PG is unset and CI is set.</exception>
    public static async Task<PostgresTestDatabase?> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
                throw new InvalidOperationException($"{Variable} is not set, but the PostgreSQL tests must run in CI.");
            return null;
        }
        var name = "tempo_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new PostgresTestDatabase(admin, name, builder.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_adminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
