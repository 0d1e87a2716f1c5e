/*
 * Checks what clients see when data changes and when faults are switched on: listeners, cached
 * reads while offline, failing or hanging functions, and the store's change mark. Most tests
 * follow one pattern: make a change, then pump the fixture's Main context until a condition holds
 * or for a set time, since callbacks are expected on that thread. ListenerTests runs against both
 * stores through its subclasses, while the other two classes use the fixture's default store. The
 * Faults settings belong to the fixture and can be changed in the middle of a test, so the order
 * of setting, calling and clearing them matters.
 */
using System.Diagnostics;
using HoopSwing.Cloud;

namespace HoopSwing.Cloud.Tests;

public abstract class ListenerTests(StoreKind store) : IAsyncLifetime
{
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [StoreFact]
    public async Task A_document_listener_delivers_the_first_state_then_each_change_on_the_main_thread_and_never_after_stop()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var gems = new List<long>();
        bool onMain = true;
        var reg = client.Firestore.Document("users/" + user.UserId).Listen(s =>
        {
            // The &= keeps a false once set, so a single callback off the main thread fails the
            // check at the end.
            onMain &= _f.Main.OnMainThread;
            gems.Add(s.GetValue<long>("gems"));
        });
        // Waiting for the first state before writing fixes 0 as the first value; a grant made
        // sooner could already be part of it.
        _f.Main.PumpUntil(() => gems.Count == 1);
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 5);
        _f.Main.PumpUntil(() => gems.Count == 2);
        // A write that leaves the document as it was is not a change.
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 0);
        await _f.Admin.AdjustBalancesAsync(user.UserId, 3, 0);
        _f.Main.PumpUntil(() => gems.Count == 3);
        // The second 5 comes from the coin grant: a listener follows the whole document, so it is
        // called although the gems stayed the same.
        Assert.Equal([0L, 5L, 5L], gems);
        Assert.True(onMain);

        // Changes already on their way when Stop is called are dropped too.
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 1);
        // Waits without pumping, so the change can travel towards the client while its callback
        // has not yet run.
        await Task.Delay(100);
        reg.Stop();
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 1);
        _f.Main.PumpFor(300);
        // Pumping for 300 ms would have delivered a fourth value if either the change under way at
        // Stop or the one made after it had got through.
        Assert.Equal(3, gems.Count);
        Assert.False(reg.IsActive);
    }

    [StoreFact]
    public async Task A_query_listener_follows_documents_entering_and_leaving_its_filter()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var counts = new List<int>();
        client.Firestore.Collection($"users/{user.UserId}/megaOffers").WhereEqualTo("status", "COMPLETED").Listen(q => counts.Add(q.Count));
        _f.Main.PumpUntil(() => counts.Count == 1);
        // Created as PENDING, the offer is outside the filter and must cause no delivery; an extra
        // 0 here would spoil the expected 0, 1, 0.
        string id = await _f.Admin.CreateOfferAsync(user.UserId, 0, 500, "PENDING");
        await _f.Admin.SetOfferStatusAsync(user.UserId, id, "COMPLETED");
        _f.Main.PumpUntil(() => counts.Count == 2);
        await _f.Admin.SetOfferStatusAsync(user.UserId, id, "LOCKED");
        _f.Main.PumpUntil(() => counts.Count == 3);
        Assert.Equal([0, 1, 0], counts);
    }

    [StoreFact]
    public async Task A_change_from_the_operator_tool_in_another_process_reaches_a_listener_within_a_second()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        // Starts at -1, so that reaching 0 proves the first snapshot arrived.
        long gems = -1;
        client.Firestore.Document("users/" + user.UserId).Listen(s => gems = s.GetValue<long>("gems"));
        _f.Main.PumpUntil(() => gems == 0);

        var admin = Path.Combine(AppContext.BaseDirectory, "hoopswing-admin.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[admin, .. _f.AdminTarget, "grant", "ann@example.com", "--gems", "7"]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The 30 seconds limit only the tool's own run, so a hanging process fails the test
        // instead of blocking it.
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30))) await p.WaitForExitAsync(patience.Token);
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        // Timed from the tool's exit, so the start of the process does not count towards the
        // second allowed for delivery.
        var exited = Stopwatch.StartNew();
        _f.Main.PumpUntil(() => gems == 7, 1000, "the operator's grant");
        Assert.True(exited.ElapsedMilliseconds < 1000);
    }

    [StoreFact]
    public async Task Two_windows_with_their_own_backends_see_each_others_changes()
    {
        var (first, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        // The second client talks to a backend of its own, so the first one's update has to reach
        // it by way of the store they share.
        var second = _f.Client("b", backend: _f.Own(await _f.OpenBackendAsync()));
        await _f.SignInAsync(second, "ann@example.com");
        var seen = new List<string>();
        // A missing field would be recorded as "?", which keeps it apart from a field that is
        // present.
        second.Firestore.Document("users/" + user.UserId).Listen(s => seen.Add(s.TryGetValue<string>("tokenFCM", out var t) ? t : "?"));
        _f.Main.PumpUntil(() => seen.Count == 1);
        _f.Main.Await(first.Firestore.Document("users/" + user.UserId).UpdateAsync("tokenFCM", "from-window-one"));
        _f.Main.PumpUntil(() => seen.Count == 2, 1000);
        Assert.Equal(["", "from-window-one"], seen);
    }
}

public sealed class ListenerTestsOnSqlite() : ListenerTests(StoreKind.Sqlite);
public sealed class ListenerTestsOnPostgres() : ListenerTests(StoreKind.Postgres), IRunsOnPostgres;

public sealed class FaultTests : IAsyncLifetime
{
    private readonly CloudFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Pumps instead of awaiting, so the exception stays on the task and can be inspected.
    /// Task.Exception wraps the real error in an AggregateException, hence InnerException. A task
    /// that succeeds or is cancelled has no Exception, and the type check then fails the test.
    /// </summary>
    private static CloudErrorCode ErrorOf(PumpingContext main, Task task)
    {
        main.PumpUntil(() => task.IsCompleted);
        return Assert.IsType<CloudException>(task.Exception?.InnerException).Code;
    }

    [Fact]
    public async Task Offline_reads_come_from_the_cache_even_after_a_restart_while_writes_and_calls_fail()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var doc = client.Firestore.Document("users/" + user.UserId);
        var query = client.Firestore.Collection("users").WhereEqualTo("userAndroidId", "dev");
        // The document and the query are both read online first, because the offline half can only
        // return what this device has cached. The update comes after the reads, so finding
        // "push-1" later shows that the cache also follows the client's own writes.
        _f.Main.Await(doc.GetSnapshotAsync());
        _f.Main.Await(query.GetSnapshotAsync());
        _f.Main.Await(doc.UpdateAsync("tokenFCM", "push-1"));
        string pushToken = _f.Main.Await(client.Messaging.GetTokenAsync());
        client.Dispose();

        _f.Faults.Offline = true;
        // The same device name as before, on a new client: what it knows must have outlived the
        // disposed one.
        var restarted = _f.Client("a");
        doc = restarted.Firestore.Document("users/" + user.UserId);
        var snap = _f.Main.Await(doc.GetSnapshotAsync());
        Assert.True(snap.Exists && snap.IsFromCache);
        Assert.Equal("push-1", snap.GetValue<string>("tokenFCM"));
        Assert.Equal(1, _f.Main.Await(restarted.Firestore.Collection("users").WhereEqualTo("userAndroidId", "dev").GetSnapshotAsync()).Count);

        // Source.Server rules out the cache, so even a cached document fails here. The next line
        // fails with the default source because that document has no cached copy.
        Assert.Equal(CloudErrorCode.Unavailable, ErrorOf(_f.Main, doc.GetSnapshotAsync(Source.Server)));
        Assert.Equal(CloudErrorCode.Unavailable, ErrorOf(_f.Main, restarted.Firestore.Document("appEssentials/details").GetSnapshotAsync()));
        Assert.Equal(CloudErrorCode.Unavailable, ErrorOf(_f.Main, doc.UpdateAsync("tokenFCM", "t")));
        Assert.Equal(CloudErrorCode.Unavailable, ErrorOf(_f.Main, restarted.Functions.GetHttpsCallable("requestAuth").CallAsync()));
        // The push token this device already has is its own; a new one needs the push service.
        Assert.Equal(pushToken, _f.Main.Await(restarted.Messaging.GetTokenAsync()));
        Assert.Equal(CloudErrorCode.Unavailable, ErrorOf(_f.Main, _f.Client("b").Messaging.GetTokenAsync()));

        // Back online, a listener catches up with what changed meanwhile.
        long gems = -1;
        doc.Listen(s => gems = s.GetValue<long>("gems"));
        _f.Main.PumpUntil(() => gems == 0);
        // Offline cuts off the client, not the operator's calls, so this grant is stored at once.
        // The listener stays at the cached 0 for the 200 ms of pumping and sees 4 only after the
        // fault is lifted.
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 4);
        _f.Main.PumpFor(200);
        Assert.Equal(0, gems);
        _f.Faults.Offline = false;
        _f.Main.PumpUntil(() => gems == 4, 2000);
    }

    [Fact]
    public async Task Failing_and_hanging_functions_latency_and_listener_errors_follow_the_settings()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        _f.Faults.FailingFunctions.Add("megaOffer_unlock");
        _f.Faults.HangingFunctions.Add("megaOffer_claim");
        Assert.Equal(CloudErrorCode.Internal, ErrorOf(_f.Main, client.Functions.GetHttpsCallable("megaOffer_unlock").CallAsync(new Dictionary<string, object?> { ["offerId"] = "x" })));
        // Left unawaited, since waiting for a hanging call would block the test; still being
        // incomplete after 300 ms of pumping is the evidence.
        var hanging = client.Functions.GetHttpsCallable("megaOffer_claim").CallAsync(new Dictionary<string, object?> { ["offerId"] = "x" });
        _f.Main.PumpFor(300);
        Assert.False(hanging.IsCompleted);

        _f.Faults.LatencyMilliseconds = 150;
        var watch = Stopwatch.StartNew();
        _f.Main.Await(client.Firestore.Document("users/" + user.UserId).GetSnapshotAsync());
        // Allows 10 ms less than the configured 150 for timer inaccuracy.
        Assert.True(watch.ElapsedMilliseconds >= 140);
        _f.Faults.LatencyMilliseconds = 0;

        _f.Faults.FailingReadPaths.Add("users/" + user.UserId);
        CloudException? error = null;
        int calls = 0;
        client.Firestore.Document("users/" + user.UserId).Listen(_ => calls++, e => error = e);
        bool otherDelivered = false;
        // This second listener reads a path that is not failing, which shows that the error stays
        // with the one listener it belongs to.
        client.Firestore.Document("appEssentials/details").Listen(_ => otherDelivered = true);
        _f.Main.PumpUntil(() => error is not null && otherDelivered);
        // The path is readable again before the write, so silence afterwards cannot be blamed on
        // the fault still being set.
        _f.Faults.FailingReadPaths.Clear();
        await _f.Admin.AdjustBalancesAsync(user.UserId, 0, 1);
        _f.Main.PumpFor(300);
        Assert.Equal(0, calls); // a failed listener has ended
    }
}

/// <summary>
/// The embedded feed skips its look for other processes' commits while the store's mark stands still, so the mark must
/// move with every commit, whichever connection makes it, and only then.
/// </summary>
public sealed class EmbeddedChangeMarkTests : IAsyncLifetime
{
    private readonly CloudFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [Fact]
    public async Task The_mark_moves_with_a_commit_from_another_process_and_stands_still_through_reads()
    {
        // Opened inside this process, the second backend plays the part of the other one. It does
        // the reading and writing while the mark is taken from the fixture's own store.
        using var other = await _f.OpenBackendAsync();
        var fields = new Dictionary<string, object?> { ["n"] = 1L };
        await _f.Admin.SetDocumentAsync("marks/a", fields);
        long? before = _f.Backend.Store.ChangeMark;
        // A null mark would equal another null and let the check after the read pass without
        // proving anything.
        Assert.NotNull(before);

        Assert.NotNull(await other.Admin.GetDocumentAsync("marks/a"));
        Assert.Equal(before, _f.Backend.Store.ChangeMark);

        // Four commits, with n going from 2 to 5, so each write really changes the document. The
        // mark only has to differ from the one just before; nothing here requires it to grow.
        for (int i = 2; i < 6; i++)
        {
            long? was = _f.Backend.Store.ChangeMark;
            fields["n"] = (long)i;
            await other.Admin.SetDocumentAsync("marks/a", fields); // the same size of write each time
            Assert.NotEqual(was, _f.Backend.Store.ChangeMark);
        }
    }
}
