/*
 * Holds the transaction's queries for the ledger, the audit log, bans, a user's sessions and the
 * erasing of an account. Each method builds its command through With, which ties it to the Tx the
 * object wraps, so its writes stand or fall with that transaction. Paged reads return the rows of
 * one page with the count of all matching rows, both read in the same transaction. The readers
 * take columns by position, so a SELECT list and the constructor call that consumes it have to
 * change together.
 */
namespace HoopSwing.Cloud.Backend;

internal sealed partial class SqliteStoreTransaction
{
    /// <summary>
    /// Parameters are bound by name, so the order of args does not matter. The caller owns the
    /// command and has to dispose it.
    /// </summary>
    private Cmd With(string sql, params (string Name, object Value)[] args)
    {
        var cmd = tx.Command(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>
    /// Stores delta and balance just as handed in; the balance is not worked out from earlier rows,
    /// so the caller passes the one that holds after the change.
    /// </summary>
    public async ValueTask AppendLedgerByAsync(string uid, string field, long delta, long balance, string reason, string actor, long nowMs)
    {
        using var cmd = With("INSERT INTO ledger(uid, field, delta, balance, reason, at_ms, actor) VALUES ($u, $f, $d, $b, $r, $t, $a)",
            ("$u", uid), ("$f", field), ("$d", delta), ("$b", balance), ("$r", reason), ("$t", nowMs), ("$a", actor));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Newest entries come first. With 45 rows, offset 40 and limit 20 give the 5 oldest rows and a
    /// Total of 45; an offset past the end gives an empty list with the same Total.
    /// </summary>
    public async ValueTask<(List<LedgerEntry> Rows, long Total)> LedgerPageAsync(string uid, int offset, int limit)
    {
        long total;
        using (var count = With("SELECT count(*) FROM ledger WHERE uid = $u", ("$u", uid)))
            total = Convert.ToInt64(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        using var cmd = With("SELECT id, uid, field, delta, balance, reason, at_ms, actor FROM ledger WHERE uid = $u ORDER BY id DESC LIMIT $l OFFSET $o",
            ("$u", uid), ("$l", limit), ("$o", offset));
        return (await ReadLedgerAsync(cmd), total);
    }

    /// <summary>
    /// Compares with substr instead of LIKE, so "%" and "_" in the prefix are plain characters and
    /// letter case counts: "gift_" finds "gift_7" but neither "giftA7" nor "Gift_7".
    /// </summary>
    public async ValueTask<List<LedgerEntry>> LedgerByReasonPrefixAsync(string reasonPrefix)
    {
        using var cmd = With("SELECT id, uid, field, delta, balance, reason, at_ms, actor FROM ledger WHERE substr(reason, 1, length($p)) = $p ORDER BY id",
            ("$p", reasonPrefix));
        return await ReadLedgerAsync(cmd);
    }

    /// <summary>
    /// Expects the columns id, uid, field, delta, balance, reason, at_ms, actor in that order. The
    /// command stays the caller's to dispose.
    /// </summary>
    private static async ValueTask<List<LedgerEntry>> ReadLedgerAsync(Cmd cmd)
    {
        var list = new List<LedgerEntry>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(cmd.Cancel))
            list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)), r.GetString(7)));
        return list;
    }

    /// <summary>
    /// Written in the same transaction as the action it describes, the entry is rolled back if that
    /// action is.
    /// </summary>
    public async ValueTask AppendAuditAsync(string actor, string action, string target, string reason, string detail, long nowMs)
    {
        using var cmd = With("INSERT INTO audit_log(at_ms, actor, action, target, reason, detail) VALUES ($t, $a, $x, $g, $r, $d)",
            ("$t", nowMs), ("$a", actor), ("$x", action), ("$g", target), ("$r", reason), ("$d", detail));
        await cmd.ExecuteNonQueryAsync();
    }

    // Empty filter fields match everything; the text is looked for in the reason and the detail, in any letter case.
    private const string AuditWhere = """
        WHERE ($a = '' OR instr(lower(actor), lower($a)) > 0) AND ($x = '' OR action = $x) AND ($g = '' OR target = $g)
          AND ($q = '' OR instr(lower(reason || ' ' || detail), lower($q)) > 0)
        """;

    /// <summary>
    /// A null filter member becomes empty text, which switches its condition off in AuditWhere.
    /// Actor and Text match as substrings in any letter case, while Action and Target have to be
    /// equal.
    /// </summary>
    public async ValueTask<(List<AuditEntry> Rows, long Total)> AuditAsync(AuditFilter filter, int offset, int limit)
    {
        (string, object)[] args = [("$a", filter.Actor ?? ""), ("$x", filter.Action ?? ""), ("$g", filter.Target ?? ""), ("$q", filter.Text ?? "")];
        long total;
        using (var count = With("SELECT count(*) FROM audit_log " + AuditWhere, args))
            total = Convert.ToInt64(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        // Reuses the arguments of the count and adds the page bounds, so Total and the rows answer
        // the same filter.
        using var cmd = With("SELECT id, at_ms, actor, action, target, reason, detail FROM audit_log " + AuditWhere + " ORDER BY id DESC LIMIT $l OFFSET $o",
            [.. args, ("$l", limit), ("$o", offset)]);
        var rows = new List<AuditEntry>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(cmd.Cancel))
            rows.Add(new AuditEntry(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6)));
        return (rows, total);
    }

    /// <summary>
    /// Null means the user has no ban row.
    /// </summary>
    public async ValueTask<BanInfo?> BanOfAsync(string uid)
    {
        using var cmd = With("SELECT reason, actor, at_ms FROM bans WHERE uid = $u", ("$u", uid));
        using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync(cmd.Cancel) ? new BanInfo(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))) : null;
    }

    /// <summary>
    /// Keeps one row per uid: banning a banned user replaces the reason, actor and time of the
    /// earlier ban.
    /// </summary>
    public async ValueTask PutBanAsync(string uid, string reason, string actor, long nowMs)
    {
        using var cmd = With("""
            INSERT INTO bans(uid, reason, actor, at_ms) VALUES ($u, $r, $a, $t)
            ON CONFLICT(uid) DO UPDATE SET reason = excluded.reason, actor = excluded.actor, at_ms = excluded.at_ms
            """, ("$u", uid), ("$r", reason), ("$a", actor), ("$t", nowMs));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// True only if a ban was there to lift.
    /// </summary>
    public async ValueTask<bool> DeleteBanAsync(string uid)
    {
        using var cmd = With("DELETE FROM bans WHERE uid = $u", ("$u", uid));
        return await cmd.ExecuteNonQueryAsync() > 0;
    }

    /// <summary>
    /// Revoked sessions are listed too, flagged as such; the id settles the order of sessions
    /// created in the same millisecond.
    /// </summary>
    public async ValueTask<List<SessionInfo>> SessionsOfAsync(string uid)
    {
        using var cmd = With("SELECT id, created_ms, revoked FROM sessions WHERE uid = $u ORDER BY created_ms DESC, id", ("$u", uid));
        var list = new List<SessionInfo>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(cmd.Cancel)) list.Add(new SessionInfo(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetInt64(2) != 0));
        return list;
    }

    /// <summary>
    /// Returns how many sessions this call revoked. Those already revoked are skipped, so a
    /// repeated call gives 0.
    /// </summary>
    public async ValueTask<int> RevokeSessionsOfAsync(string uid)
    {
        using var cmd = With("UPDATE sessions SET revoked = 1 WHERE uid = $u AND revoked = 0", ("$u", uid));
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Ledger and audit rows are kept but moved to anonymousId, so the history still adds up
    /// without naming the uid there; the sessions, ban, account, device bindings and saved answers
    /// are deleted. Documents are not touched here.
    /// </summary>
    public async ValueTask ForgetAccountAsync(string uid, string anonymousId)
    {
        foreach (var sql in (string[])[
            "UPDATE ledger SET uid = $n WHERE uid = $u", "UPDATE audit_log SET target = $n WHERE target = $u",
            "DELETE FROM sessions WHERE uid = $u", "DELETE FROM bans WHERE uid = $u", "DELETE FROM accounts WHERE uid = $u",
            "DELETE FROM device_bindings WHERE uid = $u", "DELETE FROM function_answers WHERE uid = $u"])
        {
            // Both parameters are bound for all the statements, though the deletes make no use of
            // $n.
            using var cmd = With(sql, ("$u", uid), ("$n", anonymousId));
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
