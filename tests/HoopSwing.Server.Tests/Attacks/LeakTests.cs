/*
 * Asks a server for things as a stranger would and checks how little the answers give away. The
 * first test opens the change stream without and with a session. The second runs a server on a
 * PostgreSQL cluster of its own, signs a player in, stops the cluster and then compares the vague
 * answer to callers with the detailed log. The fixture serves only the first test; the second
 * starts and disposes its own server so that it can pass its own options and log.
 */
using System.Net;
using System.Net.Http.Headers;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Tests.Operations;

namespace HoopSwing.Server.Tests.Attacks;

/// <summary>What a stranger can learn from the server: nothing of its write rate, its database or its driver.</summary>
public sealed class LeakTests : IAsyncDisposable
{
    private readonly ServerFixture _f = new();
    private readonly string _root = Directory.CreateTempSubdirectory("hoopswing-leaks-").FullName;
    /// <summary>
    /// Handed to the server at start, so the test can read what was logged.
    /// </summary>
    private readonly CapturedLog _log = new();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    private static HttpRequestMessage StreamRequest(string url, string? token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url + "/v1/" + Routes.Changes + "?after=-1");
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(ChangeStreamEvents.MediaType));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    [Fact]
    public async Task The_change_stream_is_for_signed_in_players_only()
    {
        var server = await _f.StartAsync();
        string url = ServerFixture.UrlOf(server);
        using var http = new HttpClient();
        using (var refused = await http.SendAsync(StreamRequest(url, null), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Contains("Sign in first", await refused.Content.ReadAsStringAsync());
        }
        using var player = await HttpPlayer.SignInAsync(url, "ann@example.com", CancellationToken.None);
        // Returns once the headers are in. The body of an open stream has no end, so waiting for
        // all of it would block.
        using var stream = await http.SendAsync(StreamRequest(url, player.SessionToken), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, stream.StatusCode);
    }

    [PgClusterFact]
    public async Task With_the_database_gone_callers_are_told_temporarily_unavailable_and_only_the_log_has_the_detail()
    {
        // Limits the whole test to 90 seconds, so a hung cluster or request cancels it.
        using var hard = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        string cluster = Path.Combine(_root, "pg");
        string connection = await PgClusterFactAttribute.RunAsync(hard.Token, "start", cluster);
        var (idKey, sessionKey) = IdentityKeys.GenerateText();
        var server = await InProcessServer.StartAsync(_log, "--urls", "http://127.0.0.1:" + ServerFixture.FreePort(), "--data-dir", Path.Combine(_root, "data"),
            "--allow-local-tokens", "--Identity:AllowLocalTokensOnPostgres=true", "--Cloud:Store=postgres", "--Cloud:Database=" + connection, "--Cloud:MigrateOnStart=true",
            "--Cloud:IdTokenSigningKey=" + idKey, "--Cloud:SessionSigningKey=" + sessionKey, "--Cloud:FailoverSeconds=0");
        try
        {
            string url = server.Urls[0];
            // Must come before the stop: the test needs a session issued while the database still
            // worked.
            using var player = await HttpPlayer.SignInAsync(url, "bo@example.com", hard.Token);
            await PgClusterFactAttribute.RunAsync(hard.Token, "stop", cluster);
            // The port is specific to this cluster, which makes it a good trace to search for in
            // both the answer and the log.
            string port = new Npgsql.NpgsqlConnectionStringBuilder(connection).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

            using var http = new HttpClient();
            // Signed in or not, a caller must get the same 503, so a session earns no extra
            // detail.
            foreach (var token in new[] { null, player.SessionToken })
            {
                // A new message on each pass, as HttpClient refuses to send the same one twice.
                var request = new HttpRequestMessage(HttpMethod.Get, url + "/v1/" + Routes.Document(Paths.AppEssentials));
                if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var answer = await http.SendAsync(request, hard.Token);
                string body = await answer.Content.ReadAsStringAsync(hard.Token);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
                Assert.Contains("temporarily unavailable", body);
                // Address, port, driver and general database words, compared without regard to
                // case.
                foreach (var leak in new[] { "127.0.0.1", port, "Npgsql", "database", "Connection" })
                    Assert.DoesNotContain(leak, body, StringComparison.OrdinalIgnoreCase);
            }
            // The other half of the promise: the detail kept from callers must still reach the
            // operator.
            Assert.Contains(port, _log.Text);
        }
        finally
        {
            await server.DisposeAsync();
            // The cluster is normally stopped by now, and this covers a failure before that point.
            // It uses no token because the 90 seconds may already be over.
            await PgClusterFactAttribute.RunAsync(CancellationToken.None, "stop", cluster);
        }
    }
}
