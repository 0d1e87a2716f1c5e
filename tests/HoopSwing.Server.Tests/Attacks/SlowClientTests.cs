/*
 * Tests the server's limits on requests and change streams held open, both per client and for the
 * server as a whole. Raw sockets send a request head and a single body byte, so the server has to
 * keep each request open while it waits for the rest. Meanwhile ordinary HTTP clients, some bound
 * to a second loopback address so that they count as someone else, check who is still answered.
 * The limits are passed as settings when a test starts its server, small enough to be filled with
 * a few connections.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Tests.Operations;

namespace HoopSwing.Server.Tests.Attacks;

/// <summary>
/// Clients that hold the server rather than flood it: connections whose bodies trickle in a byte every 2 s, and
/// streams opened by the hundred. One address holds its own share; everyone else is still answered, and the
/// readiness probe says whether the server as a whole can take more.
/// </summary>
public sealed class SlowClientTests : IAsyncDisposable
{
    private readonly ServerFixture _f = new();
    /// <summary>
    /// Holds the sockets from SlowBodyAsync, so they are closed even when an assertion fails
    /// halfway through a test.
    /// </summary>
    private readonly List<Socket> _sockets = [];

    public async ValueTask DisposeAsync()
    {
        // The sockets go first, so the server is not shut down with requests still waiting for
        // their bodies.
        foreach (var s in _sockets) s.Dispose();
        await _f.DisposeAsync();
    }

    /// <summary>An HTTP client whose connections come from another loopback address: another client, to the server.</summary>
    private static HttpClient FromElsewhere() => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system pick a free one.
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // The stream owns the socket from here on, so closing the HTTP connection closes
                // it too. Until this point the catch below has to do it.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Opens a request from 127.0.0.1 declaring a 200 KB body and sends one byte of it.</summary>
    private async Task<Socket> SlowBodyAsync(ServerApp server)
    {
        var uri = new Uri(ServerFixture.UrlOf(server));
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Registered before connecting, so a failed connect still leaves the socket to be
        // disposed.
        _sockets.Add(socket);
        await socket.ConnectAsync(IPAddress.Loopback, uri.Port);
        // The one body byte is the opening brace. With 200000 declared, the server is left waiting
        // for 199999 more.
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"POST {Routes.Prefix}/{Routes.Query} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\nContent-Length: 200000\r\n\r\n{{"));
        return socket;
    }

    /// <summary>The status line a slow connection was answered with, or null if none came within the wait.</summary>
    private static async Task<string?> AnswerOfAsync(Socket socket, TimeSpan wait)
    {
        // Null means the request is still held, "closed" that the connection ended without an
        // answer, and anything else is the first line received, such as "HTTP/1.1 429 Too Many
        // Requests". The buffer only needs to hold that line.
        var buffer = new byte[256];
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            return n == 0 ? "closed" : Encoding.ASCII.GetString(buffer, 0, n).Split("\r\n")[0];
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (SocketException)
        {
            return "closed";
        }
    }

    /// <summary>
    /// Sends one space to each socket every 2 s until stopped. Over a body deadline of 15 s that
    /// adds about seven bytes to the first one, nowhere near the declared length, so the connection
    /// is active but the body never completes.
    /// </summary>
    private static async Task TrickleAsync(IReadOnlyList<Socket> sockets, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(2000, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            foreach (var s in sockets)
            {
                try
                {
                    await s.SendAsync(" "u8.ToArray());
                }
                catch (SocketException)
                {
                    // Answered and closed by the server: nothing more to trickle.
                }
            }
        }
    }

    private static async Task<(HttpStatusCode Status, string Body)> GetAsync(HttpClient http, string url, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Polls because the server takes up and releases requests a little after the client has sent
    /// or closed them. After 10 s it returns the last answer whatever it was, so the caller's
    /// assertion shows the actual status.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> ReadinessWhenAsync(HttpClient http, string url, HttpStatusCode wanted)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var answer = await GetAsync(http, url + "/readyz");
            if (answer.Status == wanted || DateTime.UtcNow > until) return answer;
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Two_hundred_slow_bodies_from_one_address_hold_only_its_share_and_another_client_is_answered()
    {
        // The body deadline leaves room for opening the 200 connections: on a loaded CI machine the first held ones ran
        // out of a 5 s deadline before the count below.
        var server = await _f.StartAsync(null, "--Limits:RequestsPerClient=20", "--Limits:RequestBodySeconds=15", "--RateLimit:Burst=1000");
        string url = ServerFixture.UrlOf(server);
        using var player = await HttpPlayer.SignInAsync(url, "ann@example.com", CancellationToken.None);
        var slow = new List<Socket>();
        for (int i = 0; i < 200; i++) slow.Add(await SlowBodyAsync(server));
        using var stop = new CancellationTokenSource();
        // Started only once the list is complete, because the task enumerates it while it runs.
        var trickle = TrickleAsync(slow, stop.Token);

        // Past its share the address is told at once to wait; nothing of it is queued.
        var answers = await Task.WhenAll(slow.Select(s => AnswerOfAsync(s, TimeSpan.FromSeconds(2))));
        // Of 200 requests 20 fill the share, which leaves 180 to be refused.
        Assert.Equal(180, answers.Count(a => a is not null && a.Contains(" 429 ", StringComparison.Ordinal)));
        // WhenAll keeps the order of its tasks, so an answer and its socket share an index. A null
        // answer marks a request that is still held.
        var held = slow.Where((_, i) => answers[i] is null).ToList();
        Assert.Equal(20, held.Count);

        using var http = FromElsewhere();
        var call = await GetAsync(http, url + Routes.Prefix + "/" + Routes.Document(Paths.User(player.Uid)), player.SessionToken);
        Assert.Equal(HttpStatusCode.OK, call.Status);
        var ready = await GetAsync(http, url + "/readyz");
        Assert.Equal((HttpStatusCode.OK, "Healthy"), ready);

        // The bodies never arrive: each held request is answered once its time is up, which frees the address's share.
        var late = await Task.WhenAll(held.Select(s => AnswerOfAsync(s, TimeSpan.FromSeconds(30))));
        Assert.All(late, a => Assert.Contains(" 408 ", a ?? "(no answer)", StringComparison.Ordinal));
        await stop.CancelAsync();
        await trickle;
        // The player has no profile document, so null is the result of a call that was answered.
        Assert.Null(await player.Transport.GetDocumentAsync(player.SessionToken, Paths.User(player.Uid), CancellationToken.None));
    }

    [Fact]
    public async Task A_saturated_server_reads_as_not_ready_and_refuses_at_once_until_its_calls_drain()
    {
        // Both limits are 10, so ten slow bodies from one address take every place in the server.
        // The 60 s body deadline keeps them there while the checks run.
        var server = await _f.StartAsync(null, "--Limits:RequestsInFlight=10", "--Limits:RequestsPerClient=10", "--Limits:RequestBodySeconds=60");
        string url = ServerFixture.UrlOf(server);
        using var http = FromElsewhere();
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, url + "/readyz")).Status);
        var slow = new List<Socket>();
        for (int i = 0; i < 10; i++) slow.Add(await SlowBodyAsync(server));

        // A finished send only means the bytes left the client, so the test waits until the server
        // has counted all ten requests.
        var busy = await ReadinessWhenAsync(http, url, HttpStatusCode.ServiceUnavailable);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.Status);
        Assert.Equal("Unhealthy", busy.Body);
        var refused = await GetAsync(http, url + Routes.Prefix + "/" + Routes.Document(Paths.AppEssentials));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
        Assert.Contains("temporarily unavailable", refused.Body);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, url + "/healthz")).Status); // alive, only full

        // Closing the connections abandons the requests, which must give their places back long
        // before the body deadline.
        foreach (var s in slow) s.Dispose();
        Assert.Equal(HttpStatusCode.OK, (await ReadinessWhenAsync(http, url, HttpStatusCode.OK)).Status);
    }

    [Fact]
    public async Task One_client_holds_at_most_its_share_of_change_streams()
    {
        var server = await _f.StartAsync(null, "--Limits:StreamsPerClient=2");
        string url = ServerFixture.UrlOf(server);
        using var player = await HttpPlayer.SignInAsync(url, "bo@example.com", CancellationToken.None);
        using var http = new HttpClient();
        // Returns as soon as the headers are in; a change stream stays open, so waiting for its
        // whole body would not end.
        Task<HttpResponseMessage> Open() => http.SendAsync(new HttpRequestMessage(HttpMethod.Get, url + Routes.Prefix + "/" + Routes.Changes)
        {
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", player.SessionToken) },
        }, HttpCompletionOption.ResponseHeadersRead);

        // Not in a using declaration, because this stream is closed halfway through to free a
        // place.
        var first = await Open();
        using var second = await Open();
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.StatusCode, second.StatusCode));
        using (var third = await Open())
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
            Assert.Contains("change streams", await third.Content.ReadAsStringAsync());
        }
        // Calls are counted apart from streams: a player holding its streams still gets answers.
        Assert.Null(await player.Transport.GetDocumentAsync(player.SessionToken, Paths.User(player.Uid), CancellationToken.None));

        first.Dispose();
        // The server notices the closed stream only after a moment, so opening is retried for up
        // to 10 s. Each attempt is disposed before the next one.
        var until = DateTime.UtcNow.AddSeconds(10);
        HttpStatusCode again;
        do
        {
            using var retry = await Open();
            again = retry.StatusCode;
            if (again != HttpStatusCode.OK) await Task.Delay(50);
        } while (again != HttpStatusCode.OK && DateTime.UtcNow < until);
        Assert.Equal(HttpStatusCode.OK, again);
    }

    [Fact]
    public async Task Behind_a_listed_proxy_each_player_has_a_share_of_their_own()
    {
        // With one stream per client, the server has to take the client's address from the
        // forwarded header: all three connections come from the same machine and carry the same
        // session.
        var server = await _f.StartAsync(null, "--Limits:StreamsPerClient=1", "--Server:KnownProxies=127.0.0.1");
        string url = ServerFixture.UrlOf(server);
        using var player = await HttpPlayer.SignInAsync(url, "di@example.com", CancellationToken.None);
        using var http = new HttpClient();
        Task<HttpResponseMessage> Open(string forwardedFor)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url + Routes.Prefix + "/" + Routes.Changes);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.SessionToken);
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            return http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        }

        using var one = await Open("203.0.113.1");
        using var two = await Open("203.0.113.2");
        // The first stream is still open, so a second one for the same forwarded address goes over
        // the share of 1.
        using var again = await Open("203.0.113.1");
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests), (one.StatusCode, two.StatusCode, again.StatusCode));
    }

    /// <summary>
    /// No server is started: reading the settings must already throw, with a message that contains
    /// the given text. The first three cases are bad values in themselves, while the last is
    /// refused for what it allows one client to do.
    /// </summary>
    [Theory]
    [InlineData("--Limits:RequestsPerClient=0", "Limits:RequestsPerClient")]
    [InlineData("--Limits:StreamsPerClient=many", "Limits:StreamsPerClient")]
    [InlineData("--Limits:RequestBodySeconds=0", "Limits:RequestBodySeconds")]
    [InlineData("--Limits:RequestsInFlight=50", "one client could then fill the whole server")]
    public void A_limit_that_cannot_hold_is_refused_at_start(string setting, string said)
    {
        var e = Assert.Throws<ServerSettingsException>(() => ServerSettings.From(Program.Configuration([setting])));
        Assert.Contains(said, e.Message);
    }
}
