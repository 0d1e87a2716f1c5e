/*
 * Runs one set of session tests against two stores: an abstract class holds the tests, and two
 * small subclasses at the end supply SQLite or Postgres. The tests sign players in, then refresh,
 * sign out, revoke, ban, delete or let time pass, and check which session and refresh tokens are
 * still accepted. One helper expects a refusal at once; another polls where a backend has to learn
 * of a change made elsewhere. Token lifetimes are crossed by advancing the fixture's clock, while
 * the one-second limit on hearing of a revocation is measured in real time.
 */
using HoopSwing.Admin;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

public abstract class SessionLifetimeTests(StoreKind store) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a
    /// fixture. The backend is usable once InitializeAsync has been awaited, which xUnit does
    /// before the test body runs.
    /// </summary>
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Takes both steps of a sign-in: the backend issues an ID token for the e-mail and then
    /// exchanges it for a grant. Two calls with one e-mail give two separate sessions under the
    /// same Uid, which several tests rely on.
    /// </summary>
    private async Task<SessionGrant> SignInAsync(CloudBackend backend, string email) =>
        await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(new IdentityAccount(email, "Player", "")));

    /// <summary>
    /// Returns the message so that callers can tell one refusal from another, such as "expired"
    /// from "used twice"; the error code is the same for them all. Any other code fails here.
    /// </summary>
    private static async Task<string> RefusedAsync(Func<Task> call)
    {
        var e = await Assert.ThrowsAnyAsync<CloudException>(call);
        Assert.Equal(CloudErrorCode.Unauthenticated, e.Code);
        return e.Message;
    }

    /// <summary>Polls for at most a second, as a player's next calls would: the session must be refused by then.</summary>
    private static async Task RefusedWithinASecondAsync(CloudBackend backend, string sessionToken, string path)
    {
        // Real time, not the fixture's clock, since the loop truly waits. With a pause of 20 ms
        // between reads, at most about fifty fit in the second.
        var until = DateTime.UtcNow.AddSeconds(1);
        while (true)
        {
            try
            {
                await backend.GetDocumentAsync(sessionToken, path);
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated)
            {
                // Only an Unauthenticated refusal counts as success; the filter lets a
                // CloudException with any other code through, and that fails the test.
                return;
            }
            // Reached when the read was accepted. The deadline is checked after the read, so at
            // least one read is made however slow the machine is.
            Assert.True(DateTime.UtcNow < until, "the session was still accepted a second after it was ended");
            await Task.Delay(20);
        }
    }

    [StoreFact]
    public async Task Each_refresh_hands_out_a_new_token_and_an_old_one_coming_back_ends_the_whole_session()
    {
        var first = await SignInAsync(_f.Backend, "ann@example.com");
        var second = await _f.Backend.RefreshAsync(first.RefreshToken);
        Assert.NotEqual(first.RefreshToken, second.RefreshToken);
        var third = await _f.Backend.RefreshAsync(second.RefreshToken);
        string path = "users/" + first.Uid;
        // Null means the read was authorised and found no profile, since this sign-in writes none;
        // a refused token would throw instead.
        Assert.Null(await _f.Backend.GetDocumentAsync(third.SessionToken, path));

        // The first token, stolen and replayed: the thief gets nothing, and the player's own current token dies too.
        Assert.Contains("used twice", await RefusedAsync(() => _f.Backend.RefreshAsync(first.RefreshToken)));
        await RefusedAsync(() => _f.Backend.RefreshAsync(third.RefreshToken));
        // The clock has not moved since the sign-in, so this token has not run out: it is refused
        // because its session was ended by the replay.
        await RefusedAsync(() => _f.Backend.GetDocumentAsync(third.SessionToken, path));

        // Another session of the same player is a family of its own and stands.
        var other = await SignInAsync(_f.Backend, "ann@example.com");
        Assert.Null(await _f.Backend.GetDocumentAsync(other.SessionToken, path));
    }

    [StoreFact]
    public async Task Two_uses_of_one_refresh_token_at_once_leave_no_session_standing()
    {
        var grant = await SignInAsync(_f.Backend, "bo@example.com");
        // Four refreshes race with the same token. A refusal becomes null so that WhenAll can
        // gather all four results, while an error of another kind still fails the test.
        var results = await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            try
            {
                return await _f.Backend.RefreshAsync(grant.RefreshToken);
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated)
            {
                return null;
            }
        }));
        // Which call wins, if any, is left open. If one succeeds and three are refused, those
        // three are repeated uses of a spent token, so the winner's new refresh token must be dead
        // as well.
        Assert.True(results.Count(r => r is not null) <= 1);
        foreach (var won in results.OfType<SessionGrant>())
            await RefusedAsync(() => _f.Backend.RefreshAsync(won.RefreshToken));
    }

    [StoreFact]
    public async Task A_refresh_token_expires_unused_but_each_use_starts_its_lifetime_again()
    {
        var grant = await SignInAsync(_f.Backend, "cy@example.com");
        int days = _f.Options.RefreshTokenDays;
        // With a lifetime of 30 days, say, the renewals fall on days 29 and 58. The second is past
        // the first token's 30 days and succeeds because the first renewal began a new count.
        _f.Time.Advance(TimeSpan.FromDays(days - 1));
        var renewed = await _f.Backend.RefreshAsync(grant.RefreshToken);
        _f.Time.Advance(TimeSpan.FromDays(days - 1));
        var again = await _f.Backend.RefreshAsync(renewed.RefreshToken);
        // The extra minute puts the clock clearly past the limit, so the test does not depend on
        // how the exact moment of expiry is treated.
        _f.Time.Advance(TimeSpan.FromDays(days) + TimeSpan.FromMinutes(1));
        Assert.Contains("expired", await RefusedAsync(() => _f.Backend.RefreshAsync(again.RefreshToken)));
    }

    /// <summary>
    /// The bad shapes are too few parts, an empty part, a middle number that is zero or carries a
    /// sign, and one part too many. The message must say "malformed", which keeps these apart from
    /// expired and reused tokens.
    /// </summary>
    [StoreTheory]
    [InlineData("")]
    [InlineData("nodot")]
    [InlineData("id.")]
    [InlineData(".secret")]
    [InlineData("id.0.secret")]
    [InlineData("id.-1.secret")]
    [InlineData("id.+1.secret")]
    [InlineData("id.1.2.secret")]
    public async Task A_malformed_refresh_token_is_refused_as_such(string token) =>
        Assert.Contains("malformed", await RefusedAsync(() => _f.Backend.RefreshAsync(token)));

    [StoreFact]
    public async Task A_sign_out_and_an_operators_revocation_are_honoured_by_another_backend_within_a_second()
    {
        // A second backend on the same store, as a second server would be. It is disposed in the
        // finally block, so a failed assertion does not leave it running.
        var elsewhere = await _f.OpenBackendAsync();
        try
        {
            var a = await SignInAsync(_f.Backend, "di@example.com");
            var b = await SignInAsync(_f.Backend, "di@example.com");
            string path = "users/" + a.Uid;
            // Both sessions trusted by the other backend first, so only news of the revocation can undo that.
            Assert.Null(await elsewhere.GetDocumentAsync(a.SessionToken, path));
            Assert.Null(await elsewhere.GetDocumentAsync(b.SessionToken, path));

            // Signing out ends the session of this one refresh token; the read with b's token
            // below shows that the player's other session goes on.
            await _f.Backend.SignOutAsync(a.RefreshToken);
            await RefusedWithinASecondAsync(elsewhere, a.SessionToken, path);
            Assert.Null(await elsewhere.GetDocumentAsync(b.SessionToken, path));

            // The capitals show that the lookup by e-mail ignores case. One session is ended, not
            // two, because a was already signed out.
            var (uid, ended) = await _f.Admin.RevokeSessionsAsync("DI@example.com");
            Assert.Equal((a.Uid, 1), (uid, ended));
            await RefusedWithinASecondAsync(elsewhere, b.SessionToken, path);
            await RefusedAsync(() => elsewhere.RefreshAsync(b.RefreshToken));
        }
        finally
        {
            elsewhere.Dispose();
        }
    }

    [StoreTheory]
    [InlineData(AuditActions.RevokeSessions)]
    [InlineData(AuditActions.Ban)]
    [InlineData(AuditActions.Delete)]
    public async Task The_consoles_revoke_ban_and_delete_are_honoured_by_another_backend_within_a_second(string action)
    {
        var elsewhere = await _f.OpenBackendAsync();
        try
        {
            var g = await SignInAsync(_f.Backend, "gil@example.com");
            string path = "users/" + g.Uid;
            Assert.Null(await elsewhere.GetDocumentAsync(g.SessionToken, path));

            var act = new OperatorAct("ops@example.com", "support ticket 12");
            // The last arm runs for Delete, the one remaining action the theory passes in. An
            // action added to the theory needs an arm of its own, or it would delete the player.
            await (action switch
            {
                AuditActions.RevokeSessions => _f.Admin.RevokeSessionsAsync(g.Uid, act),
                AuditActions.Ban => _f.Admin.BanAsync(g.Uid, act),
                _ => _f.Admin.DeletePlayerAsync(g.Uid, g.Uid, act),
            });
            await RefusedWithinASecondAsync(elsewhere, g.SessionToken, path);
            await RefusedAsync(() => elsewhere.RefreshAsync(g.RefreshToken));
            // A deleted player leaves nothing named after them, the announcement included.
            long announcements = _f.CountRows("SELECT count(*) FROM documents WHERE path = $1", IdentityService.RevocationsCollection + "/" + g.Uid);
            Assert.Equal(action == AuditActions.Delete ? 0 : 1, announcements);
        }
        finally
        {
            elsewhere.Dispose();
        }
    }

    [StoreFact]
    public async Task The_games_client_renews_from_many_calls_at_once_and_a_restarted_game_goes_on_with_the_renewed_session()
    {
        var client = _f.Client("phone");
        var user = await _f.SignInAsync(client, "fay@example.com");
        string path = "users/" + user.UserId;
        // One minute more than a session token lives, so after every advance the token the client
        // holds has run out and the next read needs a renewal.
        var lifetime = TimeSpan.FromMinutes(_f.Options.SessionTokenMinutes + 1);
        for (int round = 0; round < 2; round++)
        {
            _f.Time.Advance(lifetime);
            // Every read finds the token run out at once; one renewal must serve them all, each round with the token
            // the round before was handed.
            var reads = Enumerable.Range(0, 4).Select(_ => client.Firestore.Document(path).GetSnapshotAsync(Source.Server)).ToArray();
            foreach (var read in reads) Assert.False(_f.Main.Await(read).Exists);
        }
        client.Dispose();

        // The same profile name gives the new client the session the first one saved. The clock
        // then moves on again, so the read below has to renew with the last refresh token handed
        // out; an older one would count as used twice and end the session.
        var restarted = _f.Client("phone");
        _f.Time.Advance(lifetime);
        Assert.False(_f.Main.Await(restarted.Firestore.Document(path).GetSnapshotAsync(Source.Server)).Exists);
        // No sign-in was made on this client, so the user can only come from the saved session.
        Assert.Equal(user.UserId, restarted.Auth.CurrentUser?.UserId);
    }

    [StoreFact]
    public async Task The_operator_tool_revokes_every_session_of_a_player_by_e_mail()
    {
        var one = await SignInAsync(_f.Backend, "ed@example.com");
        var two = await SignInAsync(_f.Backend, "ed@example.com");
        var output = new StringWriter();
        // Runs the tool inside the test process with the arguments of a command line; AdminTarget
        // comes first and points it at the fixture's store.
        int code = AdminApp.Run([.. _f.AdminTarget, "users", "revoke-sessions", "ed@example.com"], output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Contains("Ended 2 sessions of " + one.Uid, output.ToString());
        foreach (var g in new[] { one, two })
        {
            // The tool works beside the fixture's backend, not through it, so the backend is given
            // up to a second to notice the change.
            await RefusedWithinASecondAsync(_f.Backend, g.SessionToken, "users/" + g.Uid);
            await RefusedAsync(() => _f.Backend.RefreshAsync(g.RefreshToken));
        }
    }
}

/// <summary>
/// xUnit does not run an abstract class; each subclass inherits all the tests, so a test added
/// above runs on both stores.
/// </summary>
public sealed class SessionLifetimeTestsOnSqlite() : SessionLifetimeTests(StoreKind.Sqlite);
public sealed class SessionLifetimeTestsOnPostgres() : SessionLifetimeTests(StoreKind.Postgres), IRunsOnPostgres;
