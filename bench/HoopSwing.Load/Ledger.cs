/*
 * Audits the outcome of a load run by comparing three accounts of each signed-in player: the
 * profile, the ledger rows, and what the player object recorded while it ran. VerifyAsync checks
 * up to 32 players at once through the local CheckAsync, which fetches the profile, then the
 * ledger, then the offers. Findings go into counters shared by all the checks and are described
 * through RunCounters. The players should have stopped before this starts, since a change between
 * two of the reads would look like a mismatch.
 */
using System.Globalization;
using System.Text.Json;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Load;

/// <summary>
/// Every player's profile, ledger and offers read back through the operator API: the balances equal the ledger's
/// sums and the player's own account of what it was paid, each claimed offer is paid exactly once and is completed.
/// </summary>
internal static class Ledger
{
    /// <summary>
    /// Users counts the players that signed in, not all those passed in. The other totals count
    /// findings, not players: one player can add several mismatches, and one claimed offer can add
    /// two to Missing.
    /// </summary>
    public sealed record Result(int Users, long Rows, long Mismatches, long DoubleGrants, long Missing);

    public static async Task<Result> VerifyAsync(IReadOnlyList<Player> players, Operator op, string server, RunCounters counters)
    {
        // Captured by the local functions and changed by parallel checks, hence the Interlocked
        // calls; plain reads are enough once the loop has been awaited.
        long rows = 0, mismatches = 0, doubles = 0, missing = 0;
        var signedIn = players.Where(p => p.Uid.Length > 0).ToList();
        await Parallel.ForEachAsync(signedIn, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (p, cancel) =>
        {
            try
            {
                await CheckAsync(p, cancel);
            }
            catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException or KeyNotFoundException or FormatException)
            {
                // A player that cannot be read counts as a mismatch, so a failed check does not
                // pass for a good one, and the other players are still checked.
                Interlocked.Increment(ref mismatches);
                counters.Problem($"{p.Uid}: cannot be checked: {e.Message}");
            }
        });
        return new Result(signedIn.Count, rows, mismatches, doubles, missing);

        void Mismatch(string text)
        {
            Interlocked.Increment(ref mismatches);
            counters.Problem(text);
        }

        async Task CheckAsync(Player p, CancellationToken cancel)
        {
            var user = await op.SendAsync(server, HttpMethod.Get, Routes.AdminUser(p.Uid), null, cancel);
            var profile = user.GetProperty("profile");
            if (profile.ValueKind == JsonValueKind.Null)
            {
                // A player that stopped before its profile was made (reported as stopped) owns nothing to check.
                if (p.Coins.High != 0 || p.Gems.High != 0 || p.ClaimedOffers.Count > 0) Mismatch($"{p.Uid}: was paid but has no profile");
                return;
            }
            long coins = ReadLong(profile, "coins"), gems = ReadLong(profile, "gems");
            var entries = (await op.SendAsync(server, HttpMethod.Get, Routes.AdminLedger(p.Uid), null, cancel)).GetProperty("entries").EnumerateArray().ToList();
            Interlocked.Add(ref rows, entries.Count);
            // Both fields start at 0 so that the comparisons below find them even when the ledger
            // is empty. It also means that any opening balance must have a ledger row of its own.
            var running = new Dictionary<string, long> { ["coins"] = 0, ["gems"] = 0 };
            foreach (var e in entries.OrderBy(e => e.GetProperty("id").GetInt64()))
            {
                string field = e.GetProperty("field").GetString()!;
                // Balances are replayed in id order. Deltas of +500 and -50 must carry balances
                // 500 and 450. The sum is not reset to a row's balance after a mismatch, so a lost
                // row shows up in all later rows of that field.
                running[field] = running.GetValueOrDefault(field) + e.GetProperty("delta").GetInt64();
                if (running[field] != e.GetProperty("balance").GetInt64())
                    Mismatch($"{p.Uid}: ledger row {e.GetProperty("id")} says {field} {e.GetProperty("balance")}, the rows before it add up to {running[field]}");
            }
            if (coins != running["coins"]) Mismatch($"{p.Uid}: coins in the profile {coins} ≠ the ledger's {running["coins"]}");
            if (gems != running["gems"]) Mismatch($"{p.Uid}: gems in the profile {gems} ≠ the ledger's {running["gems"]}");
            if (!p.Coins.Holds(coins)) Mismatch($"{p.Uid}: coins in the profile {coins}, the player was paid {p.Coins}");
            if (!p.Gems.Holds(gems)) Mismatch($"{p.Uid}: gems in the profile {gems}, the player was given and spent {p.Gems}");

            // The trailing space keeps out functions whose names merely begin the same way; what
            // follows it is the offer id.
            const string ClaimReason = FunctionNames.MegaOfferClaim + " ";
            var paid = entries.Select(e => e.GetProperty("reason").GetString()!).Where(r => r.StartsWith(ClaimReason, StringComparison.Ordinal))
                .GroupBy(r => r[ClaimReason.Length..]).ToDictionary(g => g.Key, g => g.Count());
            foreach (var (offer, n) in paid)
            {
                // An offer paid three times adds one to the double grants, not two.
                if (n <= 1) continue;
                Interlocked.Increment(ref doubles);
                counters.Problem($"{p.Uid}: offer {offer} paid {n} times");
            }
            var offers = (await op.SendAsync(server, HttpMethod.Get, Routes.AdminOffers(p.Uid), null, cancel)).GetProperty("offers").EnumerateArray()
                .ToDictionary(o => o.GetProperty("offerId").GetString()!, o => o.GetProperty("status").GetString());
            List<string> claimed;
            // Copied under the list's own lock, so the loop below works on a stable list.
            lock (p.ClaimedOffers) claimed = [.. p.ClaimedOffers];
            foreach (var offer in claimed)
            {
                // Every claim a server answered as paid must be in the ledger (after a failover: the new primary's).
                if (!paid.ContainsKey(offer)) { Interlocked.Increment(ref missing); counters.Problem($"{p.Uid}: answered claim of offer {offer} has no ledger row"); }
                if (offers.GetValueOrDefault(offer) != OfferRule.Completed) { Interlocked.Increment(ref missing); counters.Problem($"{p.Uid}: claimed offer {offer} is {offers.GetValueOrDefault(offer) ?? "gone"}"); }
            }
            // Finds the opposite case to the loop above: a payment whose claim was not recorded as
            // answered. Offers are counted once here, so one paid twice does not trip this as
            // well.
            if (paid.Count != claimed.Count) Mismatch($"{p.Uid}: {paid.Count} claim rows in the ledger, {claimed.Count} claims answered to the player");
        }
    }

    private static long ReadLong(JsonElement fields, string name)
    {
        // Fields come in the cloud's tagged form, e.g. {"integer": "500"}; take the number whichever way it is written.
        var v = fields.GetProperty(name);
        if (v.ValueKind == JsonValueKind.Number) return v.GetInt64();
        // Returns from the first property, whatever its tag. An object without properties falls
        // through to the exception, which VerifyAsync reports as a player that cannot be checked.
        foreach (var p in v.EnumerateObject())
            return p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt64() : long.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture);
        throw new FormatException($"cannot read {name}");
    }
}
