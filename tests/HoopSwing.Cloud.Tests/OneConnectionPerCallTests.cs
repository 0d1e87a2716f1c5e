using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// A call's session look and its own work share one connection of the server store, and the look still decides
/// first: a session ended by another server is refused by every kind of call, whatever else the call would be told.
/// </summary>
public sealed class OneConnectionPerCallTests : IAsyncLifetime, IRunsOnPostgres
{
    private readonly CloudFixture _f = new(store: StoreKind.Postgres);
    private static readonly CancellationToken None = CancellationToken.None;
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private static Dictionary<string, object?> Profile(SessionGrant g) =>
        NewProfiles.For(g.Uid, g.Email, "P", "device-" + g.Uid);

    /// <summary>Each kind of call a player makes, as the backend is asked it.</summary>
    private static readonly Dictionary<string, Func<CloudBackend, SessionGrant, Task>> Calls = new()
    {
        ["own profile"] = (b, g) => b.GetDocumentAsync(g.SessionToken, Paths.User(g.Uid), None),
        ["app settings with a token"] = (b, g) => b.GetDocumentAsync(g.SessionToken, Paths.AppEssentials, None),
        ["own offers"] = (b, g) => b.RunQueryAsync(g.SessionToken, Paths.OffersOf(g.Uid), [], None),
        ["binding query"] = (b, g) => b.RunQueryAsync(g.SessionToken, Paths.Users, [new QueryFilter("userAndroidId", FilterOp.Equal, "device-x")], None),
        ["a device field"] = (b, g) => b.UpdateFieldAsync(g.SessionToken, Paths.User(g.Uid), "tokenFCM", "t", None),
        ["requestAuth"] = (b, g) => b.CallFunctionAsync(g.SessionToken, FunctionNames.RequestAuth, null, None),
        ["a claim of no offer"] = (b, g) => b.CallFunctionAsync(g.SessionToken, FunctionNames.MegaOfferClaim,
            new Dictionary<string, object?> { [FunctionAnswers.OfferId] = "none" }, None),
    };

    /// <summary>Calls that are refused before they reach any data, and must still hear first that the session ended.</summary>
    private static readonly Dictionary<string, Func<CloudBackend, SessionGrant, Task>> Refusals = new()
    {
        ["another player's profile"] = (b, g) => b.GetDocumentAsync(g.SessionToken, Paths.User("someone-else"), None),
        ["a query the rules refuse"] = (b, g) => b.RunQueryAsync(g.SessionToken, "things", [], None),
        ["a second profile"] = (b, g) => b.SetDocumentAsync(g.SessionToken, Paths.User(g.Uid), new Dictionary<string, object?> { ["x"] = 1L }, None),
        ["a server-only field"] = (b, g) => b.UpdateFieldAsync(g.SessionToken, Paths.User(g.Uid), "coins", "9", None),
        ["a claim without an offer id"] = (b, g) => b.CallFunctionAsync(g.SessionToken, FunctionNames.MegaOfferClaim, null, None),
        ["an unknown function"] = (b, g) => b.CallFunctionAsync(g.SessionToken, "noSuchFunction", null, None),
    };

    public static TheoryData<string> CallNames => [.. Calls.Keys];
    public static TheoryData<string> EveryName => [.. Calls.Keys.Concat(Refusals.Keys)];

    private async Task<SessionGrant> PlayerAsync(CloudBackend backend)
    {
        var g = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount("ann@example.com", "Ann", ""), None), None);
        await backend.SetDocumentAsync(g.SessionToken, Paths.User(g.Uid), Profile(g), None);
        return g;
    }

    [StoreTheory]
    [MemberData(nameof(CallNames))]
    public async Task A_call_whose_session_is_due_for_a_look_takes_one_connection(string call)
    {
        var backend = _f.Backend;
        var store = Assert.IsType<PostgresStore>(backend.Store is FailoverStore failover ? failover.Inner : backend.Store);
        var g = await PlayerAsync(backend);
        // Past the few seconds a verified token is trusted for: this call looks at the session row again.
        _f.Time.Advance(TimeSpan.FromSeconds(30));
        long before = store.CallConnections;
        await Calls[call](backend, g);
        Assert.Equal(1, store.CallConnections - before);
    }

    [StoreTheory]
    [MemberData(nameof(EveryName))]
    public async Task A_session_ended_on_another_server_is_refused_by_every_call(string call)
    {
        var backend = _f.Backend;
        var g = await PlayerAsync(backend);
        await backend.GetDocumentAsync(g.SessionToken, Paths.User(g.Uid), None);
        using var other = await _f.OpenBackendAsync();
        long before = await other.Store.LastSequenceAsync(None);
        await other.SignOutAsync(g.RefreshToken, None);
        // The sign-out reaches this backend through the change feed, numbered a moment after the answer: wait
        // (bounded) until it is numbered and this backend has read that far.
        // The feed's last number alone could be an earlier write numbered late, so look for the sign-out's own change.
        var until = DateTime.UtcNow.AddSeconds(1);
        long written;
        while ((written = (await other.Store.ChangesAfterAsync(before, long.MaxValue, int.MaxValue, None))
                   .Where(c => c.Path.StartsWith(IdentityService.RevocationsCollection + "/", StringComparison.Ordinal)).Select(c => c.Sequence).FirstOrDefault()) == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the sign-out was not numbered within a second");
            await Task.Delay(10);
        }
        for (; backend.DeliveredSequence < written; await Task.Delay(10))
            Assert.True(DateTime.UtcNow < until, "the sign-out was not heard of within a second");
        _f.Time.Advance(TimeSpan.FromSeconds(30));
        var run = Calls.TryGetValue(call, out var c) ? c : Refusals[call];
        var e = await Assert.ThrowsAsync<CloudException>(() => run(backend, g));
        Assert.Equal(CloudErrorCode.Unauthenticated, e.Code);
    }
}
