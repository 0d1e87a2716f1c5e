using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// Who acts and why. Every change an operator makes carries both into the audit log, and balance changes into the
/// ledger too, so a player's history always says who moved what.
/// </summary>
public sealed record OperatorAct
{
    public const int MaxReasonLength = 500;

    /// <summary>What the audit log says of a change made by the operator tool without --reason.</summary>
    public const string NoReasonGiven = "no reason given";

    /// <summary>The operator tool, run by someone who did not say who they are or why (scripts, older callers).</summary>
    public static OperatorAct Unexplained { get; } = new("operator tool", NoReasonGiven);

    public string Actor { get; }
    public string Reason { get; }

    /// <summary>Whether someone gave the reason, rather than the tool standing in for a missing one.</summary>
    public bool Explained => Reason != NoReasonGiven;

    /// <summary>The tool's act: who ran it, with the reason when one was given.</summary>
    public static OperatorAct ForTool(string actor, string? reason) =>
        new(actor, string.IsNullOrWhiteSpace(reason) ? NoReasonGiven : reason);

    public OperatorAct(string actor, string? reason)
    {
        if (string.IsNullOrWhiteSpace(actor)) throw new AdminException("The operator's name is missing.");
        var r = (reason ?? "").Trim();
        if (r.Length == 0) throw new AdminException("Give a reason: it goes into the ledger and the audit log.");
        if (r.Length > MaxReasonLength) throw new AdminException($"The reason is longer than {MaxReasonLength} characters.");
        if (r.Any(char.IsControl)) throw new AdminException("The reason must be one line of plain text.");
        Actor = actor.Trim();
        Reason = r;
    }
}

public sealed record PlayerDetail(UserSummary User, BanInfo? Ban, IReadOnlyList<SessionInfo> Sessions, IReadOnlyList<OfferSummary> Offers,
    IReadOnlyDictionary<string, object?>? Profile);

public sealed record Page<T>(IReadOnlyList<T> Rows, long Total, int Number, int Size)
{
    public int Pages => Total == 0 ? 1 : (int)((Total + Size - 1) / Size);
}

/// <summary>An open offer of one player.</summary>
public sealed record PlayerOffer(string Uid, OfferSummary Offer);

/// <summary>Offers across every player: how many stand at each status and how long players take between the steps.</summary>
public sealed record OfferFunnel(IReadOnlyDictionary<string, long> Counts, TimeSpan? MedianToUnlock, int UnlockSamples, TimeSpan? MedianToClaim,
    int ClaimSamples, IReadOnlyList<PlayerOffer> Open);

/// <summary>Which players a new offer goes to: one uid, or every player passing the other conditions.</summary>
public sealed record OfferTarget(string? Uid = null, long? MinGems = null, bool OnlyWithoutOpenOffer = false);

public static class AuditActions
{
    public const string Grant = "grant";
    public const string Take = "take";
    public const string RevokeSessions = "revoke-sessions";
    public const string Ban = "ban";
    public const string Unban = "unban";
    public const string Export = "export";
    public const string Delete = "delete";
    public const string CreateOffer = "create-offer";
    public const string SetOfferStatus = "set-offer-status";
    public const string Settings = "settings";
    public const string PushTokenRefresh = "push-token-refresh";

    public static readonly IReadOnlyList<string> All = [Grant, Take, RevokeSessions, Ban, Unban, Export, Delete, CreateOffer, SetOfferStatus, Settings, PushTokenRefresh];
}

// The console's operations. Each change runs in one transaction with its audit row, so an action that did not happen
// is never logged and one that did always is.
public sealed partial class CloudAdmin
{
    public const string SuspendedMessage = "This account is suspended and cannot sign in. If you think this is a mistake, contact support.";

    /// <summary>Refuses a sign-in of a banned player, inside the sign-in's own transaction.</summary>
    internal static async ValueTask RefuseBannedAsync(IStoreTransaction tx, string uid)
    {
        if (await tx.BanOfAsync(uid) is not null) throw new CloudException(CloudErrorCode.PermissionDenied, SuspendedMessage);
    }

    /// <summary>
    /// Players whose uid, account e-mail, profile e-mail or device id is <paramref name="query"/>. Several accounts can
    /// share an e-mail (one per identity provider); all of them are listed.
    /// </summary>
    public async Task<IReadOnlyList<UserSummary>> SearchPlayersAsync(string query, CancellationToken cancel = default)
    {
        var key = (query ?? "").Trim();
        if (key.Length == 0) throw new AdminException("Type an e-mail, a player id or a device id.");
        if (key.Length > 320) throw new AdminException("That is longer than any e-mail, player id or device id.");
        return await Db.ReadAsync(async tx =>
        {
            var found = new List<UserSummary>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in await tx.FindAccountsAsync(key, 200))
                if (seen.Add(a.Uid)) found.Add(await SummaryAsync(tx, a.Uid, a.Email, a.DisplayName, a.CreatedMs, a.LastSignInMs));
            var lower = key.ToLowerInvariant();
            string[] keys = lower == key ? [key] : [key, lower];
            foreach (var field in (string[])["userEmail", "userAndroidId", "userId"])
                foreach (var k in keys)
                    foreach (var path in (await tx.QueryAsync(Paths.Users, [new QueryFilter(field, FilterOp.Equal, k)], 200)).Select(d => d.Path))
                        if (seen.Add(CloudPath.IdOf(path))) found.Add(await AccountOrProfileAsync(tx, CloudPath.IdOf(path)));
            if (!key.Contains('/') && seen.Add(key) && await tx.GetAsync(Paths.User(key)) is not null) found.Add(await AccountOrProfileAsync(tx, key));
            return (IReadOnlyList<UserSummary>)found;
        }, cancel);
    }

    private static async ValueTask<UserSummary> AccountOrProfileAsync(IStoreTransaction tx, string uid)
    {
        var a = (await tx.FindAccountsAsync(uid, 1)).FirstOrDefault(r => r.Uid == uid);
        return a is null ? await SummaryAsync(tx, uid, "", "", null, null) : await SummaryAsync(tx, a.Uid, a.Email, a.DisplayName, a.CreatedMs, a.LastSignInMs);
    }

    /// <summary>Everything the console shows of one player, read at one moment.</summary>
    public async Task<PlayerDetail> PlayerAsync(string uid, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        var detail = await Db.ReadAsync(async tx =>
        {
            var account = (await tx.FindAccountsAsync(id, 1)).FirstOrDefault(r => r.Uid == id);
            StoredDocument? profile = null;
            try
            {
                profile = await tx.GetAsync(Paths.User(id));
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.DataLoss)
            {
                // Shown as damaged through the summary below.
            }
            if (account is null && profile is null && (await tx.ListPathsAsync(Paths.OffersOf(id))).Count == 0) return null;
            var user = account is null ? await SummaryAsync(tx, id, "", "", null, null)
                : await SummaryAsync(tx, id, account.Email, account.DisplayName, account.CreatedMs, account.LastSignInMs);
            var offers = (await tx.QueryAsync(Paths.OffersOf(id), [])).Select(Offer)
                .OrderBy(o => o.Time ?? new Timestamp(Timestamp.MaxSeconds, 0)).ToList();
            return new PlayerDetail(user, await tx.BanOfAsync(id), await tx.SessionsOfAsync(id), offers, profile?.Fields);
        }, cancel);
        return detail ?? throw new AdminException($"There is no player \"{id}\".");
    }

    private static OfferSummary Offer(StoredDocument d) => new(d.Id,
        d.Fields.GetValueOrDefault(OfferRule.StatusField) as string ?? "(none)",
        d.Fields.GetValueOrDefault(OfferRule.FeesField) as long?,
        d.Fields.GetValueOrDefault(OfferRule.RewardField) as long?,
        d.Fields.GetValueOrDefault(OfferRule.TimestampField) as Timestamp?);

    /// <summary>One page of a player's ledger, newest first (page 1 is the newest).</summary>
    public async Task<Page<LedgerEntry>> LedgerPageAsync(string uid, int page, int pageSize = 25, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        int size = Math.Clamp(pageSize, 1, 200);
        int number = Math.Max(1, page);
        var (rows, total) = await Db.ReadAsync(tx => tx.LedgerPageAsync(id, (number - 1) * size, size), cancel);
        return new Page<LedgerEntry>(rows, total, number, size);
    }

    /// <summary>
    /// Moves coins and gems by the operator's deltas under the wallet's rules (never below zero, never past what the
    /// game can show): both or neither, with their ledger rows and one audit row.
    /// </summary>
    public async Task<(long Coins, long Gems)> AdjustBalancesAsync(string uid, long coinsDelta, long gemsDelta, OperatorAct act, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        if (coinsDelta == 0 && gemsDelta == 0) throw new AdminException("Give an amount of coins or gems to grant or take.");
        return await MoveBalancesAsync(id, coinsDelta, gemsDelta, act, "player", plainLedgerWithoutReason: false, cancel);
    }

    /// <summary>Ends every session of the player; the game must sign in again. Returns how many were open.</summary>
    public Task<int> RevokeSessionsAsync(string uid, OperatorAct act, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        return _backend.EndAllSessionsAsync(id, async (tx, n, now) =>
        {
            await RequirePlayerAsync(tx, id);
            await tx.AppendAuditAsync(act.Actor, AuditActions.RevokeSessions, id, act.Reason,
                n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " session" : " sessions"), now);
            return n;
        }, cancel);
    }

    /// <summary>Bars the player from signing in and ends their sessions at once.</summary>
    public Task BanAsync(string uid, OperatorAct act, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        return _backend.EndAllSessionsAsync(id, async (tx, n, now) =>
        {
            await RequirePlayerAsync(tx, id);
            await tx.PutBanAsync(id, act.Reason, act.Actor, now);
            await tx.AppendAuditAsync(act.Actor, AuditActions.Ban, id, act.Reason,
                n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " session ended" : " sessions ended"), now);
            return 0;
        }, cancel);
    }

    public Task UnbanAsync(string uid, OperatorAct act, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        return Db.WriteAsync(async tx =>
        {
            if (!await tx.DeleteBanAsync(id)) throw new AdminException($"The player {id} is not banned.");
            await tx.AppendAuditAsync(act.Actor, AuditActions.Unban, id, act.Reason, "", _backend.NowMs);
            return 0;
        }, cancel);
    }

    private static readonly JsonSerializerOptions ExportJson = new() { WriteIndented = true };

    /// <summary>
    /// Everything stored about the player, as one JSON document (a privacy request's answer): the account, the profile,
    /// offers, sessions (never their secrets), the ledger, a ban and the audit rows about them. The export is audited.
    /// </summary>
    public async Task<string> ExportPlayerAsync(string uid, OperatorAct act, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        var root = await Db.WriteAsync(async tx =>
        {
            var account = (await tx.FindAccountsAsync(id, 1)).FirstOrDefault(r => r.Uid == id);
            var profile = await tx.GetAsync(Paths.User(id));
            if (account is null && profile is null) throw new AdminException($"There is no player \"{id}\".");
            long now = _backend.NowMs;
            await tx.AppendAuditAsync(act.Actor, AuditActions.Export, id, act.Reason, "", now);
            var offers = new JsonArray();
            foreach (var o in await tx.QueryAsync(Paths.OffersOf(id), []))
                offers.Add(new JsonObject { ["id"] = o.Id, ["fields"] = Fields(o.Fields) });
            var sessions = new JsonArray();
            foreach (var s in await tx.SessionsOfAsync(id))
                sessions.Add(new JsonObject { ["id"] = s.Id, ["created"] = s.Created.ToString("O", CultureInfo.InvariantCulture), ["revoked"] = s.Revoked });
            var ledger = new JsonArray();
            foreach (var l in await tx.LedgerAsync(id))
                ledger.Add(new JsonObject
                {
                    ["id"] = l.Id,
                    ["field"] = l.Field,
                    ["delta"] = l.Delta,
                    ["balance"] = l.Balance,
                    ["reason"] = l.Reason,
                    ["time"] = l.Time.ToString("O", CultureInfo.InvariantCulture),
                });
            var audit = new JsonArray();
            foreach (var a in (await tx.AuditAsync(new AuditFilter(Target: id), 0, 10_000)).Rows)
                audit.Add(new JsonObject
                {
                    ["time"] = a.Time.ToString("O", CultureInfo.InvariantCulture),
                    ["action"] = a.Action,
                    ["reason"] = a.Reason,
                    ["detail"] = a.Detail,
                });
            var ban = await tx.BanOfAsync(id);
            return new JsonObject
            {
                ["uid"] = id,
                ["exported"] = DateTimeOffset.FromUnixTimeMilliseconds(now).ToString("O", CultureInfo.InvariantCulture),
                ["account"] = account is null ? null : new JsonObject
                {
                    ["email"] = account.Email,
                    ["displayName"] = account.DisplayName,
                    ["created"] = DateTimeOffset.FromUnixTimeMilliseconds(account.CreatedMs).ToString("O", CultureInfo.InvariantCulture),
                    ["lastSignIn"] = account.LastSignInMs is { } ls ? DateTimeOffset.FromUnixTimeMilliseconds(ls).ToString("O", CultureInfo.InvariantCulture) : null,
                },
                ["profile"] = profile is null ? null : Fields(profile.Fields),
                ["offers"] = offers,
                ["sessions"] = sessions,
                ["ledger"] = ledger,
                ["ban"] = ban is null ? null : new JsonObject { ["reason"] = ban.Reason, ["time"] = ban.Time.ToString("O", CultureInfo.InvariantCulture) },
                ["audit"] = audit,
            };
        }, cancel);
        return root.ToJsonString(ExportJson);
    }

    private static JsonObject Fields(IReadOnlyDictionary<string, object?> fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields.OrderBy(f => f.Key, StringComparer.Ordinal))
            o[k] = v switch
            {
                null => null,
                long l => l,
                double d => d,
                bool b => b,
                string s => s,
                Timestamp t => t.ToDateTime().ToString("O", CultureInfo.InvariantCulture),
                _ => Values.Describe(v),
            };
        return o;
    }

    /// <summary>
    /// Deletes the player's account, profile and offers. <paramref name="confirmation"/> must repeat the uid. The ledger
    /// and the audit log keep their rows, under a new anonymous id that is returned.
    /// </summary>
    public async Task<string> DeletePlayerAsync(string uid, string? confirmation, OperatorAct act, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        if (!string.Equals((confirmation ?? "").Trim(), id, StringComparison.Ordinal))
            throw new AdminException("To delete the account, type its player id exactly as shown.");
        string anonymous = "deleted-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        using var once = FailoverStore.NotRepeatable();
        // Its sessions end through the same announcement as a revocation: a server that trusted one of its tokens would
        // otherwise keep serving the deleted player until the token ran out.
        await _backend.EndAllSessionsAsync(id, async (tx, _, now) =>
        {
            await RequirePlayerAsync(tx, id);
            int documents = 0;
            foreach (var path in await tx.ListPathsAsync(Paths.OffersOf(id)))
                if (await tx.DeleteAsync(path)) documents++;
            if (await tx.DeleteAsync(Paths.User(id))) documents++;
            await tx.ForgetAccountAsync(id, anonymous);
            await tx.AppendAuditAsync(act.Actor, AuditActions.Delete, anonymous, act.Reason,
                documents.ToString(CultureInfo.InvariantCulture) + " documents deleted", now);
            return 0;
        }, cancel, erase: true);
        return anonymous;
    }

    public async Task<Page<AuditEntry>> AuditAsync(AuditFilter filter, int page, int pageSize = 50, CancellationToken cancel = default)
    {
        int size = Math.Clamp(pageSize, 1, 500);
        int number = Math.Max(1, page);
        var clean = new AuditFilter(Trim(filter.Actor), Trim(filter.Action), Trim(filter.Target), Trim(filter.Text));
        var (rows, total) = await Db.ReadAsync(tx => tx.AuditAsync(clean, (number - 1) * size, size), cancel);
        return new Page<AuditEntry>(rows, total, number, size);

        static string? Trim(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
    }

    /// <summary>
    /// Sets the shared essentials document as the game needs it: the link must be https (the game opens it in a
    /// browser) and the version code a whole number the build can compare with its own.
    /// </summary>
    public Task SetAppEssentialsAsync(string? appLink, long? latestVersion, OperatorAct act, CancellationToken cancel = default)
    {
        if (appLink is null && latestVersion is null) throw new AdminException("Nothing to change: give a link or a version code.");
        if (appLink is not null && (!Uri.TryCreate(appLink, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0))
            throw new AdminException($"\"{appLink}\" is not an https address.");
        if (latestVersion is < 0 or > int.MaxValue) throw new AdminException($"The version code must be between 0 and {int.MaxValue}.");
        return Db.WriteAsync(async tx =>
        {
            var fields = (await tx.GetAsync(Paths.AppEssentials))?.Fields ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            var changes = new List<string>();
            if (appLink is not null && !Equals(fields.GetValueOrDefault("appLink"), appLink))
            {
                changes.Add("appLink " + Describe(fields.GetValueOrDefault("appLink")) + " → " + appLink);
                fields["appLink"] = appLink;
            }
            if (latestVersion is { } v && !Equals(fields.GetValueOrDefault("latestVersion"), v))
            {
                changes.Add("latestVersion " + Describe(fields.GetValueOrDefault("latestVersion")) + " → " + v.ToString(CultureInfo.InvariantCulture));
                fields["latestVersion"] = v;
            }
            if (changes.Count == 0) throw new AdminException("The settings already hold these values; nothing was changed.");
            long now = _backend.NowMs;
            await tx.PutAsync(Paths.AppEssentials, fields, now);
            await tx.AppendAuditAsync(act.Actor, AuditActions.Settings, Paths.AppEssentials, act.Reason, string.Join("; ", changes), now);
            return 0;
        }, cancel);
    }

    /// <summary>
    /// Counts offers of every player by status, with the median time from an offer's creation to its unlock and from
    /// its unlock to its claim (read from the ledger rows of the two functions), and lists the open ones.
    /// </summary>
    public Task<OfferFunnel> OfferFunnelAsync(int openLimit = 200, CancellationToken cancel = default) => Db.ReadAsync(async tx =>
    {
        var counts = OfferStatuses.ToDictionary(s => s, _ => 0L, StringComparer.Ordinal);
        var created = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        var open = new List<PlayerOffer>();
        foreach (var userPath in await tx.ListPathsAsync(Paths.Users))
        {
            string uid = CloudPath.IdOf(userPath);
            foreach (var doc in await tx.QueryAsync(Paths.OffersOf(uid), []))
            {
                var o = Offer(doc);
                counts[o.Status] = counts.GetValueOrDefault(o.Status) + 1;
                if (o.Time is { } t) created[uid + "/" + o.OfferId] = t.ToDateTimeOffset();
                if (OfferRule.IsOpen(o.Status) && open.Count < openLimit) open.Add(new PlayerOffer(uid, o));
            }
        }
        var unlocked = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        var toUnlock = new List<double>();
        foreach (var row in await tx.LedgerByReasonPrefixAsync(FunctionNames.MegaOfferUnlock + " "))
        {
            string key = row.Uid + "/" + row.Reason[(FunctionNames.MegaOfferUnlock.Length + 1)..];
            if (!unlocked.TryAdd(key, row.Time)) continue;
            if (created.TryGetValue(key, out var c) && row.Time >= c) toUnlock.Add((row.Time - c).TotalSeconds);
        }
        var toClaim = new List<double>();
        foreach (var row in await tx.LedgerByReasonPrefixAsync(FunctionNames.MegaOfferClaim + " "))
        {
            string key = row.Uid + "/" + row.Reason[(FunctionNames.MegaOfferClaim.Length + 1)..];
            if (unlocked.Remove(key, out var u) && row.Time >= u) toClaim.Add((row.Time - u).TotalSeconds);
        }
        open.Sort((a, b) => (a.Offer.Time?.ToDateTimeOffset() ?? DateTimeOffset.MaxValue).CompareTo(b.Offer.Time?.ToDateTimeOffset() ?? DateTimeOffset.MaxValue));
        return new OfferFunnel(counts, Median(toUnlock), toUnlock.Count, Median(toClaim), toClaim.Count, open);
    }, cancel);

    internal static TimeSpan? Median(List<double> seconds)
    {
        if (seconds.Count == 0) return null;
        seconds.Sort();
        int n = seconds.Count;
        double m = n % 2 == 1 ? seconds[n / 2] : (seconds[n / 2 - 1] + seconds[n / 2]) / 2;
        return TimeSpan.FromSeconds(m);
    }

    /// <summary>
    /// Creates an offer at <paramref name="status"/> for one player (<see cref="OfferTarget.Uid"/>) or for every player
    /// with a profile who passes the target's conditions; returns how many were created. Fees and reward default as
    /// the server's own.
    /// </summary>
    public async Task<int> CreateOffersAsync(OfferTarget target, long? fees, long? reward, string status, OperatorAct act, CancellationToken cancel = default)
    {
        CheckStatus(status);
        if (fees is < 0 or > int.MaxValue) throw new AdminException($"The fee must be between 0 and {int.MaxValue}.");
        if (reward is < 0 or > int.MaxValue) throw new AdminException($"The reward must be between 0 and {int.MaxValue}.");
        if (target.MinGems is < 0) throw new AdminException("The least gems must be 0 or more.");
        List<string> uids;
        if (target.Uid is { } one)
        {
            var id = CheckUid(one);
            uids = [id];
        }
        else uids = [.. (await Db.ReadAsync(tx => tx.ListPathsAsync(Paths.Users), cancel)).Select(CloudPath.IdOf)];
        int made = 0;
        // Batches keep each transaction short, so players' own calls are not held up behind a large creation.
        foreach (var batch in uids.Chunk(100))
        {
            made += await Db.WriteAsync(async tx =>
            {
                int n = 0;
                long now = _backend.NowMs;
                foreach (var uid in batch)
                {
                    var profile = await tx.GetAsync(Paths.User(uid));
                    if (profile is null)
                    {
                        if (target.Uid is not null) throw new AdminException($"The player {uid} has no profile document yet.");
                        continue;
                    }
                    if (target.MinGems is { } least && Wallet.Read(profile.Fields, Wallet.Gems) < least) continue;
                    string collection = Paths.OffersOf(uid);
                    if (target.OnlyWithoutOpenOffer && (await tx.QueryAsync(collection, [OfferRule.NotCompleted])).Any(d =>
                            OfferRule.IsOpen(d.Fields.GetValueOrDefault(OfferRule.StatusField) as string))) continue;
                    long completed = await tx.CountAsync(collection, [OfferRule.IsCompleted]);
                    string offerId = CloudPath.NewId();
                    long f = fees ?? _backend.Functions.NextFee(completed), r = reward ?? _backend.Options.FirstOfferReward;
                    await _backend.Functions.CreateOfferAsync(tx, uid, offerId, f, r, status);
                    await tx.AppendAuditAsync(act.Actor, AuditActions.CreateOffer, uid, act.Reason,
                        string.Create(CultureInfo.InvariantCulture, $"offer {offerId}: {status}, fee {f} gems, reward {r} coins"), now);
                    n++;
                }
                return n;
            }, cancel);
        }
        return made;
    }

    /// <summary>
    /// Sets one of a player's offers to <paramref name="status"/> as the operator tool's set-status does, with its
    /// audit row in the same transaction. Setting the status it already has is refused, so the log holds only changes.
    /// </summary>
    public async Task<string> SetOfferStatusAsync(string uid, string offerId, string status, OperatorAct act, CancellationToken cancel = default)
    {
        var id = CheckUid(uid);
        CheckStatus(status);
        var offer = (offerId ?? "").Trim();
        if (offer.Length == 0 || offer.Length > 128 || offer.Contains('/') || offer.Any(char.IsControl)) throw new AdminException($"\"{offer}\" is not an offer id.");
        return await Db.WriteAsync(async tx =>
        {
            await RequirePlayerAsync(tx, id);
            var before = await PutOfferStatusAsync(tx, id, offer, status);
            if (before == status) throw new AdminException($"The offer {offer} is already {status}; nothing was changed.");
            await tx.AppendAuditAsync(act.Actor, AuditActions.SetOfferStatus, id, act.Reason, $"offer {offer}: {before} → {status}", _backend.NowMs);
            return before;
        }, cancel);
    }

    /// <summary>
    /// Asks a device profile under <paramref name="folders"/> to renew its push token, as the operator tool's
    /// push-token refresh does, and records who asked and why. The audit row is written only once the request is.
    /// </summary>
    public async Task RequestPushTokenRefreshAsync(DataFolders folders, string profile, OperatorAct act, CancellationToken cancel = default)
    {
        var name = (profile ?? "").Trim();
        if (!DataFolders.IsValidProfileName(name)) throw new AdminException($"\"{name}\" is not a device profile name.");
        await Db.WriteAsync(async tx =>
        {
            try
            {
                DeviceProfiles.RequestPushTokenRefresh(folders, name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AdminException(e is DirectoryNotFoundException ? e.Message : $"The device profile \"{name}\" cannot be asked: {e.Message}");
            }
            await tx.AppendAuditAsync(act.Actor, AuditActions.PushTokenRefresh, "devices/" + name, act.Reason, "push token refresh asked", _backend.NowMs);
            return 0;
        }, cancel);
    }

    private static async ValueTask RequirePlayerAsync(IStoreTransaction tx, string uid)
    {
        if ((await tx.FindAccountsAsync(uid, 1)).All(a => a.Uid != uid) && await tx.GetAsync(Paths.User(uid)) is null)
            throw new AdminException($"There is no player \"{uid}\".");
    }

    private static string CheckUid(string? uid)
    {
        var id = (uid ?? "").Trim();
        if (id.Length == 0 || id.Length > 128 || id.Contains('/') || id.Any(char.IsControl)) throw new AdminException($"\"{id}\" is not a player id.");
        return id;
    }
}
