using System.Diagnostics;
using Npgsql;
using NpgsqlTypes;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The server store: one PostgreSQL database shared by every server process. Documents are jsonb in the cloud's own
/// lossless value form, each top-level field is also kept in an index table for equal and not-equal filters, and
/// every write runs serializable and is run again when it loses a conflict. A commit that changed documents
/// notifies every process listening on the database; the changes table stays the source of truth.
/// </summary>
internal sealed class PostgresStore : ICloudStore
{
    internal const string Channel = "hoopswing_changes";

    // Taken by each write right before it appends to the changes table and held to its commit, so sequence numbers
    // become visible in the order they were handed out: a feed that has read up to N never finds a smaller one later.
    private const long ChangesLockKey = 0x484F4F50_0001;

    private readonly NpgsqlDataSource _source;
    private readonly int _retries;
    private readonly Thread _listener;
    private readonly CancellationTokenSource _stop = new();
    private NpgsqlConnection? _listenConnection;

    public string Location { get; }
    public Func<Task>? Committed { get; set; }
    public bool WakesOtherProcesses => true;

    /// <summary>The last error the notification listener met; it reconnects by itself.</summary>
    public Exception? ListenerError { get; private set; }

    private PostgresStore(NpgsqlDataSource source, string location, int retries)
    {
        _source = source;
        Location = location;
        _retries = retries;
        _listener = new Thread(Listen) { IsBackground = true, Name = "cloud change notifications" };
    }

    /// <summary>Opens the store; the schema must be at this build's version unless <paramref name="migrate"/> brings it there.</summary>
    public static PostgresStore Open(string connectionString, bool migrate, int retries)
    {
        var source = PostgresSchema.CreateDataSource(connectionString);
        var location = Describe(connectionString);
        try
        {
            if (migrate) PostgresSchema.Migrate(source, location);
            else PostgresSchema.RequireCurrent(source, location);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        var store = new PostgresStore(source, location, retries);
        store._listener.Start();
        return store;
    }

    /// <summary>The database as messages name it: host, port and name, never the credentials.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            // A multi-host string carries its ports in Host ("a:5432,b:5433"); the Port setting is only the default.
            return b.Host?.Contains(',', StringComparison.Ordinal) == true ? $"postgresql://{b.Host}/{b.Database ?? b.Username}" : $"postgresql://{b.Host}:{b.Port}/{b.Database ?? b.Username}";
        }
        catch (ArgumentException)
        {
            throw new ArgumentException("The PostgreSQL connection string cannot be read; it must be of the form \"Host=...;Port=...;Database=...;Username=...\".");
        }
    }

    // ---- transactions ----

    public async Task<T> WriteAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel)
    {
        for (int attempt = 0; ; attempt++)
        {
            bool changed;
            T result;
            try
            {
                (result, changed) = await OnConnectionAsync(async c =>
                {
                    await using var t = await c.BeginTransactionAsync(System.Data.IsolationLevel.Serializable, cancel);
                    var tx = new PostgresStoreTransaction(c, t, Location, cancel);
                    var r = await work(tx);
                    bool any = tx.Changes.Count > 0;
                    if (any) await tx.AppendChangesAsync(ChangesLockKey);
                    await t.CommitAsync(cancel);
                    return (r, any);
                }, cancel);
            }
            catch (PostgresException e) when (PostgresSchema.IsRetryable(e) && attempt < _retries)
            {
                // Lost a conflict with a concurrent write: the whole body runs again on fresh data. The wait grows and
                // is jittered so that the writers that collided do not collide again in step.
                CloudMetrics.StoreRetried(e.SqlState == PostgresErrorCodes.DeadlockDetected ? CloudMetrics.Deadlock : CloudMetrics.Serialization);
                await Task.Delay(Random.Shared.Next(1, 4 << Math.Min(attempt, 6)), cancel);
                continue;
            }
            catch (PostgresException e) when (PostgresSchema.IsRetryable(e))
            {
                throw new CloudException(CloudErrorCode.Unavailable,
                    $"The cloud database at {Location} is too busy: a write lost {attempt + 1} conflicts in a row; try again.", e);
            }
            if (changed && Committed is { } committed) await committed();
            return result;
        }
    }

    public Task<T> ReadAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) => OnConnectionAsync(async c =>
    {
        await using var t = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        var r = await work(new PostgresStoreTransaction(c, t, Location, cancel));
        await t.CommitAsync(cancel);
        return r;
    }, cancel);

    public Task<T> ReadSingleAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        OnConnectionAsync(c => work(new PostgresStoreTransaction(c, null, Location, cancel)), cancel);

    private async Task<T> OnConnectionAsync<T>(Func<NpgsqlConnection, ValueTask<T>> work, CancellationToken cancel)
    {
        NpgsqlConnection c;
        try
        {
            c = await _source.OpenConnectionAsync(cancel);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw Unreachable(e);
        }
        await using (c)
        {
            try
            {
                return await work(c);
            }
            catch (PostgresException e) when (PostgresSchema.IsRetryable(e))
            {
                throw; // the writer's loop decides
            }
            catch (PostgresException e)
            {
                throw PostgresSchema.Translate(e, Location);
            }
            catch (NpgsqlException e)
            {
                throw Unreachable(e);
            }
        }
    }

    private CloudStoreException Unreachable(Exception e) =>
        new(CloudErrorCode.Unavailable, $"The cloud database at {Location} cannot be reached ({e.Message}).", e);

    // ---- the change table ----

    public Task<long> LastSequenceAsync(CancellationToken cancel) =>
        ReadSingleAsync(tx => ((PostgresStoreTransaction)tx).ScalarAsync<long>("SELECT coalesce(max(seq), 0) FROM changes"), cancel);

    public Task<List<DocumentChange>> ChangesAfterAsync(long afterSequence, long upTo, int limit, CancellationToken cancel) => OnConnectionAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand("SELECT seq, path, parent FROM changes WHERE seq > $1 AND seq <= $2 ORDER BY seq LIMIT $3", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = afterSequence });
        cmd.Parameters.Add(new NpgsqlParameter { Value = upTo });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (long)limit });
        var list = new List<DocumentChange>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) list.Add(new DocumentChange(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return list;
    }, cancel);

    public Task PruneChangesBeforeAsync(long sequence, CancellationToken cancel) => OnConnectionAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand("DELETE FROM changes WHERE seq < $1", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = sequence });
        return await cmd.ExecuteNonQueryAsync(cancel);
    }, cancel);

    /// <summary>
    /// Waits for the commits' notifications on a connection of its own and raises <see cref="Committed"/>, which makes
    /// the feed read the changes table. A lost connection is opened again, and a wake-up is raised then, because a
    /// notification sent while it was away is gone.
    /// </summary>
    private void Listen()
    {
        int backoffMs = 100;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var c = _source.OpenConnection();
                c.Notification += (_, _) => Wake();
                using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c)) cmd.ExecuteNonQuery();
                Volatile.Write(ref _listenConnection, c);
                ListenerError = null;
                backoffMs = 100;
                Wake();
                while (!_stop.IsCancellationRequested) c.Wait(1000);
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or ObjectDisposedException or TimeoutException)
            {
                if (_stop.IsCancellationRequested) return;
                ListenerError = e;
                CloudMetrics.ListenerReconnected();
                Trace.TraceWarning($"Cloud change notifications from {Location} stopped ({e.Message}); listening again shortly.");
                _stop.Token.WaitHandle.WaitOne(backoffMs);
                backoffMs = Math.Min(backoffMs * 2, 5000);
            }
            finally
            {
                Volatile.Write(ref _listenConnection, null);
            }
        }
    }

    /// <summary>A wake-up from the listening thread: nobody waits for it, and the feed reports its own failures.</summary>
    private void Wake()
    {
        if (Committed is { } committed) _ = committed();
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Join(3000);
        _source.Dispose();
        _stop.Dispose();
    }
}

/// <summary>One PostgreSQL transaction seen through the store interface; all the SQL of the server store's data lives here.</summary>
internal sealed partial class PostgresStoreTransaction(NpgsqlConnection connection, NpgsqlTransaction? transaction, string location,
    CancellationToken cancel) : IStoreTransaction
{
    internal List<string> Changes { get; } = [];

    private NpgsqlCommand Command(string sql, params object?[] args)
    {
        var cmd = new NpgsqlCommand(sql, connection, transaction);
        foreach (var a in args) cmd.Parameters.Add(a as NpgsqlParameter ?? new NpgsqlParameter { Value = a ?? DBNull.Value });
        return cmd;
    }

    internal async ValueTask<T> ScalarAsync<T>(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        return (T)Convert.ChangeType((await cmd.ExecuteScalarAsync(cancel))!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async ValueTask<string?> TextAsync(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteScalarAsync(cancel) as string;
    }

    private async ValueTask<int> ExecAsync(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    internal async ValueTask AppendChangesAsync(long lockKey)
    {
        await ExecAsync("SELECT pg_advisory_xact_lock($1)", lockKey);
        var paths = Changes.Distinct().ToArray();
        await ExecAsync("INSERT INTO changes(path, parent) SELECT p, q FROM unnest($1::text[], $2::text[]) WITH ORDINALITY AS t(p, q, n) ORDER BY n",
            paths, paths.Select(CloudPath.ParentOf).ToArray());
        await ExecAsync("SELECT pg_notify($1, '')", PostgresStore.Channel);
    }

    // ---- documents ----

    public async ValueTask<StoredDocument?> GetAsync(string path)
    {
        await using var cmd = Command("SELECT data FROM documents WHERE path = $1", path);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new StoredDocument(path, Decode(path, r.GetString(0))) : null;
    }

    public async ValueTask PutAsync(string path, IReadOnlyDictionary<string, object?> fields, long nowMs)
    {
        string parent = CloudPath.ParentOf(path);
        var names = new string[fields.Count];
        var keys = new string[fields.Count];
        int i = 0;
        foreach (var (name, value) in fields)
        {
            names[i] = name;
            keys[i++] = PostgresSchema.IndexKey(value);
        }
        // The document and its index rows in one statement (the CTE's id ties the two together).
        await ExecAsync("""
            WITH d AS (
                INSERT INTO documents(path, parent, doc_id, data, created_ms, updated_ms) VALUES ($1, $2, $3, $4, $5, $5)
                ON CONFLICT(path) DO UPDATE SET data = excluded.data, updated_ms = excluded.updated_ms
                RETURNING id)
            INSERT INTO doc_fields(doc, parent, name, vkey) SELECT (SELECT id FROM d), $2, n, v FROM unnest($6::text[], $7::text[]) AS t(n, v)
            ON CONFLICT(doc, name) DO UPDATE SET vkey = excluded.vkey
            """,
            path, parent, CloudPath.IdOf(path), new NpgsqlParameter { Value = PostgresSchema.Encode(fields), NpgsqlDbType = NpgsqlDbType.Jsonb },
            nowMs, names, keys);
        // A field that left the document loses its index row (the CTE above only replaced the rows it wrote).
        await ExecAsync("DELETE FROM doc_fields WHERE doc = (SELECT id FROM documents WHERE path = $1) AND NOT (name = ANY($2))", path, names);
        Changes.Add(path);
    }

    public async ValueTask<bool> DeleteAsync(string path)
    {
        bool deleted = await ExecAsync("DELETE FROM documents WHERE path = $1", path) > 0;
        if (deleted) Changes.Add(path);
        return deleted;
    }

    public async ValueTask<List<StoredDocument>> QueryAsync(string collection, IReadOnlyList<QueryFilter> filters, int limit = -1, List<string>? damaged = null)
    {
        var sql = new System.Text.StringBuilder("SELECT d.path, d.data FROM documents d");
        var args = new List<object?> { collection };
        for (int i = 0; i < filters.Count; i++)
        {
            string op = filters[i].Op == FilterOp.Equal ? "=" : "<>";
            // A document lacking the field has no index row, so both filters leave it out, as the cloud's do.
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" JOIN doc_fields f{i} ON f{i}.doc = d.id AND f{i}.parent = $1 AND f{i}.name = ${args.Count + 1} AND f{i}.vkey {op} ${args.Count + 2}");
            args.Add(filters[i].Field);
            args.Add(PostgresSchema.IndexKey(filters[i].Value));
        }
        sql.Append(" WHERE d.parent = $1 ORDER BY d.path");
        if (limit >= 0)
        {
            args.Add((long)limit);
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" LIMIT ${args.Count}");
        }
        await using var cmd = Command(sql.ToString(), [.. args]);
        var result = new List<StoredDocument>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            var path = r.GetString(0);
            try
            {
                result.Add(new StoredDocument(path, Decode(path, r.GetString(1))));
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.DataLoss)
            {
                Trace.TraceWarning(e.Message + " It was left out of a query on " + collection + ".");
                damaged?.Add(path);
            }
        }
        return result;
    }

    private NpgsqlCommand IndexOnly(string select, string collection, IReadOnlyList<QueryFilter> filters)
    {
        if (filters.Count == 0) throw new ArgumentException("An index-only count needs at least one filter.", nameof(filters));
        var sql = new System.Text.StringBuilder(select).Append(" FROM doc_fields f0");
        var args = new List<object?> { collection };
        for (int i = 1; i < filters.Count; i++) sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" JOIN doc_fields f{i} ON f{i}.doc = f0.doc AND f{i}.name = ${2 * i + 2}");
        sql.Append(" WHERE f0.parent = $1 AND f0.name = $2");
        for (int i = 0; i < filters.Count; i++)
        {
            args.Add(filters[i].Field);
            args.Add(PostgresSchema.IndexKey(filters[i].Value));
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" AND f{i}.vkey {(filters[i].Op == FilterOp.Equal ? "=" : "<>")} ${2 * i + 3}");
        }
        if (select == "SELECT 1") sql.Append(" LIMIT 1");
        return Command(sql.ToString(), [.. args]);
    }

    public async ValueTask<long> CountAsync(string collection, IReadOnlyList<QueryFilter> filters)
    {
        await using var cmd = IndexOnly("SELECT count(*)", collection, filters);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask<bool> AnyAsync(string collection, IReadOnlyList<QueryFilter> filters)
    {
        await using var cmd = IndexOnly("SELECT 1", collection, filters);
        return await cmd.ExecuteScalarAsync(cancel) is not null;
    }

    public async ValueTask<Dictionary<string, object?>> IndexedTextsAsync(string path, IReadOnlyList<string> names)
    {
        await using var cmd = Command("SELECT f.name, f.vkey FROM doc_fields f JOIN documents d ON f.doc = d.id WHERE d.path = $1 AND f.name = ANY($2)",
            path, names.ToArray());
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            string name = r.GetString(0), key = r.GetString(1);
            if (key.StartsWith("s:", StringComparison.Ordinal)) fields[name] = key[2..];
        }
        return fields;
    }

    public async ValueTask<List<string>> ListPathsAsync(string collection)
    {
        await using var cmd = Command("SELECT path FROM documents WHERE parent = $1 ORDER BY path", collection);
        var list = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) list.Add(r.GetString(0));
        return list;
    }

    private Dictionary<string, object?> Decode(string path, string data)
    {
        try
        {
            return Values.DecodeFields(data);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new CloudException(CloudErrorCode.DataLoss, $"The stored document {path} in {location} is unreadable: {e.Message}", e);
        }
    }

    // ---- the identity provider's accounts ----

    public async ValueTask<string?> GoogleSubByEmailAsync(string email) => await TextAsync("SELECT sub FROM google_accounts WHERE lower(email) = lower($1)", email);

    public async ValueTask PutGoogleAccountAsync(string sub, string email, string displayName, string photoUrl) => await ExecAsync("""
        INSERT INTO google_accounts(sub, email, display_name, photo_url) VALUES ($1, $2, $3, $4)
        ON CONFLICT(sub) DO UPDATE SET display_name = excluded.display_name, photo_url = excluded.photo_url
        """, sub, email, displayName, photoUrl);

    // ---- accounts ----

    public async ValueTask<string?> UidByGoogleSubAsync(string sub) => await TextAsync("SELECT uid FROM accounts WHERE google_sub = $1", sub);

    public async ValueTask InsertAccountAsync(string uid, string googleSub, string email, string displayName, string photoUrl, long nowMs) => await ExecAsync("""
        INSERT INTO accounts(uid, google_sub, email, display_name, photo_url, created_ms, last_sign_in_ms)
        VALUES ($1, $2, $3, $4, $5, $6, $6)
        """, uid, googleSub, email, displayName, photoUrl, nowMs);

    public async ValueTask UpdateAccountProfileAsync(string uid, string email, string displayName, string photoUrl) =>
        await ExecAsync("UPDATE accounts SET email = $2, display_name = $3, photo_url = $4 WHERE uid = $1", uid, email, displayName, photoUrl);

    public async ValueTask TouchSignInAsync(string uid, long nowMs) => await ExecAsync("UPDATE accounts SET last_sign_in_ms = $2 WHERE uid = $1", uid, nowMs);

    public async ValueTask<string?> LastBonusDayAsync(string uid) => await TextAsync("SELECT last_bonus_day FROM accounts WHERE uid = $1", uid);

    public async ValueTask SetLastBonusDayAsync(string uid, string day) => await ExecAsync("UPDATE accounts SET last_bonus_day = $2 WHERE uid = $1", uid, day);

    public async ValueTask<List<AccountRow>> ListAccountsAsync()
    {
        await using var cmd = Command("SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts ORDER BY created_ms, uid");
        return await ReadAccountsAsync(cmd);
    }

    public async ValueTask<List<AccountRow>> FindAccountsAsync(string uidOrEmail, int limit)
    {
        await using var cmd = Command("""
            SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts
            WHERE uid = $1 OR lower(email) = lower($1) ORDER BY (uid = $1) DESC, uid LIMIT $2
            """, uidOrEmail, (long)limit);
        return await ReadAccountsAsync(cmd);
    }

    private async ValueTask<List<AccountRow>> ReadAccountsAsync(NpgsqlCommand cmd)
    {
        var rows = new List<AccountRow>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) rows.Add(new AccountRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)));
        return rows;
    }

    // ---- sessions ----

    public async ValueTask InsertSessionAsync(string id, string uid, string secretHash, long nowMs) =>
        await ExecAsync("INSERT INTO sessions(id, uid, secret_hash, created_ms) VALUES ($1, $2, $3, $4)", id, uid, secretHash, nowMs);

    public async ValueTask<SessionRow?> GetSessionAsync(string id)
    {
        await using var cmd = Command("""
            SELECT s.secret_hash, s.revoked, a.uid, a.email, a.display_name, a.photo_url
            FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $1
            """, id);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new SessionRow(r.GetString(0), r.GetBoolean(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)) : null;
    }

    public async ValueTask<string?> SessionSecretHashAsync(string id) => await TextAsync("SELECT secret_hash FROM sessions WHERE id = $1", id);

    public async ValueTask RevokeSessionAsync(string id) => await ExecAsync("UPDATE sessions SET revoked = true WHERE id = $1", id);

    public async ValueTask<bool> SessionLiveAsync(string id, string uid)
    {
        await using var cmd = Command("SELECT 1 FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $1 AND s.uid = $2 AND NOT s.revoked", id, uid);
        return await cmd.ExecuteScalarAsync(cancel) is not null;
    }

    // ---- the ledger ----

    public async ValueTask AppendLedgerAsync(string uid, string field, long delta, long balance, string reason, long nowMs) =>
        await ExecAsync("INSERT INTO ledger(uid, field, delta, balance, reason, at_ms) VALUES ($1, $2, $3, $4, $5, $6)", uid, field, delta, balance, reason, nowMs);

    public async ValueTask<List<LedgerEntry>> LedgerAsync(string uid)
    {
        await using var cmd = Command("SELECT id, field, delta, balance, reason, at_ms FROM ledger WHERE uid = $1 ORDER BY id", uid);
        var list = new List<LedgerEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new LedgerEntry(r.GetInt64(0), uid, r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        return list;
    }
}
