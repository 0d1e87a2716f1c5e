namespace HoopSwing.Cloud.Backend;

/// <summary>One thing an operator did: who, what, to whom, why and when. Rows are only ever added.</summary>
public sealed record AuditEntry(long Id, DateTimeOffset Time, string Actor, string Action, string Target, string Reason, string Detail);

/// <summary>Which audit rows to show; an empty field matches every row.</summary>
public sealed record AuditFilter(string? Actor = null, string? Action = null, string? Target = null, string? Text = null);

/// <summary>Why and by whom a player may no longer sign in.</summary>
public sealed record BanInfo(string Reason, string Actor, DateTimeOffset Time);

/// <summary>A session as the operator sees it: never its secret.</summary>
public sealed record SessionInfo(string Id, DateTimeOffset Created, bool Revoked);

// The operator console's part of the store: the audit log, bans, paged ledgers with who made each row, sessions of
// one player, and the rows an account leaves behind when it is deleted.
internal partial interface IStoreTransaction
{
    /// <summary>Appends a ledger row that names the operator who made it.</summary>
    ValueTask AppendLedgerByAsync(string uid, string field, long delta, long balance, string reason, string actor, long nowMs);

    /// <summary>A page of a player's ledger, newest first, and how many rows there are in all.</summary>
    ValueTask<(List<LedgerEntry> Rows, long Total)> LedgerPageAsync(string uid, int offset, int limit);

    /// <summary>Every ledger row, oldest first, whose reason starts with <paramref name="reasonPrefix"/> (offer times).</summary>
    ValueTask<List<LedgerEntry>> LedgerByReasonPrefixAsync(string reasonPrefix);

    ValueTask AppendAuditAsync(string actor, string action, string target, string reason, string detail, long nowMs);

    /// <summary>Audit rows passing <paramref name="filter"/>, newest first, and how many pass in all.</summary>
    ValueTask<(List<AuditEntry> Rows, long Total)> AuditAsync(AuditFilter filter, int offset, int limit);

    ValueTask<BanInfo?> BanOfAsync(string uid);
    ValueTask PutBanAsync(string uid, string reason, string actor, long nowMs);
    ValueTask<bool> DeleteBanAsync(string uid);

    ValueTask<List<SessionInfo>> SessionsOfAsync(string uid);

    /// <summary>Revokes every session of the player still standing; returns how many.</summary>
    ValueTask<int> RevokeSessionsOfAsync(string uid);

    /// <summary>
    /// Removes the account, its sessions and ban, and moves its ledger and audit rows to <paramref name="anonymousId"/>
    /// (documents are deleted by the caller, through the change feed).
    /// </summary>
    ValueTask ForgetAccountAsync(string uid, string anonymousId);
}
