/*
 * Runs the shared account tests against the PostgreSQL fixture's database.
 */
namespace TempoTower.Server.Tests.Backend;

public sealed class AccountTestsOnPostgres(PostgresBackendFixture fixture) : AccountTests<PostgresBackendFixture>(fixture);
