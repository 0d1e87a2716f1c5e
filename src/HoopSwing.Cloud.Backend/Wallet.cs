using System.Diagnostics;
using System.Globalization;

namespace HoopSwing.Cloud.Backend;

/// <summary>How a credit that would pass the top of the 32-bit range the game reads is treated.</summary>
internal enum OverflowRule
{
    /// <summary>The balance stops at the top (server rewards: the player keeps all that can be shown).</summary>
    Saturate,
    /// <summary>Nothing moves and the caller is told (an operator asked for something the game cannot show).</summary>
    Refuse,
}

internal enum WalletOutcome
{
    Moved,
    /// <summary>A debit larger than the balance.</summary>
    Overdraft,
    /// <summary>A credit past the 32-bit range, refused under <see cref="OverflowRule.Refuse"/>.</summary>
    Overflow,
    /// <summary>The stored balance is outside the range the game reads; it is left exactly as stored.</summary>
    OutOfRange,
}

/// <summary>The outcome of one balance change, with the balance before and after.</summary>
internal readonly record struct WalletMove(WalletOutcome Outcome, long Before, long After)
{
    public bool Moved => Outcome == WalletOutcome.Moved;
}

/// <summary>
/// The one place where "coins" and "gems" change. A move is checked arithmetic on a balance the game can read,
/// refuses to go below zero, and writes its ledger row in the caller's transaction, so a balance and its history
/// can never disagree. The caller writes the profile document it passed in.
/// </summary>
internal static class Wallet
{
    public const string Coins = "coins";
    public const string Gems = "gems";

    /// <summary>An integer field, or 0 when it is missing or of another type (a stray type never becomes a balance).</summary>
    public static long Read(IReadOnlyDictionary<string, object?> profile, string field) =>
        profile.GetValueOrDefault(field) is long l ? l : 0;

    /// <summary>
    /// Whether a stored balance is one the game can read. One outside the 32-bit range was put there by hand or by
    /// a fault; clamping it would silently take coins away (or hand them out), so nothing moves, the balance stays
    /// exactly as stored and it is reported for an operator to repair.
    /// </summary>
    public static bool InRange(string profilePath, IReadOnlyDictionary<string, object?> profile, string field)
    {
        long value = Read(profile, field);
        if (value is >= int.MinValue and <= int.MaxValue) return true;
        Trace.TraceError($"The stored balance \"{field}\" of {profilePath} is {value.ToString(CultureInfo.InvariantCulture)}, outside the range the game can read; it was left as it is and nothing was credited or charged.");
        return false;
    }

    /// <summary>
    /// The balance plus an amount, held inside the 32-bit range the game reads. The sum is checked: a huge amount
    /// saturates instead of wrapping round to a negative balance.
    /// </summary>
    public static long AddClamped(long balance, long amount)
    {
        long sum;
        try
        {
            sum = checked(balance + amount);
        }
        catch (OverflowException)
        {
            sum = amount > 0 ? long.MaxValue : long.MinValue;
        }
        return Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Moves <paramref name="field"/> of <paramref name="profile"/> by <paramref name="delta"/> inside
    /// <paramref name="tx"/> and appends the ledger row; on any refusal neither the fields nor the ledger change.
    /// A move that changes nothing (0, or a saturated balance) writes no row.
    /// </summary>
    public static async ValueTask<WalletMove> MoveAsync(IStoreTransaction tx, string uid, Dictionary<string, object?> profile, string field, long delta,
        string reason, long nowMs, OverflowRule overflow, string actor = "")
    {
        string path = Paths.User(uid);
        long before = Read(profile, field);
        if (!InRange(path, profile, field)) return new WalletMove(WalletOutcome.OutOfRange, before, before);
        // The balance is inside the 32-bit range here, so these bounds are computed without overflow.
        if (delta < 0 && delta < -before) return new WalletMove(WalletOutcome.Overdraft, before, before);
        if (delta > 0 && delta > int.MaxValue - before && overflow == OverflowRule.Refuse)
            return new WalletMove(WalletOutcome.Overflow, before, before);
        long after = AddClamped(before, delta);
        if (after == before) return new WalletMove(WalletOutcome.Moved, before, after);
        profile[field] = after;
        if (actor.Length > 0) await tx.AppendLedgerByAsync(uid, field, after - before, after, reason, actor, nowMs);
        else await tx.AppendLedgerAsync(uid, field, after - before, after, reason, nowMs);
        return new WalletMove(WalletOutcome.Moved, before, after);
    }
}
