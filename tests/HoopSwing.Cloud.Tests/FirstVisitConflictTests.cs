/*
 * Sends many writes at one PostgreSQL store at the same moment and checks that balances and offers
 * come out exactly. The first two tests hold their tasks behind a gate and compare the store's
 * SerializationRetries before and after, because a retried transaction still succeeds and would
 * otherwise go unseen. The third races calls on a single account, where conflicts are allowed, so
 * it checks only the results: answers, balances, ledger and open offers. Player steps go through
 * the backend with a session token, operator changes through the admin side.
 */
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// A crowd's first visit on a young server database: every player signs in, makes a profile, calls "requestAuth"
/// (daily bonus and first offer) and plays that first offer through. While the database is nearly empty all their
/// rows land on the same few index pages, and a read that locks such a page for PostgreSQL's serializable checks
/// collides with strangers' inserts; none of these steps may lose a conflict to another player's.
/// </summary>
public sealed class FirstVisitConflictTests : IAsyncLifetime, IRunsOnPostgres
{
    /// <summary>
    /// A first fee of 10 equals the day's bonus, so a new player can unlock the first offer without
    /// a grant and ends with 0 gems.
    /// </summary>
    private readonly CloudFixture _f = new(o => o.FirstOfferFee = 10, StoreKind.Postgres);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private static Dictionary<string, object?> OfferArgs(string id) => new() { [FunctionAnswers.OfferId] = id };

    [StoreFact]
    public async Task Sixty_first_visits_at_once_lose_no_conflict_and_each_is_paid_once()
    {
        var backend = _f.Backend;
        // The retry counter is on PostgresStore, which the backend may hold inside a
        // FailoverStore, so that wrapper is taken off first.
        var store = Assert.IsType<PostgresStore>(backend.Store is FailoverStore failover ? failover.Inner : backend.Store);
        var none = CancellationToken.None;
        const int Players = 60;
        using var start = new ManualResetEventSlim();
        // The counter is read before the race and subtracted afterwards, so retries from opening
        // the fixture do not count.
        long retriesBefore = store.SerializationRetries;

        var visits = Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
        {
            start.Wait();
            // Issuing the token and signing in happen after the gate, so the creation of the
            // accounts is part of the race too.
            var grant = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount($"first{i}@example.com", "First " + i, ""), none), none);
            var profile = NewProfiles.For(grant.Uid, grant.Email, "First " + i, "device-" + i);
            await backend.SetDocumentAsync(grant.SessionToken, Paths.User(grant.Uid), profile, none);
            var auth = Answer(await backend.CallFunctionAsync(grant.SessionToken, FunctionNames.RequestAuth, null, none));
            Assert.Equal((FunctionAnswers.Success, true), (auth[FunctionAnswers.Status], auth[FunctionAnswers.OfferCreated]));
            // Exactly one offer must exist, the one requestAuth just made. Its id is the last
            // segment of the document's path.
            string offerId = Assert.Single(await backend.RunQueryAsync(grant.SessionToken, Paths.OffersOf(grant.Uid), [], none)).Path.Split('/')[^1];
            // The unlock has to come before the claim, since an offer that is still locked cannot
            // be claimed.
            Assert.Equal(FunctionAnswers.Success, Answer(await backend.CallFunctionAsync(grant.SessionToken, FunctionNames.MegaOfferUnlock, OfferArgs(offerId), none))[FunctionAnswers.Status]);
            var claim = Answer(await backend.CallFunctionAsync(grant.SessionToken, FunctionNames.MegaOfferClaim, OfferArgs(offerId), none));
            Assert.Equal(FunctionAnswers.Success, claim[FunctionAnswers.Status]);
            return grant;
        })).ToList();
        // The gate opens once all the tasks are queued. One that the thread pool starts later
        // finds it open and goes straight on.
        start.Set();
        // A failed assertion inside a visit surfaces here, before the retries and balances are
        // looked at.
        var grants = await Task.WhenAll(visits);

        Assert.Equal(0, store.SerializationRetries - retriesBefore);
        foreach (var g in grants)
        {
            var fields = (await backend.GetDocumentAsync(g.SessionToken, Paths.User(g.Uid), none))!.Fields;
            // The day's 10 gems paid the 10-gem fee; the claim's 500 coins, once.
            Assert.Equal((0L, 500L), ((long)fields["gems"]!, (long)fields["coins"]!));
            // Two offers remain per player: the completed first one and the next one, which the
            // claim created.
            Assert.Equal(2, (await backend.RunQueryAsync(g.SessionToken, Paths.OffersOf(g.Uid), [], none)).Count);
        }
    }

    [StoreFact]
    public async Task Device_fields_and_operator_grants_of_many_players_at_once_lose_no_conflict()
    {
        var backend = _f.Backend;
        var store = Assert.IsType<PostgresStore>(backend.Store is FailoverStore failover ? failover.Inner : backend.Store);
        var none = CancellationToken.None;
        const int Players = 40;
        var grants = new List<SessionGrant>();
        // Accounts and profiles are made one after another before the baseline is read, so only
        // the two kinds of update below are measured.
        for (int i = 0; i < Players; i++)
        {
            var g = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount($"field{i}@example.com", "Field " + i, ""), none), none);
            await backend.SetDocumentAsync(g.SessionToken, Paths.User(g.Uid), NewProfiles.For(g.Uid, g.Email, "Field " + i, "device-field-" + i), none);
            grants.Add(g);
        }
        using var start = new ManualResetEventSlim();
        long retriesBefore = store.SerializationRetries;
        // Each player gets two tasks that change the same profile, one setting a field and one
        // adding 50 gems. The zero expected below thus covers writes to one document as well as
        // writes of different players.
        var work = grants.SelectMany(g => new[]
        {
            Task.Run(async () => { start.Wait(); await backend.UpdateFieldAsync(g.SessionToken, Paths.User(g.Uid), "tokenFCM", "token-" + g.Uid, none); }),
            Task.Run(async () => { start.Wait(); await _f.Admin.AdjustBalancesAsync(g.Uid, 0, 50, none); }),
        }).ToList();
        start.Set();
        await Task.WhenAll(work);

        Assert.Equal(0, store.SerializationRetries - retriesBefore);
        foreach (var g in grants)
        {
            var fields = (await _f.Admin.GetDocumentAsync(Paths.User(g.Uid), none))!;
            // Neither write lost the other's: the token and the 50 gems are both there.
            Assert.Equal(("token-" + g.Uid, 50L), ((string)fields["tokenFCM"]!, (long)fields["gems"]!));
        }
    }

    [StoreFact]
    public async Task One_players_calls_and_the_operators_changes_racing_each_other_lose_nothing_and_pay_nothing_twice()
    {
        var backend = _f.Backend;
        var none = CancellationToken.None;
        var grant = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount("racer@example.com", "Racer", ""), none), none);
        await backend.SetDocumentAsync(grant.SessionToken, Paths.User(grant.Uid), NewProfiles.For(grant.Uid, grant.Email, "Racer", "device"), none);
        // The rounds reuse one account and the balances add up, so the expected sums below depend
        // on the round number.
        for (int round = 0; round < 5; round++)
        {
            // Made pending with no fee, the offer can be claimed at once without an unlock, which
            // would change the gems.
            string pending = await _f.Admin.CreateOfferAsync(grant.Uid, 0, 500, OfferRule.Pending, none);
            // The count must equal the racers started below, 3 + 2 + 3. With fewer racers the
            // barrier would never open.
            using var start = new Barrier(8);
            // The barrier blocks its thread, so each racer is started as long-running instead of
            // waiting for the pool to grow. Unwrap gives the call's own task rather than the one
            // that started it.
            Task<T> Racer<T>(Func<Task<T>> call) => Task.Factory.StartNew(() => { start.SignalAndWait(); return call(); },
                none, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
            var auths = Enumerable.Range(0, 3).Select(_ => Racer(() => backend.CallFunctionAsync(grant.SessionToken, FunctionNames.RequestAuth, null, none))).ToList();
            var claims = Enumerable.Range(0, 2).Select(_ => Racer(() => backend.CallFunctionAsync(grant.SessionToken, FunctionNames.MegaOfferClaim, OfferArgs(pending), none))).ToList();
            var adjusts = Enumerable.Range(0, 3).Select(_ => Racer(() => _f.Admin.AdjustBalancesAsync(grant.Uid, 1, 5, none))).ToList();
            await Task.WhenAll([.. auths, .. claims, .. adjusts]);

            // The day's bonus once, in the first round only; one of the twin claims paid; each operator change kept.
            Assert.Equal(round == 0 ? 1 : 0, auths.Count(a => (long)Answer(a.Result)[FunctionAnswers.DailyBonusGems]! > 0));
            // The losing claim must not report success; together with the coin total this shows
            // that the reward was paid once.
            Assert.Equal(1, claims.Count(c => (string?)Answer(c.Result)[FunctionAnswers.Status] == FunctionAnswers.Success));
            var fields = (await _f.Admin.GetDocumentAsync(Paths.User(grant.Uid), none))!;
            long rounds = round + 1;
            // Each round adds 500 coins from the claim and 3 x 1 from the operator, and 3 x 5
            // gems; the bonus of 10 gems comes once. After the second round that is 1006 coins and
            // 40 gems.
            Assert.Equal((rounds * 503, 10 + rounds * 15), ((long)fields["coins"]!, (long)fields["gems"]!));
            // The ledger must add up to the same totals, so no change went unrecorded and no entry
            // stands for a change that was lost.
            var ledger = await _f.Admin.LedgerAsync(grant.Uid, none);
            Assert.Equal((rounds * 503, 10 + rounds * 15), (ledger.Where(e => e.Field == "coins").Sum(e => e.Delta), ledger.Where(e => e.Field == "gems").Sum(e => e.Delta)));
            // However the calls fell, one offer is left open: the next one the claim made, or the one made before it.
            var open = (await _f.Admin.ListOffersAsync(grant.Uid, none)).Count(o => o.Status == OfferRule.Locked);
            Assert.Equal(1, open);
        }
    }

    private static Dictionary<string, object?> Answer(object? raw) => Assert.IsType<Dictionary<string, object?>>(raw);
}
