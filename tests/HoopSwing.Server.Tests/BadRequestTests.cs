/*
 * Sends faulty, unauthorised or too frequent requests to a running server and checks both the
 * refusal and that no data changed. Before each test the setup starts a server, creates a player
 * and signs in over plain HTTP to get tokens that the tests can use or tamper with. The table of
 * cases drives one theory, which picks a token by its kind, sends the request and compares the
 * store before and after. The remaining tests cover the operator API and the rate limit, two of
 * them with a server of their own because they need other settings.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Server.Tests;

/// <summary>What a client gets for a request the server cannot carry out: a clear 4xx, and nothing changed.</summary>
public sealed class BadRequestTests : IAsyncLifetime
{
    private readonly ServerFixture _f = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test on a new instance, so no test
    /// sees null here or another test's tokens.
    /// </summary>
    private ServerApp _server = null!;
    private HttpClient _http = null!;
    private string _uid = null!;
    private string _session = null!;
    private string _refresh = null!;

    public async Task InitializeAsync()
    {
        // The limit of 4096 bytes lets the case with 8000 characters go over it with a small body.
        _server = await _f.StartAsync(null, "--Limits:MaxRequestBytes=4096");
        var (client, user) = _f.Player(_server, "a", "ann@example.com", "device-a");
        _uid = user.UserId;
        _http = new HttpClient { BaseAddress = new Uri(ServerFixture.UrlOf(_server)) };
        // The same account signs in again over plain HTTP, because the tests need the raw session
        // and refresh tokens as text.
        var idToken = _f.Main.Await(client.IssueLocalGoogleIdTokenAsync(new IdentityAccount("ann@example.com", "Ann", "")));
        using var grant = JsonDocument.Parse((await SendAsync("POST", "/v1/auth/signin", "{\"idToken\":\"" + idToken + "\"}", null)).Body);
        _session = grant.RootElement.GetProperty("sessionToken").GetString()!;
        _refresh = grant.RootElement.GetProperty("refreshToken").GetString()!;
    }

    public async Task DisposeAsync()
    {
        // The client is still null if the setup failed before creating it.
        _http?.Dispose();
        await _f.DisposeAsync();
    }

    /// <summary>
    /// The token is the complete Authorization value including its scheme, so a case can send Basic
    /// or nothing at all. A null body sends no content, while an empty string sends empty content
    /// with a content type. The body goes out as raw bytes, so malformed JSON reaches the server
    /// unchanged.
    /// </summary>
    private async Task<(int Status, string Body)> SendAsync(string method, string path, string? body, string? token, string contentType = "application/json",
        (string, string)? header = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", token);
        if (header is { } h) request.Headers.TryAddWithoutValidation(h.Item1, h.Item2);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        using var response = await _http.SendAsync(request);
        _lastMediaType = response.Content.Headers.ContentType?.MediaType;
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Overwritten by each SendAsync, so it has to be read before the next request is sent.
    /// </summary>
    private string? _lastMediaType;

    /// <summary>A session token signed with the server's own key but run out an hour ago.</summary>
    private string ExpiredSession()
    {
        // Uses the key the server itself stored, so the signature is valid and only the expiry can
        // be the reason for a refusal.
        using var keys = JsonDocument.Parse(File.ReadAllText(Path.Combine(new DataFolders(_f.Root).Cloud, "identity-keys.json")));
        var key = new SymmetricSecurityKey(Convert.FromBase64String(keys.RootElement.GetProperty("SessionHmac").GetString()!)) { KeyId = "session-1" };
        // Issued two hours ago with a lifetime of one hour, the token ran out an hour ago, which
        // leaves plenty of room for any clock tolerance of a few minutes.
        var past = DateTime.UtcNow.AddHours(-2);
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "hoopswing-cloud",
            Audience = "hoopswing-cloud",
            IssuedAt = past,
            NotBefore = past,
            Expires = past.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = _uid, ["email"] = "ann@example.com", ["sid"] = _refresh.Split('.')[0] },
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        });
    }

    private string Forged()
    {
        // The payload changed to another user, the signature kept: the server must notice.
        var parts = _session.Split('.');
        // The test relies on the user id being in the payload: if it were not, the replacement
        // would change nothing and the token would still be valid.
        var payload = Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(parts[1])).Replace(_uid, "someoneelse00000000000000000");
        return parts[0] + "." + Base64UrlEncoder.Encode(payload) + "." + parts[2];
    }

    /// <summary>
    /// The table is static and built before any player exists, so paths carry {uid} and tokens are
    /// named by kind; the test fills in both. "session-form" means a valid session sent with a form
    /// content type. Using a valid session wherever the request itself is at fault ensures that the
    /// refusal is not about the sign-in.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, int> Cases => new()
    {
        // what, method, path, body, token kind, expected status
        { "malformed JSON", "PUT", "/v1/documents/users/{uid}", "{\"fields\": {", "session", 400 },
        { "body not an object", "POST", "/v1/query", "[1,2]", "session", 400 },
        { "empty body", "POST", "/v1/auth/refresh", "", "none", 400 },
        { "body over the limit", "PUT", "/v1/documents/users/{uid}", "{\"fields\":{\"userName\":\"" + new string('x', 8000) + "\"}}", "session", 413 },
        { "not JSON at all", "POST", "/v1/functions/requestAuth", "data=1", "session-form", 415 },
        { "idToken of the wrong type", "POST", "/v1/auth/signin", "{\"idToken\": 5}", "none", 400 },
        { "fields as a list", "PUT", "/v1/documents/users/{uid}", "{\"fields\": [1]}", "session", 400 },
        { "a value with an unknown tag", "PATCH", "/v1/documents/users/{uid}", "{\"field\":\"tokenFCM\",\"value\":{\"q\":1}}", "session", 400 },
        { "a fraction where the form wants a tag", "PATCH", "/v1/documents/users/{uid}", "{\"field\":\"tokenFCM\",\"value\":1.5}", "session", 400 },
        { "a timestamp out of range", "PATCH", "/v1/documents/users/{uid}", "{\"field\":\"tokenFCM\",\"value\":{\"t\":[99999999999999,0]}}", "session", 400 },
        { "nesting too deep", "POST", "/v1/functions/requestAuth", "{\"data\":" + string.Concat(Enumerable.Repeat("[", 200)) + string.Concat(Enumerable.Repeat("]", 200)) + "}", "session", 400 },
        { "a filter with an unknown op", "POST", "/v1/query", "{\"collection\":\"users\",\"filters\":[{\"field\":\"userAndroidId\",\"op\":\"<\",\"value\":\"d\"}]}", "session", 400 },
        { "a reserved document id", "GET", "/v1/documents/users/__x__", null, "session", 400 },
        { "a collection where a document belongs", "GET", "/v1/documents/users", null, "session", 400 },
        { "an unknown call", "POST", "/v1/teleport", "{}", "session", 404 },
        { "an unknown function", "POST", "/v1/functions/grantMeCoins", "{}", "session", 404 },
        { "a known route with the wrong method", "DELETE", "/v1/documents/users/{uid}", null, "session", 404 },
        { "a write of coins by the player", "PATCH", "/v1/documents/users/{uid}", "{\"field\":\"coins\",\"value\":999}", "session", 403 },
        { "an expired session token", "PATCH", "/v1/documents/users/{uid}", "{\"field\":\"tokenFCM\",\"value\":\"x\"}", "expired", 401 },
        { "a forged session token", "POST", "/v1/functions/requestAuth", "{}", "forged", 401 },
        { "a token that is no JWT", "GET", "/v1/documents/users/{uid}", null, "garbage", 401 },
        { "another auth scheme", "GET", "/v1/documents/users/{uid}", null, "basic", 401 },
        { "a forged token on the change stream", "GET", "/v1/changes", null, "forged", 401 },
        { "a change position that is no number", "GET", "/v1/changes?after=abc", null, "session", 400 },
        { "a refresh token that was never issued", "POST", "/v1/auth/refresh", "{\"refreshToken\":\"abc.def\"}", "none", 401 },
        { "an ID token signed by someone else", "POST", "/v1/auth/signin", "{\"idToken\":\"eyJhbGciOiJub25lIn0.eyJzdWIiOiIxIn0.\"}", "none", 401 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_request_gets_a_clear_4xx_and_changes_nothing(string what, string method, string path, string? body, string token, int expected)
    {
        var backend = _server.Backend;
        // Taken before the request and compared at the end. The sequence covers writes anywhere in
        // the store, the encoded profile the player's own fields.
        long sequenceBefore = await backend.Store.LastSequenceAsync(CancellationToken.None);
        var profileBefore = HttpWire.EncodeFields(await _server.Admin.GetProfileAsync(_uid));
        // Expired and forged tokens are built here, when the user id and session of this run are
        // known. The kind "none" falls to the default and sends no header.
        string? header = token switch
        {
            "session" or "session-form" => "Bearer " + _session,
            "expired" => "Bearer " + ExpiredSession(),
            "forged" => "Bearer " + Forged(),
            "garbage" => "Bearer not-a-token",
            "basic" => "Basic YTpi",
            _ => null,
        };
        var (status, text) = await SendAsync(method, path.Replace("{uid}", _uid), body, header, token == "session-form" ? "application/x-www-form-urlencoded" : "application/json");

        // Checked first, with the response text in the message, so a wrong status is explained
        // before the body is parsed.
        Assert.True(status == expected, $"{what}: expected {expected}, got {status}: {text}");
        if (status != 405)
        {
            // Problem details that the client reads back into the same code and message.
            Assert.Equal(HttpWire.ProblemMediaType, _lastMediaType);
            using var error = JsonDocument.Parse(text);
            Assert.Equal(status, error.RootElement.GetProperty("status").GetInt32());
            Assert.False(string.IsNullOrWhiteSpace(error.RootElement.GetProperty("detail").GetString()), what);
            // Runs the body through the client's own decoding, so a change to the error format on
            // only one side fails here.
            var failure = HttpWire.Failure(status, _lastMediaType, System.Text.Encoding.UTF8.GetBytes(text), "(no message)");
            Assert.Equal(error.RootElement.GetProperty(HttpWire.ErrorCodeMember).GetString(), failure.Code.ToString());
            Assert.Equal(error.RootElement.GetProperty("detail").GetString(), failure.Message);
        }
        Assert.Equal(sequenceBefore, await backend.Store.LastSequenceAsync(CancellationToken.None));
        Assert.Equal(profileBefore, HttpWire.EncodeFields(await _server.Admin.GetProfileAsync(_uid)));
    }

    [Fact]
    public async Task The_operator_api_wants_the_right_key_and_no_log_line_carries_a_key_or_a_token()
    {
        const string Users = "/v1/admin/users";
        // Four ways to fail: no key, a wrong key, the right key without its last character, and a
        // wrong key on a write. The shortened key shows that a matching prefix is not enough.
        Assert.Equal(401, (await SendAsync("GET", Users, null, null)).Status);
        Assert.Equal(401, (await SendAsync("GET", Users, null, null, header: (Routes.OperatorKeyHeader, "wrong-key-wrong-key-wrong"))).Status);
        Assert.Equal(401, (await SendAsync("GET", Users, null, null, header: (Routes.OperatorKeyHeader, ServerFixture.OperatorKey[..^1]))).Status);
        Assert.Equal(401, (await SendAsync("POST", $"/v1/admin/users/{_uid}/balances", "{\"coins\":5}", null, header: (Routes.OperatorKeyHeader, "nope"))).Status);
        var (status, text) = await SendAsync("GET", Users, null, null, header: (Routes.OperatorKeyHeader, ServerFixture.OperatorKey));
        Assert.Equal(200, status);
        Assert.Contains(_uid, text);
        // The refused write asked for 5 coins, so a balance of 0 shows that it was stopped before
        // it took effect.
        Assert.Equal(0L, (await _server.Admin.GetProfileAsync(_uid))["coins"]);

        var log = _f.Log.Text;
        // Shows that the log does record these requests; otherwise the absence of secrets below
        // would prove nothing.
        Assert.Contains("request GET /v1/admin/users 401", log);
        // The second half of the refresh token is searched for on its own as well, since a line
        // with only that part would not match the whole token.
        foreach (var secret in new[] { ServerFixture.OperatorKey, _session, _refresh, _refresh.Split('.')[1] })
            Assert.DoesNotContain(secret, log);
    }

    [Fact]
    public async Task A_server_without_an_operator_key_keeps_its_operator_api_closed()
    {
        // The shared server has an operator key, so this test starts another one with the key
        // setting cleared.
        await using var f = new ServerFixture();
        var server = await f.StartAsync(null, "--Operator:Key=");
        using var http = new HttpClient { BaseAddress = new Uri(ServerFixture.UrlOf(server)) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/admin/users");
        request.Headers.Add(Routes.OperatorKeyHeader, "");
        // Here the answer is 403, whereas a server that has a key answers 401 to a missing or
        // wrong one.
        Assert.Equal(403, (int)(await http.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task A_client_over_its_rate_gets_429_and_probes_still_pass()
    {
        await using var f = new ServerFixture();
        // The burst allows five calls at once and one more comes back per second, so ten quick
        // calls in a row give five answers and five refusals.
        var server = await f.StartAsync(null, "--RateLimit:Burst=5", "--RateLimit:PermitsPerSecond=1");
        using var http = new HttpClient { BaseAddress = new Uri(ServerFixture.UrlOf(server)) };
        async Task<int> GetAsync(string path) => (int)(await http.GetAsync(path)).StatusCode;
        var statuses = new List<int>();
        for (int i = 0; i < 10; i++) statuses.Add(await GetAsync("/v1/documents/appEssentials/details"));
        // The two counts add up to ten, so no call got any other status.
        Assert.Equal(5, statuses.Count(s => s == 200));
        Assert.Equal(5, statuses.Count(s => s == 429));
        // Asked while the allowance is used up, so these answers show that probes are not counted
        // against it.
        Assert.Equal(200, await GetAsync("/readyz"));
        Assert.Equal(200, await GetAsync("/healthz"));
    }
}
