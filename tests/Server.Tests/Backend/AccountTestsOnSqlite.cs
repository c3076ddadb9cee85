/*
 * Runs the shared account tests against the SQLite fixture's database.
 */
namespace TempoTower.Server.Tests.Backend;

public sealed class AccountTestsOnSqlite(SqliteBackendFixture fixture) : AccountTests<SqliteBackendFixture>(fixture);
