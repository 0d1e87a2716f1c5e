/*
 * Plays a client that ignores the game's own checks and sends raw requests to either of two
 * servers sharing a store. The first test creates profiles on devices already taken, one after
 * another and then in a race, and the second repeats a paid claim with the same, another, no and
 * an overlong request id. Both collect mismatches before failing, and both end by reading the
 * store directly, because an answer alone does not show what was written.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Server.Tests.Attacks;

/// <summary>
/// The game's own rules held by the servers against a client that skips them, over raw HTTP to two server
/// processes on one store: one account per device, and a claim asked again with its request id.
/// </summary>
public sealed class IdentityRuleTests
{
    private sealed class Wire(string url) : IDisposable
    {
        private readonly HttpClient _http = new() { BaseAddress = new Uri(url) };

        /// <summary>
        /// Returns the body as text, since profile creation needs only the status and a claim
        /// parses the body itself.
        /// </summary>
        public (int Status, string Body) Send(string method, string path, string body, string bearer)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
            request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
            using var response = _http.Send(request);
            return ((int)response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }

        public (string Uid, string Session) SignIn(string email)
        {
            using var token = Post("/v1/identity/local-token", JsonSerializer.Serialize(new { email, displayName = "P", photoUrl = "" }));
            using var grant = Post("/v1/auth/signin", JsonSerializer.Serialize(new { idToken = token.RootElement.GetProperty("idToken").GetString() }));
            return (grant.RootElement.GetProperty("uid").GetString()!, grant.RootElement.GetProperty("sessionToken").GetString()!);
        }

        /// <summary>
        /// For the sign-in steps only, where anything but 200 means the setup is broken; requests
        /// that may be refused go through Send.
        /// </summary>
        private JsonDocument Post(string path, string body)
        {
            using var response = _http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            Assert.Equal(200, (int)response.StatusCode);
            return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }

        public int CreateProfile(string uid, string email, string session, string device) =>
            Send("PUT", "/v1/documents/users/" + uid, "{\"fields\":" + HttpWire.EncodeFields(NewProfiles.For(uid, email, "P", device)) + "}", session).Status;

        /// <summary>
        /// Asserts 200 even for a claim that fails, as the outcome is in the result's status and
        /// reason. With a null request id the key is left out rather than sent as null.
        /// </summary>
        public Dictionary<string, object?> Claim(string session, string offerId, string? requestId)
        {
            var data = new Dictionary<string, object?> { ["offerId"] = offerId };
            if (requestId is not null) data["requestId"] = requestId;
            var (status, body) = Send("POST", "/v1/functions/megaOffer_claim", "{\"data\":" + HttpWire.EncodeValue(data) + "}", session);
            Assert.Equal(200, status);
            using var doc = JsonDocument.Parse(body);
            return (Dictionary<string, object?>)HttpWire.DecodeValue(doc.RootElement.GetProperty("result"), "result")!;
        }

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// The expected failure in encoded form. Answers are compared as whole text, so an extra field
    /// in a failed claim would be noticed too.
    /// </summary>
    private static string Failed(string reason) => HttpWire.EncodeValue(new Dictionary<string, object?> { ["status"] = "FAILED", ["reason"] = reason });

    public static TheoryData<bool> Stores => SharedStore.PostgresAvailable ? new() { false, true } : new() { false };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_device_takes_the_first_account_made_on_it_and_refuses_others_even_two_at_once(bool postgres)
    {
        using var store = new SharedStore(postgres);
        using var first = await ServerProcess.StartAsync(store);
        using var second = await ServerProcess.StartAsync(store);
        using var a = new Wire(first.Url);
        using var b = new Wire(second.Url);

        // The steps build on each other and must stay in order. Ann takes dev-x, so bob is refused
        // there on the other server but gets dev-y, and cat is refused on both before dev-z
        // accepts her; a refusal does not bar the account from another device.
        var steps = new (string Email, string Device, Wire Via, int Status)[]
        {
            ("ann@example.com", "dev-x", a, 204),
            ("bob@example.com", "dev-x", b, 403),
            ("bob@example.com", "dev-y", b, 204),
            ("cat@example.com", "dev-x", a, 403),
            ("cat@example.com", "dev-y", b, 403),
            ("cat@example.com", "dev-z", a, 204),
        };
        var failures = new List<string>();
        foreach (var (email, device, via, expected) in steps)
        {
            var (uid, session) = via.SignIn(email);
            int status = via.CreateProfile(uid, email, session, device);
            if (status != expected) failures.Add($"{email} on {device}: expected {expected}, got {status}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // Two new accounts creating their profiles on one device at once, one through each server: one wins.
        const int Rounds = 8;
        for (int round = 0; round < Rounds; round++)
        {
            string device = "race-" + round;
            // ToArray completes both sign-ins before the race, so only the two profile writes
            // compete.
            var players = new[] { (a, $"r{round}a@example.com"), (b, $"r{round}b@example.com") }
                .Select(p => (Wire: p.Item1, Email: p.Item2, Grant: p.Item1.SignIn(p.Item2))).ToArray();
            // Holds each write back until both are ready; this relies on the query running its two
            // items on two workers.
            using var start = new Barrier(2);
            var statuses = players.AsParallel().WithDegreeOfParallelism(2).Select(p =>
            {
                start.SignalAndWait();
                return p.Wire.CreateProfile(p.Grant.Uid, p.Email, p.Grant.Session, device);
            }).Order().ToArray();
            // Sorted, because either server may win: one profile is created, the other refused.
            Assert.Equal([204, 403], statuses);
        }

        using var look = await store.OpenBackendAsync();
        var owners = new Dictionary<string, List<string>>();
        foreach (var user in await look.Admin.ListUsersAsync())
        {
            var profile = await look.Admin.GetDocumentAsync("users/" + user.Uid);
            // The loser of each race has signed in but has no profile, so it owns no device.
            if (profile is null) continue;
            var device = (string)profile["userAndroidId"]!;
            (owners.TryGetValue(device, out var list) ? list : owners[device] = []).Add(user.Email);
        }
        // The refused wrote nothing: every device has exactly one profile, and the first one made on it.
        Assert.All(owners, o => Assert.Single(o.Value));
        Assert.Equal(["ann@example.com"], owners["dev-x"]);
        // dev-x, dev-y and dev-z plus one device per round make 11.
        Assert.Equal(3 + Rounds, owners.Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_claim_asked_again_with_its_request_id_hears_its_first_answer_on_either_server_and_is_paid_once(bool postgres)
    {
        using var store = new SharedStore(postgres);
        using var first = await ServerProcess.StartAsync(store);
        using var second = await ServerProcess.StartAsync(store);
        using var a = new Wire(first.Url);
        using var b = new Wire(second.Url);
        var (ann, session) = a.SignIn("ann@example.com");
        Assert.Equal(204, a.CreateProfile(ann, "ann@example.com", session, "dev-a"));
        string offer;
        // The offer is written straight to the store, and that backend is closed again before any
        // claim is sent.
        using (var seed = await store.OpenBackendAsync()) offer = await seed.Admin.CreateOfferAsync(ann, 0, 300, "PENDING");

        // The only claim that pays. Its answer is kept as the yardstick for the repeats below.
        var answer = a.Claim(session, offer, "claim-1");
        Assert.Equal(("SUCCESS", 300L), ((string)answer["status"]!, (long)answer["coinsGranted"]!));
        // Repeating claim-1 must give the first answer word for word, on the second server as
        // well, so the answer has to live in the shared store and not in one process. The
        // 129-character id is refused for its length although the offer is already claimed, so the
        // id is checked first.
        var cases = new (string What, Wire Via, string? RequestId, string Expected)[]
        {
            ("the same request again", a, "claim-1", HttpWire.EncodeValue(answer)),
            ("the same request on the other server", b, "claim-1", HttpWire.EncodeValue(answer)),
            ("another request", b, "claim-2", Failed("ALREADY_CLAIMED")),
            ("no request id", a, null, Failed("ALREADY_CLAIMED")),
            ("a request id too long", b, new string('r', 129), Failed("INVALID_REQUEST_ID")),
        };
        var failures = new List<string>();
        foreach (var (what, via, requestId, expected) in cases)
        {
            var got = HttpWire.EncodeValue(via.Claim(session, offer, requestId));
            if (got != expected) failures.Add($"{what}: expected {expected}, got {got}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        using var look = await store.OpenBackendAsync();
        Assert.Equal(300L, (long)(await look.Admin.GetDocumentAsync("users/" + ann))!["coins"]!);
        // The balance alone could hide a payment taken back; a single coin entry shows that it was
        // paid once.
        Assert.Single(await look.Admin.LedgerAsync(ann), e => e.Field == "coins");
    }
}
