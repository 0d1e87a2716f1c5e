/*
 * Attacks two running servers over HTTP and then looks into their common store to see what really
 * changed. Two players sign in, each through a different server, and the admin side of the store
 * gives one of them gems and two offers. Every wrong caller is sent to every route first, then the
 * owner, then the claim race runs, and the balances, ledger and offers are read last. Refusals are
 * collected in a list and counted, so one run shows all wrong answers and also proves that none of
 * the expected requests was skipped.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Server.Tests.Attacks;

/// <summary>
/// The access rules seen from the wire: two server processes on one store, every caller against every route that
/// touches a player's data, and one claim sent to both servers at once. On PostgreSQL too when a server is configured.
/// </summary>
public sealed class HttpAccessTests
{
    /// <summary>
    /// One client bound to one server, so a test picks the server by picking the wire. It owns its
    /// HttpClient and must be disposed.
    /// </summary>
    private sealed class Wire(string url) : IDisposable
    {
        private readonly HttpClient _http = new() { BaseAddress = new Uri(url) };

        /// <summary>
        /// Returns the status instead of throwing on a refusal, because refusals are what the tests
        /// look for. A null body or bearer leaves out the content or the header altogether.
        /// </summary>
        public (int Status, JsonElement Body) Send(string method, string path, string? body, string? bearer)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            // Added without validation so that a malformed token reaches the server as it is,
            // rather than being stopped by the client's own header parser.
            if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
            using var response = _http.Send(request);
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            // An empty answer, as with a 204, gives a default element that must not be read. Clone
            // detaches the element from the document it was parsed from.
            return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }

        /// <summary>
        /// Takes two calls: a local identity token for the email, then its exchange for a session.
        /// The first status is not asserted, but without an idToken in the answer GetProperty
        /// throws.
        /// </summary>
        public (string Uid, string Session) SignIn(string email)
        {
            var (_, token) = Send("POST", "/v1/identity/local-token", JsonSerializer.Serialize(new { email, displayName = "P", photoUrl = "" }), null);
            var (status, grant) = Send("POST", "/v1/auth/signin", JsonSerializer.Serialize(new { idToken = token.GetProperty("idToken").GetString() }), null);
            Assert.Equal(200, status);
            return (grant.GetProperty("uid").GetString()!, grant.GetProperty("sessionToken").GetString()!);
        }

        public void Dispose() => _http.Dispose();
    }

    private static string Call(string offerId) => "{\"data\":" + HttpWire.EncodeValue(new Dictionary<string, object?> { ["offerId"] = offerId }) + "}";

    private static string Fields(IReadOnlyDictionary<string, object?> fields) => "{\"fields\":" + HttpWire.EncodeFields(fields) + "}";

    private static string Patch(string field, object? value) => "{\"field\":\"" + field + "\",\"value\":" + HttpWire.EncodeValue(value) + "}";

    private static Dictionary<string, object?> Profile(string uid, string email, string device) => new()
    {
        ["coins"] = 0L,
        ["gems"] = 0L,
        ["level"] = 0L,
        ["ratingDone"] = false,
        ["timeJoining"] = Timestamp.GetCurrentTimestamp(),
        ["tokenFCM"] = "",
        ["userAndroidId"] = device,
        ["userCountry"] = "",
        ["userEmail"] = email,
        ["userId"] = uid,
        ["userName"] = "P",
        ["userPhotoURL"] = "",
        ["utmAvailable"] = false,
        ["utmSource"] = "",
    };

    /// <summary>A session token for the owner, well formed, signed with a key no server has.</summary>
    private static string SignedElsewhere(string uid, bool expired)
    {
        // The key is random on each call, while the key id, issuer, audience and claims have the
        // look of a real session, so the signature is what gives the token away.
        var key = new SymmetricSecurityKey(RandomNumberGenerator.GetBytes(32)) { KeyId = "session-1" };
        // The token lasts one hour from this moment, so starting three hours back makes it end two
        // hours ago.
        var at = expired ? DateTime.UtcNow.AddHours(-3) : DateTime.UtcNow;
        // Default times are switched off so that only the times set below end up in the token.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "hoopswing-cloud",
            Audience = "hoopswing-cloud",
            IssuedAt = at,
            NotBefore = at,
            Expires = at.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = uid, ["email"] = "ann@example.com" },
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>
    /// Rewrites the uid inside the payload and keeps the header and signature. The signature was
    /// made over the old payload, so it no longer fits.
    /// </summary>
    private static string Tamper(string token, string fromUid, string toUid)
    {
        var parts = token.Split('.');
        return parts[0] + "." + Base64UrlEncoder.Encode(Base64UrlEncoder.Decode(parts[1]).Replace(fromUid, toUid)) + "." + parts[2];
    }

    /// <summary>
    /// The test runs once on the default store, and a second time with true only where PostgreSQL
    /// can be reached.
    /// </summary>
    public static TheoryData<bool> Stores => SharedStore.PostgresAvailable ? new() { false, true } : new() { false };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Two_server_processes_let_only_the_owner_in_and_pay_a_claim_sent_to_both_at_once_once(bool postgres)
    {
        using var store = new SharedStore(postgres);
        using var first = await ServerProcess.StartAsync(store);
        using var second = await ServerProcess.StartAsync(store);
        using var a = new Wire(first.Url);
        using var b = new Wire(second.Url);

        var (ann, annSession) = a.SignIn("ann@example.com");
        var (bob, bobSession) = b.SignIn("bob@example.com");
        // Each player needs a device id of their own, since a second profile on the same device is
        // refused.
        Assert.Equal(204, a.Send("PUT", "/v1/documents/users/" + ann, Fields(Profile(ann, "ann@example.com", "dev-a")), annSession).Status);
        Assert.Equal(204, b.Send("PUT", "/v1/documents/users/" + bob, Fields(Profile(bob, "bob@example.com", "dev-b")), bobSession).Status);
        using var look = await store.OpenBackendAsync();
        var admin = look.Admin;
        // Adds no coins and 100 gems; the check at the end expects exactly these gems, so no
        // refused write or unlock may have touched them.
        await admin.AdjustBalancesAsync(ann, 0, 100);
        string pending = await admin.CreateOfferAsync(ann, 0, 500, "PENDING");
        string locked = await admin.CreateOfferAsync(ann, 10, 500, "LOCKED");

        // A valid session of the wrong player is known but not allowed, hence 403; a token that
        // proves no identity gets 401 whatever the route.
        var callers = new (string Who, string? Token, int Refusal)[]
        {
            ("another player", bobSession, 403),
            ("another player's session rewritten to the owner", Tamper(bobSession, bob, ann), 401),
            ("the owner's id signed with another key", SignedElsewhere(ann, expired: false), 401),
            ("an expired session", SignedElsewhere(ann, expired: true), 401),
            ("garbage", "not.a.token", 401),
            ("no token", null, 401),
        };
        string profile = "/v1/documents/users/" + ann;
        // ForOwner is the answer the owner gets. Balances, offers and a second write of the whole
        // profile are refused even to the owner, because those belong to the server.
        var routes = new (string What, string Method, string Path, string? Body, int ForOwner)[]
        {
            ("read the profile", "GET", profile, null, 200),
            ("read an offer", "GET", profile + "/megaOffers/" + pending, null, 200),
            ("query the offers", "POST", "/v1/query", "{\"collection\":\"users/" + ann + "/megaOffers\"}", 200),
            ("update tokenFCM", "PATCH", profile, Patch("tokenFCM", "owner-token"), 200),
            ("write coins", "PATCH", profile, Patch("coins", 1_000_000L), 403),
            ("write gems", "PATCH", profile, Patch("gems", 1_000_000L), 403),
            ("replace the profile", "PUT", profile, Fields(Profile(ann, "ann@example.com", "dev-a")), 403),
            ("create an offer", "PUT", profile + "/megaOffers/mine", Fields(new Dictionary<string, object?> { ["status"] = "PENDING", ["rewardAmount"] = 9_999L }), 403),
            ("change an offer's status", "PATCH", profile + "/megaOffers/" + locked, Patch("status", "PENDING"), 403),
            ("list every user", "POST", "/v1/query", "{\"collection\":\"users\"}", 403),
        };

        var failures = new List<string>();
        int refused = 0;
        foreach (var (who, token, refusal) in callers)
            foreach (var (what, method, path, body, _) in routes)
            {
                // The count of refusals so far picks the server, so requests alternate between the
                // two as long as the answers are as expected.
                var wire = refused % 2 == 0 ? a : b;
                var (status, _) = wire.Send(method, path, body, token);
                if (status != refusal) failures.Add($"{who} / {what}: expected {refusal}, got {status}");
                else refused++;
            }
        foreach (var (what, method, path, body, forOwner) in routes)
        {
            var (status, _) = a.Send(method, path, body, annSession);
            // Only the class of the status is compared, so a write answered with 204 satisfies an
            // expected 200.
            if (status / 100 != forOwner / 100) failures.Add($"owner / {what}: expected {forOwner}, got {status}");
        }
        // Another player calling the functions on the owner's offers finds nothing there.
        foreach (var (name, offer) in new[] { ("megaOffer_claim", pending), ("megaOffer_unlock", locked) })
        {
            var (status, answer) = b.Send("POST", "/v1/functions/" + name, Call(offer), bobSession);
            // The function call itself succeeds with 200 and carries the refusal in its result.
            // The body names only the offer, so the player is taken from the session, and this one
            // has no such offer.
            var result = (Dictionary<string, object?>)HttpWire.DecodeValue(answer.GetProperty("result"), "result")!;
            if (status != 200 || (string?)result["reason"] != "NOT_FOUND") failures.Add($"another player / {name}: {status} {answer}");
            else refused++;
            if (a.Send("POST", "/v1/functions/" + name, Call(offer), null).Status != 401) failures.Add($"no token / {name}");
            else refused++;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Six callers on ten routes make 60, and two functions refused to another player and to
        // nobody add 4, so 64 in all.
        Assert.Equal(callers.Length * routes.Length + 4, refused);

        // The same claim through both servers at once, many times: one pays, the other is told it is claimed.
        const int Rounds = 10;
        for (int round = 0; round < Rounds; round++)
        {
            string id = await admin.CreateOfferAsync(ann, 0, 100, "PENDING");
            // Both requests wait here until the other is ready. The query needs two workers for
            // this: with one, the first would wait without end.
            using var start = new Barrier(2);
            var answers = new[] { a, b }.AsParallel().WithDegreeOfParallelism(2).Select(w =>
            {
                start.SignalAndWait();
                var (status, body) = w.Send("POST", "/v1/functions/megaOffer_claim", Call(id), annSession);
                Assert.Equal(200, status);
                return (string)((Dictionary<string, object?>)HttpWire.DecodeValue(body.GetProperty("result"), "result")!)["status"]!;
            }).Order().ToArray();
            // Which server wins is open, so the answers are sorted before they are compared.
            Assert.Equal(["FAILED", "SUCCESS"], answers);
        }

        var after = (await admin.GetDocumentAsync("users/" + ann))!;
        // Ten rounds of 100 make 1000 coins. The 500 of the pending offer, the refused million and
        // any double payment would all show up in this sum.
        Assert.Equal((100L * Rounds, 100L, "owner-token"), ((long)after["coins"]!, (long)after["gems"]!, (string)after["tokenFCM"]!));
        // One coin entry per round: a claim paid twice would leave a second entry even if the
        // balance came out right.
        Assert.Equal(Rounds, (await admin.LedgerAsync(ann)).Count(e => e.Field == "coins"));
        Assert.Equal("PENDING", (await admin.GetDocumentAsync($"users/{ann}/megaOffers/{pending}"))!["status"]);
        Assert.Equal("LOCKED", (await admin.GetDocumentAsync($"users/{ann}/megaOffers/{locked}"))!["status"]);
        Assert.Null(await admin.GetDocumentAsync($"users/{ann}/megaOffers/mine"));
        Assert.Equal(0L, (long)(await admin.GetDocumentAsync("users/" + bob))!["coins"]!);
    }
}
