/*
 * Runs the tests inherited from AppServerTests on one SQLite server shared by the class.
 */
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests;

public sealed class SqliteAppServerTests : AppServerTests, IClassFixture<SqliteServerFixture>
{
    public SqliteAppServerTests(SqliteServerFixture fixture)
        : base(fixture)
    {
    }
}
