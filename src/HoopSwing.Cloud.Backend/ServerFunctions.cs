using System.Globalization;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The callable server functions. Each runs in one write transaction, so what it checks and what it changes can
/// never be split by a concurrent call: two claims of the same offer queue up, and the second sees it completed.
/// Bad payloads answer "FAILED" with a reason; they never throw at the caller.
/// </summary>
internal sealed class ServerFunctions(ICloudStore store, CloudOptions options, TimeProvider time)
{
    public const string Locked = "LOCKED";
    public const string Pending = "PENDING";
    public const string Completed = "COMPLETED";

    public static readonly IReadOnlyList<string> Names = ["requestAuth", "megaOffer_unlock", "megaOffer_claim"];

    public object? Call(AuthContext auth, string name, object? data) => name switch
    {
        "requestAuth" => RequestAuth(auth),
        "megaOffer_unlock" => Unlock(auth, data),
        "megaOffer_claim" => Claim(auth, data),
        _ => throw new CloudException(CloudErrorCode.NotFound, $"There is no function \"{name}\"."),
    };

    private static Dictionary<string, object?> Success(params (string Key, object? Value)[] extra)
    {
        var map = new Dictionary<string, object?> { ["status"] = "SUCCESS" };
        foreach (var (k, v) in extra) map[k] = v;
        return map;
    }

    private static Dictionary<string, object?> Failed(string reason) => new() { ["status"] = "FAILED", ["reason"] = reason };

    private object? RequestAuth(AuthContext auth)
    {
        var now = time.GetUtcNow();
        string today = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return store.Write<object?>(tx =>
        {
            string? lastBonusDay = tx.LastBonusDay(auth.Uid);
            tx.TouchSignIn(auth.Uid, now.ToUnixTimeMilliseconds());
            string profilePath = Paths.User(auth.Uid);
            var profile = tx.Get(profilePath);
            // Without a profile there is nothing to credit; the game creates it first and calls again on its next start.
            if (profile is null) return Failed("PROFILE_NOT_FOUND");

            long bonus = 0;
            bool gemsInRange = Wallet.InRange(profilePath, profile.Fields, Wallet.Gems);
            if (lastBonusDay != today && options.DailySignInBonusGems > 0 && gemsInRange)
            {
                bonus = options.DailySignInBonusGems;
                Wallet.Move(tx, auth.Uid, profile.Fields, Wallet.Gems, bonus, "requestAuth daily bonus", now.ToUnixTimeMilliseconds(), OverflowRule.Saturate);
                tx.Put(profilePath, profile.Fields, now.ToUnixTimeMilliseconds());
            }
            // A day whose bonus could not be paid stays open, so it is paid once the balance has been repaired.
            if (lastBonusDay != today && (gemsInRange || options.DailySignInBonusGems <= 0))
                tx.SetLastBonusDay(auth.Uid, today);
            string? created = EnsureOpenOffer(tx, auth.Uid);
            return Success(("dailyBonusGems", bonus), ("offerCreated", created is not null));
        });
    }

    private object? Unlock(AuthContext auth, object? data)
    {
        if (!TryOfferId(data, out string offerId, out var bad)) return bad;
        return store.Write<object?>(tx =>
        {
            if (ReadOfferAndProfile(tx, auth.Uid, offerId, out var offer, out var profile, out string profilePath) is { } missing)
                return missing;
            switch (offer.Fields.GetValueOrDefault("status") as string)
            {
                case Completed: return Failed("ALREADY_COMPLETED");
                case Pending: return Success(("offerId", offerId));
                case Locked: break;
                default: return Failed("INVALID_OFFER");
            }
            if (offer.Fields.GetValueOrDefault("fees") is not long fees || fees < 0) return Failed("INVALID_OFFER");
            if (!Wallet.InRange(profilePath, profile.Fields, Wallet.Gems)) return Failed(BalanceOutOfRange);
            if (Wallet.Read(profile.Fields, Wallet.Gems) < fees) return Failed("NOT_ENOUGH_GEMS");

            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            // Unlocking spends the fee: the gems are what the player pays to open the offer.
            var paid = Wallet.Move(tx, auth.Uid, profile.Fields, Wallet.Gems, -fees, "megaOffer_unlock " + offerId, now, OverflowRule.Refuse);
            switch (paid.Outcome)
            {
                case WalletOutcome.OutOfRange: return Failed(BalanceOutOfRange);
                case WalletOutcome.Overdraft: return Failed("NOT_ENOUGH_GEMS");
            }
            tx.Put(profilePath, profile.Fields, now);
            offer.Fields["status"] = Pending;
            tx.Put(offer.Path, offer.Fields, now);
            return Success(("offerId", offerId), ("gemsSpent", fees));
        });
    }

    /// <summary>The caller's offer and profile inside the transaction, or the failure answer when one is missing.</summary>
    private static object? ReadOfferAndProfile(IStoreTransaction tx, string uid, string offerId, out StoredDocument offer,
        out StoredDocument profile, out string profilePath)
    {
        profilePath = Paths.User(uid);
        offer = tx.Get(Paths.Offer(uid, offerId))!;
        profile = null!;
        if (offer is null) return Failed("NOT_FOUND");
        profile = tx.Get(profilePath)!;
        if (profile is null) return Failed("PROFILE_NOT_FOUND");
        return null;
    }

    private object? Claim(AuthContext auth, object? data)
    {
        if (!TryOfferId(data, out string offerId, out var bad)) return bad;
        return store.Write<object?>(tx =>
        {
            if (ReadOfferAndProfile(tx, auth.Uid, offerId, out var offer, out var profile, out string profilePath) is { } missing)
                return missing;
            switch (offer.Fields.GetValueOrDefault("status") as string)
            {
                case Completed: return Failed("ALREADY_CLAIMED");
                case Locked: return Failed("NOT_UNLOCKED");
                case Pending: break;
                default: return Failed("INVALID_OFFER");
            }
            if (offer.Fields.GetValueOrDefault("rewardAmount") is not long reward || reward < 0) return Failed("INVALID_OFFER");
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            var granted = Wallet.Move(tx, auth.Uid, profile.Fields, Wallet.Coins, reward, "megaOffer_claim " + offerId, now, OverflowRule.Saturate);
            if (granted.Outcome == WalletOutcome.OutOfRange) return Failed(BalanceOutOfRange);
            offer.Fields["status"] = Completed;
            tx.Put(offer.Path, offer.Fields, now);
            tx.Put(profilePath, profile.Fields, now);
            string? next = EnsureOpenOffer(tx, auth.Uid);
            return Success(("offerId", offerId), ("coinsGranted", reward), ("nextOfferId", next));
        });
    }

    /// <summary>Creates the next "LOCKED" offer when the player has none that is still open; returns its id.</summary>
    internal string? EnsureOpenOffer(IStoreTransaction tx, string uid)
    {
        string collection = Paths.OffersOf(uid);
        if (tx.Any(collection, [new QueryFilter("status", FilterOp.NotEqual, Completed)])) return null;
        long completed = tx.Count(collection, [new QueryFilter("status", FilterOp.Equal, Completed)]);
        string id = CloudPath.NewId();
        CreateOffer(tx, uid, id, NextFee(completed), options.FirstOfferReward);
        return id;
    }

    internal void CreateOffer(IStoreTransaction tx, string uid, string offerId, long fees, long reward, string status = Locked)
    {
        var now = time.GetUtcNow();
        tx.Put(Paths.Offer(uid, offerId), new Dictionary<string, object?>
        {
            ["status"] = status,
            ["fees"] = fees,
            ["rewardAmount"] = reward,
            ["timestamp"] = Timestamp.FromDateTimeOffset(now),
        }, now.ToUnixTimeMilliseconds());
    }

    /// <summary>The first fee grown once per completed offer, held inside the 32-bit range the game reads.</summary>
    internal long NextFee(long completedOffers)
    {
        double fee = options.FirstOfferFee * Math.Pow(options.OfferFeeGrowth, completedOffers);
        return fee >= int.MaxValue ? int.MaxValue : (long)Math.Round(fee, MidpointRounding.AwayFromZero);
    }

    public const string BalanceOutOfRange = "BALANCE_OUT_OF_RANGE";

    private static bool TryOfferId(object? data, out string offerId, out object? failure)
    {
        offerId = "";
        failure = null;
        if (data is not IReadOnlyDictionary<string, object?> map || !map.TryGetValue("offerId", out var raw))
        {
            failure = Failed("MISSING_OFFER_ID");
            return false;
        }
        if (raw is not string id || id.Length == 0 || id.Contains('/') || id is "." or ".." || id.Length > 1500)
        {
            failure = Failed("INVALID_OFFER_ID");
            return false;
        }
        offerId = id;
        return true;
    }
}
