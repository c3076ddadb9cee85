/*
 * Runs the tests inherited from RecordTests on the backend PostgresBackendFixture supplies.
 */
namespace TempoTower.Server.Tests.Backend;

public sealed class RecordTestsOnPostgres(PostgresBackendFixture fixture) : RecordTests<PostgresBackendFixture>(fixture);
