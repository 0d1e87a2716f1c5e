using System.Net;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Tests.Attacks;
using Npgsql;

namespace HoopSwing.Server.Tests;

/// <summary>
/// The server bounds the calls that are at the database, not calls as such: with every database turn taken and
/// more calls queued for one, a call that needs no database still answers, and the queued ones all finish once the
/// database moves again.
/// </summary>
public sealed class DatabaseTurnTests : IAsyncDisposable
{
    private readonly ServerFixture _f = new();
    public ValueTask DisposeAsync() => _f.DisposeAsync();

    public static TheoryData<bool> OnPostgres => SharedStore.PostgresAvailable ? new() { true } : new();

    [Theory]
    [MemberData(nameof(OnPostgres))]
    public async Task A_call_without_the_database_answers_while_every_database_turn_is_taken(bool postgres)
    {
        using var shared = new SharedStore(postgres);
        var server = await _f.StartAsync(null, shared.ServerArguments);
        var store = Assert.IsType<PostgresStore>(server.Backend.Store is FailoverStore failover ? failover.Inner : server.Backend.Store);
        var none = CancellationToken.None;
        using var transport = new HttpTransport(ServerFixture.UrlOf(server));
        await transport.OpenAsync(none);
        var grant = await transport.SignInAsync(await transport.IssueLocalGoogleIdTokenAsync(new IdentityAccount("ann@example.com", "Ann", ""), none), nonce: null, none);

        using var http = new HttpClient { BaseAddress = new Uri(ServerFixture.UrlOf(server)), Timeout = TimeSpan.FromSeconds(30) };
        Task<HttpResponseMessage> Read()
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/v1/documents/" + Paths.User(grant.Uid));
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + grant.SessionToken);
            return http.SendAsync(request);
        }

        // Every read of a document waits for this lock, holding its database turn meanwhile.
        await using var blocker = new NpgsqlConnection(shared.Database);
        await blocker.OpenAsync();
        await using var hold = await blocker.BeginTransactionAsync();
        await using (var lockIt = new NpgsqlCommand("LOCK TABLE documents IN ACCESS EXCLUSIVE MODE", blocker, hold)) await lockIt.ExecuteNonQueryAsync();
        var reads = Enumerable.Range(0, store.CallsAtOnce + 8).Select(_ => Read()).ToList();
        for (var until = DateTime.UtcNow.AddSeconds(20); store.CallsWaiting < 8; await Task.Delay(20))
            Assert.True(DateTime.UtcNow < until, $"the reads did not take every turn ({store.CallsWaiting} waiting)");

        using (var token = await http.PostAsync("/v1/" + Routes.MessagingToken, null))
            Assert.Equal(HttpStatusCode.OK, token.StatusCode);
        Assert.All(reads, r => Assert.False(r.IsCompleted));

        await hold.RollbackAsync();
        foreach (var r in reads)
            using (var answer = await r)
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }
}
