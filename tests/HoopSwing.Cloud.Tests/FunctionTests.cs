using HoopSwing.Cloud;

namespace HoopSwing.Cloud.Tests;

public abstract class FunctionTests(StoreKind store) : IDisposable
{
    private readonly CloudFixture _f = new(store: store);
    public void Dispose() => _f.Dispose();

    private Dictionary<string, object?> Call(CloudClient client, string name, object? data = null) =>
        CloudFixture.Map(_f.Main.Await(client.Functions.GetHttpsCallable(name).CallAsync(data)).Data);

    private static Dictionary<string, object?> Offer(string id) => new() { ["offerId"] = id };

    private List<DocumentSnapshot> Offers(CloudClient client, CloudUser user) =>
        _f.Main.Await(client.Firestore.Collection($"users/{user.UserId}/megaOffers").GetSnapshotAsync()).Documents.ToList();

    [StoreFact]
    public void RequestAuth_credits_the_bonus_once_per_utc_day_and_keeps_one_open_offer()
    {
        var (client, user) = _f.Player("a", "ann@example.com", "dev");
        Assert.Equal("SUCCESS", Call(client, "requestAuth")["status"]);
        Assert.Equal("SUCCESS", Call(client, "requestAuth")["status"]);
        Assert.Equal(10L, _f.Admin.GetDocument("users/" + user.UserId)!["gems"]);

        var offers = Offers(client, user);
        var offer = Assert.Single(offers);
        Assert.Equal("LOCKED", offer.GetValue<string>("status"));
        Assert.Equal(50, offer.GetValue<int>("fees"));
        Assert.Equal(500, offer.GetValue<int>("rewardAmount"));
        Assert.True(offer.TryGetValue<Timestamp>("timestamp", out _));

        _f.Time.Advance(TimeSpan.FromHours(14)); // past midnight UTC
        Call(client, "requestAuth");
        Assert.Equal(20L, _f.Admin.GetDocument("users/" + user.UserId)!["gems"]);
        Assert.Single(Offers(client, user));
    }

    [StoreFact]
    public void An_offer_of_a_status_the_game_cannot_work_on_does_not_hold_back_the_next_one()
    {
        var (client, user) = _f.Player("a", "ann@example.com", "dev");
        // Left by a repair or an older build: the game shows no offer for it, so the player must get a new one.
        _f.Admin.SetDocument($"users/{user.UserId}/megaOffers/odd", new Dictionary<string, object?> { ["status"] = "EXPIRED", ["fees"] = 50L });
        var answer = Call(client, "requestAuth");
        Assert.Equal(true, answer["offerCreated"]);
        Assert.Contains(Offers(client, user), o => o.GetValue<string>("status") == "LOCKED");
        Assert.Equal(false, Call(client, "requestAuth")["offerCreated"]);
    }

    [StoreFact]
    public void Unlock_then_claim_moves_the_offer_through_its_states_and_grants_the_reward_once()
    {
        var (client, user) = _f.Player("a", "ann@example.com", "dev");
        Call(client, "requestAuth");
        string id = Offers(client, user)[0].Id;

        Assert.Equal("NOT_UNLOCKED", Call(client, "megaOffer_claim", Offer(id))["reason"]);
        Assert.Equal("NOT_ENOUGH_GEMS", Call(client, "megaOffer_unlock", Offer(id))["reason"]);
        _f.Admin.AdjustBalances(user.UserId, 0, 45); // 55 gems against a fee of 50

        Assert.Equal("SUCCESS", Call(client, "megaOffer_unlock", Offer(id))["status"]);
        Assert.Equal("SUCCESS", Call(client, "megaOffer_unlock", Offer(id))["status"]); // already pending: fine, no second charge
        var profile = _f.Admin.GetDocument("users/" + user.UserId)!;
        Assert.Equal(5L, profile["gems"]);
        Assert.Equal("PENDING", _f.Admin.GetDocument($"users/{user.UserId}/megaOffers/{id}")!["status"]);

        Assert.Equal("SUCCESS", Call(client, "megaOffer_claim", Offer(id))["status"]);
        var second = Call(client, "megaOffer_claim", Offer(id));
        Assert.Equal(("FAILED", "ALREADY_CLAIMED"), ((string)second["status"]!, (string)second["reason"]!));
        Assert.Equal("ALREADY_COMPLETED", Call(client, "megaOffer_unlock", Offer(id))["reason"]);
        Assert.Equal(500L, _f.Admin.GetDocument("users/" + user.UserId)!["coins"]);

        var open = Offers(client, user).Where(o => o.GetValue<string>("status") == "LOCKED").ToList();
        Assert.Equal(100, Assert.Single(open).GetValue<int>("fees"));
    }

    [StoreFact]
    public void Two_threads_claiming_the_same_offer_at_once_grant_it_once()
    {
        var (client, user) = _f.Player("a", "ann@example.com", "dev");
        var backend = _f.Backend;
        for (int round = 0; round < 10; round++)
        {
            string id = _f.Admin.CreateOffer(user.UserId, 0, 500, "PENDING");
            var grants = Enumerable.Range(0, 2).Select(_ => backend.SignIn(backend.IssueGoogleIdToken(new("ann@example.com", "Player", "")))).ToArray();
            using var start = new Barrier(2);
            var answers = grants.AsParallel().WithDegreeOfParallelism(2).Select(g =>
            {
                start.SignalAndWait();
                return (Dictionary<string, object?>)backend.CallFunction(g.SessionToken, "megaOffer_claim", Offer(id))!;
            }).ToList();
            Assert.Equal(1, answers.Count(a => (string?)a["status"] == "SUCCESS"));
            Assert.Equal("ALREADY_CLAIMED", answers.Single(a => (string?)a["status"] == "FAILED")["reason"]);
            Assert.Equal(500L * (round + 1), _f.Admin.GetDocument("users/" + user.UserId)!["coins"]);
        }
    }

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
    public void Malformed_payloads_answer_failed_with_a_reason(string function, object? payload, string reason)
    {
        var (client, _) = _f.Player("a", "ann@example.com", "dev");
        var answer = Call(client, function, payload);
        Assert.Equal("FAILED", answer["status"]);
        Assert.Equal(reason, answer["reason"]);
    }

    [StoreFact]
    public void Another_players_offer_is_not_found_and_stays_untouched()
    {
        var (_, bob) = _f.Player("b", "bob@example.com", "dev-b");
        string bobOffer = _f.Admin.CreateOffer(bob.UserId, 0, 500, "PENDING");
        var (ann, _) = _f.Player("a", "ann@example.com", "dev-a");
        Assert.Equal("NOT_FOUND", Call(ann, "megaOffer_claim", Offer(bobOffer))["reason"]);
        Assert.Equal("PENDING", _f.Admin.GetDocument($"users/{bob.UserId}/megaOffers/{bobOffer}")!["status"]);
    }

    [StoreFact]
    public void Unknown_functions_and_signed_out_callers_get_coded_errors()
    {
        var (client, _) = _f.Player("a", "ann@example.com", "dev");
        var unknown = client.Functions.GetHttpsCallable("dropTables").CallAsync();
        _f.Main.PumpUntil(() => unknown.IsCompleted);
        Assert.Equal(CloudErrorCode.NotFound, ((CloudException)unknown.Exception!.InnerException!).Code);
        client.Auth.SignOut();
        var signedOut = client.Functions.GetHttpsCallable("requestAuth").CallAsync();
        _f.Main.PumpUntil(() => signedOut.IsCompleted);
        Assert.Equal(CloudErrorCode.Unauthenticated, ((CloudException)signedOut.Exception!.InnerException!).Code);
    }

    [StoreFact]
    public void Balances_stop_at_the_32_bit_top_the_game_can_read()
    {
        var (client, user) = _f.Player("a", "ann@example.com", "dev");
        _f.Admin.AdjustBalances(user.UserId, int.MaxValue - 10, 0);
        string id = _f.Admin.CreateOffer(user.UserId, 0, 500, "PENDING");
        Assert.Equal("SUCCESS", Call(client, "megaOffer_claim", Offer(id))["status"]);
        var snap = _f.Main.Await(client.Firestore.Document("users/" + user.UserId).GetSnapshotAsync());
        Assert.Equal(int.MaxValue, snap.GetValue<int>("coins"));
    }

    [StoreTheory]
    [InlineData(long.MaxValue)]
    [InlineData(3_000_000_000L)]
    [InlineData(-3_000_000_000L)]
    public void A_balance_stored_outside_the_32_bit_range_is_refused_and_left_as_it_is(long stored)
    {
        var (client, user) = _f.Player("a", "ann@example.com", "dev");
        string path = "users/" + user.UserId;
        var profile = new Dictionary<string, object?>(_f.Admin.GetDocument(path)!) { ["coins"] = stored, ["gems"] = stored };
        _f.Admin.SetDocument(path, profile);
        string pending = _f.Admin.CreateOffer(user.UserId, 0, 500, "PENDING");
        string locked = _f.Admin.CreateOffer(user.UserId, 10, 500, "LOCKED");

        var claim = Call(client, "megaOffer_claim", Offer(pending));
        Assert.Equal(("FAILED", "BALANCE_OUT_OF_RANGE"), ((string)claim["status"]!, (string)claim["reason"]!));
        Assert.Equal("BALANCE_OUT_OF_RANGE", Call(client, "megaOffer_unlock", Offer(locked))["reason"]);
        Call(client, "requestAuth");

        var after = _f.Admin.GetDocument(path)!;
        Assert.Equal((stored, stored), ((long)after["coins"]!, (long)after["gems"]!));
        Assert.Equal("PENDING", _f.Admin.GetDocument($"{path}/megaOffers/{pending}")!["status"]);
        Assert.Equal("LOCKED", _f.Admin.GetDocument($"{path}/megaOffers/{locked}")!["status"]);

        // In range, a credit however large saturates instead of wrapping round.
        Assert.Equal(int.MaxValue, HoopSwing.Cloud.Backend.Wallet.AddClamped(int.MaxValue - 10, long.MaxValue));
        Assert.Equal(int.MinValue, HoopSwing.Cloud.Backend.Wallet.AddClamped(int.MinValue + 10, long.MinValue));
    }

    [StoreFact]
    public void The_next_offer_is_priced_from_the_count_of_completed_offers_without_reading_them()
    {
        var (client, user) = _f.Player("a", "ann@example.com", "dev");
        string collection = $"users/{user.UserId}/megaOffers";
        for (int i = 0; i < 3; i++) _f.Admin.SetOfferStatus(user.UserId, _f.Admin.CreateOffer(user.UserId, 0, 500), "COMPLETED");
        string pending = _f.Admin.CreateOffer(user.UserId, 0, 500, "PENDING");
        // One completed offer from long ago whose stored text no longer reads: counting it must not need to.
        string damaged = _f.Admin.ListOffers(user.UserId).First(o => o.Status == "COMPLETED").OfferId;
        StoreTests.DamageStoredDocument(_f, $"{collection}/{damaged}", "{\"status\":");

        var answer = Call(client, "megaOffer_claim", Offer(pending));
        Assert.Equal("SUCCESS", answer["status"]);
        var next = _f.Admin.GetDocument($"{collection}/{answer["nextOfferId"]}")!;
        Assert.Equal(("LOCKED", 50L * 16), ((string)next["status"]!, (long)next["fees"]!)); // four completed: 50 doubled four times
    }
}

public sealed class FunctionTestsOnSqlite() : FunctionTests(StoreKind.Sqlite);
public sealed class FunctionTestsOnPostgres() : FunctionTests(StoreKind.Postgres), IRunsOnPostgres;
