/*
 * Keeps records in backend_records on PostgreSQL or SQLite, with the fields as JSON plus a typed
 * copy of each IndexedField in a column of its own. Create and update write the record row first,
 * then turn the score change into node deltas with ScoreCountTree.AddScore, which ApplyTreeAsync
 * adds to backend_score_tree in the same transaction. Bulk inserts leave that step out and rebuild
 * the class's counts once at the end. Reads open their own connection and let RecordQuerySql build
 * the SQL together with its parameters; a count with a lone score range is first tried on the
 * tree.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json.Nodes;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>
/// Records of the data classes: create, set fields, read, find and count. Every change of a
/// record's "score" also moves its count in <see cref="ScoreCountTree"/> inside the same
/// transaction, so ranks never see a half-applied write.
/// </summary>
internal sealed class RecordStore
{
    /// <summary>
    /// Rows per INSERT statement, for records and for rebuilt tree nodes. A record batch binds 3
    /// shared parameters plus, for each row, 2 and one per indexed field, so raising this or adding
    /// indexed fields moves a statement towards the database's parameter limit.
    /// </summary>
    private const int BulkBatch = 500;
    /// <summary>
    /// Records per bulk transaction: a full one runs 100 INSERT statements of 500 rows.
    /// </summary>
    private const int BulkTransaction = 50_000;
    private readonly Database _db;

    public RecordStore(Database db)
    {
        _db = db;
    }

    /// <summary>
    /// The parameter is bound as text, and PostgreSQL does not turn text into jsonb by itself on
    /// assignment, hence the cast.
    /// </summary>
    private string FieldsValue => _db.IsPostgres ? "CAST(@fields AS jsonb)" : "@fields";

    /// <summary>
    /// Reads the JSON back as text on both databases, so that GetString and RecordFields.Parse work
    /// the same for either.
    /// </summary>
    private string FieldsColumn => _db.IsPostgres ? "fields::text" : "fields";

    /// <summary>
    /// Creates without limits: the one-per-owner check is off and the quota is int.MaxValue.
    /// </summary>
    public Task<string> CreateAsync(string className, string ownerId, JsonObject fields, long now, CancellationToken cancel) =>
        CreateAsync(className, ownerId, fields, now, new RecordLimits(OnePerOwner: false, MaxPerOwner: int.MaxValue), cancel);

    /// <summary>
    /// Creates a record within the owner's limits: E409002 when the class keeps one record per
    /// user and the owner has one, E403002 when the owner holds its quota of records. The counts
    /// are read in the write transaction (on PostgreSQL under a lock per owner), so parallel
    /// creates of one owner, on any server instance, cannot pass the limits together.
    /// </summary>
    public async Task<string> CreateAsync(string className, string ownerId, JsonObject fields, long now, RecordLimits limits,
        CancellationToken cancel)
    {
        string id = ObjectIds.NewId();
        await _db.InTransactionAsync(async (connection, tx, ct) =>
        {
            if (_db.IsPostgres)
            {
                // The lock lasts until the transaction ends, so a second create of the same owner
                // waits here before it counts. The prefix keeps owner ids apart from other strings
                // hashed into the same lock space; two owners whose hashes collide merely wait for
                // each other.
                await using DbCommand lockOwner = connection.CreateCommand("SELECT pg_advisory_xact_lock(hashtextextended(@owner, 0))", tx);
                await lockOwner.AddParameter("@owner", "backend-owner:" + ownerId).ExecuteNonQueryAsync(ct);
            }
            // One statement gives both counts: the CASE has no ELSE, so records of other classes
            // yield NULL, which count skips. An owner with 3 records, 1 of them in this class,
            // gives all = 3 and ofClass = 1. An aggregate without GROUP BY returns exactly one
            // row, so the result of ReadAsync needs no check.
            await using (DbCommand owned = connection.CreateCommand(
                "SELECT count(*), count(CASE WHEN class_name = @class THEN 1 END) FROM backend_records WHERE owner_id = @owner", tx))
            {
                owned.AddParameter("@owner", ownerId).AddParameter("@class", className);
                await using DbDataReader reader = await owned.ExecuteReaderAsync(ct);
                await reader.ReadAsync(ct);
                long all = reader.GetInt64(0), ofClass = reader.GetInt64(1);
                // Checked before the quota, so an owner who breaks both limits gets the
                // one-per-user error.
                if (limits.OnePerOwner && ofClass > 0)
                {
                    throw new BackendException(BackendError.OneRecordPerUser, "this class holds one record per user; update it instead");
                }
                // The quota spans the owner's records in all classes. With MaxPerOwner = 100, an
                // owner holding 99 may create one more and an owner holding 100 is refused.
                if (all >= limits.MaxPerOwner)
                {
                    throw new BackendException(BackendError.TooManyRecords, "this user holds the most records allowed");
                }
            }
            await using (DbCommand insert = connection.CreateCommand(
                $"INSERT INTO backend_records (object_id, class_name, owner_id, fields, {TypedColumns()}, create_date, update_date) " +
                $"VALUES (@id, @class, @owner, {FieldsValue}, {TypedParameters()}, @now, @now)", tx))
            {
                insert.AddParameter("@id", id).AddParameter("@class", className).AddParameter("@owner", ownerId)
                    .AddParameter("@fields", RecordFields.Serialize(fields)).AddParameter("@now", now);
                AddTypedValues(insert, fields);
                await insert.ExecuteNonQueryAsync(ct);
            }
            // A whole score in the int range adds 1 to 33 nodes, levels 0 to 32. A record without
            // a score leaves deltas empty, and ApplyTreeAsync then writes nothing.
            var deltas = new Dictionary<long, long>();
            ScoreCountTree.AddScore(RecordFields.Score(fields), +1, deltas);
            await ApplyTreeAsync(connection, tx, className, deltas, ct);
            return 0;
        }, cancel);
        return id;
    }

    /// <summary>
    /// Sets fields on a record its owner wrote. Throws E404001 or E403001; E400006 when the patch
    /// changes a field in <paramref name="fixedFields"/> (one that keeps the value set on create).
    /// </summary>
    public Task UpdateAsync(string className, string objectId, string userId, JsonObject patch, long now, CancellationToken cancel,
        IReadOnlyCollection<string>? fixedFields = null)
    {
        // Reads the record, merges the patch in memory and writes the whole field set back, in one
        // transaction. FOR UPDATE makes a second PostgreSQL writer wait and then read the first
        // one's result; without it one patch could overwrite the other, and both could subtract
        // the same old score from the tree.
        return _db.InTransactionAsync(async (connection, tx, ct) =>
        {
            string ownerId;
            JsonObject fields;
            await using (DbCommand select = connection.CreateCommand(
                $"SELECT owner_id, {FieldsColumn} FROM backend_records WHERE object_id = @id AND class_name = @class" +
                (_db.IsPostgres ? " FOR UPDATE" : ""), tx))
            {
                select.AddParameter("@id", objectId).AddParameter("@class", className);
                await using DbDataReader reader = await select.ExecuteReaderAsync(ct);
                if (!await reader.ReadAsync(ct))
                {
                    throw new BackendException(BackendError.NotFound, "no such record");
                }
                ownerId = reader.GetString(0);
                fields = RecordFields.Parse(reader.GetString(1));
            }
            // Comes after the look-up, so a missing record, or one of another class, is reported
            // as not found whoever asks.
            if (ownerId != userId)
            {
                throw new BackendException(BackendError.Forbidden, "only the record's creator may change it");
            }
            foreach (string field in fixedFields ?? [])
            {
                // Sending a fixed field with its stored value is allowed, so a client may post the
                // whole record back. A field the record lacks reads as null here, so giving it a
                // value later is refused too.
                if (patch.ContainsKey(field) && !JsonNode.DeepEquals(patch[field], fields[field]))
                {
                    throw new BackendException(BackendError.ReadOnlyField, $"{field} cannot be changed");
                }
            }
            // Must be read before Merge, which changes fields in place; afterwards the old score
            // is gone and could not be taken out of the tree.
            double? oldScore = RecordFields.Score(fields);
            RecordFields.Merge(fields, patch);
            await using (DbCommand update = connection.CreateCommand(
                $"UPDATE backend_records SET fields = {FieldsValue}, {TypedAssignments()}, update_date = @now " +
                "WHERE object_id = @id", tx))
            {
                update.AddParameter("@fields", RecordFields.Serialize(fields)).AddParameter("@now", now).AddParameter("@id", objectId);
                // Takes the merged fields, not the patch, because the UPDATE assigns every typed
                // column, including those of fields the patch leaves out.
                AddTypedValues(update, fields);
                await update.ExecuteNonQueryAsync(ct);
            }
            double? newScore = RecordFields.Score(fields);
            // Two missing scores compare as equal and skip the tree; gaining or losing a score
            // counts as a change.
            if (oldScore != newScore)
            {
                // Both paths go into one dictionary so that shared nodes cancel out. From 10 to 12
                // the buckets differ at levels 0, 1 and 2 and agree from level 3 up, so 6 rows
                // change and the root total stays as it is.
                var deltas = new Dictionary<long, long>();
                ScoreCountTree.AddScore(oldScore, -1, deltas);
                ScoreCountTree.AddScore(newScore, +1, deltas);
                await ApplyTreeAsync(connection, tx, className, deltas, ct);
            }
            return 0;
        }, cancel);
    }

    /// <summary>
    /// Returns null when no record has this id within this class; an id that belongs to another
    /// class counts as missing.
    /// </summary>
    public async Task<StoredRecord?> GetAsync(string className, string objectId, CancellationToken cancel)
    {
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        await using DbCommand select = connection.CreateCommand(
            $"SELECT object_id, owner_id, {FieldsColumn}, create_date, update_date FROM backend_records " +
            "WHERE object_id = @id AND class_name = @class", null);
        select.AddParameter("@id", objectId).AddParameter("@class", className);
        await using DbDataReader reader = await select.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? Read(reader) : null;
    }

    /// <summary>
    /// Runs with no caller and no time limit.
    /// </summary>
    public Task<List<StoredRecord>> FindAsync(string className, RecordQuery query, CancellationToken cancel) =>
        FindAsync(className, query, null, Timeout.InfiniteTimeSpan, cancel);

    /// <summary>The records a query matches, as <paramref name="callerId"/> asks, stopped after <paramref name="timeLimit"/>.</summary>
    public async Task<List<StoredRecord>> FindAsync(string className, RecordQuery query, string? callerId, TimeSpan timeLimit,
        CancellationToken cancel)
    {
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        await using DbCommand select = connection.CreateCommand();
        var sql = new RecordQuerySql(_db.IsPostgres, select);
        select.CommandText =
            $"SELECT object_id, owner_id, {FieldsColumn}, create_date, update_date FROM backend_records " +
            $"WHERE {sql.Where(className, query.Conditions, query.OwnRecordsOnly, callerId)} ORDER BY {sql.OrderBy(query.Order)} " +
            $"LIMIT {sql.Parameter(query.Limit)} OFFSET {sql.Parameter(query.Skip)}";
        // The delegate covers reading the rows as well as starting the query, so both run under
        // the time limit.
        return await LimitedAsync(select, timeLimit, async ct =>
        {
            var records = new List<StoredRecord>();
            await using DbDataReader reader = await select.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                records.Add(Read(reader));
            }
            return records;
        }, cancel);
    }

    public Task<long> CountAsync(string className, RecordQuery query, CancellationToken cancel) =>
        CountAsync(className, query, null, Timeout.InfiniteTimeSpan, cancel);

    public async Task<long> CountAsync(string className, RecordQuery query, string? callerId, TimeSpan timeLimit, CancellationToken cancel)
    {
        await using DbConnection connection = await _db.OpenConnectionAsync(cancel);
        // The tree holds counts per class, not per owner, and answers one threshold at a time.
        // Queries for own records, with a second condition, or testing score for equality
        // therefore go to the SQL count below.
        if (!query.OwnRecordsOnly && query.Conditions is [{ Field: ScoreCountTree.Field, IsRange: true } range])
        {
            long? fromTree = await CountFromTreeAsync(connection, className, range, cancel);
            // Null means the tree cannot answer exactly for this class, and the count goes on to
            // the plain SQL.
            if (fromTree is { } count)
            {
                return count;
            }
        }
        await using DbCommand select = connection.CreateCommand();
        var sql = new RecordQuerySql(_db.IsPostgres, select);
        select.CommandText = $"SELECT count(*) FROM backend_records WHERE {sql.Where(className, query.Conditions, query.OwnRecordsOnly, callerId)}";
        return await LimitedAsync(select, timeLimit, async ct => Convert.ToInt64(await select.ExecuteScalarAsync(ct)), cancel);
    }

    /// <summary>
    /// An infinite limit runs the work directly under the caller's token, without going through
    /// WithTimeLimitAsync.
    /// </summary>
    private Task<T> LimitedAsync<T>(DbCommand command, TimeSpan timeLimit, Func<CancellationToken, Task<T>> run, CancellationToken cancel) =>
        timeLimit == Timeout.InfiniteTimeSpan ? run(cancel) : _db.WithTimeLimitAsync(command, timeLimit, run, cancel);

    /// <summary>
    /// Inserts many records of one owner in large transactions and then rebuilds the class's
    /// score counts once; for seeding and imports, where a request per record would take hours.
    /// </summary>
    public async Task BulkInsertAsync(string className, string ownerId, IEnumerable<JsonObject> records, long now, CancellationToken cancel)
    {
        // Chunk pulls from the sequence one group at a time, so a long import need not be in
        // memory at once. Each group commits by itself: 120,000 records make three transactions.
        foreach (JsonObject[] group in records.Chunk(BulkTransaction))
        {
            await _db.InTransactionAsync(async (connection, tx, ct) =>
            {
                foreach (JsonObject[] batch in group.Chunk(BulkBatch))
                {
                    await InsertBatchAsync(connection, tx, className, ownerId, batch, now, ct);
                }
                return 0;
            }, cancel);
        }
        // Has to follow the last group: the inserts above do not touch backend_score_tree, so
        // ranks do not reflect the new records until this recount commits.
        await RebuildScoreTreeAsync(className, cancel);
    }

    private async Task InsertBatchAsync(DbConnection connection, DbTransaction tx, string className, string ownerId,
        JsonObject[] batch, long now, CancellationToken cancel)
    {
        await using DbCommand insert = connection.CreateCommand("", tx);
        insert.AddParameter("@class", className).AddParameter("@owner", ownerId).AddParameter("@now", now);
        var sql = new StringBuilder(
            $"INSERT INTO backend_records (object_id, class_name, owner_id, fields, {TypedColumns()}, create_date, update_date) VALUES ");
        for (int i = 0; i < batch.Length; i++)
        {
            string p = "@r" + i + "_";
            sql.Append(i == 0 ? "" : ", ").Append($"({p}id, @class, @owner, ")
                .Append(_db.IsPostgres ? $"CAST({p}f AS jsonb)" : $"{p}f");
            insert.AddParameter(p + "id", ObjectIds.NewId()).AddParameter(p + "f", RecordFields.Serialize(batch[i]));
            // The typed values must follow the JSON and precede the dates, in the order of
            // IndexedField.All, to line up with the column list from TypedColumns.
            foreach (IndexedField field in IndexedField.All)
            {
                sql.Append($", {p}{field.Column}");
                insert.AddParameter(p + field.Column, RecordFields.TypedValue(batch[i], field));
            }
            sql.Append(", @now, @now)");
        }
        insert.CommandText = sql.ToString();
        await insert.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Recounts a class's scores from its records, replacing the class's counts.</summary>
    private Task RebuildScoreTreeAsync(string className, CancellationToken cancel)
    {
        return _db.InTransactionAsync(async (connection, tx, ct) =>
        {
            if (_db.IsPostgres)
            {
                // Writers update the counts after their record row; holding this lock from before
                // the scan means each concurrent write is either seen by the scan or applied on top
                // of the rebuilt counts, never lost and never counted twice. (On SQLite the write
                // transaction already excludes every other writer.)
                await using DbCommand lockTree = connection.CreateCommand("LOCK TABLE backend_score_tree IN SHARE ROW EXCLUSIVE MODE", tx);
                await lockTree.ExecuteNonQueryAsync(ct);
            }
            // Node counts build up in memory by the same AddScore that single writes use, so a
            // rebuilt tree equals one grown write by write, outliers included.
            var counts = new Dictionary<long, long>();
            await using (DbCommand select = connection.CreateCommand(
                "SELECT f_score FROM backend_records WHERE class_name = @class AND f_score IS NOT NULL", tx))
            {
                select.AddParameter("@class", className);
                await using DbDataReader reader = await select.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    ScoreCountTree.AddScore(reader.GetDouble(0), +1, counts);
                }
            }
            // The old rows must go first: the insert below has no conflict clause, and nodes that
            // no score reaches any more would otherwise keep their counts. A class without scores
            // ends up with no rows, which CountFromTreeAsync reads as zeros.
            await using (DbCommand clear = connection.CreateCommand("DELETE FROM backend_score_tree WHERE class_name = @class", tx))
            {
                await clear.AddParameter("@class", className).ExecuteNonQueryAsync(ct);
            }
            foreach (long[] chunk in counts.Keys.Order().Chunk(BulkBatch))
            {
                await using DbCommand insert = connection.CreateCommand("", tx);
                insert.AddParameter("@class", className);
                var sql = new StringBuilder("INSERT INTO backend_score_tree (class_name, node, cnt) VALUES ");
                for (int i = 0; i < chunk.Length; i++)
                {
                    sql.Append(i == 0 ? "" : ", ").Append($"(@class, @n{i}, @c{i})");
                    insert.AddParameter("@n" + i, chunk[i]).AddParameter("@c" + i, counts[chunk[i]]);
                }
                insert.CommandText = sql.ToString();
                await insert.ExecuteNonQueryAsync(ct);
            }
            return 0;
        }, cancel);
    }

    /// <summary>
    /// Counts the scores in a range from at most 34 node rows, or returns null when the class has
    /// outliers. Normalise turns each operator into "greater than a whole threshold": score &gt;=
    /// 100 becomes "above 99", and score &lt; 100 becomes the total minus "above 99".
    /// </summary>
    private async Task<long?> CountFromTreeAsync(DbConnection connection, string className, QueryCondition range, CancellationToken cancel)
    {
        (double threshold, bool complement) = ScoreCountTree.Normalise(range.Operator, range.Value.GetDouble());
        // Asked for whatever the threshold is: the outlier count decides whether the tree may
        // answer, and the root gives the total for complements.
        var nodes = new List<long> { ScoreCountTree.OutlierNode, ScoreCountTree.RootNode };
        // Thresholds beyond the int range have no key in the tree. No kept score exceeds
        // int.MaxValue or more, and every kept score exceeds anything below int.MinValue, so these
        // cases need just the root.
        bool none = threshold >= int.MaxValue;
        bool all = threshold < int.MinValue;
        if (!none && !all)
        {
            // Shifts the threshold to the tree's zero-based key: int.MinValue becomes 0 and 99
            // becomes 2147483747.
            nodes.AddRange(ScoreCountTree.NodesAbove((long)threshold - int.MinValue));
        }
        await using DbCommand select = connection.CreateCommand();
        select.AddParameter("@class", className);
        if (_db.IsPostgres)
        {
            // One fixed statement whatever the number of nodes, prepared once per pooled
            // connection, so the rank costs PostgreSQL no planning.
            select.CommandText = "SELECT node, cnt FROM backend_score_tree WHERE class_name = @class AND node = ANY(@nodes)";
            select.AddParameter("@nodes", nodes.ToArray());
            await select.PrepareAsync(cancel);
        }
        else
        {
            var sql = new StringBuilder("SELECT node, cnt FROM backend_score_tree WHERE class_name = @class AND node IN (");
            for (int i = 0; i < nodes.Count; i++)
            {
                sql.Append(i == 0 ? "@n0" : ", @n" + i);
                select.AddParameter("@n" + i, nodes[i]);
            }
            select.CommandText = sql.Append(')').ToString();
        }
        // Nodes that were never written return no row, so the zeros here stand for them.
        long total = 0, above = 0, outliers = 0;
        await using (DbDataReader reader = await select.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                long node = reader.GetInt64(0), count = reader.GetInt64(1);
                if (node == ScoreCountTree.OutlierNode)
                {
                    outliers = count;
                }
                else if (node == ScoreCountTree.RootNode)
                {
                    total = count;
                }
                else
                {
                    above += count;
                }
            }
        }
        // An outlier such as 3.5 is counted without its value, so the tree cannot tell which side
        // of the threshold it falls on.
        if (outliers != 0)
        {
            return null;
        }
        if (none)
        {
            above = 0;
        }
        else if (all)
        {
            above = total;
        }
        // With 10 scores, 4 of them above 99, score >= 100 gives 4 and score < 100 gives 10 - 4 =
        // 6.
        return complement ? total - above : above;
    }

    private async Task ApplyTreeAsync(DbConnection connection, DbTransaction tx, string className,
        Dictionary<long, long> deltas, CancellationToken cancel)
    {
        // Nodes in ascending order: concurrent writers then take the row locks in the same order
        // and cannot deadlock on PostgreSQL.
        long[] nodes = deltas.Where(d => d.Value != 0).Select(d => d.Key).Order().ToArray();
        // Nothing to change, for example for a record without a score; a VALUES list with no rows
        // would not be valid SQL.
        if (nodes.Length == 0)
        {
            return;
        }
        await using DbCommand upsert = connection.CreateCommand("", tx);
        upsert.AddParameter("@class", className);
        var sql = new StringBuilder("INSERT INTO backend_score_tree (class_name, node, cnt) VALUES ");
        for (int i = 0; i < nodes.Length; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append($"(@class, @n{i}, @d{i})");
            upsert.AddParameter("@n" + i, nodes[i]).AddParameter("@d" + i, deltas[nodes[i]]);
        }
        // A new node starts at its delta and an existing one has it added: a count of 7 with delta
        // -1 becomes 6. The database does the sum on the current row, so changes by other writers
        // are kept. A node that falls to 0 keeps its row and adds nothing to later sums.
        sql.Append(" ON CONFLICT (class_name, node) DO UPDATE SET cnt = backend_score_tree.cnt + excluded.cnt");
        upsert.CommandText = sql.ToString();
        await upsert.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Reads by position, so the SELECT lists in GetAsync and FindAsync must keep the order
    /// object_id, owner_id, fields, create_date, update_date.
    /// </summary>
    private static StoredRecord Read(DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), RecordFields.Parse(reader.GetString(2)),
        reader.GetInt64(3), reader.GetInt64(4));

    private static string TypedColumns() => string.Join(", ", IndexedField.All.Select(f => f.Column));

    private static string TypedParameters() => string.Join(", ", IndexedField.All.Select(f => "@" + f.Column));

    private static string TypedAssignments() => string.Join(", ", IndexedField.All.Select(f => $"{f.Column} = @{f.Column}"));

    /// <summary>
    /// Binds one parameter per indexed field under "@" plus the column name, the names that
    /// TypedParameters and TypedAssignments put into the SQL; the three must change together.
    /// </summary>
    private static void AddTypedValues(DbCommand command, JsonObject fields)
    {
        foreach (IndexedField field in IndexedField.All)
        {
            command.AddParameter("@" + field.Column, RecordFields.TypedValue(fields, field));
        }
    }
}
