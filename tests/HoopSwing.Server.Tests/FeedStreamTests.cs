/*
 * Checks a player's change stream at two levels. One test signs two players in to a real server,
 * writes documents for both, and compares what each subscription heard. The other runs
 * FeedApi.ChangeStream alone over an in-memory response, with a channel and a counter in place of
 * the feed, so that the test decides exactly what is queued and how far the feed has got. In both,
 * the stream works while the test polls, so Heard and WatchedStream guard their contents with a
 * lock.
 */
using System.Text;
using System.Threading.Channels;
using HoopSwing.Cloud;
using HoopSwing.Server.Api;
using Microsoft.AspNetCore.Http;

namespace HoopSwing.Server.Tests;

/// <summary>
/// What a player's change stream carries over HTTP: its own documents and the shared ones, never a row of another
/// player's; and while nothing of its own changes, its resume point still moves on without passing anything queued.
/// </summary>
public sealed class FeedStreamTests : IAsyncDisposable
{
    private static readonly CancellationToken None = CancellationToken.None;
    private readonly ServerFixture _f = new();
    public ValueTask DisposeAsync() => _f.DisposeAsync();

    private sealed class Heard
    {
        private readonly List<DocumentChange> _all = [];
        public void Add(IReadOnlyList<DocumentChange> batch)
        {
            lock (_all) _all.AddRange(batch);
        }
        /// <summary>
        /// Returns a copy made under the lock, so a test can enumerate it while further batches
        /// arrive; each read is a new snapshot.
        /// </summary>
        public List<DocumentChange> All
        {
            get
            {
                lock (_all) return [.. _all];
            }
        }
    }

    /// <summary>
    /// Opens the transport, signs in and subscribes, in that order. The caller owns the returned
    /// transport and stream and must dispose both.
    /// </summary>
    private static async Task<(HttpTransport Transport, SessionGrant Grant, Heard Heard, IDisposable Stream)> PlayerAsync(string url, string email)
    {
        var transport = new HttpTransport(url);
        await transport.OpenAsync(None);
        var grant = await transport.SignInAsync(await transport.IssueLocalGoogleIdTokenAsync(new IdentityAccount(email, "P", ""), None), nonce: null, None);
        var heard = new Heard();
        var stream = await transport.SubscribeChangesAsync(-1, heard.Add, None);
        return (transport, grant, heard, stream);
    }

    /// <summary>
    /// The device id is built from the user id, so two players never share a device.
    /// </summary>
    private static Dictionary<string, object?> Profile(SessionGrant g) =>
        NewProfiles.For(g.Uid, g.Email, "P", "device-" + g.Uid);

    /// <summary>
    /// Checks the condition before the first delay and then every 20 ms, and fails the test with
    /// the given text after 15 seconds.
    /// </summary>
    private static async Task UntilAsync(Func<bool> done, string what)
    {
        for (var until = DateTime.UtcNow.AddSeconds(15); !done(); await Task.Delay(20))
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
    }

    [Fact]
    public async Task A_players_stream_carries_its_own_and_the_shared_changes_and_nothing_of_another_player()
    {
        var server = await _f.StartAsync();
        string url = ServerFixture.UrlOf(server);
        var (annT, ann, annHeard, annStream) = await PlayerAsync(url, "ann@example.com");
        var (bobT, bob, bobHeard, bobStream) = await PlayerAsync(url, "bob@example.com");
        // Using declarations are disposed in reverse order, so both streams close before the
        // transports that carry them.
        using var _1 = annT;
        using var _2 = bobT;
        using var _3 = annStream;
        using var _4 = bobStream;
        // Let both streams reach the server before anything is written.
        await Task.Delay(300);

        // The writes for ann, for bob and for the shared collection are mixed, so each stream has
        // something to carry and something to leave out.
        string offer = await server.Admin.CreateOfferAsync(ann.Uid, 10, 100, cancel: None);
        await annT.SetDocumentAsync(ann.SessionToken, Paths.User(ann.Uid), Profile(ann), None);
        await bobT.SetDocumentAsync(bob.SessionToken, Paths.User(bob.Uid), Profile(bob), None);
        await server.Admin.SetAppEssentialsAsync("https://example.com/app", 99, None);
        await server.Admin.CreateOfferAsync(bob.Uid, 10, 100, cancel: None);

        // Waiting comes first because Assert.All passes on an empty list: the checks below mean
        // something only once both players have heard changes.
        await UntilAsync(() => annHeard.All.Any(c => c.Parent == Paths.AppEssentialsCollection) && annHeard.All.Any(c => c.Path == Paths.Offer(ann.Uid, offer)), "ann's changes");
        // Bob's offer id is not kept, so his offer is recognised by the path of his offers
        // collection.
        await UntilAsync(() => bobHeard.All.Any(c => c.Parent == Paths.AppEssentialsCollection) && bobHeard.All.Any(c => c.Path.StartsWith(Paths.OffersOf(bob.Uid), StringComparison.Ordinal)), "bob's changes");
        Assert.Contains(annHeard.All, c => c.Path == Paths.User(ann.Uid));
        Assert.Contains(bobHeard.All, c => c.Path == Paths.User(bob.Uid));
        Assert.All(bobHeard.All, c => Assert.True(c.Parent == Paths.AppEssentialsCollection || c.Path.StartsWith(Paths.User(bob.Uid), StringComparison.Ordinal), "bob heard " + c.Path));
        Assert.All(annHeard.All, c => Assert.True(c.Parent == Paths.AppEssentialsCollection || c.Path.StartsWith(Paths.User(ann.Uid), StringComparison.Ordinal), "ann heard " + c.Path));
    }

    /// <summary>Runs one stream over an in-memory response until it has written <paramref name="until"/>, and returns what it wrote.</summary>
    private static async Task<string> StreamAsync(Channel<IReadOnlyList<DocumentChange>> batches, Func<long> delivered, Func<string, bool> until)
    {
        // Ends the run after 15 seconds even if the awaited text never appears; the caller then
        // gets what was written, and its own assertions fail on it.
        using var gone = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var body = new WatchedStream();
        var http = new DefaultHttpContext { RequestAborted = gone.Token };
        http.Response.Body = body;
        var stream = new FeedApi.ChangeStream(new Nothing(), batches.Reader, 10, "ann", null, TimeSpan.FromMilliseconds(30), delivered);
        // Not awaited yet, because the stream runs until the request is aborted and the loop below
        // has to watch the body meanwhile.
        var run = stream.ExecuteAsync(http);
        while (!until(body.Text) && !gone.IsCancellationRequested) await Task.Delay(10);
        // Cancelling RequestAborted is how a departing client looks to the server. Awaiting the
        // run afterwards also shows that the stream ends then without throwing.
        await gone.CancelAsync();
        await run;
        return body.Text;
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>
    /// MemoryStream is not made for reading and writing at once, so both asynchronous writes and
    /// Text take the same lock. The writes complete synchronously, and ToArray returns all bytes
    /// whatever the current position.
    /// </summary>
    private sealed class WatchedStream : MemoryStream
    {
        public string Text
        {
            get
            {
                lock (this) return Encoding.UTF8.GetString(ToArray());
            }
        }
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            lock (this) Write(buffer, offset, count);
            return Task.CompletedTask;
        }
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            lock (this) Write(buffer.Span);
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_quiet_stream_moves_its_resume_point_on_only_past_what_it_has_sent()
    {
        long mark = 25;
        var batches = Channel.CreateUnbounded<IReadOnlyList<DocumentChange>>();
        // One of the player's own changes is still queued when the feed has already handed out up to 40.
        batches.Writer.TryWrite([new DocumentChange(30, Paths.User("ann"), Paths.Users)]);
        // The mark rises to 40 while change 30 is still in the channel. If the stream gave out 40
        // first, a client resuming from there would never receive 30.
        mark = 40;
        // The newline in the searched text ends the number, so "id: 40" cannot match a longer one
        // such as 400.
        string text = await StreamAsync(batches, () => Interlocked.Read(ref mark), t => t.Contains("id: 40\n", StringComparison.Ordinal));
        int own = text.IndexOf("id: 30\n", StringComparison.Ordinal), moved = text.IndexOf("id: 40\n", StringComparison.Ordinal);
        Assert.True(own >= 0 && moved > own, "the queued change must go out before the stream moves past it:\n" + text);
        // The move is an event of its own, with an empty list of changes and only the new
        // sequence.
        Assert.Contains("\"changes\":[],\"seq\":40", text, StringComparison.Ordinal);
        // Moved once; after that, while the feed stands still, only keep-alives.
        Assert.Equal(1, CountOf(text, "\"seq\":40"));
        // With an empty channel and a mark that stays at 10, the position the stream was given,
        // there is nothing to send or move past. Two keep-alives show that it had quiet spells in
        // which it could have done so wrongly.
        string later = await StreamAsync(Channel.CreateUnbounded<IReadOnlyList<DocumentChange>>(), () => 10, t => CountOf(t, ": keep-alive") >= 2);
        Assert.DoesNotContain("\"changes\"", later, StringComparison.Ordinal);
    }

    private static int CountOf(string text, string what)
    {
        int n = 0;
        // Continues after the whole match, so overlapping matches count once: "aa" in "aaaa" is
        // found at 0 and 2, which gives 2. The searched text must not be empty, or the position
        // would not advance.
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
