/*
 * Keeps accounts in backend_users and sessions in backend_sessions, through plain SQL that runs on
 * PostgreSQL or on another database that stores the fields as text. A user's free-form fields are
 * one JSON document, and the nickname is also written to a column of its own whenever that
 * document is written. Methods that change several rows, or read before they write, run in a
 * transaction; single statements open their own connection. Times come from the caller in one
 * unit, and sessions are found by token hash, never by the token itself.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>User accounts and their sessions.</summary>
internal sealed class UserStore
{
    /// <summary>
    /// The field that is mirrored in the nickname column. Both statements that write the fields
    /// must write this column too, or the two would drift apart.
    /// </summary>
    private static readonly IndexedField Nickname = IndexedField.Find("nickname")!;

    private readonly Database _db;

    public UserStore(Database db)
    {
        _db = db;
    }

    /// <summary>
    /// SQL for writing the fields parameter. It is sent as text, which PostgreSQL does not convert
    /// to jsonb by itself, hence the cast.
    /// </summary>
    private string FieldsValue => _db.IsPostgres ? "CAST(@fields AS jsonb)" : "@fields";

    /// <summary>
    /// SQL for reading the fields. The cast to text lets GetString and the string test in
    /// UpdateAsync work alike on both kinds of database.
    /// </summary>
    private string FieldsColumn => _db.IsPostgres ? "fields::text" : "fields";

    /// <summary>Creates the user and its first session in one transaction; E409001 when the name is taken.</summary>
    public async Task<string> CreateAsync(string userName, string passwordHash, JsonObject fields, string tokenHash,
        long now, long expires, CancellationToken cancel)
    {
        string id = ObjectIds.NewId();
        // The name is not looked up first: the database's unique constraint decides, so of two
        // simultaneous sign-ups for one name a single one succeeds and the other lands in the
        // catch below.
        try
        {
            await _db.InTransactionAsync(async (connection, tx, ct) =>
            {
                await using (DbCommand insert = connection.CreateCommand(
                    "INSERT INTO backend_users (object_id, user_name, password_hash, fields, nickname, create_date, update_date) " +
                    $"VALUES (@id, @name, @hash, {FieldsValue}, @nickname, @now, @now)", tx))
                {
                    await insert.AddParameter("@id", id).AddParameter("@name", userName).AddParameter("@hash", passwordHash)
                        .AddParameter("@fields", RecordFields.Serialize(fields)).AddParameter("@now", now)
                        .AddParameter("@nickname", RecordFields.TypedValue(fields, Nickname))
                        .ExecuteNonQueryAsync(ct);
                }
                // Shares the connection and transaction of the user insert, so a failure here
                // leaves no account without its first session.
                await InsertSessionAsync(connection, tx, id, tokenHash, now, expires, ct);
                // The transaction helper expects a result; this one is ignored.
                return 0;
            }, cancel);
        }
        catch (DbException e) when (Database.IsUniqueViolation(e))
        {
            throw new BackendException(BackendError.UserNameTaken, "user name is taken");
        }
        return id;
    }

    /// <summary>The id and password hash stored for a user name, or null.</summary>
    public async Task<(string ObjectId, string PasswordHash)?> FindCredentialsAsync(string userName, CancellationToken cancel)
    {
        // The one query that reads the password hash. It returns the hash beside the id instead of
        // in a StoredUser, so the hash cannot travel on with a user record.
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        await using DbCommand select = connection.CreateCommand(
            "SELECT object_id, password_hash FROM backend_users WHERE user_name = @name", null);
        select.AddParameter("@name", userName);
        await using DbDataReader reader = await select.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// Returns null when no row has this id; callers choose the error that fits their request.
    /// </summary>
    public async Task<StoredUser?> GetAsync(string objectId, CancellationToken cancel)
    {
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        await using DbCommand select = connection.CreateCommand(
            $"SELECT object_id, user_name, {FieldsColumn}, create_date, update_date FROM backend_users WHERE object_id = @id", null);
        select.AddParameter("@id", objectId);
        await using DbDataReader reader = await select.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
        {
            return null;
        }
        // The readers go by position, so the numbers 0 to 4 must follow the column order of the
        // SELECT above.
        return new StoredUser(reader.GetString(0), reader.GetString(1), RecordFields.Parse(reader.GetString(2)),
            reader.GetInt64(3), reader.GetInt64(4));
    }

    /// <summary>Sets fields of a user; false when the user does not exist.</summary>
    public Task<bool> UpdateAsync(string objectId, JsonObject patch, long now, CancellationToken cancel)
    {
        // Reads the stored fields, merges the patch and writes the whole document back. All of it
        // happens in one transaction, because the write depends on what was read.
        return _db.InTransactionAsync(async (connection, tx, ct) =>
        {
            JsonObject fields;
            // On PostgreSQL the row stays locked until the transaction ends. Without the lock, two
            // patches that set b and c could both start from {a}, and the later write would drop
            // the field set by the earlier one.
            await using (DbCommand select = connection.CreateCommand(
                $"SELECT {FieldsColumn} FROM backend_users WHERE object_id = @id" + (_db.IsPostgres ? " FOR UPDATE" : ""), tx))
            {
                select.AddParameter("@id", objectId);
                // No row gives null instead of a string, so a missing user ends here with false
                // and nothing is written.
                if (await select.ExecuteScalarAsync(ct) is not string json)
                {
                    return false;
                }
                fields = RecordFields.Parse(json);
            }
            // Merge changes the loaded object in place. The nickname column is then taken from the
            // merged fields and not from the patch, so a patch that leaves the nickname out keeps
            // its value.
            RecordFields.Merge(fields, patch);
            await using DbCommand update = connection.CreateCommand(
                $"UPDATE backend_users SET fields = {FieldsValue}, nickname = @nickname, update_date = @now WHERE object_id = @id", tx);
            await update.AddParameter("@fields", RecordFields.Serialize(fields)).AddParameter("@now", now)
                .AddParameter("@id", objectId).AddParameter("@nickname", RecordFields.TypedValue(fields, Nickname))
                .ExecuteNonQueryAsync(ct);
            return true;
        }, cancel);
    }

    /// <summary>Opens a session for a user and drops that user's expired ones.</summary>
    public Task CreateSessionAsync(string userId, string tokenHash, long now, long expires, CancellationToken cancel)
    {
        return _db.InTransactionAsync(async (connection, tx, ct) =>
        {
            // The test is the exact opposite of the one in FindSessionUserAsync: a session with
            // expire_date 1000 is live at 999, and at 1000 it is both unusable and ready for
            // deletion. Only this user's rows are touched, so expired sessions of others stay
            // until those users log in.
            await using (DbCommand prune = connection.CreateCommand(
                "DELETE FROM backend_sessions WHERE user_id = @user AND expire_date <= @now", tx))
            {
                await prune.AddParameter("@user", userId).AddParameter("@now", now).ExecuteNonQueryAsync(ct);
            }
            await InsertSessionAsync(connection, tx, userId, tokenHash, now, expires, ct);
            return 0;
        }, cancel);
    }

    /// <summary>The user of a live session, or null.</summary>
    public async Task<SessionUser?> FindSessionUserAsync(string tokenHash, long now, CancellationToken cancel)
    {
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        // Expiry is tested in the query, so an expired row counts as no session even before it is
        // pruned. The join supplies the user name and also yields nothing if the user row is
        // missing.
        await using DbCommand select = connection.CreateCommand(
            "SELECT s.user_id, u.user_name FROM backend_sessions s JOIN backend_users u ON u.object_id = s.user_id " +
            "WHERE s.token_hash = @hash AND s.expire_date > @now", null);
        select.AddParameter("@hash", tokenHash).AddParameter("@now", now);
        await using DbDataReader reader = await select.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new SessionUser(reader.GetString(0), reader.GetString(1)) : null;
    }

    public async Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken cancel)
    {
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        await using DbCommand delete = connection.CreateCommand("DELETE FROM backend_sessions WHERE token_hash = @hash", null);
        // The number of deleted rows tells whether the session existed; a second log-out with the
        // same token therefore returns false.
        return await delete.AddParameter("@hash", tokenHash).ExecuteNonQueryAsync(cancel) > 0;
    }

    /// <summary>
    /// Used by both sign-up and log-in. It neither opens nor commits anything: the caller owns the
    /// connection and the transaction, and has already worked out the expiry.
    /// </summary>
    private static async Task InsertSessionAsync(DbConnection connection, DbTransaction tx, string userId,
        string tokenHash, long now, long expires, CancellationToken cancel)
    {
        await using DbCommand insert = connection.CreateCommand(
            "INSERT INTO backend_sessions (token_hash, user_id, create_date, expire_date) VALUES (@hash, @user, @now, @expires)", tx);
        await insert.AddParameter("@hash", tokenHash).AddParameter("@user", userId).AddParameter("@now", now)
            .AddParameter("@expires", expires).ExecuteNonQueryAsync(cancel);
    }
}
