using System.Net;
using HoopSwing.Server.Hosting;
using HoopSwing.Server.Tests.Operations;
using Microsoft.Extensions.Configuration;

namespace HoopSwing.Server.Tests.Hosting;

/// <summary>
/// Behind a TLS proxy every connection is the proxy's: the client's address is read from X-Forwarded-For only when
/// the proxy is one the operator listed, so two players get two rate-limit buckets, and a header a player wrote
/// itself changes nothing.
/// </summary>
public sealed class KnownProxiesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hoopswing-proxy-").FullName;
    private readonly CapturedLog _log = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    // A bucket of two that refills one a second: a handful of quick calls from one client runs it dry.
    private Task<ServerApp> StartAsync(params string[] extra) => InProcessServer.StartAsync(_log,
        ["--urls", "http://127.0.0.1:" + ServerFixture.FreePort(), "--data-dir", _root, "--RateLimit:Burst=2", "--RateLimit:PermitsPerSecond=1", .. extra]);

    /// <summary>
    /// Calls go one after another, so the codes are in call order. The path does not exist, so a
    /// call that passes the limiter ends in 404 and does no work.
    /// </summary>
    private async Task<HttpStatusCode[]> CallsAsync(ServerApp server, string forwardedFor, int count)
    {
        var codes = new HttpStatusCode[count];
        for (int i = 0; i < count; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Urls[0] + "/v1/no-such-call");
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var answer = await _http.SendAsync(request);
            codes[i] = answer.StatusCode;
        }
        return codes;
    }

    [Fact]
    public async Task Through_a_listed_proxy_two_clients_get_two_buckets_and_the_log_names_each()
    {
        await using var server = await StartAsync("--Server:KnownProxies=127.0.0.1");
        // Two calls spend exactly one full bucket. If these three rounds shared a bucket, six
        // quick calls would meet a burst of 2 refilled at one a second, and some would get 429.
        Assert.All(await CallsAsync(server, "203.0.113.1", 2), c => Assert.Equal(HttpStatusCode.NotFound, c));
        Assert.All(await CallsAsync(server, "203.0.113.2", 2), c => Assert.Equal(HttpStatusCode.NotFound, c));
        // What a client put in front of the proxy's own entry is not reached: the proxy's peer is the client.
        Assert.All(await CallsAsync(server, "198.51.100.9, 203.0.113.3", 2), c => Assert.Equal(HttpStatusCode.NotFound, c));
        // The first address comes back: even a bucket refilled to its cap of 2 cannot serve three
        // quick calls.
        Assert.Contains(HttpStatusCode.TooManyRequests, await CallsAsync(server, "203.0.113.1", 3));

        Assert.Contains(" 203.0.113.1", _log.Text, StringComparison.Ordinal);
        Assert.Contains(" 203.0.113.3", _log.Text, StringComparison.Ordinal);
        // The entry the client wrote itself must not reach the log as an address.
        Assert.DoesNotContain("198.51.100.9", _log.Text, StringComparison.Ordinal);

        // A proxy on this machine no longer makes every player "local" to the metrics rule.
        using var forwarded = new HttpRequestMessage(HttpMethod.Get, server.Urls[0] + "/metrics");
        forwarded.Headers.Add("X-Forwarded-For", "203.0.113.4");
        using var refused = await _http.SendAsync(forwarded);
        Assert.False(refused.IsSuccessStatusCode, "a forwarded player read /metrics");
        // The same peer without the header is judged by its own loopback address and may read the
        // metrics.
        using var own = await _http.GetAsync(server.Urls[0] + "/metrics");
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
    }

    public static TheoryData<string[]> Untrusted => new()
    {
        new string[] { },
        new[] { "--Server:KnownProxies=10.9.9.9,192.0.2.0/24" },
    };

    [Theory]
    [MemberData(nameof(Untrusted))]
    public async Task From_a_peer_that_is_not_a_listed_proxy_the_header_is_ignored(string[] settings)
    {
        await using var server = await StartAsync(settings);
        var first = await CallsAsync(server, "203.0.113.1", 2);
        var second = await CallsAsync(server, "203.0.113.2", 2);
        Assert.Contains(HttpStatusCode.TooManyRequests, second);
        // The shared prefix covers both addresses sent in the headers.
        Assert.DoesNotContain("203.0.113.", _log.Text, StringComparison.Ordinal);
        Assert.All(first, c => Assert.Equal(HttpStatusCode.NotFound, c));
    }

    /// <summary>
    /// Commas and semicolons both separate entries. A host name is refused, as is /33, since an
    /// IPv4 prefix has at most 32 bits, and a slash with no length after it.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5", true)]
    [InlineData("10.0.0.0/24, fd00::/8; 192.0.2.7", true)]
    [InlineData("proxy.example", false)]
    [InlineData("10.0.0.0/33", false)]
    [InlineData("10.0.0.5/", false)]
    public void The_setting_takes_addresses_and_networks(string value, bool valid)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [KnownProxies.Setting] = value }).Build();
        if (valid)
        {
            var options = KnownProxies.From(config)!;
            // The mixed value splits into three parts: one address and two networks, 1 + 2 = 3.
            // The exact count also fails if anything beyond the listed entries is trusted.
            Assert.Equal(value.Split([',', ';']).Length, options.KnownProxies.Count + options.KnownIPNetworks.Count);
            Assert.DoesNotContain(IPAddress.Loopback, options.KnownProxies);
        }
        else
        {
            var e = Assert.Throws<ServerSettingsException>(() => KnownProxies.From(config));
            Assert.Contains(KnownProxies.Setting, e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_list_in_a_settings_file_reads_as_well()
    {
        // .NET configuration flattens a JSON array into keys ending in :0, :1 and so on, so these
        // two keys stand for a list in a settings file.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [KnownProxies.Setting + ":0"] = "10.0.0.5",
            [KnownProxies.Setting + ":1"] = "10.1.0.0/16",
        }).Build();
        var options = KnownProxies.From(config)!;
        // A bare address goes to the proxies and an entry with a prefix length to the networks.
        Assert.Equal([IPAddress.Parse("10.0.0.5")], options.KnownProxies);
        Assert.Single(options.KnownIPNetworks);
    }
}
