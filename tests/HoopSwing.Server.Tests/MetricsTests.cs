using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Metrics;
using HoopSwing.Server.Tests.Operations;

namespace HoopSwing.Server.Tests;

/// <summary>
/// Runs on its own: OpenTelemetry listens to meters by name for the whole process, so while other tests' servers run
/// here one server's scrape holds their requests and misses its own counts at times.
/// </summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsTestsAlone;

/// <summary>
/// What an operator's scraper reads from /metrics after real calls, and who may read it. The backend's meter is one
/// per process, so counts are compared before and after the calls of each test (other tests may add to them).
/// </summary>
[Collection(nameof(MetricsTests))]
public sealed class MetricsTests : IDisposable
{
    private const string Key = "metrics-operator-key-0123456789";
    private readonly string _root = Directory.CreateTempSubdirectory("hoopswing-metrics-").FullName;
    private readonly CapturedLog _log = new();
    private readonly HttpClient _http = new();

    // Local tokens only where the server may issue them: a server reachable from outside is refused the switch.
    private Task<ServerApp> StartAsync(string url, params string[] extra) =>
        InProcessServer.StartAsync(_log, ["--urls", url, "--data-dir", _root, .. (string[])(ServerSettings.IsLoopbackUrl(url) ? ["--allow-local-tokens"] : []),
            "--Operator:Key=" + Key, .. extra]);

    private async Task<Scrape> ScrapeAsync(string url)
    {
        using var answer = await _http.GetAsync(url.TrimEnd('/') + MetricsEndpoint.Path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return new Scrape(await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_claim_shows_in_the_scrape_by_function_outcome_and_route()
    {
        await using var server = await StartAsync("http://127.0.0.1:" + ServerFixture.FreePort());
        string url = server.Urls[0];
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var player = await HttpPlayer.SignInAsync(url, "metrics@example.test", cancel.Token);
        await server.Admin.SetDocumentAsync(Paths.User(player.Uid), HttpPlayer.Profile(player.Uid, gems: 100), cancel.Token);
        string offer = await server.Admin.CreateOfferAsync(player.Uid, fees: 10, reward: 50, OfferRule.Pending, cancel.Token);

        var before = await ScrapeAsync(url);
        Assert.True(HttpPlayer.Succeeded(await player.CallAsync(FunctionNames.MegaOfferClaim, offer, cancel.Token)));
        var again = await player.CallAsync(FunctionNames.MegaOfferClaim, offer, cancel.Token);
        Assert.Equal(FailureReasons.AlreadyClaimed, again[FunctionAnswers.Reason]);
        // A name the caller made up must not become a series of its own.
        string madeUp = "made-up-" + Guid.NewGuid().ToString("N");
        await Assert.ThrowsAsync<CloudException>(() => player.CallAsync(madeUp, null, cancel.Token));
        using var stream = await player.Transport.SubscribeChangesAsync(-1, _ => { }, cancel.Token);

        // A request's time is recorded once its answer has gone, and the exporter keeps a scrape for a moment: look again
        // until both the open stream and the two answered claims are in.
        var route = ("http_route", Routes.Prefix + "/" + Routes.FunctionTemplate);
        Scrape after = before;
        while (true)
        {
            if (cancel.IsCancellationRequested)
                Assert.Fail("the scrape never showed the open stream and both answered claims:\n" + after.Text);
            after = await ScrapeAsync(url);
            // The open-streams gauge is one meter for the whole process, and other tests' servers here close streams
            // this server's exporter never saw open: the series being there is what this server can promise.
            if (after.Has("hoopswing_streams_open") && after.Sum("http_server_request_duration_seconds_count", route, ("http_response_status_code", "200")) >= 2) break;
            await Task.Delay(100, CancellationToken.None);
        }
        double Delta(string name, params (string, string)[] labels) => after.Sum(name, labels) - before.Sum(name, labels);
        var claim = ("function", FunctionNames.MegaOfferClaim);
        Assert.True(Delta("hoopswing_function_calls_total", claim, ("outcome", "success"), ("reason", "")) >= 1, after.Text);
        Assert.True(Delta("hoopswing_function_calls_total", claim, ("outcome", "failed"), ("reason", FailureReasons.AlreadyClaimed)) >= 1, after.Text);
        Assert.True(Delta("hoopswing_function_calls_total", ("function", "other"), ("outcome", "error")) >= 1, after.Text);
        Assert.True(Delta("hoopswing_function_duration_seconds_count", claim, ("outcome", "success")) >= 1, after.Text);
        Assert.True(after.Has("hoopswing_function_duration_seconds_bucket", claim, ("outcome", "success"), ("le", "0.025")), after.Text);
        Assert.True(Delta("hoopswing_grants_total", ("currency", "coins"), ("source", FunctionNames.MegaOfferClaim)) >= 1, after.Text);
        Assert.True(Delta("hoopswing_granted_amount_total", ("currency", "coins"), ("source", FunctionNames.MegaOfferClaim)) >= 50, after.Text);
        Assert.True(after.Has("hoopswing_streams_open"), after.Text);
        // ASP.NET Core's own histogram, under the route's template (never the name the caller put in the path).
        Assert.True(after.Sum("http_server_request_duration_seconds_count", route, ("http_request_method", "POST"), ("http_response_status_code", "200")) >= 2, after.Text);
        Assert.DoesNotContain(madeUp, after.Text);
        Assert.DoesNotContain(Key, _log.Text);
    }

    [Fact]
    public void The_access_rule_by_caller_and_key()
    {
        byte[] hash = Api.OperatorKey.Hash(Key);
        var local = IPAddress.Loopback;
        var mapped = IPAddress.Parse("::ffff:127.0.0.1");
        var remote = IPAddress.Parse("192.0.2.10");
        (MetricsAccess Access, IPAddress? Caller, string? Key, byte[]? Hash, bool Allowed)[] cases =
        [
            (MetricsAccess.LocalOrKey, local, null, hash, true),
            (MetricsAccess.LocalOrKey, IPAddress.IPv6Loopback, null, hash, true),
            (MetricsAccess.LocalOrKey, mapped, null, hash, true),
            (MetricsAccess.LocalOrKey, remote, null, hash, false),
            (MetricsAccess.LocalOrKey, remote, Key + "x", hash, false),
            (MetricsAccess.LocalOrKey, remote, Key, hash, true),
            (MetricsAccess.LocalOrKey, remote, Key, null, false), // no key configured: nobody from outside
            (MetricsAccess.LocalOrKey, null, null, hash, false),
            (MetricsAccess.Key, local, null, hash, false),
            (MetricsAccess.Key, local, Key, hash, true),
            (MetricsAccess.Key, remote, "", hash, false),
            (MetricsAccess.Open, remote, null, null, true),
            (MetricsAccess.Off, local, Key, hash, false),
        ];
        foreach (var c in cases)
            Assert.True(MetricsEndpoint.Allowed(c.Access, c.Caller, c.Key, c.Hash) == c.Allowed, $"{c.Access} from {c.Caller} with key \"{c.Key}\"");
    }

    /// <summary>Over a real socket from this machine's own non-loopback address, which a server sees as a remote caller.</summary>
    [NonLoopbackFact]
    public async Task A_remote_caller_needs_the_key_and_off_serves_nothing()
    {
        var address = NonLoopbackFactAttribute.Address!;
        int port = ServerFixture.FreePort();
        await using (var server = await StartAsync("http://0.0.0.0:" + port))
        {
            string remoteUrl = $"http://{address}:{port}{MetricsEndpoint.Path}";
            using (var bare = await _http.GetAsync(remoteUrl))
                Assert.Equal(HttpStatusCode.Forbidden, bare.StatusCode);
            Assert.DoesNotContain("hoopswing", await (await _http.GetAsync(remoteUrl)).Content.ReadAsStringAsync());
            using (var wrong = new HttpRequestMessage(HttpMethod.Get, remoteUrl))
            {
                wrong.Headers.Add(Routes.OperatorKeyHeader, Key + "-wrong");
                using var answer = await _http.SendAsync(wrong);
                Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
            }
            using (var right = new HttpRequestMessage(HttpMethod.Get, remoteUrl))
            {
                right.Headers.Add(Routes.OperatorKeyHeader, Key);
                using var answer = await _http.SendAsync(right);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                Assert.Contains("http_server_request_duration_seconds", await answer.Content.ReadAsStringAsync());
            }
            using (var local = await _http.GetAsync($"http://127.0.0.1:{port}{MetricsEndpoint.Path}"))
                Assert.Equal(HttpStatusCode.OK, local.StatusCode);
        }
        Assert.DoesNotContain(Key, _log.Text);

        await using var off = await StartAsync("http://127.0.0.1:" + ServerFixture.FreePort(), "--Metrics:Access=off");
        using var none = await _http.GetAsync(off.Urls[0] + MetricsEndpoint.Path);
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    [Fact]
    public void An_unknown_access_setting_is_refused_by_name()
    {
        var e = Assert.Throws<ServerSettingsException>(() => ServerSettings.From(Program.Configuration(["--Metrics:Access=everyone"])));
        Assert.Contains("Metrics:Access", e.Message);
    }

    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test that needs an address of this machine other than loopback; skipped where there is none.</summary>
public sealed class NonLoopbackFactAttribute : FactAttribute
{
    public static IPAddress? Address { get; } = NetworkInterface.GetAllNetworkInterfaces()
        .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
        .SelectMany(n => n.GetIPProperties().UnicastAddresses)
        .Select(a => a.Address)
        .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    public NonLoopbackFactAttribute()
    {
        if (Address is null) Skip = "This machine has no IPv4 address besides loopback to call the server from as a remote caller.";
    }
}
