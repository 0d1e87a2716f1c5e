using System.Globalization;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The callable server functions. Each runs in one write transaction, so what it checks and what it changes can
/// never be split by a concurrent call: two claims of the same offer queue up, and the second sees it completed.
/// Bad payloads answer "FAILED" with a reason; they never throw at the caller.
/// </summary>
internal sealed class ServerFunctions(ICloudStore store, CloudOptions options, TimeProvider time)
{
    /// <summary>
    /// Runs a function for a caller whose token is verified; the session look, when due, is the first thing its
    /// transaction does, and is made on its own before any answer that needs no transaction.
    /// </summary>
    public Task<object?> CallAsync(AuthContext auth, string name, object? data, CancellationToken cancel) =>
        CloudMetrics.FunctionAsync(name, () => RunAsync(auth, name, data, cancel));

    private async Task<object?> RunAsync(AuthContext auth, string name, object? data, CancellationToken cancel)
    {
        var run = name switch
        {
            FunctionNames.RequestAuth => RequestAuthAsync(auth, cancel),
            FunctionNames.MegaOfferUnlock => UnlockAsync(auth, data, cancel),
            FunctionNames.MegaOfferClaim => ClaimAsync(auth, data, cancel),
            _ => null,
        };
        if (run is null)
        {
            await auth.ConfirmAloneAsync(store, cancel);
            throw new CloudException(CloudErrorCode.NotFound, $"There is no function \"{name}\".");
        }
        return await run;
    }

    private static Dictionary<string, object?> Success(params (string Key, object? Value)[] extra)
    {
        var map = new Dictionary<string, object?> { [FunctionAnswers.Status] = FunctionAnswers.Success };
        foreach (var (k, v) in extra) map[k] = v;
        return map;
    }

    private async Task<object?> RefuseAsync(AuthContext auth, object? answer, CancellationToken cancel)
    {
        await auth.ConfirmAloneAsync(store, cancel);
        return answer;
    }

    private static Dictionary<string, object?> Failed(string reason) => new() { [FunctionAnswers.Status] = FunctionAnswers.Failed, [FunctionAnswers.Reason] = reason };

    private Task<object?> RequestAuthAsync(AuthContext auth, CancellationToken cancel)
    {
        var now = time.GetUtcNow();
        string today = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return store.WriteLockedAsync<object?>(async tx =>
        {
            await auth.ConfirmAsync(tx);
            // The profile first: held, it keeps the player's other calls out until this one is committed, and the day
            // of the last bonus, which only this call changes, is then read as the last one left it. The player's
            // offers that may be open, and the count of completed ones, come with them: this call changes no offer
            // before it looks for an open one.
            string profilePath = Paths.User(auth.Uid);
            long settles = FeeSettlesAt(options);
            var (profile, lastBonusDay, mayBeOpen, completed) = await tx.GetWithBonusDayThenQueryAsync(profilePath, auth.Uid,
                Paths.OffersOf(auth.Uid), [OfferRule.NotCompleted], ([OfferRule.IsCompleted], settles));
            await tx.TouchSignInAsync(auth.Uid, now.ToUnixTimeMilliseconds());
            // Without a profile there is nothing to credit; the game creates it first and calls again on its next start.
            if (profile is null) return Failed(FailureReasons.ProfileNotFound);

            long bonus = 0;
            bool gemsInRange = Wallet.InRange(profilePath, profile.Fields, Wallet.Gems);
            if (lastBonusDay != today && options.DailySignInBonusGems > 0 && gemsInRange)
            {
                bonus = options.DailySignInBonusGems;
                await Wallet.MoveAsync(tx, auth.Uid, profile.Fields, Wallet.Gems, bonus, FunctionNames.RequestAuth + " daily bonus", now.ToUnixTimeMilliseconds(), OverflowRule.Saturate);
                await tx.PutAsync(profilePath, profile.Fields, now.ToUnixTimeMilliseconds());
            }
            // A day whose bonus could not be paid stays open, so it is paid once the balance has been repaired.
            if (lastBonusDay != today && (gemsInRange || options.DailySignInBonusGems <= 0))
                await tx.SetLastBonusDayAsync(auth.Uid, today);
            string? created = await EnsureOpenOfferAsync(tx, auth.Uid, mayBeOpen, completed);
            return Success((FunctionAnswers.DailyBonusGems, bonus), (FunctionAnswers.OfferCreated, created is not null));
        }, cancel);
    }

    private Task<object?> UnlockAsync(AuthContext auth, object? data, CancellationToken cancel)
    {
        if (!TryOfferId(data, out string offerId, out var bad)) return RefuseAsync(auth, bad, cancel);
        return store.WriteLockedAsync<object?>(async tx =>
        {
            await auth.ConfirmAsync(tx);
            var (missing, offer, profile, profilePath) = await ReadOfferAndProfileAsync(tx, auth.Uid, offerId);
            if (missing is not null) return missing;
            long? fees = offer.Fields.GetValueOrDefault(OfferRule.FeesField) as long?;
            var step = OfferRule.Unlock(offer.Fields.GetValueOrDefault(OfferRule.StatusField) as string, fees);
            if (step.Refusal is { } refused) return Failed(refused);
            if (!step.Proceed) return Success((FunctionAnswers.OfferId, offerId));
            long fee = fees!.Value;
            if (!Wallet.InRange(profilePath, profile.Fields, Wallet.Gems)) return Failed(FailureReasons.BalanceOutOfRange);
            if (Wallet.Read(profile.Fields, Wallet.Gems) < fee) return Failed(FailureReasons.NotEnoughGems);

            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            // Unlocking spends the fee: the gems are what the player pays to open the offer.
            var paid = await Wallet.MoveAsync(tx, auth.Uid, profile.Fields, Wallet.Gems, -fee, FunctionNames.MegaOfferUnlock + " " + offerId, now, OverflowRule.Refuse);
            switch (paid.Outcome)
            {
                case WalletOutcome.OutOfRange: return Failed(FailureReasons.BalanceOutOfRange);
                case WalletOutcome.Overdraft: return Failed(FailureReasons.NotEnoughGems);
            }
            await tx.PutAsync(profilePath, profile.Fields, now);
            offer.Fields[OfferRule.StatusField] = OfferRule.Pending;
            await tx.PutAsync(offer.Path, offer.Fields, now);
            return Success((FunctionAnswers.OfferId, offerId), (FunctionAnswers.GemsSpent, fee));
        }, cancel);
    }

    /// <summary>
    /// The caller's offer and profile inside the transaction, or the failure answer when one is missing. The profile
    /// is read first, as in every call of the player's that changes it, so two such calls never hold each other's rows.
    /// </summary>
    private static async ValueTask<(object? Missing, StoredDocument Offer, StoredDocument Profile, string ProfilePath)> ReadOfferAndProfileAsync(
        IStoreTransaction tx, string uid, string offerId)
    {
        string profilePath = Paths.User(uid);
        var (profile, offer) = await tx.GetBothAsync(profilePath, Paths.Offer(uid, offerId));
        return Found(profile, offer, profilePath);
    }

    private static (object? Missing, StoredDocument Offer, StoredDocument Profile, string ProfilePath) Found(StoredDocument? profile, StoredDocument? offer, string profilePath)
    {
        if (offer is null) return (Failed(FailureReasons.NotFound), null!, null!, profilePath);
        if (profile is null) return (Failed(FailureReasons.ProfileNotFound), null!, null!, profilePath);
        return (null, offer, profile, profilePath);
    }

    private Task<object?> ClaimAsync(AuthContext auth, object? data, CancellationToken cancel)
    {
        if (!TryOfferId(data, out string offerId, out var bad)) return RefuseAsync(auth, bad, cancel);
        if (!TryRequestId(data, out string? requestId)) return RefuseAsync(auth, Failed(FailureReasons.InvalidRequestId), cancel);
        return store.WriteLockedAsync<object?>(async tx =>
        {
            await auth.ConfirmAsync(tx);
            // The player's offers that may still be open, and the count of completed ones that sets the next fee, come
            // with the two documents, read once both are held: what the claim decides about the next offer then needs
            // no read of its own.
            string profilePath = Paths.User(auth.Uid);
            long settles = FeeSettlesAt(options);
            var (profileRead, offerRead, mayBeOpen, completedBefore) = await tx.GetBothThenQueryAsync(profilePath, Paths.Offer(auth.Uid, offerId),
                Paths.OffersOf(auth.Uid), [OfferRule.NotCompleted], ([OfferRule.IsCompleted], settles));
            var (missing, offer, profile, _) = Found(profileRead, offerRead, profilePath);
            if (missing is not null) return missing;
            long? reward = offer.Fields.GetValueOrDefault(OfferRule.RewardField) as long?;
            if (OfferRule.Claim(offer.Fields.GetValueOrDefault(OfferRule.StatusField) as string, reward).Refusal is { } refused)
            {
                // The same claim again (its answer was lost on the way): it was paid, so it hears what it heard then.
                // Looked up only here, so a first claim reads nothing that other players' claims write.
                if (refused == FailureReasons.AlreadyClaimed && requestId is not null && await tx.AnswerAsync(auth.Uid, requestId) is { } kept
                    && Values.Decode(kept) is Dictionary<string, object?> first && first.GetValueOrDefault(FunctionAnswers.OfferId) as string == offerId)
                    return first;
                return Failed(refused);
            }
            long amount = reward!.Value;
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            var granted = await Wallet.MoveAsync(tx, auth.Uid, profile.Fields, Wallet.Coins, amount, FunctionNames.MegaOfferClaim + " " + offerId, now, OverflowRule.Saturate);
            if (granted.Outcome == WalletOutcome.OutOfRange) return Failed(FailureReasons.BalanceOutOfRange);
            offer.Fields[OfferRule.StatusField] = OfferRule.Completed;
            await tx.PutAsync(offer.Path, offer.Fields, now);
            await tx.PutAsync(profilePath, profile.Fields, now);
            // Both were read as the offers stood before this claim completed one of them.
            string? next = await EnsureOpenOfferAsync(tx, auth.Uid, mayBeOpen.FindAll(d => d.Path != offer.Path), Math.Min(completedBefore + 1, settles));
            var answer = Success((FunctionAnswers.OfferId, offerId), (FunctionAnswers.CoinsGranted, amount), (FunctionAnswers.NextOfferId, next));
            if (requestId is not null) await tx.SaveAnswerAsync(auth.Uid, requestId, Values.Encode(answer), now);
            return answer;
        }, cancel);
    }

    /// <summary>
    /// Creates the next "LOCKED" offer when the player has none that is still open, by the rule the game picks the
    /// offer it shows with (one of an unknown status is not open there either); returns its id.
    /// <paramref name="notCompleted"/> and <paramref name="completedOffers"/>, when given, are the player's offers not
    /// completed, and the count of completed ones (bounded as <see cref="FeeSettlesAt"/> says), as this transaction leaves them.
    /// </summary>
    internal async ValueTask<string?> EnsureOpenOfferAsync(IStoreTransaction tx, string uid, List<StoredDocument>? notCompleted = null, long? completedOffers = null)
    {
        string collection = Paths.OffersOf(uid);
        var mayBeOpen = notCompleted ?? await tx.QueryAsync(collection, [OfferRule.NotCompleted]);
        if (mayBeOpen.Any(d => OfferRule.IsOpen(d.Fields.GetValueOrDefault(OfferRule.StatusField) as string))) return null;
        // Past the count at which the fee stops growing, more completed offers change nothing: counting them all
        // read every one a player ever claimed, in every claim.
        long completed = completedOffers ?? await tx.CountAsync(collection, [OfferRule.IsCompleted], upTo: FeeSettlesAt(options));
        string id = CloudPath.NewId();
        await CreateOfferAsync(tx, uid, id, NextFee(completed), options.FirstOfferReward);
        return id;
    }

    internal ValueTask CreateOfferAsync(IStoreTransaction tx, string uid, string offerId, long fees, long reward, string status = OfferRule.Locked)
    {
        var now = time.GetUtcNow();
        return tx.PutAsync(Paths.Offer(uid, offerId), new Dictionary<string, object?>
        {
            [OfferRule.StatusField] = status,
            [OfferRule.FeesField] = fees,
            [OfferRule.RewardField] = reward,
            [OfferRule.TimestampField] = Timestamp.FromDateTimeOffset(now),
        }, now.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// The fewest completed offers from which <see cref="NextFee"/> no longer changes: 0 when the fee does not grow
    /// (a growth of 1, or no fee), else the count at which it reaches the 32-bit ceiling.
    /// </summary>
    internal static long FeeSettlesAt(CloudOptions options)
    {
        if (options.FirstOfferFee <= 0 || options.OfferFeeGrowth <= 1) return 0;
        double estimate = Math.Ceiling(Math.Log((double)int.MaxValue / options.FirstOfferFee) / Math.Log(options.OfferFeeGrowth));
        // A growth so close to 1 that the ceiling is out of reach: no bound.
        if (!(estimate < 1e9)) return long.MaxValue;
        long n = (long)Math.Max(0, estimate);
        // The estimate can be off by one either way where the rounding meets the ceiling.
        while (n > 0 && Fee(options, n - 1) == int.MaxValue) n--;
        while (Fee(options, n) < int.MaxValue) n++;
        return n;
    }

    /// <summary>The first fee grown once per completed offer, held inside the 32-bit range the game reads.</summary>
    internal long NextFee(long completedOffers) => Fee(options, completedOffers);

    private static long Fee(CloudOptions options, long completedOffers)
    {
        double fee = options.FirstOfferFee * Math.Pow(options.OfferFeeGrowth, completedOffers);
        return fee >= int.MaxValue ? int.MaxValue : (long)Math.Round(fee, MidpointRounding.AwayFromZero);
    }

    private const int MaxRequestIdLength = 128;

    /// <summary>The claim's request id when it has one; false for one that is not a short text.</summary>
    private static bool TryRequestId(object? data, out string? requestId)
    {
        requestId = null;
        if (data is not IReadOnlyDictionary<string, object?> map || !map.TryGetValue(FunctionAnswers.RequestId, out var raw) || raw is null) return true;
        if (raw is not string id || id.Length == 0 || id.Length > MaxRequestIdLength) return false;
        requestId = id;
        return true;
    }

    private static bool TryOfferId(object? data, out string offerId, out object? failure)
    {
        offerId = "";
        failure = null;
        if (data is not IReadOnlyDictionary<string, object?> map || !map.TryGetValue(FunctionAnswers.OfferId, out var raw))
        {
            failure = Failed(FailureReasons.MissingOfferId);
            return false;
        }
        if (raw is not string id || id.Length == 0 || id.Contains('/') || id is "." or ".." || id.Length > 1500)
        {
            failure = Failed(FailureReasons.InvalidOfferId);
            return false;
        }
        offerId = id;
        return true;
    }
}
