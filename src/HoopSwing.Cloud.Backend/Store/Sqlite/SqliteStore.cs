/*
 * Backs the cloud store interface with a SQLite database. SqliteStore owns the CloudDatabase: it
 * passes each unit of work to it, wraps the Tx it gets back in a SqliteStoreTransaction, and
 * forwards the database's commit signal to whoever set Committed. SqliteStoreTransaction hands
 * document calls to DocumentStore and runs the SQL for accounts, sessions, used id tokens and the
 * ledger itself, all on that one Tx. Readers of the change log take LastSequenceAsync as the upper
 * bound, page with ChangesAfterAsync, and old entries go through PruneChangesBeforeAsync.
 */
using Microsoft.Data.Sqlite;

namespace HoopSwing.Cloud.Backend;

/// <summary>The embedded store: the cloud folder's SQLite file, shared by the game, a second window and the operator tool.</summary>
internal sealed class SqliteStore : ICloudStore
{
    public CloudDatabase Database { get; }

    /// <summary>
    /// Hooks a forwarding method rather than a callback into the database, so Committed can be set
    /// or replaced at any time after opening.
    /// </summary>
    private SqliteStore(CloudDatabase db)
    {
        Database = db;
        db.Committed = RaiseCommittedAsync;
    }

    /// <summary>Opens (or creates) the store in <paramref name="cloudFolder"/>. Throws <see cref="CloudStoreException"/> for an unusable file.</summary>
    public static SqliteStore Open(string cloudFolder, int busyTimeoutSeconds) => new(CloudDatabase.Open(cloudFolder, busyTimeoutSeconds));

    public string Location => Database.FilePath;

    /// <summary>
    /// Holds a single callback, read afresh at each signal; null means nobody is told.
    /// </summary>
    public Func<Task>? Committed { get; set; }

    public bool WakesOtherProcesses => false;

    /// <summary>
    /// The write-ahead log's size and time of change (with the main file's, which a checkpoint writes): every commit
    /// of any connection appends to the log, so an unchanged pair means nothing was committed since it was read.
    /// </summary>
    public long? ChangeMark
    {
        // Only equality of two marks means anything. HashCode is seeded at random per process, so
        // a mark must not be saved or compared with one from another process. Null means one of
        // the two files is missing and there is nothing to compare.
        get
        {
            // New FileInfo objects are needed on each read, because a FileInfo caches the size and
            // times it first sees.
            var wal = new FileInfo(Database.FilePath + "-wal");
            var main = new FileInfo(Database.FilePath);
            if (!wal.Exists || !main.Exists) return null;
            return HashCode.Combine(wal.Length, wal.LastWriteTimeUtc.Ticks, main.Length, main.LastWriteTimeUtc.Ticks);
        }
    }

    private Task RaiseCommittedAsync() => Committed is { } committed ? committed() : Task.CompletedTask;

    /// <summary>
    /// The wrapper has no state beyond the Tx, so all that the work does through it belongs to one
    /// transaction.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        Database.WriteAsync(tx => work(new SqliteStoreTransaction(tx)), cancel);

    public Task<T> ReadAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        Database.ReadAsync(tx => work(new SqliteStoreTransaction(tx)), cancel);

    /// <summary>
    /// Goes through ReadOneAsync, like LastSequenceAsync and ChangesAfterAsync below, which run a
    /// single SELECT each.
    /// </summary>
    public Task<T> ReadSingleAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) =>
        Database.ReadOneAsync(tx => work(new SqliteStoreTransaction(tx)), cancel);

    /// <summary>
    /// max over an empty table is NULL, which coalesce turns into 0, a starting point below the
    /// first positive sequence.
    /// </summary>
    public Task<long> LastSequenceAsync(CancellationToken cancel) => Database.ReadOneAsync(async tx =>
    {
        using var cmd = tx.Command("SELECT coalesce(max(seq), 0) FROM changes");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }, cancel);

    /// <summary>
    /// The lower bound is excluded and the upper one included: after 10, up to 15, limit 3 gives
    /// 11, 12 and 13 if all exist. Passing the last sequence received as the next afterSequence
    /// continues without gaps or repeats.
    /// </summary>
    public Task<List<DocumentChange>> ChangesAfterAsync(long afterSequence, long upTo, int limit, CancellationToken cancel) => Database.ReadOneAsync(async tx =>
    {
        using var cmd = tx.Command("SELECT seq, path, parent FROM changes WHERE seq > $a AND seq <= $b ORDER BY seq LIMIT $l");
        cmd.Parameters.AddWithValue("$a", afterSequence);
        cmd.Parameters.AddWithValue("$b", upTo);
        cmd.Parameters.AddWithValue("$l", limit);
        var list = new List<DocumentChange>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(tx.Cancel)) list.Add(new DocumentChange(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return list;
    }, cancel);

    /// <summary>
    /// The entry at sequence itself stays: 100 deletes up to 99. The row count is returned only
    /// because WriteAsync needs a result; callers see a plain Task.
    /// </summary>
    public Task PruneChangesBeforeAsync(long sequence, CancellationToken cancel) => Database.WriteAsync(async tx =>
    {
        using var cmd = tx.Command("DELETE FROM changes WHERE seq < $k");
        cmd.Parameters.AddWithValue("$k", sequence);
        return await cmd.ExecuteNonQueryAsync();
    }, cancel);

    /// <summary>
    /// Unhooks the signal before the pool is released, so the database no longer calls into a store
    /// being shut down.
    /// </summary>
    public void Dispose()
    {
        Database.Committed = null;
        Database.ReleasePool();
    }
}

/// <summary>One SQLite transaction seen through the store interface; all the SQL of the embedded store lives here and in <see cref="DocumentStore"/>.</summary>
internal sealed partial class SqliteStoreTransaction(Tx tx) : IStoreTransaction
{
    public ValueTask<StoredDocument?> GetAsync(string path) => DocumentStore.GetAsync(tx, path);
    /// <summary>
    /// Replaces the whole document: a field missing from fields is gone afterwards, from the index
    /// too. An existing document keeps its creation time.
    /// </summary>
    public ValueTask PutAsync(string path, IReadOnlyDictionary<string, object?> fields, long nowMs) => DocumentStore.SetAsync(tx, path, fields, nowMs);
    public ValueTask<bool> DeleteAsync(string path) => DocumentStore.DeleteAsync(tx, path);

    /// <summary>
    /// A negative limit means no limit, while 0 gives no documents.
    /// </summary>
    public ValueTask<List<StoredDocument>> QueryAsync(string collection, IReadOnlyList<QueryFilter> filters, int limit = -1, List<string>? damaged = null) =>
        DocumentStore.QueryAsync(tx, collection, filters, limit, damaged);

    // One writer at a time here, so reading past the bound costs no conflicts; the answer is held to it all the same.
    public async ValueTask<long> CountAsync(string collection, IReadOnlyList<QueryFilter> filters, long upTo = long.MaxValue) =>
        upTo <= 0 ? 0 : Math.Min(upTo, await DocumentStore.CountAsync(tx, collection, filters));
    /// <summary>
    /// Needs at least one filter, or DocumentStore throws ArgumentException. Each not-equal filter
    /// doubles the index queries, so two of them take up to four, stopping at the first hit.
    /// </summary>
    public ValueTask<bool> AnyAsync(string collection, IReadOnlyList<QueryFilter> filters) => DocumentStore.AnyAsync(tx, collection, filters);
    /// <summary>
    /// Names that have no index row, or whose value is not text, are left out of the result.
    /// </summary>
    public ValueTask<Dictionary<string, object?>> IndexedTextsAsync(string path, IReadOnlyList<string> names) => DocumentStore.IndexedTextsAsync(tx, path, names);
    /// <summary>
    /// Matches the stored parent exactly and returns paths only, so no document is decoded.
    /// </summary>
    public ValueTask<List<string>> ListPathsAsync(string collection) => DocumentStore.ListPathsAsync(tx, collection);

    /// <summary>
    /// Returns false and leaves the document alone if the path is taken. The look decodes the
    /// document, so a damaged one raises the DataLoss error instead of counting as absent.
    /// </summary>
    public async ValueTask<bool> CreateAsync(string path, IReadOnlyDictionary<string, object?> fields, long nowMs)
    {
        // One writer at a time here, so a look first is as good as a conditional insert.
        if (await DocumentStore.GetAsync(tx, path) is not null) return false;
        await DocumentStore.SetAsync(tx, path, fields, nowMs);
        return true;
    }

    /// <summary>
    /// The email decides. If it is already known, newSub, displayName and photoUrl are ignored and
    /// the stored values come back, so the caller has to go on with the returned account, not with
    /// its own arguments.
    /// </summary>
    public async ValueTask<LocalProviderAccount> EnsureGoogleAccountAsync(string newSub, string email, string displayName, string photoUrl)
    {
        // The no-op update makes RETURNING give the existing row, still in one statement.
        using var up = tx.Command("""
            INSERT INTO google_accounts(sub, email, display_name, photo_url) VALUES ($s, $e, $n, $p)
            ON CONFLICT(email) DO UPDATE SET sub = google_accounts.sub
            RETURNING sub, display_name, photo_url
            """);
        up.Parameters.AddWithValue("$s", newSub);
        up.Parameters.AddWithValue("$e", email);
        up.Parameters.AddWithValue("$n", displayName);
        up.Parameters.AddWithValue("$p", photoUrl);
        using var r = await up.ExecuteReaderAsync();
        // Insert and update both return a row, so there is one to read.
        await r.ReadAsync();
        return new LocalProviderAccount(r.GetString(0), r.GetString(1), r.GetString(2));
    }

    /// <summary>
    /// The pair of issuer and subject identifies the account. A new pair is stored under newUid; a
    /// known one gets its email, name and photo refreshed but keeps its uid and both times, so a
    /// later sign-in is recorded by TouchSignInAsync. For a pair stored as "u1", a call with "u2"
    /// returns "u1".
    /// </summary>
    public async ValueTask<string> EnsureAccountAsync(string newUid, string issuer, string subject, string email, string displayName, string photoUrl, long nowMs)
    {
        using var up = tx.Command("""
            INSERT INTO accounts(uid, issuer, subject, email, display_name, photo_url, created_ms, last_sign_in_ms)
            VALUES ($u, $i, $s, $e, $n, $p, $now, $now)
            ON CONFLICT(issuer, subject) DO UPDATE SET email = excluded.email, display_name = excluded.display_name, photo_url = excluded.photo_url
            RETURNING uid
            """);
        up.Parameters.AddWithValue("$u", newUid);
        up.Parameters.AddWithValue("$i", issuer);
        up.Parameters.AddWithValue("$s", subject);
        up.Parameters.AddWithValue("$e", email);
        up.Parameters.AddWithValue("$n", displayName);
        up.Parameters.AddWithValue("$p", photoUrl);
        up.Parameters.AddWithValue("$now", nowMs);
        return (string)(await up.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Checks and records in one statement: the first claim inserts a row and gives true, a repeat
    /// hits the conflict, inserts nothing and gives false.
    /// </summary>
    public async ValueTask<bool> ClaimIdTokenUseAsync(string issuer, string key, long expiresMs)
    {
        using var up = tx.Command("INSERT INTO used_id_tokens(issuer, token_key, expires_ms) VALUES ($i, $k, $x) ON CONFLICT DO NOTHING");
        up.Parameters.AddWithValue("$i", issuer);
        up.Parameters.AddWithValue("$k", key);
        up.Parameters.AddWithValue("$x", expiresMs);
        return await up.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>
    /// A row expiring exactly at beforeMs stays. Once its row is gone a key can be claimed again,
    /// so beforeMs must not pass the time until which such a token is still accepted.
    /// </summary>
    public async ValueTask PruneIdTokenUsesAsync(long beforeMs)
    {
        using var del = tx.Command("DELETE FROM used_id_tokens WHERE expires_ms < $b");
        del.Parameters.AddWithValue("$b", beforeMs);
        await del.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Counts stored rows, whatever their state: a revoked session still adds one.
    /// </summary>
    public async ValueTask<long> CountIdentityRowsAsync()
    {
        using var cmd = tx.Command("SELECT (SELECT count(*) FROM accounts) + (SELECT count(*) FROM sessions) + (SELECT count(*) FROM used_id_tokens)");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An unknown uid changes nothing and raises no error.
    /// </summary>
    public async ValueTask TouchSignInAsync(string uid, long nowMs)
    {
        using var up = tx.Command("UPDATE accounts SET last_sign_in_ms = $now WHERE uid = $u");
        up.Parameters.AddWithValue("$u", uid);
        up.Parameters.AddWithValue("$now", nowMs);
        await up.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Null stands both for an account with no bonus day yet and for an unknown uid.
    /// </summary>
    public async ValueTask<string?> LastBonusDayAsync(string uid)
    {
        using var get = tx.Command("SELECT last_bonus_day FROM accounts WHERE uid = $u");
        get.Parameters.AddWithValue("$u", uid);
        return (await get.ExecuteScalarAsync()) as string;
    }

    /// <summary>
    /// The day is stored as the text given, so callers have to write it in the same form they
    /// compare with.
    /// </summary>
    public async ValueTask SetLastBonusDayAsync(string uid, string day)
    {
        using var mark = tx.Command("UPDATE accounts SET last_bonus_day = $d WHERE uid = $u");
        mark.Parameters.AddWithValue("$u", uid);
        mark.Parameters.AddWithValue("$d", day);
        await mark.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The uid breaks ties between equal creation times, which keeps the order stable.
    /// </summary>
    public async ValueTask<List<AccountRow>> ListAccountsAsync()
    {
        using var cmd = tx.Command("SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts ORDER BY created_ms, uid");
        return await ReadAccountsAsync(cmd);
    }

    /// <summary>
    /// The uid has to match exactly, the email in any ASCII letter case. "uid = $k" is 1 or 0, so
    /// sorting it downwards puts a uid match ahead of email matches and a small limit cannot cut it
    /// off.
    /// </summary>
    public async ValueTask<List<AccountRow>> FindAccountsAsync(string uidOrEmail, int limit)
    {
        using var cmd = tx.Command("SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts WHERE uid = $k OR email = $k COLLATE NOCASE ORDER BY uid = $k DESC LIMIT $l");
        cmd.Parameters.AddWithValue("$k", uidOrEmail);
        cmd.Parameters.AddWithValue("$l", limit);
        return await ReadAccountsAsync(cmd);
    }

    /// <summary>
    /// Shared by both account queries, whose SELECT lists must keep the same column order. Only the
    /// last sign-in may be NULL.
    /// </summary>
    private static async ValueTask<List<AccountRow>> ReadAccountsAsync(Cmd cmd)
    {
        var rows = new List<AccountRow>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(cmd.Cancel)) rows.Add(new AccountRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)));
        return rows;
    }

    /// <summary>
    /// Leaves revoked and generation to their column defaults, and takes the secret already hashed.
    /// </summary>
    public async ValueTask InsertSessionAsync(string id, string uid, string secretHash, long nowMs, long expiresMs)
    {
        using var cmd = tx.Command("INSERT INTO sessions(id, uid, secret_hash, created_ms, expires_ms) VALUES ($id, $u, $h, $now, $exp)");
        cmd.Parameters.AddWithValue("$exp", expiresMs);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$u", uid);
        cmd.Parameters.AddWithValue("$h", secretHash);
        cmd.Parameters.AddWithValue("$now", nowMs);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The inner join gives null for a session whose account is gone, as for an unknown id. Revoked
    /// or expired sessions are still returned, with the flag and expiry for the caller to judge.
    /// </summary>
    public async ValueTask<SessionRow?> GetSessionAsync(string id)
    {
        using var cmd = tx.Command("""
            SELECT s.secret_hash, s.revoked, a.uid, a.email, a.display_name, a.photo_url, s.generation, s.created_ms, s.expires_ms
            FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $id
            """);
        cmd.Parameters.AddWithValue("$id", id);
        using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync(tx.Cancel)
            ? new SessionRow(r.GetString(0), r.GetInt64(1) != 0, r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8))
            : null;
    }

    /// <summary>
    /// Reads the session row alone, so a revoked session still gives its hash.
    /// </summary>
    public async ValueTask<string?> SessionSecretHashAsync(string id)
    {
        using var get = tx.Command("SELECT secret_hash FROM sessions WHERE id = $id");
        get.Parameters.AddWithValue("$id", id);
        return (await get.ExecuteScalarAsync()) as string;
    }

    /// <summary>
    /// Keeps the row and only sets the flag, so repeating the call does no harm.
    /// </summary>
    public async ValueTask RevokeSessionAsync(string id)
    {
        using var cmd = tx.Command("UPDATE sessions SET revoked = 1 WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The generation works as a compare-and-swap. If two callers both read generation 4, the first
    /// moves it to 5 and gets true; the second finds no row at 4, changes nothing and gets false. A
    /// revoked or unknown session gives false as well.
    /// </summary>
    public async ValueTask<bool> RotateSessionAsync(string id, long generation, string newSecretHash, long expiresMs)
    {
        using var cmd = tx.Command("""
            UPDATE sessions SET generation = generation + 1, secret_hash = $h, expires_ms = $exp
            WHERE id = $id AND generation = $g AND revoked = 0
            """);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$g", generation);
        cmd.Parameters.AddWithValue("$h", newSecretHash);
        cmd.Parameters.AddWithValue("$exp", expiresMs);
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>
    /// True if the session belongs to uid, is not revoked and its account still exists; expires_ms
    /// is not consulted.
    /// </summary>
    public async ValueTask<bool> SessionLiveAsync(string id, string uid)
    {
        using var cmd = tx.Command("SELECT 1 FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $id AND s.uid = $u AND s.revoked = 0");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$u", uid);
        return (await cmd.ExecuteScalarAsync()) is not null;
    }

    /// <summary>
    /// Names no actor, so the column default applies; AppendLedgerByAsync is the variant that
    /// records one.
    /// </summary>
    public async ValueTask AppendLedgerAsync(string uid, string field, long delta, long balance, string reason, long nowMs)
    {
        using var cmd = tx.Command("INSERT INTO ledger(uid, field, delta, balance, reason, at_ms) VALUES ($u, $f, $d, $b, $r, $t)");
        cmd.Parameters.AddWithValue("$u", uid);
        cmd.Parameters.AddWithValue("$f", field);
        cmd.Parameters.AddWithValue("$d", delta);
        cmd.Parameters.AddWithValue("$b", balance);
        cmd.Parameters.AddWithValue("$r", reason);
        cmd.Parameters.AddWithValue("$t", nowMs);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns the user's whole ledger, oldest first. The uid comes from the argument and the actor
    /// is not selected, so column positions differ from those in ReadLedgerAsync.
    /// </summary>
    public async ValueTask<List<LedgerEntry>> LedgerAsync(string uid)
    {
        using var cmd = tx.Command("SELECT id, field, delta, balance, reason, at_ms FROM ledger WHERE uid = $u ORDER BY id");
        cmd.Parameters.AddWithValue("$u", uid);
        var list = new List<LedgerEntry>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(cmd.Cancel))
            list.Add(new LedgerEntry(r.GetInt64(0), uid, r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        return list;
    }
}
