using System.Globalization;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Backend;

public sealed record UserSummary(
    string Uid, string Email, string DisplayName, bool HasProfile, long? Coins, long? Gems,
    string? DeviceId, DateTimeOffset? Created, DateTimeOffset? LastSignIn, string? Damage = null)
{
    /// <summary>Whether the profile document exists but its stored text no longer reads (<see cref="Damage"/> says why).</summary>
    public bool IsDamaged => Damage is not null;
}

public sealed record OfferSummary(string OfferId, string Status, long? Fees, long? RewardAmount, Timestamp? Time);

/// <summary>A request of the operator's that cannot be carried out; the message says why, in the operator's terms.</summary>
public sealed class AdminException(string message) : Exception(message);

/// <summary>
/// What the operator tool does, with full rights. Every change is one transaction and goes through the change
/// feed, so a running game sees it within the feed's polling interval.
/// </summary>
public sealed partial class CloudAdmin
{
    public static readonly IReadOnlyList<string> OfferStatuses = OfferRule.Statuses;

    private readonly CloudBackend _backend;

    internal CloudAdmin(CloudBackend backend) => _backend = backend;

    private ICloudStore Db => _backend.Store;

    public Task<IReadOnlyList<UserSummary>> ListUsersAsync(CancellationToken cancel = default) => Db.ReadAsync(async tx =>
    {
        var users = new List<UserSummary>();
        var seen = new HashSet<string>();
        foreach (var a in await tx.ListAccountsAsync())
        {
            seen.Add(a.Uid);
            users.Add(await SummaryAsync(tx, a.Uid, a.Email, a.DisplayName, a.CreatedMs, a.LastSignInMs));
        }
        // Profiles written without an account (by hand, or left from an account that was removed) are listed too.
        foreach (var path in await tx.ListPathsAsync(Paths.Users))
        {
            var uid = CloudPath.IdOf(path);
            if (seen.Add(uid)) users.Add(await SummaryAsync(tx, uid, "", "", null, null));
        }
        return (IReadOnlyList<UserSummary>)users;
    }, cancel);

    /// <summary>Finds a user by uid, or by e-mail (any letter case). Throws <see cref="AdminException"/> when there is none.</summary>
    public async Task<UserSummary> FindUserAsync(string uidOrEmail, CancellationToken cancel = default)
    {
        var key = uidOrEmail.Trim();
        var found = await Db.ReadAsync(async tx =>
        {
            var rows = await tx.FindAccountsAsync(key, MaxListedMatches + 1);
            // An e-mail names nobody for certain (two providers, or one that lets it change hands): a change made
            // by e-mail must not land on whichever account comes first.
            if (rows.Count > 1 && rows[0].Uid != key) throw await AmbiguousAsync(tx, key, rows);
            if (rows.Count > 0)
            {
                var a = rows[0];
                return await SummaryAsync(tx, a.Uid, a.Email, a.DisplayName, a.CreatedMs, a.LastSignInMs);
            }
            return await tx.GetAsync(Paths.User(key)) is not null ? await SummaryAsync(tx, key, "", "", null, null) : null;
        }, cancel);
        return found ?? throw new AdminException($"No user with the id or e-mail \"{key}\".");
    }

    private const int MaxListedMatches = 20;

    private static async ValueTask<AdminException> AmbiguousAsync(IStoreTransaction tx, string email, List<AccountRow> rows)
    {
        var lines = new List<string>
        {
            $"The e-mail \"{email}\" belongs to {(rows.Count > MaxListedMatches ? "more than " + MaxListedMatches : rows.Count.ToString(CultureInfo.InvariantCulture))} accounts; give the id of the one you mean:",
        };
        foreach (var a in rows.Take(MaxListedMatches).OrderBy(a => a.CreatedMs).ThenBy(a => a.Uid, StringComparer.Ordinal))
            lines.Add($"  {a.Uid}  issuer {await tx.AccountIssuerAsync(a.Uid) ?? "(unknown)"}  created " +
                      DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedMs).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        return new AdminException(string.Join("\n", lines));
    }

    private static async ValueTask<UserSummary> SummaryAsync(IStoreTransaction tx, string uid, string email, string name, long? createdMs, long? lastMs)
    {
        string path = Paths.User(uid);
        StoredDocument? profile;
        try
        {
            profile = await tx.GetAsync(path);
        }
        catch (CloudException damage) when (damage.Code == CloudErrorCode.DataLoss)
        {
            // One damaged profile must not hide every other user from the operator: list it as damaged, with what
            // the field index still knows of it.
            var known = await tx.IndexedTextsAsync(path, ["userEmail", "userName", "userAndroidId"]);
            return new UserSummary(uid, email.Length > 0 ? email : known.GetValueOrDefault("userEmail") as string ?? "",
                name.Length > 0 ? name : known.GetValueOrDefault("userName") as string ?? "", true, null, null,
                known.GetValueOrDefault("userAndroidId") as string,
                createdMs is { } c0 ? DateTimeOffset.FromUnixTimeMilliseconds(c0) : null,
                lastMs is { } l0 ? DateTimeOffset.FromUnixTimeMilliseconds(l0) : null, damage.Message);
        }
        long? Int(string field) => profile?.Fields.GetValueOrDefault(field) is long l ? l : null;
        if (email.Length == 0 && profile?.Fields.GetValueOrDefault("userEmail") is string e) email = e;
        if (name.Length == 0 && profile?.Fields.GetValueOrDefault("userName") is string n) name = n;
        return new UserSummary(uid, email, name, profile is not null, Int("coins"), Int("gems"),
            profile?.Fields.GetValueOrDefault("userAndroidId") as string,
            createdMs is { } c ? DateTimeOffset.FromUnixTimeMilliseconds(c) : null,
            lastMs is { } l ? DateTimeOffset.FromUnixTimeMilliseconds(l) : null);
    }

    public async Task<IReadOnlyDictionary<string, object?>> GetProfileAsync(string uidOrEmail, CancellationToken cancel = default)
    {
        var user = await FindUserAsync(uidOrEmail, cancel);
        return (await Db.ReadAsync(tx => tx.GetAsync(Paths.User(user.Uid)), cancel))?.Fields
               ?? throw new AdminException($"The user {user.Uid} has no profile document yet.");
    }

    /// <summary>
    /// Adds (or, with negative amounts, takes) coins and gems, each move with its ledger row and the whole change
    /// with one audit row. Balances never go below 0 or past the 32-bit range; a refused move changes nothing at all.
    /// </summary>
    public Task<(long Coins, long Gems)> AdjustBalancesAsync(string uidOrEmail, long coinsDelta, long gemsDelta, CancellationToken cancel = default) =>
        AdjustBalancesByToolAsync(uidOrEmail, coinsDelta, gemsDelta, OperatorAct.Unexplained, cancel);

    /// <inheritdoc cref="AdjustBalancesAsync(string, long, long, CancellationToken)"/>
    public async Task<(long Coins, long Gems)> AdjustBalancesByToolAsync(string uidOrEmail, long coinsDelta, long gemsDelta, OperatorAct act, CancellationToken cancel = default)
    {
        var user = await FindUserAsync(uidOrEmail, cancel);
        return await MoveBalancesAsync(user.Uid, coinsDelta, gemsDelta, act, "user", plainLedgerWithoutReason: true, cancel);
    }

    /// <summary>
    /// The balance move the tool and the console share: both deltas or neither, each with its ledger row, and one
    /// audit row when anything moved. <paramref name="owner"/> is how the messages name the profile's owner;
    /// <paramref name="plainLedgerWithoutReason"/> keeps the tool's old ledger wording when no reason was given.
    /// </summary>
    private async Task<(long Coins, long Gems)> MoveBalancesAsync(string uid, long coinsDelta, long gemsDelta, OperatorAct act, string owner,
        bool plainLedgerWithoutReason, CancellationToken cancel)
    {
        string path = Paths.User(uid);
        using var once = FailoverStore.NotRepeatable(); // a delta added twice would pay twice
        // One player's data, the profile read first and the only document changed (the ledger is only appended to):
        // the grant queues on the profile with the player's own calls.
        return await Db.WriteLockedAsync(async tx =>
        {
            var profile = await tx.GetAsync(path) ?? throw new AdminException($"The {owner} {uid} has no profile document yet.");
            long now = _backend.NowMs;
            var parts = new List<string>();
            long coins = await ApplyAsync(tx, profile.Fields, Wallet.Coins, coinsDelta);
            long gems = await ApplyAsync(tx, profile.Fields, Wallet.Gems, gemsDelta);
            if (coinsDelta != 0 || gemsDelta != 0)
            {
                await tx.PutAsync(path, profile.Fields, now);
                string action = coinsDelta >= 0 && gemsDelta >= 0 ? AuditActions.Grant : AuditActions.Take;
                await tx.AppendAuditAsync(act.Actor, action, uid, act.Reason, string.Join(", ", parts), now);
            }
            return (coins, gems);

            async ValueTask<long> ApplyAsync(IStoreTransaction t, Dictionary<string, object?> fields, string name, long delta)
            {
                if (delta == 0) return Wallet.Read(fields, name);
                // Scripts that give no reason keep the ledger's plain wording they have always read.
                string reason = (delta > 0 ? "operator grant" : "operator take")
                    + (plainLedgerWithoutReason && !act.Explained ? "" : ": " + act.Reason);
                // Throwing out of the transaction rolls back whatever the other balance's move wrote.
                var move = await Wallet.MoveAsync(t, uid, fields, name, delta, reason, now, OverflowRule.Refuse, act.Actor);
                if (move.Outcome == WalletOutcome.Moved)
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {delta:+#;-#} ({move.Before} → {move.After})"));
                return move.Outcome switch
                {
                    WalletOutcome.Moved => move.After,
                    WalletOutcome.Overdraft => throw new AdminException($"Cannot take {-delta} {name}: the {owner} has only {move.Before}."),
                    WalletOutcome.OutOfRange => throw new AdminException($"The stored {name} ({move.Before}) is outside the range the game can show; repair the profile first."),
                    _ => throw new AdminException($"That would take {name} above {int.MaxValue}, the most the game can show."),
                };
            }
        }, cancel);
    }

    /// <summary>
    /// Ends every session of a player on every server at once: each refresh token stops working and each session
    /// token is refused from its next call on. Says how many sessions were still standing.
    /// </summary>
    public Task<(string Uid, int Ended)> RevokeSessionsAsync(string uidOrEmail, CancellationToken cancel = default) =>
        RevokeSessionsByToolAsync(uidOrEmail, OperatorAct.Unexplained, cancel);

    /// <inheritdoc cref="RevokeSessionsAsync(string, CancellationToken)"/>
    public async Task<(string Uid, int Ended)> RevokeSessionsByToolAsync(string uidOrEmail, OperatorAct act, CancellationToken cancel = default)
    {
        var user = await FindUserAsync(uidOrEmail, cancel);
        return (user.Uid, await _backend.EndAllSessionsAsync(user.Uid, async (tx, n, now) =>
        {
            await tx.AppendAuditAsync(act.Actor, AuditActions.RevokeSessions, user.Uid, act.Reason,
                n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " session" : " sessions"), now);
            return n;
        }, cancel));
    }

    /// <summary>Every movement of a user's coins and gems, oldest first.</summary>
    public async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string uidOrEmail, CancellationToken cancel = default)
    {
        var user = await FindUserAsync(uidOrEmail, cancel);
        return await Db.ReadSingleAsync(tx => tx.LedgerAsync(user.Uid), cancel);
    }

    public async Task<IReadOnlyList<OfferSummary>> ListOffersAsync(string uidOrEmail, CancellationToken cancel = default)
    {
        var user = await FindUserAsync(uidOrEmail, cancel);
        string collection = Paths.OffersOf(user.Uid);
        return (await Db.ReadAsync(tx => tx.QueryAsync(collection, []), cancel))
            .Select(d => new OfferSummary(d.Id,
                d.Fields.GetValueOrDefault(OfferRule.StatusField) as string ?? "(none)",
                d.Fields.GetValueOrDefault(OfferRule.FeesField) as long?,
                d.Fields.GetValueOrDefault(OfferRule.RewardField) as long?,
                d.Fields.GetValueOrDefault(OfferRule.TimestampField) as Timestamp?))
            .OrderBy(o => o.Time ?? new Timestamp(Timestamp.MaxSeconds, 0))
            .ToList();
    }

    /// <summary>Creates an offer; fees and reward default to what the next offer from the server would carry.</summary>
    public Task<string> CreateOfferAsync(string uidOrEmail, long? fees, long? reward, string status = OfferRule.Locked,
        CancellationToken cancel = default) => CreateOfferByToolAsync(uidOrEmail, fees, reward, status, OperatorAct.Unexplained, cancel);

    /// <inheritdoc cref="CreateOfferAsync(string, long?, long?, string, CancellationToken)"/>
    public async Task<string> CreateOfferByToolAsync(string uidOrEmail, long? fees, long? reward, string status, OperatorAct act, CancellationToken cancel = default)
    {
        var user = await FindUserAsync(uidOrEmail, cancel);
        CheckStatus(status);
        if (fees is < 0 or > int.MaxValue) throw new AdminException($"The fee must be between 0 and {int.MaxValue}.");
        if (reward is < 0 or > int.MaxValue) throw new AdminException($"The reward must be between 0 and {int.MaxValue}.");
        string id = CloudPath.NewId();
        await Db.WriteAsync(async tx =>
        {
            string collection = Paths.OffersOf(user.Uid);
            long completed = await tx.CountAsync(collection, [OfferRule.IsCompleted]);
            long f = fees ?? _backend.Functions.NextFee(completed), r = reward ?? _backend.Options.FirstOfferReward;
            await _backend.Functions.CreateOfferAsync(tx, user.Uid, id, f, r, status);
            await tx.AppendAuditAsync(act.Actor, AuditActions.CreateOffer, user.Uid, act.Reason,
                string.Create(CultureInfo.InvariantCulture, $"offer {id}: {status}, fee {f} gems, reward {r} coins"), _backend.NowMs);
            return 0;
        }, cancel);
        return id;
    }

    public Task SetOfferStatusAsync(string uidOrEmail, string offerId, string status, CancellationToken cancel = default) =>
        SetOfferStatusByToolAsync(uidOrEmail, offerId, status, OperatorAct.Unexplained, cancel);

    public async Task SetOfferStatusByToolAsync(string uidOrEmail, string offerId, string status, OperatorAct act, CancellationToken cancel = default)
    {
        var user = await FindUserAsync(uidOrEmail, cancel);
        CheckStatus(status);
        if (offerId.Length == 0 || offerId.Contains('/')) throw new AdminException($"\"{offerId}\" is not an offer id.");
        await Db.WriteAsync(async tx =>
        {
            var before = await PutOfferStatusAsync(tx, user.Uid, offerId, status);
            await tx.AppendAuditAsync(act.Actor, AuditActions.SetOfferStatus, user.Uid, act.Reason, $"offer {offerId}: {before} → {status}", _backend.NowMs);
            return 0;
        }, cancel);
    }

    /// <summary>Sets one offer's status inside <paramref name="tx"/>; answers the status it had before.</summary>
    private async ValueTask<string> PutOfferStatusAsync(IStoreTransaction tx, string uid, string offerId, string status)
    {
        string path = Paths.Offer(uid, offerId);
        var offer = await tx.GetAsync(path) ?? throw new AdminException($"The user {uid} has no offer \"{offerId}\".");
        var before = offer.Fields.GetValueOrDefault(OfferRule.StatusField) as string ?? "(none)";
        offer.Fields[OfferRule.StatusField] = status;
        await tx.PutAsync(path, offer.Fields, _backend.NowMs);
        return before;
    }

    private static void CheckStatus(string status)
    {
        if (!OfferStatuses.Contains(status))
            throw new AdminException($"\"{status}\" is not an offer status; use one of {string.Join(", ", OfferStatuses)}.");
    }

    public async Task<(string? AppLink, object? LatestVersion)> GetAppEssentialsAsync(CancellationToken cancel = default)
    {
        var doc = await Db.ReadAsync(tx => tx.GetAsync(Paths.AppEssentials), cancel);
        return (doc?.Fields.GetValueOrDefault("appLink") as string, doc?.Fields.GetValueOrDefault("latestVersion"));
    }

    /// <summary>Sets "appLink" and/or "latestVersion". The link must be a web address, since the game opens it.</summary>
    public Task SetAppEssentialsAsync(string? appLink, long? latestVersion, CancellationToken cancel = default) =>
        SetAppEssentialsByToolAsync(appLink, latestVersion, OperatorAct.Unexplained, cancel);

    /// <inheritdoc cref="SetAppEssentialsAsync(string?, long?, CancellationToken)"/>
    public async Task SetAppEssentialsByToolAsync(string? appLink, long? latestVersion, OperatorAct act, CancellationToken cancel = default)
    {
        if (appLink is not null)
        {
            if (!Uri.TryCreate(appLink, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                throw new AdminException($"\"{appLink}\" is not a web address (http or https).");
        }
        if (latestVersion is < 0 or > int.MaxValue) throw new AdminException($"The version code must be between 0 and {int.MaxValue}.");
        await Db.WriteAsync(async tx =>
        {
            var fields = (await tx.GetAsync(Paths.AppEssentials))?.Fields ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            var changes = new List<string>();
            if (appLink is not null)
            {
                changes.Add("appLink " + Describe(fields.GetValueOrDefault("appLink")) + " → " + appLink);
                fields["appLink"] = appLink;
            }
            if (latestVersion is { } v)
            {
                changes.Add("latestVersion " + Describe(fields.GetValueOrDefault("latestVersion")) + " → " + v.ToString(CultureInfo.InvariantCulture));
                fields["latestVersion"] = v;
            }
            long now = _backend.NowMs;
            await tx.PutAsync(Paths.AppEssentials, fields, now);
            if (changes.Count > 0) await tx.AppendAuditAsync(act.Actor, AuditActions.Settings, Paths.AppEssentials, act.Reason, string.Join("; ", changes), now);
            return 0;
        }, cancel);
    }

    // ---- raw document access with full rights (tests and repairs) ----

    public async Task<IReadOnlyDictionary<string, object?>?> GetDocumentAsync(string path, CancellationToken cancel = default)
    {
        CloudPath.Document(path);
        return (await Db.ReadAsync(tx => tx.GetAsync(path), cancel))?.Fields;
    }

    public Task SetDocumentAsync(string path, IDictionary<string, object?> fields, CancellationToken cancel = default)
    {
        CloudPath.Document(path);
        var normalized = Values.NormalizeFields(fields, path);
        return Db.WriteAsync(async tx =>
        {
            await tx.PutAsync(path, normalized, _backend.NowMs);
            await AccessRules.BindProfileDeviceAsync(tx, path, normalized);
            return 0;
        }, cancel);
    }

    public Task<bool> DeleteDocumentAsync(string path, CancellationToken cancel = default)
    {
        CloudPath.Document(path);
        return Db.WriteAsync(tx => tx.DeleteAsync(path), cancel);
    }

    /// <summary>Writes many documents in one transaction (seeding large collections for benchmarks).</summary>
    public Task SetDocumentsAsync(IEnumerable<(string Path, IDictionary<string, object?> Fields)> documents, CancellationToken cancel = default) =>
        Db.WriteAsync(async tx =>
        {
            long now = _backend.NowMs;
            foreach (var (path, fields) in documents)
            {
                CloudPath.Document(path);
                var normalized = Values.NormalizeFields(fields, path);
                await tx.PutAsync(path, normalized, now);
                await AccessRules.BindProfileDeviceAsync(tx, path, normalized);
            }
            return 0;
        }, cancel);

    public static string Describe(object? value) => value switch
    {
        null => "—",
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => Values.Describe(value),
    };
}
