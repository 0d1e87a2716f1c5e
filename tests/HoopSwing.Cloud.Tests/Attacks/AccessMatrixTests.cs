using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests.Attacks;

/// <summary>
/// Every way in to one player's data, tried by every kind of caller: the player, another signed-in player, and
/// tokens that are forged, tampered with, expired, garbage or missing. Only the player gets in, and only as far as
/// the game needs; nothing anyone else tries changes a balance, an offer or the ledger.
/// </summary>
public abstract class AccessMatrixTests(StoreKind store) : IDisposable
{
    private readonly CloudFixture _f = new(store: store);
    public void Dispose() => _f.Dispose();

    private const string Ann = "ann@example.com";
    private const string Bob = "bob@example.com";

    /// <summary>What a caller may get: in, refused as not signed in, refused as not allowed, or a function's own "no".</summary>
    private enum Outcome { Allowed, Unauthenticated, Denied, NotFound }

    private static Outcome Try(Action call)
    {
        try
        {
            call();
            return Outcome.Allowed;
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated) { return Outcome.Unauthenticated; }
        catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { return Outcome.Denied; }
    }

    private static Outcome Answer(object? answer)
    {
        var map = CloudFixture.Map(answer);
        if ((string?)map["status"] == "SUCCESS") return Outcome.Allowed;
        Assert.Equal("NOT_FOUND", map["reason"]);
        return Outcome.NotFound;
    }

    private static Dictionary<string, object?> OfferFields(string status) => new()
    {
        ["status"] = status,
        ["fees"] = 0L,
        ["rewardAmount"] = 1_000_000L,
        ["timestamp"] = Timestamp.GetCurrentTimestamp(),
    };

    private static string Tamper(string token, string fromUid, string toUid)
    {
        var parts = token.Split('.');
        var payload = Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Decode(parts[1]).Replace(fromUid, toUid);
        return parts[0] + "." + Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(payload) + "." + parts[2];
    }

    [StoreFact]
    public void Only_the_owner_reaches_a_profile_and_its_offers_and_no_caller_moves_a_balance_or_a_status()
    {
        var backend = _f.Backend;
        SessionGrant Grant(string email) => backend.SignIn(backend.IssueGoogleIdToken(new IdentityAccount(email, "P", "")));
        var expired = Grant(Ann).SessionToken;
        _f.Time.Advance(TimeSpan.FromMinutes(_f.Options.SessionTokenMinutes + 1));

        var (_, annUser) = _f.Player("a", Ann, "dev-a");
        var (_, bobUser) = _f.Player("b", Bob, "dev-b");
        string ann = annUser.UserId;
        _f.Admin.AdjustBalances(ann, 0, 100);
        _f.Admin.AdjustBalances(bobUser.UserId, 0, 100);
        string pending = _f.Admin.CreateOffer(ann, 0, 500, "PENDING");
        string locked = _f.Admin.CreateOffer(ann, 10, 500, "LOCKED");
        var own = Grant(Ann).SessionToken;
        var other = Grant(Bob).SessionToken;
        using var elsewhere = _f.Sibling();
        var callers = new (string Who, string? Token)[]
        {
            ("owner", own),
            ("another player", other),
            ("another installation's session", elsewhere.Backend.SignIn(elsewhere.Backend.IssueGoogleIdToken(new IdentityAccount(Ann, "P", ""))).SessionToken),
            ("another player's session rewritten to the owner", Tamper(other, bobUser.UserId, ann)),
            ("an expired session of the owner", expired),
            ("garbage", "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0."),
            ("no token", null),
        };

        string profile = "users/" + ann, offers = profile + "/megaOffers";
        var attempts = new (string What, Func<string?, Outcome> Run, Outcome ForOwner)[]
        {
            ("read the profile", t => Try(() => backend.GetDocument(t, profile)), Outcome.Allowed),
            ("query the offers", t => Try(() => backend.RunQuery(t, offers, [])), Outcome.Allowed),
            ("read one offer", t => Try(() => backend.GetDocument(t, offers + "/" + pending)), Outcome.Allowed),
            ("update tokenFCM", t => Try(() => backend.UpdateField(t, profile, "tokenFCM", "owner-token")), Outcome.Allowed),
            ("write coins", t => Try(() => backend.UpdateField(t, profile, "coins", 1_000_000L)), Outcome.Denied),
            ("write gems", t => Try(() => backend.UpdateField(t, profile, "gems", 1_000_000L)), Outcome.Denied),
            ("write gems as text", t => Try(() => backend.UpdateField(t, profile, "gems", "1000000")), Outcome.Denied),
            ("replace the profile", t => Try(() => backend.SetDocument(t, profile, CloudFixture.NewProfile(annUser, "dev-a"))), Outcome.Denied),
            ("create an offer", t => Try(() => backend.SetDocument(t, offers + "/mine", OfferFields("PENDING"))), Outcome.Denied),
            ("replace an offer", t => Try(() => backend.SetDocument(t, offers + "/" + locked, OfferFields("PENDING"))), Outcome.Denied),
            ("change an offer's status", t => Try(() => backend.UpdateField(t, offers + "/" + locked, "status", "COMPLETED")), Outcome.Denied),
            ("change an offer's reward", t => Try(() => backend.UpdateField(t, offers + "/" + pending, "rewardAmount", 9_999_999L)), Outcome.Denied),
            ("list every user", t => Try(() => backend.RunQuery(t, "users", [])), Outcome.Denied),
            ("query users by coins", t => Try(() => backend.RunQuery(t, "users", [new QueryFilter("coins", FilterOp.NotEqual, 0L)])), Outcome.Denied),
            ("query every offer of every user", t => Try(() => backend.RunQuery(t, "megaOffers", [])), Outcome.Denied),
            ("write app essentials", t => Try(() => backend.SetDocument(t, "appEssentials/details", new Dictionary<string, object?> { ["appLink"] = "javascript:x" })), Outcome.Denied),
        };

        // The three functions act on the caller's own offers only: another player's id is simply not there.
        var functions = new (string What, string Name, string Offer)[]
        {
            ("claim the owner's pending offer", "megaOffer_claim", pending),
            ("unlock the owner's locked offer", "megaOffer_unlock", locked),
        };

        var failures = new List<string>();
        int refused = 0;
        foreach (var (who, token) in callers)
        {
            foreach (var (what, run, forOwner) in attempts)
            {
                var expected = who == "owner" ? forOwner : token == other ? Outcome.Denied : Outcome.Unauthenticated;
                var got = run(token);
                if (got != expected) failures.Add($"{who} / {what}: expected {expected}, got {got}");
                if (got != Outcome.Allowed) refused++;
            }
            if (who == "owner") continue;
            foreach (var (what, name, offer) in functions)
            {
                var expected = token == other ? Outcome.NotFound : Outcome.Unauthenticated;
                Outcome got;
                try { got = Answer(backend.CallFunction(token, name, new Dictionary<string, object?> { ["offerId"] = offer })); }
                catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated) { got = Outcome.Unauthenticated; }
                if (got != expected) failures.Add($"{who} / {what}: expected {expected}, got {got}");
                if (got != Outcome.Allowed) refused++;
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal((callers.Length - 1) * (attempts.Length + functions.Length) + 12, refused);

        // The binding query shows other players' identity and device, never their balances.
        var bound = backend.RunQuery(other, "users", [new QueryFilter("userAndroidId", FilterOp.Equal, "dev-a")]);
        Assert.Equal(["userAndroidId", "userEmail", "userId"], Assert.Single(bound).Fields.Keys.Order().ToArray());

        var after = _f.Admin.GetDocument(profile)!;
        Assert.Equal((0L, 100L, "owner-token"), ((long)after["coins"]!, (long)after["gems"]!, (string)after["tokenFCM"]!));
        Assert.Equal(["LOCKED", "PENDING"], _f.Admin.ListOffers(ann).OrderBy(o => o.Status).Select(o => o.Status).ToArray());
        Assert.All(_f.Admin.ListOffers(ann), o => Assert.Equal(500L, o.RewardAmount));
        Assert.Null(_f.Admin.GetDocument(offers + "/mine"));
        Assert.Equal(["gems"], _f.Admin.Ledger(ann).Select(e => e.Field).ToArray());
        Assert.Equal(100L, (long)_f.Admin.GetDocument("users/" + bobUser.UserId)!["gems"]!);
        Assert.Single(_f.Admin.Ledger(bobUser.UserId));
    }

    [StoreFact]
    public void One_offer_claimed_at_once_through_two_backends_on_one_store_pays_once()
    {
        // Two backends on one store are what two game processes (or two servers) are: nothing in memory is shared.
        var first = _f.Backend;
        var second = _f.Own(_f.OpenBackend());
        var (_, user) = _f.Player("a", Ann, "dev-a");
        const int Rounds = 12;
        for (int round = 0; round < Rounds; round++)
        {
            string id = _f.Admin.CreateOffer(user.UserId, 0, 100, "PENDING");
            var sides = new[] { first, second }.Select(b => (Backend: b, Token: b.SignIn(b.IssueGoogleIdToken(new IdentityAccount(Ann, "P", ""))).SessionToken)).ToArray();
            using var start = new Barrier(2);
            var answers = sides.AsParallel().WithDegreeOfParallelism(2).Select(s =>
            {
                start.SignalAndWait();
                return (string)CloudFixture.Map(s.Backend.CallFunction(s.Token, "megaOffer_claim", new Dictionary<string, object?> { ["offerId"] = id }))["status"]!;
            }).Order().ToArray();
            Assert.Equal(["FAILED", "SUCCESS"], answers);
        }
        var profile = _f.Admin.GetDocument("users/" + user.UserId)!;
        var ledger = _f.Admin.Ledger(user.UserId);
        Assert.Equal(100L * Rounds, profile["coins"]);
        Assert.Equal(Rounds, ledger.Count(e => e.Field == "coins"));
        Assert.Equal(ledger.Where(e => e.Field == "coins").Sum(e => e.Delta), (long)profile["coins"]!);
        Assert.All(_f.Admin.ListOffers(user.UserId).Where(o => o.RewardAmount == 100), o => Assert.Equal("COMPLETED", o.Status));
    }
}

public sealed class AccessMatrixTestsOnSqlite() : AccessMatrixTests(StoreKind.Sqlite);
public sealed class AccessMatrixTestsOnPostgres() : AccessMatrixTests(StoreKind.Postgres), IRunsOnPostgres;
