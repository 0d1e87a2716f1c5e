/*
 * Calls requestAuth, megaOffer_unlock and megaOffer_claim as the game does and checks both the
 * answer and what is stored afterwards. An offer goes from LOCKED to PENDING to COMPLETED, and a
 * claim also creates the next locked offer; tests enter that path at the state they need by making
 * offers through the admin side. Refusals by the game's rules come back as a FAILED status with a
 * reason, while an unknown function or a signed-out caller gets an exception with a code. Two
 * sealed classes run the same tests on SQLite and on PostgreSQL.
 */
using HoopSwing.Cloud;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// The test runner creates a new instance for each test, so each one starts from its own fixture
/// and sees no data of another.
/// </summary>
public abstract class FunctionTests(StoreKind store) : IAsyncLifetime
{
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Waits on the fixture's main loop and returns the answer as a map. Tests that expect an
    /// exception start the call themselves instead.
    /// </summary>
    private Dictionary<string, object?> Call(CloudClient client, string name, object? data = null) =>
        CloudFixture.Map(_f.Main.Await(client.Functions.GetHttpsCallable(name).CallAsync(data)).Data);

    private static Dictionary<string, object?> Offer(string id) => new() { ["offerId"] = id };

    /// <summary>
    /// Reads through the player's own client, so the list is what the game would see rather than
    /// the operator's view.
    /// </summary>
    private List<DocumentSnapshot> Offers(CloudClient client, CloudUser user) =>
        _f.Main.Await(client.Firestore.Collection($"users/{user.UserId}/megaOffers").GetSnapshotAsync()).Documents.ToList();

    [StoreFact]
    public async Task RequestAuth_credits_the_bonus_once_per_utc_day_and_keeps_one_open_offer()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        Assert.Equal("SUCCESS", Call(client, "requestAuth")["status"]);
        Assert.Equal("SUCCESS", Call(client, "requestAuth")["status"]);
        // Both calls answered SUCCESS, yet only 10 gems are there: a repeat on the same day is
        // accepted but credits nothing.
        Assert.Equal(10L, (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!["gems"]);

        var offers = Offers(client, user);
        var offer = Assert.Single(offers);
        Assert.Equal("LOCKED", offer.GetValue<string>("status"));
        // With no offer completed yet, the fee is the starting 50 and has not been doubled.
        Assert.Equal(50, offer.GetValue<int>("fees"));
        Assert.Equal(500, offer.GetValue<int>("rewardAmount"));
        Assert.True(offer.TryGetValue<Timestamp>("timestamp", out _));

        _f.Time.Advance(TimeSpan.FromHours(14)); // past midnight UTC
        Call(client, "requestAuth");
        // The new day adds a second 10 gems. The offer from the day before is still open, so no
        // other is made beside it.
        Assert.Equal(20L, (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!["gems"]);
        Assert.Single(Offers(client, user));
    }

    [StoreFact]
    public async Task An_offer_of_a_status_the_game_cannot_work_on_does_not_hold_back_the_next_one()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        // Left by a repair or an older build: the game shows no offer for it, so the player must get a new one.
        await _f.Admin.SetDocumentAsync($"users/{user.UserId}/megaOffers/odd", new Dictionary<string, object?> { ["status"] = "EXPIRED", ["fees"] = 50L });
        // The only offer present has a status that is none of the three the functions work with,
        // so it must not count as open.
        var answer = Call(client, "requestAuth");
        Assert.Equal(true, answer["offerCreated"]);
        Assert.Contains(Offers(client, user), o => o.GetValue<string>("status") == "LOCKED");
        // The locked offer made by the first call is open now, so a repeat creates nothing.
        Assert.Equal(false, Call(client, "requestAuth")["offerCreated"]);
    }

    [StoreFact]
    public async Task Unlock_then_claim_moves_the_offer_through_its_states_and_grants_the_reward_once()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        Call(client, "requestAuth");
        string id = Offers(client, user)[0].Id;

        // Both refusals are provoked before any gems are granted: the offer is still locked, and
        // the 10 gems of the daily bonus do not cover the fee of 50.
        Assert.Equal("NOT_UNLOCKED", Call(client, "megaOffer_claim", Offer(id))["reason"]);
        Assert.Equal("NOT_ENOUGH_GEMS", Call(client, "megaOffer_unlock", Offer(id))["reason"]);
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 45); // 55 gems against a fee of 50

        Assert.Equal("SUCCESS", Call(client, "megaOffer_unlock", Offer(id))["status"]);
        Assert.Equal("SUCCESS", Call(client, "megaOffer_unlock", Offer(id))["status"]); // already pending: fine, no second charge
        var profile = (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!;
        // 55 - 50 leaves 5 gems after two unlock calls, so the second one neither charged again
        // nor failed for lack of gems.
        Assert.Equal(5L, profile["gems"]);
        Assert.Equal("PENDING", (await _f.Admin.GetDocumentAsync($"users/{user.UserId}/megaOffers/{id}"))!["status"]);

        Assert.Equal("SUCCESS", Call(client, "megaOffer_claim", Offer(id))["status"]);
        var second = Call(client, "megaOffer_claim", Offer(id));
        Assert.Equal(("FAILED", "ALREADY_CLAIMED"), ((string)second["status"]!, (string)second["reason"]!));
        // A completed offer cannot go back to pending, and the unlock gives a reason of its own
        // for that.
        Assert.Equal("ALREADY_COMPLETED", Call(client, "megaOffer_unlock", Offer(id))["reason"]);
        // Two claims were sent, but only one reward of 500 coins arrived.
        Assert.Equal(500L, (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!["coins"]);

        var open = Offers(client, user).Where(o => o.GetValue<string>("status") == "LOCKED").ToList();
        // One offer is completed, so the next fee is 50 doubled once. Exactly one locked offer
        // shows that the refused second claim created none.
        Assert.Equal(100, Assert.Single(open).GetValue<int>("fees"));
    }

    [StoreFact]
    public async Task Two_threads_claiming_the_same_offer_at_once_grant_it_once()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var backend = _f.Backend;
        // Ten rounds give the two claims repeated chances to overlap; a single round could pass by
        // lucky timing.
        for (int round = 0; round < 10; round++)
        {
            // The offer is made pending with no fee, so the claims race directly and no unlock is
            // needed.
            string id = await _f.Admin.CreateOfferAsync(user.UserId, 0, 500, "PENDING");
            var grants = new List<SessionGrant>();
            // The same account signs in twice, so each claim carries a session of its own, as if
            // sent from two devices.
            for (int i = 0; i < 2; i++) grants.Add(await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new("ann@example.com", "Player", ""))));
            // Both claims leave together, each from a thread of its own.
            using var start = new Barrier(2);
            // Long-running tasks keep the blocking wait at the barrier off the thread pool, and
            // Unwrap yields the inner call's answer.
            var answers = await Task.WhenAll(grants.Select(g => Task.Factory.StartNew(async () =>
            {
                start.SignalAndWait();
                return (Dictionary<string, object?>)(await backend.CallFunctionAsync(g.SessionToken, "megaOffer_claim", Offer(id)))!;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()));
            Assert.Equal(1, answers.Count(a => (string?)a["status"] == "SUCCESS"));
            // The loser must learn that the offer was already claimed, not receive a conflict
            // error. Single also proves that exactly one call failed.
            Assert.Equal("ALREADY_CLAIMED", answers.Single(a => (string?)a["status"] == "FAILED")["reason"]);
            // The coins grow by one reward per round, so after the third round they must be 1500
            // and not 3000.
            Assert.Equal(500L * (round + 1), (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!["coins"]);
        }
    }

    /// <summary>
    /// Three kinds of bad id have to stay apart. No map, or a map without the key, is MISSING; a
    /// number or a text with path separators is INVALID; a well-formed id that matches no offer is
    /// NOT_FOUND.
    /// </summary>
    public static TheoryData<string, object?, string> BadPayloads => new()
    {
        { "megaOffer_unlock", null, "MISSING_OFFER_ID" },
        { "megaOffer_unlock", new Dictionary<string, object?>(), "MISSING_OFFER_ID" },
        { "megaOffer_claim", new List<object?> { "x" }, "MISSING_OFFER_ID" },
        { "megaOffer_claim", new Dictionary<string, object?> { ["offerId"] = 42 }, "INVALID_OFFER_ID" },
        { "megaOffer_unlock", new Dictionary<string, object?> { ["offerId"] = "" }, "INVALID_OFFER_ID" },
        { "megaOffer_unlock", new Dictionary<string, object?> { ["offerId"] = "../../x" }, "INVALID_OFFER_ID" },
        { "megaOffer_claim", new Dictionary<string, object?> { ["offerId"] = "no-such-offer" }, "NOT_FOUND" },
    };

    [StoreTheory]
    [MemberData(nameof(BadPayloads))]
    public async Task Malformed_payloads_answer_failed_with_a_reason(string function, object? payload, string reason)
    {
        // The player is signed in and has a profile, so the payload is the only thing that can
        // make the call fail.
        var (client, _) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var answer = Call(client, function, payload);
        Assert.Equal("FAILED", answer["status"]);
        Assert.Equal(reason, answer["reason"]);
    }

    [StoreFact]
    public async Task Another_players_offer_is_not_found_and_stays_untouched()
    {
        var (_, bob) = await _f.PlayerAsync("b", "bob@example.com", "dev-b");
        // Bob's offer is already pending, so he could claim it at once. Ownership is then the only
        // ground for refusing Ann.
        string bobOffer = await _f.Admin.CreateOfferAsync(bob.UserId, 0, 500, "PENDING");
        var (ann, _) = await _f.PlayerAsync("a", "ann@example.com", "dev-a");
        // The answer is the same as for an id that does not exist, so a player cannot tell from it
        // that someone else has such an offer.
        Assert.Equal("NOT_FOUND", Call(ann, "megaOffer_claim", Offer(bobOffer))["reason"]);
        Assert.Equal("PENDING", (await _f.Admin.GetDocumentAsync($"users/{bob.UserId}/megaOffers/{bobOffer}"))!["status"]);
    }

    [StoreFact]
    public async Task Unknown_functions_and_signed_out_callers_get_coded_errors()
    {
        var (client, _) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        // Started by hand and pumped to its end, so the failure stays in the task. Its Exception
        // is an AggregateException, and the coded error is the inner one.
        var unknown = client.Functions.GetHttpsCallable("dropTables").CallAsync();
        _f.Main.PumpUntil(() => unknown.IsCompleted);
        Assert.Equal(CloudErrorCode.NotFound, ((CloudException)unknown.Exception!.InnerException!).Code);
        // Signing out comes second, so the first error is the one a signed-in caller gets for an
        // unknown name.
        client.Auth.SignOut();
        var signedOut = client.Functions.GetHttpsCallable("requestAuth").CallAsync();
        _f.Main.PumpUntil(() => signedOut.IsCompleted);
        Assert.Equal(CloudErrorCode.Unauthenticated, ((CloudException)signedOut.Exception!.InnerException!).Code);
    }

    [StoreFact]
    public async Task Balances_stop_at_the_32_bit_top_the_game_can_read()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        // Leaves room for 10 more coins below the 32-bit top, while the claim adds 500.
        await _f.Admin.AdjustBalancesAsync(user.UserId, int.MaxValue - 10, 0);
        string id = await _f.Admin.CreateOfferAsync(user.UserId, 0, 500, "PENDING");
        // The claim still succeeds when part of its reward does not fit; the balance stops at the
        // top.
        Assert.Equal("SUCCESS", Call(client, "megaOffer_claim", Offer(id))["status"]);
        // Read through the client as an int, the way the game reads it, so a stored value above
        // the range would not pass.
        var snap = _f.Main.Await(client.Firestore.Document("users/" + user.UserId).GetSnapshotAsync());
        Assert.Equal(int.MaxValue, snap.GetValue<int>("coins"));
    }

    [StoreTheory]
    [InlineData(long.MaxValue)]
    [InlineData(3_000_000_000L)]
    [InlineData(-3_000_000_000L)]
    public async Task A_balance_stored_outside_the_32_bit_range_is_refused_and_left_as_it_is(long stored)
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        string path = "users/" + user.UserId;
        // Both balances get the bad value because the functions touch different ones: a claim
        // credits coins, while an unlock charges gems.
        var profile = new Dictionary<string, object?>((await _f.Admin.GetDocumentAsync(path))!) { ["coins"] = stored, ["gems"] = stored };
        await _f.Admin.SetDocumentAsync(path, profile);
        // One offer waits for the claim and one for the unlock, so both paths meet the bad balance
        // without depending on each other.
        string pending = await _f.Admin.CreateOfferAsync(user.UserId, 0, 500, "PENDING");
        string locked = await _f.Admin.CreateOfferAsync(user.UserId, 10, 500, "LOCKED");

        var claim = Call(client, "megaOffer_claim", Offer(pending));
        Assert.Equal(("FAILED", "BALANCE_OUT_OF_RANGE"), ((string)claim["status"]!, (string)claim["reason"]!));
        // The range has to be checked before the price. The negative value would otherwise answer
        // NOT_ENOUGH_GEMS, and the large ones would cover the fee of 10.
        Assert.Equal("BALANCE_OUT_OF_RANGE", Call(client, "megaOffer_unlock", Offer(locked))["reason"]);
        // This call would normally credit the daily gems. Its answer is not looked at; the check
        // below shows that the balance did not move.
        Call(client, "requestAuth");

        var after = (await _f.Admin.GetDocumentAsync(path))!;
        Assert.Equal((stored, stored), ((long)after["coins"]!, (long)after["gems"]!));
        // A refusal must leave the offers where they were, otherwise the player would lose a
        // reward or hold an unlock that was never paid for.
        Assert.Equal("PENDING", (await _f.Admin.GetDocumentAsync($"{path}/megaOffers/{pending}"))!["status"]);
        Assert.Equal("LOCKED", (await _f.Admin.GetDocumentAsync($"{path}/megaOffers/{locked}"))!["status"]);

        // In range, a credit however large saturates instead of wrapping round.
        Assert.Equal(int.MaxValue, HoopSwing.Cloud.Backend.Wallet.AddClamped(int.MaxValue - 10, long.MaxValue));
        // These sums overflow even 64 bits, so adding first and clamping afterwards would wrap
        // round to the wrong end.
        Assert.Equal(int.MinValue, HoopSwing.Cloud.Backend.Wallet.AddClamped(int.MinValue + 10, long.MinValue));
    }

    [StoreFact]
    public async Task The_next_offer_is_priced_from_the_count_of_completed_offers_without_reading_them()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        string collection = $"users/{user.UserId}/megaOffers";
        // Three offers are created and then set to completed by the operator, so no claim runs and
        // no follow-up offers appear.
        for (int i = 0; i < 3; i++) await _f.Admin.SetOfferStatusAsync(user.UserId, await _f.Admin.CreateOfferAsync(user.UserId, 0, 500), "COMPLETED");
        string pending = await _f.Admin.CreateOfferAsync(user.UserId, 0, 500, "PENDING");
        // One completed offer from long ago whose stored text no longer reads: counting it must not need to.
        string damaged = (await _f.Admin.ListOffersAsync(user.UserId)).First(o => o.Status == "COMPLETED").OfferId;
        // Cuts the stored text off in the middle of the JSON, after the listing has supplied the
        // id. The offer must still count as completed, so its status has to be found without
        // parsing that text.
        StoreTests.DamageStoredDocument(_f, $"{collection}/{damaged}", "{\"status\":");

        var answer = Call(client, "megaOffer_claim", Offer(pending));
        Assert.Equal("SUCCESS", answer["status"]);
        // The offer just claimed counts as well: three completed before and this one make the four
        // that set the price.
        var next = (await _f.Admin.GetDocumentAsync($"{collection}/{answer["nextOfferId"]}"))!;
        Assert.Equal(("LOCKED", 50L * 16), ((string)next["status"]!, (long)next["fees"]!)); // four completed: 50 doubled four times
    }
}

public sealed class FunctionTestsOnSqlite() : FunctionTests(StoreKind.Sqlite);
public sealed class FunctionTestsOnPostgres() : FunctionTests(StoreKind.Postgres), IRunsOnPostgres;
