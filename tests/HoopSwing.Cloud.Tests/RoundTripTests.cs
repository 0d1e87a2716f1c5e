using System.Collections.Concurrent;
using System.Diagnostics;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// The round trips a player's write makes to the server database, counted by what the driver sends. Each one is a
/// wait of most of a millisecond seen from the server, several times what PostgreSQL spends on the statement, so
/// at the load's knee a claim's time is mostly its round trips. The feed's own work (numbering, reading the changes)
/// runs after the answer, outside the call; the session look, made once per token and server, is made before.
/// </summary>
public sealed class RoundTripTests : IAsyncLifetime, IRunsOnPostgres
{
    private readonly CloudFixture _f = new(o => o.FirstOfferFee = 10, StoreKind.Postgres);
    private static readonly CancellationToken None = CancellationToken.None;
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private static Dictionary<string, object?> OfferArgs(string id) => new() { [FunctionAnswers.OfferId] = id, [FunctionAnswers.RequestId] = "r-" + id };

    /// <summary>The batches the driver runs inside <paramref name="call"/>'s own flow, each with its statements' text.</summary>
    private static async Task<List<string>> RoundTripsOfAsync(Func<Task> call)
    {
        var seen = new ConcurrentQueue<(string Parent, string Text)>();
        using var listener = new ActivityListener
        {
            ShouldListenTo = s => s.Name == "Npgsql",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllData,
            ActivityStopped = a => seen.Enqueue((a.Parent?.OperationName ?? "", a.GetTagItem("db.query.text") as string ?? a.DisplayName)),
        };
        ActivitySource.AddActivityListener(listener);
        using (new Activity("the call").Start())
        {
            await call();
        }
        return [.. seen.Where(s => s.Parent == "the call").Select(s => s.Text)];
    }

    [StoreFact]
    public async Task A_players_writes_each_make_a_few_round_trips()
    {
        var backend = _f.Backend;
        string idToken = await backend.IssueGoogleIdTokenAsync(new IdentityAccount("trips@example.com", "Trips", ""), None);
        SessionGrant g = null!;
        // The token's use marked, the account, a look for a ban, then the session with the commit.
        var signIn = await RoundTripsOfAsync(async () => g = await backend.SignInAsync(idToken, None));
        await backend.SetDocumentAsync(g.SessionToken, Paths.User(g.Uid), NewProfiles.For(g.Uid, g.Email, "Trips", "device-trips"), None);
        // The first call looks at the session; the counted ones below trust the token, as almost every call does.
        await backend.CallFunctionAsync(g.SessionToken, FunctionNames.RequestAuth, null, None);
        string offer = Assert.Single(await backend.RunQueryAsync(g.SessionToken, Paths.OffersOf(g.Uid), [], None)).Id;

        var trips = new Dictionary<string, List<string>>
        {
            ["sign-in"] = signIn,
            // Again the same day: the profile, the day of the last bonus and the open offers; the commit.
            ["requestAuth"] = await RoundTripsOfAsync(() => backend.CallFunctionAsync(g.SessionToken, FunctionNames.RequestAuth, null, None)),
            // The profile and the offer, then the commit.
            ["unlock"] = await RoundTripsOfAsync(() => backend.CallFunctionAsync(g.SessionToken, FunctionNames.MegaOfferUnlock, OfferArgs(offer), None)),
            // The profile, the offer, the open offers and the count of completed ones that sets the next fee; the commit.
            ["claim"] = await RoundTripsOfAsync(() => backend.CallFunctionAsync(g.SessionToken, FunctionNames.MegaOfferClaim, OfferArgs(offer), None)),
            // The profile, then its new field with the commit.
            ["a device field"] = await RoundTripsOfAsync(() => backend.UpdateFieldAsync(g.SessionToken, Paths.User(g.Uid), "tokenFCM", "t", None)),
        };
        var limits = new Dictionary<string, int> { ["sign-in"] = 4, ["requestAuth"] = 2, ["unlock"] = 2, ["claim"] = 2, ["a device field"] = 2 };
        foreach (var (call, limit) in limits)
            Assert.True(trips[call].Count <= limit, $"{call}: {trips[call].Count} round trips, more than {limit}:\n{string.Join("\n---\n", trips[call])}");
        // The claim was paid: what the counts measured is the whole of the work, not a refusal.
        Assert.Equal(500L, (long)(await _f.Admin.GetDocumentAsync(Paths.User(g.Uid), None))!["coins"]!);
    }
}
