using Microsoft.Data.Sqlite;

namespace HoopSwing.Cloud.Backend;

/// <summary>The embedded store: the cloud folder's SQLite file, shared by the game, a second window and the operator tool.</summary>
internal sealed class SqliteStore : ICloudStore
{
    public CloudDatabase Database { get; }

    private SqliteStore(CloudDatabase db)
    {
        Database = db;
        db.Committed += RaiseCommitted;
    }

    /// <summary>Opens (or creates) the store in <paramref name="cloudFolder"/>. Throws <see cref="CloudStoreException"/> for an unusable file.</summary>
    public static SqliteStore Open(string cloudFolder, int busyTimeoutSeconds) => new(CloudDatabase.Open(cloudFolder, busyTimeoutSeconds));

    public string Location => Database.FilePath;

    public event Action? Committed;

    public bool WakesOtherProcesses => false;

    private void RaiseCommitted() => Committed?.Invoke();

    public T Write<T>(Func<IStoreTransaction, T> work) => Database.Write(tx => work(new SqliteStoreTransaction(tx)));
    public T Read<T>(Func<IStoreTransaction, T> work) => Database.Read(tx => work(new SqliteStoreTransaction(tx)));
    public T ReadSingle<T>(Func<IStoreTransaction, T> work) => Database.ReadOne(tx => work(new SqliteStoreTransaction(tx)));

    public long LastSequence() => Database.ReadOne(tx =>
    {
        using var cmd = tx.Command("SELECT coalesce(max(seq), 0) FROM changes");
        return Convert.ToInt64(cmd.ExecuteScalar());
    });

    public List<DocumentChange> ChangesAfter(long afterSequence, long upTo = long.MaxValue, int limit = int.MaxValue) => Database.ReadOne(tx =>
    {
        using var cmd = tx.Command("SELECT seq, path, parent FROM changes WHERE seq > $a AND seq <= $b ORDER BY seq LIMIT $l");
        cmd.Parameters.AddWithValue("$a", afterSequence);
        cmd.Parameters.AddWithValue("$b", upTo);
        cmd.Parameters.AddWithValue("$l", limit);
        var list = new List<DocumentChange>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new DocumentChange(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return list;
    });

    public void PruneChangesBefore(long sequence) => Database.Write(tx =>
    {
        using var cmd = tx.Command("DELETE FROM changes WHERE seq < $k");
        cmd.Parameters.AddWithValue("$k", sequence);
        return cmd.ExecuteNonQuery();
    });

    public void Dispose()
    {
        Database.Committed -= RaiseCommitted;
        Database.ReleasePool();
    }
}

/// <summary>One SQLite transaction seen through the store interface; all the SQL of the embedded store lives here and in <see cref="DocumentStore"/>.</summary>
internal sealed class SqliteStoreTransaction(Tx tx) : IStoreTransaction
{
    public StoredDocument? Get(string path) => DocumentStore.Get(tx, path);
    public void Put(string path, IReadOnlyDictionary<string, object?> fields, long nowMs) => DocumentStore.Set(tx, path, fields, nowMs);
    public bool Delete(string path) => DocumentStore.Delete(tx, path);

    public List<StoredDocument> Query(string collection, IReadOnlyList<QueryFilter> filters, int limit = -1, List<string>? damaged = null) =>
        DocumentStore.Query(tx, collection, filters, limit, damaged);

    public long Count(string collection, IReadOnlyList<QueryFilter> filters) => DocumentStore.Count(tx, collection, filters);
    public bool Any(string collection, IReadOnlyList<QueryFilter> filters) => DocumentStore.Any(tx, collection, filters);
    public Dictionary<string, object?> IndexedTexts(string path, IReadOnlyList<string> names) => DocumentStore.IndexedTexts(tx, path, names);
    public List<string> ListPaths(string collection) => DocumentStore.ListPaths(tx, collection);

    public string? GoogleSubByEmail(string email)
    {
        using var find = tx.Command("SELECT sub FROM google_accounts WHERE email = $e");
        find.Parameters.AddWithValue("$e", email);
        return find.ExecuteScalar() as string;
    }

    public void PutGoogleAccount(string sub, string email, string displayName, string photoUrl)
    {
        using var up = tx.Command("""
            INSERT INTO google_accounts(sub, email, display_name, photo_url) VALUES ($s, $e, $n, $p)
            ON CONFLICT(sub) DO UPDATE SET display_name = excluded.display_name, photo_url = excluded.photo_url
            """);
        up.Parameters.AddWithValue("$s", sub);
        up.Parameters.AddWithValue("$e", email);
        up.Parameters.AddWithValue("$n", displayName);
        up.Parameters.AddWithValue("$p", photoUrl);
        up.ExecuteNonQuery();
    }

    public string? UidByGoogleSub(string sub)
    {
        using var find = tx.Command("SELECT uid FROM accounts WHERE google_sub = $s");
        find.Parameters.AddWithValue("$s", sub);
        return find.ExecuteScalar() as string;
    }

    public void InsertAccount(string uid, string googleSub, string email, string displayName, string photoUrl, long nowMs)
    {
        using var ins = tx.Command("""
            INSERT INTO accounts(uid, google_sub, email, display_name, photo_url, created_ms, last_sign_in_ms)
            VALUES ($u, $s, $e, $n, $p, $now, $now)
            """);
        ins.Parameters.AddWithValue("$u", uid);
        ins.Parameters.AddWithValue("$s", googleSub);
        ins.Parameters.AddWithValue("$e", email);
        ins.Parameters.AddWithValue("$n", displayName);
        ins.Parameters.AddWithValue("$p", photoUrl);
        ins.Parameters.AddWithValue("$now", nowMs);
        ins.ExecuteNonQuery();
    }

    public void UpdateAccountProfile(string uid, string email, string displayName, string photoUrl)
    {
        using var up = tx.Command("UPDATE accounts SET email = $e, display_name = $n, photo_url = $p WHERE uid = $u");
        up.Parameters.AddWithValue("$u", uid);
        up.Parameters.AddWithValue("$e", email);
        up.Parameters.AddWithValue("$n", displayName);
        up.Parameters.AddWithValue("$p", photoUrl);
        up.ExecuteNonQuery();
    }

    public void TouchSignIn(string uid, long nowMs)
    {
        using var up = tx.Command("UPDATE accounts SET last_sign_in_ms = $now WHERE uid = $u");
        up.Parameters.AddWithValue("$u", uid);
        up.Parameters.AddWithValue("$now", nowMs);
        up.ExecuteNonQuery();
    }

    public string? LastBonusDay(string uid)
    {
        using var get = tx.Command("SELECT last_bonus_day FROM accounts WHERE uid = $u");
        get.Parameters.AddWithValue("$u", uid);
        return get.ExecuteScalar() as string;
    }

    public void SetLastBonusDay(string uid, string day)
    {
        using var mark = tx.Command("UPDATE accounts SET last_bonus_day = $d WHERE uid = $u");
        mark.Parameters.AddWithValue("$u", uid);
        mark.Parameters.AddWithValue("$d", day);
        mark.ExecuteNonQuery();
    }

    public List<AccountRow> ListAccounts()
    {
        using var cmd = tx.Command("SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts ORDER BY created_ms, uid");
        return ReadAccounts(cmd);
    }

    public List<AccountRow> FindAccounts(string uidOrEmail, int limit)
    {
        using var cmd = tx.Command("SELECT uid, email, display_name, created_ms, last_sign_in_ms FROM accounts WHERE uid = $k OR email = $k COLLATE NOCASE ORDER BY uid = $k DESC LIMIT $l");
        cmd.Parameters.AddWithValue("$k", uidOrEmail);
        cmd.Parameters.AddWithValue("$l", limit);
        return ReadAccounts(cmd);
    }

    private static List<AccountRow> ReadAccounts(Cmd cmd)
    {
        var rows = new List<AccountRow>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(new AccountRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)));
        return rows;
    }

    public void InsertSession(string id, string uid, string secretHash, long nowMs)
    {
        using var cmd = tx.Command("INSERT INTO sessions(id, uid, secret_hash, created_ms) VALUES ($id, $u, $h, $now)");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$u", uid);
        cmd.Parameters.AddWithValue("$h", secretHash);
        cmd.Parameters.AddWithValue("$now", nowMs);
        cmd.ExecuteNonQuery();
    }

    public SessionRow? GetSession(string id)
    {
        using var cmd = tx.Command("""
            SELECT s.secret_hash, s.revoked, a.uid, a.email, a.display_name, a.photo_url
            FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $id
            """);
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SessionRow(r.GetString(0), r.GetInt64(1) != 0, r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)) : null;
    }

    public string? SessionSecretHash(string id)
    {
        using var get = tx.Command("SELECT secret_hash FROM sessions WHERE id = $id");
        get.Parameters.AddWithValue("$id", id);
        return get.ExecuteScalar() as string;
    }

    public void RevokeSession(string id)
    {
        using var cmd = tx.Command("UPDATE sessions SET revoked = 1 WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.ExecuteNonQuery();
    }

    public bool SessionLive(string id, string uid)
    {
        using var cmd = tx.Command("SELECT 1 FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.id = $id AND s.uid = $u AND s.revoked = 0");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$u", uid);
        return cmd.ExecuteScalar() is not null;
    }

    public void AppendLedger(string uid, string field, long delta, long balance, string reason, long nowMs)
    {
        using var cmd = tx.Command("INSERT INTO ledger(uid, field, delta, balance, reason, at_ms) VALUES ($u, $f, $d, $b, $r, $t)");
        cmd.Parameters.AddWithValue("$u", uid);
        cmd.Parameters.AddWithValue("$f", field);
        cmd.Parameters.AddWithValue("$d", delta);
        cmd.Parameters.AddWithValue("$b", balance);
        cmd.Parameters.AddWithValue("$r", reason);
        cmd.Parameters.AddWithValue("$t", nowMs);
        cmd.ExecuteNonQuery();
    }

    public List<LedgerEntry> Ledger(string uid)
    {
        using var cmd = tx.Command("SELECT id, field, delta, balance, reason, at_ms FROM ledger WHERE uid = $u ORDER BY id");
        cmd.Parameters.AddWithValue("$u", uid);
        var list = new List<LedgerEntry>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new LedgerEntry(r.GetInt64(0), uid, r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        return list;
    }
}
