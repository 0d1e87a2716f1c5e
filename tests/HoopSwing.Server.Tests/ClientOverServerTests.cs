/*
 * Drives the cloud client against servers that the fixture starts, and checks access rules,
 * functions, listeners, two servers on one store, and cached reads. Each test starts its servers
 * first, signs players in through the fixture, and then runs the client's work on _f.Main: Await
 * for a task's result, PumpUntil for a state that a callback or a sign-out brings about. Balances
 * are changed behind the client's back, through the backend's Admin or the operator tool, so a new
 * value seen by a listener has travelled through the store and the stream.
 */
using HoopSwing.Cloud;

namespace HoopSwing.Server.Tests;

/// <summary>The game's cloud client against real servers on loopback, through the HTTP transport.</summary>
public sealed class ClientOverServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a fixture or
    /// the servers started through it.
    /// </summary>
    private readonly ServerFixture _f = new();
    /// <summary>
    /// Nothing is started here, because the tests differ in how many servers they need and in
    /// whether the port must be known beforehand.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;
    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    /// <summary>
    /// A refusal that the function itself reports comes back as data, under "status" and "reason";
    /// a call that fails outright throws a CloudException instead, and the tests read that through
    /// CodeOf.
    /// </summary>
    private Dictionary<string, object?> Call(CloudClient client, string name, object? data = null) =>
        Assert.IsType<Dictionary<string, object?>>(_f.Main.Await(client.Functions.GetHttpsCallable(name).CallAsync(data)).Data);

    private static Dictionary<string, object?> Offer(string id) => new() { ["offerId"] = id };

    /// <summary>
    /// ThrowsAny also accepts types derived from CloudException, and it fails the test when the
    /// call succeeds, so a forbidden action that goes through cannot pass unnoticed.
    /// </summary>
    private static CloudErrorCode CodeOf(Action call) => Assert.ThrowsAny<CloudException>(call).Code;

    [Fact]
    public async Task Sign_in_rules_and_the_three_functions_work_as_they_do_in_process()
    {
        var server = await _f.StartAsync();
        var (client, user) = _f.Player(server, "a", "ann@example.com", "device-a");
        var (other, otherUser) = _f.Player(server, "b", "bob@example.com", "device-b");
        var users = client.Firestore.Collection("users");

        // Own profile readable, with values as written; another player's is not; balances are the backend's alone.
        var own = _f.Main.Await(users.Document(user.UserId).GetSnapshotAsync(Source.Server));
        Assert.Equal("ann@example.com", own.GetValue<string>("userEmail"));
        // Only the type is checked: the joining time differs from run to run, but it must still
        // arrive as a Timestamp after the trip over HTTP.
        Assert.True(own.TryGetValue<Timestamp>("timeJoining", out _));
        Assert.Equal(CloudErrorCode.PermissionDenied, CodeOf(() => _f.Main.Await(users.Document(otherUser.UserId).GetSnapshotAsync(Source.Server))));
        Assert.Equal(CloudErrorCode.PermissionDenied, CodeOf(() => _f.Main.Await(users.Document(user.UserId).UpdateAsync("coins", 1_000_000))));
        // The same document takes this write, so the refusal just before is about the field
        // "coins" and not about the document.
        _f.Main.Await(users.Document(user.UserId).UpdateAsync("tokenFCM", "hs1:abc"));
        Assert.Equal(CloudErrorCode.PermissionDenied, CodeOf(() => _f.Main.Await(users.Document(otherUser.UserId).UpdateAsync("tokenFCM", "x"))));

        // The binding query sees the other device's owner through the projection.
        var bound = _f.Main.Await(users.WhereEqualTo("userAndroidId", "device-b").GetSnapshotAsync(Source.Server));
        Assert.Equal(otherUser.UserId, Assert.Single(bound.Documents).GetValue<string>("userId"));

        // This has to come before the offers are read: the query below expects exactly one offer,
        // and its id is used by the calls that follow.
        Assert.Equal("SUCCESS", Call(client, "requestAuth")["status"]);
        var offers = _f.Main.Await(client.Firestore.Collection($"users/{user.UserId}/megaOffers").GetSnapshotAsync(Source.Server)).Documents.ToList();
        string id = Assert.Single(offers).Id;
        Assert.Equal("NOT_ENOUGH_GEMS", Call(client, "megaOffer_unlock", Offer(id))["reason"]);
        // The refused unlock must have left the offer usable, since the same id is unlocked once
        // the gems are there.
        await server.Admin.AdjustBalancesAsync(user.UserId, 0, 45);
        Assert.Equal("SUCCESS", Call(client, "megaOffer_unlock", Offer(id))["status"]);
        Assert.Equal("SUCCESS", Call(client, "megaOffer_claim", Offer(id))["status"]);
        Assert.Equal("ALREADY_CLAIMED", Call(client, "megaOffer_claim", Offer(id))["reason"]);
        var after = _f.Main.Await(users.Document(user.UserId).GetSnapshotAsync(Source.Server));
        // Both balances start at 0. Of the 45 gems granted 5 are left, so the offer cost 40; the
        // coins stand at 500, so the second claim paid nothing.
        Assert.Equal((500L, 5L), (after.GetValue<long>("coins"), after.GetValue<long>("gems")));
        Assert.Equal(CloudErrorCode.NotFound, CodeOf(() => _f.Main.Await(client.Functions.GetHttpsCallable("nope").CallAsync(null))));

        // Signing out ends the session on the server: its refresh token no longer works.
        client.Auth.SignOut();
        _f.Main.PumpUntil(() => client.Auth.CurrentUser is null);
        Assert.Equal(CloudErrorCode.Unauthenticated, CodeOf(() => _f.Main.Await(client.Functions.GetHttpsCallable("requestAuth").CallAsync(null))));
        // The other player's client keeps its user: signing out on one client must not touch the
        // other.
        Assert.NotNull(other.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_listener_comes_back_by_itself_after_the_server_restarts_and_misses_nothing()
    {
        // The port is chosen up front so that the second server can listen at the address the
        // client already has; on another port the client could not find it again.
        int port = ServerFixture.FreePort();
        var server = await _f.StartAsync(port);
        var (client, user) = _f.Player(server, "a", "ann@example.com", "device-a");
        var seen = new List<long>();
        // The error callback counts as a failure, so losing the server must not be reported to the
        // listener as an error.
        client.Firestore.Collection("users").Document(user.UserId).Listen(s => seen.Add(s.GetValue<long>("gems")),
            e => Assert.Fail("the listener failed: " + e));
        // The first snapshot must arrive before the server stops; otherwise the 7 below might come
        // from a first read and would prove nothing about reconnecting.
        _f.Main.PumpUntil(() => seen.Count == 1, what: "the first snapshot");

        await _f.StopAsync(server);
        // Committed while no server is up: the client must still hear of it once it reconnects.
        using (var backend = await HoopSwing.Cloud.Backend.CloudBackend.OpenAsync(new DataFolders(_f.Root).Cloud)) await backend.Admin.AdjustBalancesAsync(user.UserId, 0, 7);
        var restarted = await _f.StartAsync(port);
        // Looks for the value anywhere in the list, since the number of snapshots that a reconnect
        // brings is not part of the test.
        _f.Main.PumpUntil(() => seen.Contains(7), what: "the change made while the server was down");
        await restarted.Admin.AdjustBalancesAsync(user.UserId, 0, 5);
        // 7 + 5 = 12: the listener follows live changes again and did not merely read once on
        // reconnecting.
        _f.Main.PumpUntil(() => seen.Contains(12), what: "a change after the restart");
    }

    [Fact]
    public async Task Two_servers_on_one_store_carry_a_grant_made_on_one_to_a_listener_on_the_other()
    {
        var a = await _f.StartAsync();
        var b = await _f.StartAsync();
        var (client, user) = _f.Player(a, "a", "ann@example.com", "device-a");
        // Starts at -1, a value no new profile has, so that reaching 0 shows that a snapshot has
        // arrived.
        long coins = -1;
        client.Firestore.Collection("users").Document(user.UserId).Listen(s => coins = s.GetValue<long>("coins"));
        _f.Main.PumpUntil(() => coins == 0, what: "the first snapshot");

        // Through the operator tool against the other server, as an operator would.
        Environment.SetEnvironmentVariable("HOOPSWING_Operator__Key", ServerFixture.OperatorKey);
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = HoopSwing.Admin.AdminApp.Run(["--cloud", ServerFixture.UrlOf(b), "grant", "ann@example.com", "--coins", "250", "--reason", "tournament prize"], output, error);
        Assert.True(exit == 0, error.ToString());
        Assert.Contains("coins 250", output.ToString());
        // The client is connected only to server a, while the grant was made on b, so the change
        // has to cross between them within two seconds.
        _f.Main.PumpUntil(() => coins == 250, timeoutMs: 2000, what: "the grant made through the other server");
        // The server names the key's holder, not whoever the tool says it is, and keeps the reason it was sent.
        var audit = Assert.Single((await b.Admin.AuditAsync(new HoopSwing.Cloud.Backend.AuditFilter(Target: user.UserId), 1)).Rows);
        // The tool was given an e-mail address and the filter a user id, so finding the row also
        // shows that the address led to the right player.
        Assert.Equal(("operator key", "grant", "tournament prize"), (audit.Actor, audit.Action, audit.Reason));

        exit = HoopSwing.Admin.AdminApp.Run(["--cloud", ServerFixture.UrlOf(b), "ledger", user.UserId], output, error);
        Assert.Equal(0, exit);
        Assert.Contains("+250", output.ToString());

        // A wrong key is a refused request (2), not an unusable data folder (3), and says which setting to check.
        Environment.SetEnvironmentVariable("HOOPSWING_Operator__Key", "not-the-operator-key-at-all");
        try
        {
            // The writer is shared with the earlier runs; clearing it means that the setting's
            // name can only come from this one.
            error.GetStringBuilder().Clear();
            exit = HoopSwing.Admin.AdminApp.Run(["--cloud", ServerFixture.UrlOf(b), "users", "list"], output, error);
            Assert.Equal(2, exit);
            Assert.Contains("Operator:Key", error.ToString());
        }
        finally
        {
            // The variable belongs to the whole process, so the right key is put back even when an
            // assertion above fails.
            Environment.SetEnvironmentVariable("HOOPSWING_Operator__Key", ServerFixture.OperatorKey);
        }
    }

    [Fact]
    public async Task Reads_fall_back_to_the_offline_cache_while_no_server_answers()
    {
        int port = ServerFixture.FreePort();
        var server = await _f.StartAsync(port);
        var (client, user) = _f.Player(server, "a", "ann@example.com", "device-a");
        var doc = client.Firestore.Collection("users").Document(user.UserId);
        // Fills the cache while the server still answers; the read after the stop depends on it.
        _f.Main.Await(doc.GetSnapshotAsync());
        await _f.StopAsync(server);

        var cached = _f.Main.Await(doc.GetSnapshotAsync());
        Assert.True(cached.IsFromCache);
        // Only reads fall back: a write without a server fails at once with Unavailable.
        Assert.Equal(CloudErrorCode.Unavailable, CodeOf(() => _f.Main.Await(doc.UpdateAsync("tokenFCM", "x"))));
    }
}
