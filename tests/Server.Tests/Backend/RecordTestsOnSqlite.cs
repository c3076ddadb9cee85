/*
 * Runs the tests inherited from RecordTests on the backend SqliteBackendFixture supplies.
 */
namespace TempoTower.Server.Tests.Backend;

public sealed class RecordTestsOnSqlite(SqliteBackendFixture fixture) : RecordTests<SqliteBackendFixture>(fixture);
