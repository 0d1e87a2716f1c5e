/*
 * Tries the backend's access rules against a table of callers and a table of operations, then
 * races two backends for the same offer. The first test prepares players, offers and tokens, runs
 * each operation with each token, turns the result into an Outcome and compares it with the
 * expected one, and finally reads the stored data through the admin side to see that nothing
 * moved. The second opens another backend on the fixture's store and claims each offer from both
 * at the same moment. The tests live in an abstract class that takes the kind of store, and the
 * sealed classes at the end run them per store. Setup order matters because token lifetimes follow
 * the fixture's clock.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests.Attacks;

/// <summary>
/// Every way in to one player's data, tried by every kind of caller: the player, another signed-in player, and
/// tokens that are forged, tampered with, expired, garbage or missing. Only the player gets in, and only as far as
/// the game needs; nothing anyone else tries changes a balance, an offer or the ledger.
/// </summary>
public abstract class AccessMatrixTests(StoreKind store) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own fixture,
    /// and with it its own clock and players. InitializeAsync must finish before a test touches the
    /// fixture.
    /// </summary>
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private const string Ann = "ann@example.com";
    private const string Bob = "bob@example.com";

    /// <summary>What a caller may get: in, refused as not signed in, refused as not allowed, or a function's own "no".</summary>
    private enum Outcome { Allowed, Unauthenticated, Denied, NotFound }

    /// <summary>
    /// Turns the two expected refusals into values the table can compare. A CloudException with
    /// another code, or a different exception, is not caught and fails the test at once instead of
    /// being filed as a refusal.
    /// </summary>
    private static async Task<Outcome> TryAsync(Func<Task> call)
    {
        try
        {
            await call();
            return Outcome.Allowed;
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated) { return Outcome.Unauthenticated; }
        catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { return Outcome.Denied; }
    }

    /// <summary>
    /// Functions report a refusal inside their answer instead of throwing. SUCCESS counts as
    /// Allowed; for anything else the reason must be NOT_FOUND, so a function that says no for
    /// another reason fails here and is not mistaken for the expected refusal.
    /// </summary>
    private static Outcome Answer(object? answer)
    {
        var map = CloudFixture.Map(answer);
        if ((string?)map["status"] == "SUCCESS") return Outcome.Allowed;
        Assert.Equal("NOT_FOUND", map["reason"]);
        return Outcome.NotFound;
    }

    /// <summary>
    /// A complete offer whose reward of 1,000,000 differs from the 500 of the real ones, so a write
    /// that got through would show up in the reward check at the end.
    /// </summary>
    private static Dictionary<string, object?> OfferFields(string status) => new()
    {
        ["status"] = status,
        ["fees"] = 0L,
        ["rewardAmount"] = 1_000_000L,
        ["timestamp"] = Timestamp.GetCurrentTimestamp(),
    };

    /// <summary>
    /// Swaps the user id inside the decoded payload and puts the token back together with its old
    /// header and signature. The signature was made over the old payload, so it no longer fits the
    /// new one.
    /// </summary>
    private static string Tamper(string token, string fromUid, string toUid)
    {
        var parts = token.Split('.');
        var payload = Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Decode(parts[1]).Replace(fromUid, toUid);
        return parts[0] + "." + Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(payload) + "." + parts[2];
    }

    [StoreFact]
    public async Task Only_the_owner_reaches_a_profile_and_its_offers_and_no_caller_moves_a_balance_or_a_status()
    {
        var backend = _f.Backend;
        async Task<SessionGrant> GrantAsync(string email) => await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount(email, "P", "")));
        var expired = (await GrantAsync(Ann)).SessionToken;
        // The token above has to be issued before this jump and the other sessions after it: one
        // minute past the session lifetime makes the first too old and leaves the later ones
        // valid.
        _f.Time.Advance(TimeSpan.FromMinutes(_f.Options.SessionTokenMinutes + 1));

        var (_, annUser) = await _f.PlayerAsync("a", Ann, "dev-a");
        var (_, bobUser) = await _f.PlayerAsync("b", Bob, "dev-b");
        string ann = annUser.UserId;
        // Each player starts with 0 coins and 100 gems. The coin change of zero adds no ledger
        // entry, which is why the checks at the end expect a single entry, for gems.
        await _f.Admin.AdjustBalancesAsync(ann, 0, 100);
        await _f.Admin.AdjustBalancesAsync(bobUser.UserId, 0, 100);
        string pending = await _f.Admin.CreateOfferAsync(ann, 0, 500, "PENDING");
        string locked = await _f.Admin.CreateOfferAsync(ann, 10, 500, "LOCKED");
        var own = (await GrantAsync(Ann)).SessionToken;
        var other = (await GrantAsync(Bob)).SessionToken;
        using var elsewhere = await _f.SiblingAsync();
        var callers = new (string Who, string? Token)[]
        {
            ("owner", own),
            ("another player", other),
            ("another installation's session", (await elsewhere.Backend.SignInAsync(await elsewhere.Backend.IssueGoogleIdTokenAsync(new IdentityAccount(Ann, "P", "")))).SessionToken),
            ("another player's session rewritten to the owner", Tamper(other, bobUser.UserId, ann)),
            ("an expired session of the owner", expired),
            ("garbage", "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0."),
            ("no token", null),
        };

        string profile = "users/" + ann, offers = profile + "/megaOffers";
        // Each attempt takes the token as an argument, so the same call is repeated for every
        // caller. They go straight to the backend, which has to refuse by itself without help from
        // the client. ForOwner is the owner's result; the results for the others are worked out in
        // the loop.
        var attempts = new (string What, Func<string?, Task<Outcome>> Run, Outcome ForOwner)[]
        {
            ("read the profile", t => TryAsync(() => backend.GetDocumentAsync(t, profile)), Outcome.Allowed),
            ("query the offers", t => TryAsync(() => backend.RunQueryAsync(t, offers, [])), Outcome.Allowed),
            ("read one offer", t => TryAsync(() => backend.GetDocumentAsync(t, offers + "/" + pending)), Outcome.Allowed),
            ("update tokenFCM", t => TryAsync(() => backend.UpdateFieldAsync(t, profile, "tokenFCM", "owner-token")), Outcome.Allowed),
            ("write coins", t => TryAsync(() => backend.UpdateFieldAsync(t, profile, "coins", 1_000_000L)), Outcome.Denied),
            ("write gems", t => TryAsync(() => backend.UpdateFieldAsync(t, profile, "gems", 1_000_000L)), Outcome.Denied),
            ("write gems as text", t => TryAsync(() => backend.UpdateFieldAsync(t, profile, "gems", "1000000")), Outcome.Denied),
            ("replace the profile", t => TryAsync(() => backend.SetDocumentAsync(t, profile, CloudFixture.NewProfile(annUser, "dev-a"))), Outcome.Denied),
            ("create an offer", t => TryAsync(() => backend.SetDocumentAsync(t, offers + "/mine", OfferFields("PENDING"))), Outcome.Denied),
            ("replace an offer", t => TryAsync(() => backend.SetDocumentAsync(t, offers + "/" + locked, OfferFields("PENDING"))), Outcome.Denied),
            ("change an offer's status", t => TryAsync(() => backend.UpdateFieldAsync(t, offers + "/" + locked, "status", "COMPLETED")), Outcome.Denied),
            ("change an offer's reward", t => TryAsync(() => backend.UpdateFieldAsync(t, offers + "/" + pending, "rewardAmount", 9_999_999L)), Outcome.Denied),
            ("list every user", t => TryAsync(() => backend.RunQueryAsync(t, "users", [])), Outcome.Denied),
            ("query users by coins", t => TryAsync(() => backend.RunQueryAsync(t, "users", [new QueryFilter("coins", FilterOp.NotEqual, 0L)])), Outcome.Denied),
            ("query every offer of every user", t => TryAsync(() => backend.RunQueryAsync(t, "megaOffers", [])), Outcome.Denied),
            ("write app essentials", t => TryAsync(() => backend.SetDocumentAsync(t, "appEssentials/details", new Dictionary<string, object?> { ["appLink"] = "javascript:x" })), Outcome.Denied),
        };

        // The three functions act on the caller's own offers only: another player's id is simply not there.
        var functions = new (string What, string Name, string Offer)[]
        {
            ("claim the owner's pending offer", "megaOffer_claim", pending),
            ("unlock the owner's locked offer", "megaOffer_unlock", locked),
        };

        // Mismatches are collected instead of asserted one by one, so a single run names every
        // caller and operation that went wrong.
        var failures = new List<string>();
        int refused = 0;
        foreach (var (who, token) in callers)
        {
            foreach (var (what, run, forOwner) in attempts)
            {
                // Bob's token is genuine, so he is known but not allowed: Denied, even for
                // operations the owner may do. The remaining callers never get as far as being
                // known, so they are Unauthenticated whatever they try.
                var expected = who == "owner" ? forOwner : token == other ? Outcome.Denied : Outcome.Unauthenticated;
                var got = await run(token);
                if (got != expected) failures.Add($"{who} / {what}: expected {expected}, got {got}");
                if (got != Outcome.Allowed) refused++;
            }
            // The owner's claim or unlock could really succeed and change the offers and balances
            // that are checked below, so the owner skips the functions.
            if (who == "owner") continue;
            foreach (var (what, name, offer) in functions)
            {
                // For Bob the function runs but looks among his own offers, so Ann's offer id is
                // answered with NOT_FOUND, which does not tell him that it exists.
                var expected = token == other ? Outcome.NotFound : Outcome.Unauthenticated;
                Outcome got;
                try { got = Answer(await backend.CallFunctionAsync(token, name, new Dictionary<string, object?> { ["offerId"] = offer })); }
                catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated) { got = Outcome.Unauthenticated; }
                if (got != expected) failures.Add($"{who} / {what}: expected {expected}, got {got}");
                if (got != Outcome.Allowed) refused++;
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Proves that the whole table ran. With 7 callers, 16 attempts and 2 functions, the six
        // who are not the owner give 6 * 18 = 108 refusals, and the owner's 12 denied writes and
        // queries make 120. Adding an attempt that the owner is denied means raising the 12.
        Assert.Equal((callers.Length - 1) * (attempts.Length + functions.Length) + 12, refused);

        // The binding query shows other players' identity and device, never their balances.
        var bound = await backend.RunQueryAsync(other, "users", [new QueryFilter("userAndroidId", FilterOp.Equal, "dev-a")]);
        Assert.Equal(["userAndroidId", "userEmail", "userId"], Assert.Single(bound).Fields.Keys.Order().ToArray());

        var after = (await _f.Admin.GetDocumentAsync(profile))!;
        // The token field carries the one write the owner was allowed; the balances still hold
        // their starting values.
        Assert.Equal((0L, 100L, "owner-token"), ((long)after["coins"]!, (long)after["gems"]!, (string)after["tokenFCM"]!));
        Assert.Equal(["LOCKED", "PENDING"], (await _f.Admin.ListOffersAsync(ann)).OrderBy(o => o.Status).Select(o => o.Status).ToArray());
        Assert.All(await _f.Admin.ListOffersAsync(ann), o => Assert.Equal(500L, o.RewardAmount));
        Assert.Null(await _f.Admin.GetDocumentAsync(offers + "/mine"));
        Assert.Equal(["gems"], (await _f.Admin.LedgerAsync(ann)).Select(e => e.Field).ToArray());
        Assert.Equal(100L, (long)(await _f.Admin.GetDocumentAsync("users/" + bobUser.UserId))!["gems"]!);
        Assert.Single(await _f.Admin.LedgerAsync(bobUser.UserId));
    }

    [StoreFact]
    public async Task One_offer_claimed_at_once_through_two_backends_on_one_store_pays_once()
    {
        // Two backends on one store are what two game processes (or two servers) are: nothing in memory is shared.
        var first = _f.Backend;
        var second = _f.Own(await _f.OpenBackendAsync());
        var (_, user) = await _f.PlayerAsync("a", Ann, "dev-a");
        const int Rounds = 12;
        for (int round = 0; round < Rounds; round++)
        {
            string id = await _f.Admin.CreateOfferAsync(user.UserId, 0, 100, "PENDING");
            // Both sides sign in as the same player, each through its own backend, so the two
            // claims differ in nothing but the backend that handles them.
            var sides = new List<(CloudBackend Backend, string Token)>();
            foreach (var b in new[] { first, second })
                sides.Add((b, (await b.SignInAsync(await b.IssueGoogleIdTokenAsync(new IdentityAccount(Ann, "P", "")))).SessionToken));
            // Both claims leave together, each from a thread of its own.
            using var start = new Barrier(2);
            // The barrier blocks its thread until both have arrived, so each claim asks for a
            // long-running thread and does not wait for one from the pool. StartNew with an async
            // lambda yields a task within a task; Unwrap makes WhenAll wait for the claim itself.
            var claims = sides.Select(s => Task.Factory.StartNew(async () =>
            {
                start.SignalAndWait();
                return (string)CloudFixture.Map(await s.Backend.CallFunctionAsync(s.Token, "megaOffer_claim", new Dictionary<string, object?> { ["offerId"] = id }))["status"]!;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()).ToArray();
            var answers = (await Task.WhenAll(claims)).Order().ToArray();
            // Which side wins is open, so the answers are sorted before they are compared: exactly
            // one FAILED and one SUCCESS.
            Assert.Equal(["FAILED", "SUCCESS"], answers);
        }
        var profile = (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!;
        var ledger = await _f.Admin.LedgerAsync(user.UserId);
        // Twelve rounds of 100 must leave 1,200 coins and twelve coin entries. Comparing the sum
        // of the entries with the balance also catches a payment that reached one of them but not
        // the other.
        Assert.Equal(100L * Rounds, profile["coins"]);
        Assert.Equal(Rounds, ledger.Count(e => e.Field == "coins"));
        Assert.Equal(ledger.Where(e => e.Field == "coins").Sum(e => e.Delta), (long)profile["coins"]!);
        Assert.All((await _f.Admin.ListOffersAsync(user.UserId)).Where(o => o.RewardAmount == 100), o => Assert.Equal("COMPLETED", o.Status));
    }
}

/// <summary>
/// The abstract class is not run by itself; these types give it a store, so each test runs once per
/// store.
/// </summary>
public sealed class AccessMatrixTestsOnSqlite() : AccessMatrixTests(StoreKind.Sqlite);
public sealed class AccessMatrixTestsOnPostgres() : AccessMatrixTests(StoreKind.Postgres), IRunsOnPostgres;
