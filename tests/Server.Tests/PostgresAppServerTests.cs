using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests;

/// <summary>The same behaviour on PostgreSQL; needs TEMPO_TEST_PG (required when CI is set).</summary>
public sealed class PostgresAppServerTests : AppServerTests, IClassFixture<PostgresServerFixture>
{
    public PostgresAppServerTests(PostgresServerFixture fixture)
        : base(fixture)
    {
    }
}
