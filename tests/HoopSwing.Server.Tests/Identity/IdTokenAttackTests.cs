/*
 * Posts good and bad ID tokens to the sign-in route of a server that trusts one test provider, and
 * judges the result from outside. A refusal is proven by three things together: status 401, the
 * reason in the body's detail field, and an unchanged count of identity rows. Other tests count
 * how often the provider's key set is read, and check that the account follows the token's
 * subject. InitializeAsync and DisposeAsync run around each test case, so used tokens and cached
 * keys of one case do not meet the next case's server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Tests.Attacks;

namespace HoopSwing.Server.Tests.Identity;

/// <summary>
/// A server that trusts one outside provider (a real discovery document and key set on loopback), attacked with
/// every kind of bad ID token: each is answered 401 with its own message, and not one row is written.
/// </summary>
public sealed class IdTokenAttackTests : IAsyncLifetime
{
    private readonly SharedStore _store = new(SharedStore.PostgresAvailable);
    private TestProvider _provider = null!;
    private ServerApp _server = null!;
    private readonly HttpClient _http = new();

    /// <summary>
    /// The provider has to start first, because its issuer URL is an argument of the server.
    /// Allowing only example.test is what makes the "domain not allowed" case fail.
    /// </summary>
    public async Task InitializeAsync()
    {
        _provider = await TestProvider.StartAsync();
        _server = await StartServerAsync(_provider.Issuer, ["--Identity:Providers:0:AllowedEmailDomains:0=example.test"]);
    }

    private async Task<ServerApp> StartServerAsync(string authority, string[] extra)
    {
        // RequireHttpsMetadata=false is acceptable to the settings here because the provider is on
        // loopback.
        string[] args = ["--urls", "http://127.0.0.1:" + ServerFixture.FreePort(), .. _store.ServerArguments,
            "--Identity:Providers:0:Authority=" + authority, "--Identity:Providers:0:Audience=" + TestProvider.ClientId,
            "--Identity:RequireHttpsMetadata=false", .. extra];
        var server = await ServerApp.CreateAsync(Program.Configuration(args), logging => { });
        await server.StartAsync();
        return server;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server goes before the provider it reads keys from and before the store it writes
        // to.
        await _server.DisposeAsync();
        await _provider.DisposeAsync();
        _store.Dispose();
    }

    /// <summary>
    /// Returns the status and body instead of throwing on an error status, since most callers
    /// expect a refusal.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> SignInAsync(string token, string? nonce)
    {
        using var answer = await _http.PostAsJsonAsync(ServerFixture.UrlOf(_server) + Routes.Prefix + "/" + Routes.SignIn, new { idToken = token, nonce });
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Counts straight from the server's store, so a row written during a refused sign-in would
    /// show even if the answer hid it.
    /// </summary>
    private Task<long> RowsAsync() => _server.Backend.Store.ReadSingleAsync(tx => tx.CountIdentityRowsAsync(), CancellationToken.None);

    /// <summary>
    /// GetProperty throws when there is no detail field, so an answer of another form fails the
    /// test.
    /// </summary>
    private static string Message(string body) => JsonDocument.Parse(body).RootElement.GetProperty("detail").GetString() ?? "";

    /// <summary>
    /// Names must match the arms of the switch below; an unknown one throws. The HS256 case signs
    /// with the published key as a shared secret, which would verify on a server that let the token
    /// choose the algorithm. In the last case the key id is found in the key set, so the signature
    /// check alone can refuse it.
    /// </summary>
    public static TheoryData<string, string> Attacks() => new()
    {
        { "untrusted issuer", "does not trust" },
        { "wrong audience", "another application" },
        { "expired", "expired" },
        { "lifetime of 100 years", "lifetime longer" },
        { "issued in the future", "future" },
        { "alg none", "algorithm" },
        { "HS256 keyed with the published key", "algorithm" },
        { "nonce other than the one sent", "not the one" },
        { "no nonce in the token", "carries no nonce" },
        { "no nonce sent", "sent no nonce" },
        { "email_verified false", "not verified" },
        { "email_verified missing", "not verified" },
        { "domain not allowed", "domain" },
        { "no subject", "names no account" },
        { "garbage", "malformed" },
        { "signed with the right key id but another key", "signature" },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task A_forged_or_unfit_ID_token_is_refused_with_its_reason_and_writes_nothing(string attack, string reason)
    {
        // Apart from the garbage text, the arms start from an otherwise good token for subject a1
        // and spoil one thing, so the reason in the answer can be tied to that one thing.
        string nonce = Guid.NewGuid().ToString("N");
        var p = _provider;
        // The expired token was issued 2 hours ago for 30 minutes, so it ran out 90 minutes ago;
        // the future one is dated 10 minutes ahead. Both are meant to be well past a small clock
        // difference.
        var now = DateTimeOffset.UtcNow;
        (string token, string? sent) = attack switch
        {
            "untrusted issuer" => (p.Token("a1", nonce, c => c["iss"] = "https://elsewhere.example"), nonce),
            "wrong audience" => (p.Token("a1", nonce, c => c["aud"] = "another-client"), nonce),
            "expired" => (p.Token("a1", nonce, issuedAt: now.AddHours(-2), lifetime: TimeSpan.FromMinutes(30)), nonce),
            "lifetime of 100 years" => (p.Token("a1", nonce, lifetime: TimeSpan.FromDays(36500)), nonce),
            "issued in the future" => (p.Token("a1", nonce, issuedAt: now.AddMinutes(10)), nonce),
            "alg none" => (p.Unsigned("a1", nonce), nonce),
            "HS256 keyed with the published key" => (p.SignedWithPublicKeyAsSecret("a1", nonce), nonce),
            "nonce other than the one sent" => (p.Token("a1", nonce), "another-nonce"),
            "no nonce in the token" => (p.Token("a1", nonce, c => c.Remove("nonce")), nonce),
            "no nonce sent" => (p.Token("a1", nonce), null),
            "email_verified false" => (p.Token("a1", nonce, c => c["email_verified"] = false), nonce),
            "email_verified missing" => (p.Token("a1", nonce, c => c.Remove("email_verified")), nonce),
            "domain not allowed" => (p.Token("a1", nonce, c => c["email"] = "a1@elsewhere.example"), nonce),
            "no subject" => (p.Token("a1", nonce, c => c.Remove("sub")), nonce),
            "garbage" => ("not.a.token", nonce),
            "signed with the right key id but another key" => (p.Token("a1", nonce, signing: new Microsoft.IdentityModel.Tokens.SigningCredentials(
                new Microsoft.IdentityModel.Tokens.RsaSecurityKey(System.Security.Cryptography.RSA.Create(2048)) { KeyId = p.Current.KeyId }, "RS256")), nonce),
            _ => throw new ArgumentException(attack),
        };
        long before = await RowsAsync();
        var (status, body) = await SignInAsync(token, sent);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains(reason, Message(body), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, await RowsAsync());
    }

    [Fact]
    public async Task A_good_token_signs_in_once_and_its_replay_is_refused_without_a_write()
    {
        string nonce = Guid.NewGuid().ToString("N");
        string token = _provider.Token("replayed", nonce);
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(token, nonce)).Status);
        // Counted after the good sign-in, which may write rows itself; the replays are measured
        // against that.
        long after = await RowsAsync();
        // The nonce still matches and the token is still fresh, so reuse is the one ground for
        // refusal. The second round shows that a refused replay does not make the token usable
        // again.
        for (int i = 0; i < 2; i++)
        {
            var (status, body) = await SignInAsync(token, nonce);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Contains("already been used", Message(body), StringComparison.Ordinal);
        }
        Assert.Equal(after, await RowsAsync());
    }

    [Fact]
    public async Task An_unknown_key_id_reads_the_key_set_once_then_is_refused()
    {
        // The first sign-in reads discovery and keys; from then on only a forced read counts.
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(_provider.Token("warm", "n-warm"), "n-warm")).Status);
        int reads = _provider.KeySetReads;
        long before = await RowsAsync();
        // One key, and so one key id, signs all five tokens, while the nonces differ so that none
        // counts as a replay.
        var stranger = TestProvider.NewKey();
        for (int i = 0; i < 5; i++)
        {
            string nonce = "n-junk-" + i;
            var (status, body) = await SignInAsync(_provider.Token("junk", nonce,
                signing: new Microsoft.IdentityModel.Tokens.SigningCredentials(stranger, "RS256")), nonce);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Contains("does not publish", Message(body), StringComparison.Ordinal);
        }
        // The first unknown key id forces one read, in case the provider has rotated; the next
        // four must not. If the count was 1 after the warm-up it is 2 here, not 6, so junk tokens
        // cannot make the server hammer the provider.
        Assert.Equal(reads + 1, _provider.KeySetReads);
        Assert.Equal(before, await RowsAsync());
    }

    [Fact]
    public async Task A_rotated_key_is_accepted_after_one_key_set_read()
    {
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(_provider.Token("rot", "n-before"), "n-before")).Status);
        int reads = _provider.KeySetReads;
        // The server still holds the old key set from the first sign-in, so the next token carries
        // a key id it has not seen and must be settled by a single new read.
        _provider.Rotate();
        var (status, body) = await SignInAsync(_provider.Token("rot", "n-after"), "n-after");
        // Passing the body as the message shows the server's reason if the sign-in is refused.
        Assert.True(status == HttpStatusCode.OK, body);
        Assert.Equal(reads + 1, _provider.KeySetReads);
    }

    [Fact]
    public async Task The_account_is_the_subject_and_the_email_only_follows_it()
    {
        // Two subjects share one e-mail and must get two accounts; then the first subject returns
        // with a new e-mail and must keep its uid while the stored address moves along.
        var first = await SignInAsync(_provider.Token("sub-1", "n-1", c => c["email"] = "shared@example.test"), "n-1");
        var second = await SignInAsync(_provider.Token("sub-2", "n-2", c => c["email"] = "shared@example.test"), "n-2");
        var again = await SignInAsync(_provider.Token("sub-1", "n-3", c => c["email"] = "moved@example.test"), "n-3");
        string Uid((HttpStatusCode, string Body) a) => JsonDocument.Parse(a.Body).RootElement.GetProperty("uid").GetString()!;
        Assert.NotEqual(Uid(first), Uid(second));
        Assert.Equal(Uid(first), Uid(again));
        Assert.Equal("moved@example.test", JsonDocument.Parse(again.Body).RootElement.GetProperty("email").GetString());
    }

    [Fact]
    public async Task A_production_server_refuses_local_tokens_and_does_not_issue_them()
    {
        using var answer = await _http.PostAsJsonAsync(ServerFixture.UrlOf(_server) + Routes.Prefix + "/" + Routes.LocalToken, new { email = "a@example.test" });
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        // A token of the local provider, as an embedded game or a developer server would sign it, is from an issuer this server does not trust.
        string local = await _server.Backend.IssueGoogleIdTokenAsync(new HoopSwing.Cloud.IdentityAccount("a@example.test", "A", ""), CancellationToken.None);
        long before = await RowsAsync();
        // No nonce is sent, yet the expected reason is the issuer and not the missing nonce, so an
        // untrusted issuer is what the caller is told about.
        var (status, body) = await SignInAsync(local, null);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("does not trust", Message(body), StringComparison.Ordinal);
        Assert.Equal(before, await RowsAsync());
    }
}
