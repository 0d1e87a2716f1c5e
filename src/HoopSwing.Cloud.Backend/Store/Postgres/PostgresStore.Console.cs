/*
 * Serves operator work on the ledger, audit log, bans and sessions, inside the transaction that
 * the rest of the class manages. Ledger and audit appends are only queued by DeferAsync; Command
 * and ExecAsync send that queue ahead of their own statement, so a later read here sees rows
 * appended earlier in the same transaction. Each reader shares the one connection and must be
 * disposed before the next statement runs.
 */
using Npgsql;

namespace HoopSwing.Cloud.Backend;

internal sealed partial class PostgresStoreTransaction
{
    // Appends whose outcome nothing reads go with the transaction's next statement.
    public ValueTask AppendLedgerByAsync(string uid, string field, long delta, long balance, string reason, string actor, long nowMs) =>
        DeferAsync("INSERT INTO ledger(uid, field, delta, balance, reason, at_ms, actor) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            uid, field, delta, balance, reason, nowMs, actor);

    /// <summary>
    /// Total counts all of the user's rows, not just the page. Rows come newest first, so offset 20
    /// with limit 10 gives the 21st to 30th newest; an offset past the end gives an empty list with
    /// the total intact.
    /// </summary>
    public async ValueTask<(List<LedgerEntry> Rows, long Total)> LedgerPageAsync(string uid, int offset, int limit)
    {
        long total = await ScalarAsync<long>("SELECT count(*) FROM ledger WHERE uid = $1", uid);
        await using var cmd = Command("SELECT id, uid, field, delta, balance, reason, at_ms, actor FROM ledger WHERE uid = $1 ORDER BY id DESC OFFSET $2 LIMIT $3",
            uid, (long)offset, (long)limit);
        return (await ReadLedgerAsync(cmd), total);
    }

    /// <summary>
    /// Compares the first length($1) characters instead of using LIKE, so % and _ in the prefix are
    /// ordinary characters. Letter case counts, an empty prefix matches every row, and the oldest
    /// row comes first.
    /// </summary>
    public async ValueTask<List<LedgerEntry>> LedgerByReasonPrefixAsync(string reasonPrefix)
    {
        await using var cmd = Command("SELECT id, uid, field, delta, balance, reason, at_ms, actor FROM ledger WHERE left(reason, length($1)) = $1 ORDER BY id",
            reasonPrefix);
        return await ReadLedgerAsync(cmd);
    }

    /// <summary>
    /// Reads columns by position, so every SELECT passed in must keep the order id, uid, field,
    /// delta, balance, reason, at_ms, actor. The caller still owns and disposes the batch.
    /// </summary>
    private async ValueTask<List<LedgerEntry>> ReadLedgerAsync(NpgsqlBatch cmd)
    {
        var list = new List<LedgerEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)), r.GetString(7)));
        return list;
    }

    /// <summary>
    /// Queued in a transaction, so a failed insert surfaces at the next statement or at the commit,
    /// not here.
    /// </summary>
    public ValueTask AppendAuditAsync(string actor, string action, string target, string reason, string detail, long nowMs) =>
        DeferAsync("INSERT INTO audit_log(at_ms, actor, action, target, reason, detail) VALUES ($1, $2, $3, $4, $5, $6)",
            nowMs, actor, action, target, reason, detail);

    // Empty filter fields match everything; the text is looked for in the reason and the detail, in any letter case.
    private const string AuditWhere = """
        WHERE ($1 = '' OR position(lower($1) in lower(actor)) > 0) AND ($2 = '' OR action = $2) AND ($3 = '' OR target = $3)
          AND ($4 = '' OR position(lower($4) in lower(reason || ' ' || detail)) > 0)
        """;

    public async ValueTask<(List<AuditEntry> Rows, long Total)> AuditAsync(AuditFilter filter, int offset, int limit)
    {
        // A null filter field becomes the empty text that AuditWhere takes as "no filter". The
        // order must match its $1 to $4.
        object[] args = [filter.Actor ?? "", filter.Action ?? "", filter.Target ?? "", filter.Text ?? ""];
        long total = await ScalarAsync<long>("SELECT count(*) FROM audit_log " + AuditWhere, args);
        // The four filter values come first, which makes offset $5 and limit $6; another filter
        // would shift both.
        await using var cmd = Command("SELECT id, at_ms, actor, action, target, reason, detail FROM audit_log " + AuditWhere + " ORDER BY id DESC OFFSET $5 LIMIT $6",
            [.. args, (long)offset, (long)limit]);
        var rows = new List<AuditEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            rows.Add(new AuditEntry(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6)));
        return (rows, total);
    }

    public async ValueTask<BanInfo?> BanOfAsync(string uid)
    {
        await using var cmd = Command("SELECT reason, actor, at_ms FROM bans WHERE uid = $1", uid);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new BanInfo(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))) : null;
    }

    /// <summary>
    /// One row per uid: banning again overwrites the reason, actor and time of the earlier ban.
    /// </summary>
    public async ValueTask PutBanAsync(string uid, string reason, string actor, long nowMs) =>
        await ExecAsync("""
            INSERT INTO bans(uid, reason, actor, at_ms) VALUES ($1, $2, $3, $4)
            ON CONFLICT (uid) DO UPDATE SET reason = excluded.reason, actor = excluded.actor, at_ms = excluded.at_ms
            """, uid, reason, actor, nowMs);

    public async ValueTask<bool> DeleteBanAsync(string uid) => await ExecAsync("DELETE FROM bans WHERE uid = $1", uid) > 0;

    public async ValueTask<List<SessionInfo>> SessionsOfAsync(string uid)
    {
        await using var cmd = Command("SELECT id, created_ms, revoked FROM sessions WHERE uid = $1 ORDER BY created_ms DESC, id", uid);
        var list = new List<SessionInfo>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) list.Add(new SessionInfo(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetBoolean(2)));
        return list;
    }

    /// <summary>
    /// Skipping revoked rows makes the result the number newly revoked: five sessions with two
    /// already revoked give 3, and a repeat gives 0.
    /// </summary>
    public async ValueTask<int> RevokeSessionsOfAsync(string uid) => await ExecAsync("UPDATE sessions SET revoked = true WHERE uid = $1 AND NOT revoked", uid);

    /// <summary>
    /// Ledger and audit rows survive under anonymousId while the account's other rows here are
    /// deleted. Run it in a transaction, or a failure midway leaves the earlier steps applied.
    /// </summary>
    public async ValueTask ForgetAccountAsync(string uid, string anonymousId)
    {
        // Appends queued earlier in the transaction are sent ahead of this update, so they are
        // renamed too; one made afterwards with the old uid would keep it.
        await ExecAsync("UPDATE ledger SET uid = $2 WHERE uid = $1", uid, anonymousId);
        await ExecAsync("UPDATE audit_log SET target = $2 WHERE target = $1", uid, anonymousId);
        await ExecAsync("DELETE FROM sessions WHERE uid = $1", uid);
        await ExecAsync("DELETE FROM bans WHERE uid = $1", uid);
        await ExecAsync("DELETE FROM accounts WHERE uid = $1", uid);
        // With the row gone, the next BindDeviceAsync for that device inserts its own uid instead
        // of getting this one back.
        await ExecAsync("DELETE FROM device_bindings WHERE uid = $1", uid);
        await ExecAsync("DELETE FROM function_answers WHERE uid = $1", uid);
    }
}
