using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>
/// The backend's tables. Records keep all their fields as JSON plus typed copies of the queried
/// fields (see <see cref="IndexedField"/>) in indexed columns. Dates are Unix milliseconds, which
/// sort and compare the same on both databases.
///
/// PostgreSQL sorts NULLs as the largest value, SQLite as the smallest. Queries treat a missing
/// field as the smallest value on both, so the PostgreSQL indexes are declared "DESC NULLS LAST":
/// their forward scan serves a descending order and their backward scan an ascending one.
/// </summary>
internal static class BackendSchema
{
    public const string Module = "backend";

    /// <summary>The backend's schema steps for the shared migration runner.</summary>
    public static MigrationSet Migrations { get; } = new(Module,
    [
        new Migration(1, "users, sessions, log-in attempts, records and score counts",
            string.Join(";\n", Statements(isPostgres: false)), string.Join(";\n", Statements(isPostgres: true))),
        new Migration(2, "log-in failures per address, records by owner",
            """
            CREATE TABLE backend_login_failures (
                user_name TEXT NOT NULL,
                address TEXT NOT NULL,
                failures BIGINT NOT NULL,
                last_failure BIGINT NOT NULL,
                PRIMARY KEY (user_name, address));
            CREATE INDEX ix_backend_login_failures_last ON backend_login_failures (last_failure);
            CREATE INDEX ix_backend_records_owner ON backend_records (owner_id, class_name);
            DROP TABLE backend_login_attempts
            """),
    ]);

    private static List<string> Statements(bool isPostgres)
    {
        string json = isPostgres ? "jsonb" : "TEXT";
        string real = isPostgres ? "double precision" : "REAL";
        string withoutRowId = isPostgres ? "" : " WITHOUT ROWID";
        var statements = new List<string>
        {
            $"""
            CREATE TABLE IF NOT EXISTS backend_users (
                object_id TEXT PRIMARY KEY,
                user_name TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                fields {json} NOT NULL,
                nickname TEXT,
                create_date BIGINT NOT NULL,
                update_date BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS ix_backend_users_nickname ON backend_users (nickname)",
            """
            CREATE TABLE IF NOT EXISTS backend_sessions (
                token_hash TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES backend_users (object_id),
                create_date BIGINT NOT NULL,
                expire_date BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS ix_backend_sessions_user ON backend_sessions (user_id)",
            """
            CREATE TABLE IF NOT EXISTS backend_login_attempts (
                user_name TEXT PRIMARY KEY,
                attempts BIGINT NOT NULL,
                window_start BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS backend_records (
                object_id TEXT PRIMARY KEY,
                class_name TEXT NOT NULL,
                owner_id TEXT NOT NULL,
                fields {json} NOT NULL,
                f_score {real},
                f_name TEXT,
                f_username TEXT,
                f_nickname TEXT,
                create_date BIGINT NOT NULL,
                update_date BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS backend_score_tree (
                class_name TEXT NOT NULL,
                node BIGINT NOT NULL,
                cnt BIGINT NOT NULL,
                PRIMARY KEY (class_name, node)){withoutRowId}
            """,
        };
        string order = isPostgres ? " DESC NULLS LAST" : "";
        string tie = isPostgres ? " DESC" : "";
        foreach (IndexedField field in IndexedField.All)
        {
            statements.Add($"CREATE INDEX IF NOT EXISTS ix_backend_records_{field.Field} " +
                $"ON backend_records (class_name, {field.Column}{order}, object_id{tie})");
        }
        statements.Add("CREATE INDEX IF NOT EXISTS ix_backend_records_create ON backend_records (class_name, create_date, object_id)");
        return statements;
    }
}
