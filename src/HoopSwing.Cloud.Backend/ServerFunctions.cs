using System.Diagnostics;
using System.Globalization;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The callable server functions. Each runs in one write transaction, so what it checks and what it changes can
/// never be split by a concurrent call: two claims of the same offer queue up, and the second sees it completed.
/// Bad payloads answer "FAILED" with a reason; they never throw at the caller.
/// </summary>
internal sealed class ServerFunctions(CloudDatabase db, CloudOptions options, TimeProvider time)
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
        return db.Write<object?>(tx =>
        {
            string? lastBonusDay;
            using (var get = tx.Command("SELECT last_bonus_day FROM accounts WHERE uid = $u"))
            {
                get.Parameters.AddWithValue("$u", auth.Uid);
                lastBonusDay = get.ExecuteScalar() as string;
            }
            using (var up = tx.Command("UPDATE accounts SET last_sign_in_ms = $now WHERE uid = $u"))
            {
                up.Parameters.AddWithValue("$u", auth.Uid);
                up.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                up.ExecuteNonQuery();
            }
            string profilePath = AccessRules.Users + "/" + auth.Uid;
            var profile = DocumentStore.Get(tx, profilePath);
            // Without a profile there is nothing to credit; the game creates it first and calls again on its next start.
            if (profile is null) return Failed("PROFILE_NOT_FOUND");

            long bonus = 0;
            bool gemsInRange = BalanceInRange(profilePath, profile.Fields, "gems");
            if (lastBonusDay != today && options.DailySignInBonusGems > 0 && gemsInRange)
            {
                bonus = options.DailySignInBonusGems;
                profile.Fields["gems"] = AddClamped(ReadInt(profile.Fields, "gems"), bonus);
                DocumentStore.Set(tx, profilePath, profile.Fields, now.ToUnixTimeMilliseconds());
            }
            // A day whose bonus could not be paid stays open, so it is paid once the balance has been repaired.
            if (lastBonusDay != today && (gemsInRange || options.DailySignInBonusGems <= 0))
            {
                using var mark = tx.Command("UPDATE accounts SET last_bonus_day = $d WHERE uid = $u");
                mark.Parameters.AddWithValue("$u", auth.Uid);
                mark.Parameters.AddWithValue("$d", today);
                mark.ExecuteNonQuery();
            }
            string? created = EnsureOpenOffer(tx, auth.Uid);
            return Success(("dailyBonusGems", bonus), ("offerCreated", created is not null));
        });
    }

    private object? Unlock(AuthContext auth, object? data)
    {
        if (!TryOfferId(data, out string offerId, out var bad)) return bad;
        return db.Write<object?>(tx =>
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
            if (!BalanceInRange(profilePath, profile.Fields, "gems")) return Failed(BalanceOutOfRange);
            long gems = ReadInt(profile.Fields, "gems");
            if (gems < fees) return Failed("NOT_ENOUGH_GEMS");

            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            // Unlocking spends the fee: the gems are what the player pays to open the offer.
            profile.Fields["gems"] = gems - fees;
            DocumentStore.Set(tx, profilePath, profile.Fields, now);
            offer.Fields["status"] = Pending;
            DocumentStore.Set(tx, offer.Path, offer.Fields, now);
            return Success(("offerId", offerId), ("gemsSpent", fees));
        });
    }

    /// <summary>The caller's offer and profile inside the transaction, or the failure answer when one is missing.</summary>
    private static object? ReadOfferAndProfile(Tx tx, string uid, string offerId, out StoredDocument offer,
        out StoredDocument profile, out string profilePath)
    {
        profilePath = AccessRules.Users + "/" + uid;
        offer = DocumentStore.Get(tx, OfferPath(uid, offerId))!;
        profile = null!;
        if (offer is null) return Failed("NOT_FOUND");
        profile = DocumentStore.Get(tx, profilePath)!;
        if (profile is null) return Failed("PROFILE_NOT_FOUND");
        return null;
    }

    private object? Claim(AuthContext auth, object? data)
    {
        if (!TryOfferId(data, out string offerId, out var bad)) return bad;
        return db.Write<object?>(tx =>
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
            if (!BalanceInRange(profilePath, profile.Fields, "coins")) return Failed(BalanceOutOfRange);

            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            offer.Fields["status"] = Completed;
            DocumentStore.Set(tx, offer.Path, offer.Fields, now);
            profile.Fields["coins"] = AddClamped(ReadInt(profile.Fields, "coins"), reward);
            DocumentStore.Set(tx, profilePath, profile.Fields, now);
            string? next = EnsureOpenOffer(tx, auth.Uid);
            return Success(("offerId", offerId), ("coinsGranted", reward), ("nextOfferId", next));
        });
    }

    /// <summary>Creates the next "LOCKED" offer when the player has none that is still open; returns its id.</summary>
    internal string? EnsureOpenOffer(Tx tx, string uid)
    {
        string collection = AccessRules.Users + "/" + uid + "/" + AccessRules.MegaOffers;
        if (DocumentStore.Any(tx, collection, [new QueryFilter("status", FilterOp.NotEqual, Completed)])) return null;
        long completed = DocumentStore.Count(tx, collection, [new QueryFilter("status", FilterOp.Equal, Completed)]);
        string id = CloudPath.NewId();
        CreateOffer(tx, uid, id, NextFee(completed), options.FirstOfferReward);
        return id;
    }

    internal void CreateOffer(Tx tx, string uid, string offerId, long fees, long reward, string status = Locked)
    {
        var now = time.GetUtcNow();
        DocumentStore.Set(tx, OfferPath(uid, offerId), new Dictionary<string, object?>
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

    internal static string OfferPath(string uid, string offerId) => $"{AccessRules.Users}/{uid}/{AccessRules.MegaOffers}/{offerId}";

    /// <summary>An integer field, or 0 when it is missing or of another type (a stray type never becomes a balance).</summary>
    internal static long ReadInt(IReadOnlyDictionary<string, object?> fields, string name) =>
        fields.GetValueOrDefault(name) is long l ? l : 0;

    public const string BalanceOutOfRange = "BALANCE_OUT_OF_RANGE";

    /// <summary>
    /// Balances are read by the game as 32-bit numbers, so credits stop at the top of that range. The sum is
    /// checked: a huge amount saturates instead of wrapping round to a negative balance.
    /// </summary>
    internal static long AddClamped(long balance, long amount)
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
    /// Whether a stored balance is one the game can read. One outside the 32-bit range was put there by hand or by
    /// a fault; clamping it would silently take coins away (or hand them out), so the function refuses, leaves the
    /// balance exactly as stored and reports it for an operator to repair.
    /// </summary>
    internal static bool BalanceInRange(string profilePath, IReadOnlyDictionary<string, object?> fields, string name)
    {
        long value = ReadInt(fields, name);
        if (value is >= int.MinValue and <= int.MaxValue) return true;
        Trace.TraceError($"The stored balance \"{name}\" of {profilePath} is {value.ToString(CultureInfo.InvariantCulture)}, outside the range the game can read; it was left as it is and nothing was credited or charged.");
        return false;
    }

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
