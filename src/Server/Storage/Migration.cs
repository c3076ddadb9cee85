namespace TempoTower.Server.Storage;

/// <summary>
/// One schema step of a module. Versions count up from 1 within the module and are never reused;
/// a step that has shipped is never edited, a change is a new step.
/// </summary>
/// <param name="Version">Position of the step within its module, from 1.</param>
/// <param name="Name">Short description, recorded with the step so a renumbered list is caught.</param>
/// <param name="Sqlite">The statements for SQLite; several may be separated by semicolons.</param>
/// <param name="Postgres">The statements for PostgreSQL.</param>
internal sealed record Migration(int Version, string Name, string Sqlite, string Postgres)
{
    /// <summary>A step whose SQL is the same for both databases.</summary>
    public Migration(int version, string name, string sql)
        : this(version, name, sql, sql)
    {
    }

    /// <summary>The statements for the given dialect.</summary>
    public string SqlFor(SqlDialect dialect) => dialect == SqlDialect.Postgres ? Postgres : Sqlite;
}
