using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// Many new players at once on the server store: the identity record, the account, the session and the profile are
/// written without being read first, so sign-ups of different people never lose a serialization conflict to each other.
/// </summary>
public sealed class ConcurrentSignUpTests : IAsyncLifetime, IRunsOnPostgres
{
    private readonly CloudFixture _f = new(store: StoreKind.Postgres);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private static Dictionary<string, object?> Profile(SessionGrant grant, int i) =>
        NewProfiles.For(grant.Uid, grant.Email, "Player " + i, "device-" + i);

    [StoreFact]
    public async Task Fifty_sign_ups_at_once_lose_next_to_no_conflict_and_each_gets_one_account_and_profile()
    {
        var backend = _f.Backend;
        var store = Assert.IsType<PostgresStore>(backend.Store is FailoverStore failover ? failover.Inner : backend.Store);
        var none = CancellationToken.None;
        const int Players = 50;
        using var start = new ManualResetEventSlim();
        long retriesBefore = store.SerializationRetries;

        var grants = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
        {
            start.Wait();
            var account = new IdentityAccount($"player{i}@example.com", "Player " + i, "");
            var grant = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(account, none), none);
            await backend.SetDocumentAsync(grant.SessionToken, Paths.User(grant.Uid), Profile(grant, i), none);
            // The same person again at once (a second window): the same account, still without a conflict.
            var again = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(account with { DisplayName = "Renamed " + i }, none), none);
            Assert.Equal(grant.Uid, again.Uid);
            return grant;
        })).Concat([Task.Run(() => { start.Set(); return (SessionGrant)null!; })]));

        // Sign-up writes without reading first, but its transactions stay serializable (a first profile is checked
        // against the one-account-per-device rule), so on a machine busy with other suites two of fifty can now and
        // then still meet on a young index page and one is retried. Before sign-up was written this way, 38 were.
        Assert.InRange(store.SerializationRetries - retriesBefore, 0, 2);
        var uids = grants.Where(g => g is not null).Select(g => g.Uid).ToList();
        Assert.Equal(Players, uids.Distinct().Count());
        Assert.Equal(Players, (await _f.Admin.ListUsersAsync(none)).Count);
        foreach (var g in grants.Where(g => g is not null))
            Assert.Equal(g.Email, (await backend.GetDocumentAsync(g.SessionToken, Paths.User(g.Uid), none))!.Fields["userEmail"]);
        // Asking the local provider again with another name does not rename its account: whoever asks in an address
        // gets the record as it was made, so nobody can rename another player by typing their e-mail.
        Assert.All(await _f.Admin.ListUsersAsync(none), u => Assert.StartsWith("Player ", u.DisplayName));
    }
}
