/*
 * Runs the server on HTTPS with a freshly made certificate and checks both outcomes: what a client
 * that trusts the certificate can do, and how a start with unusable certificate settings ends.
 * Tests build a command line from a free loopback port and paths in the certificate's folder, then
 * start the server in process, or as a child process where the exit code and error output matter.
 * xUnit creates a new instance of the class for each test case, so the certificate, data directory
 * and captured log belong to one case, and the log text is evidence about that case's server
 * alone.
 */
using System.Diagnostics;
using System.Net;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Hosting;
using HoopSwing.Server.Tests.Operations;

namespace HoopSwing.Server.Tests.Hosting;

/// <summary>
/// The server on HTTPS from Kestrel's own settings, with a certificate made by the test: a player signs in, claims an
/// offer and hears the change stream over it; certificate settings that cannot work stop the start with one line.
/// </summary>
public sealed class HttpsTests : IDisposable
{
    private static readonly CancellationToken None = CancellationToken.None;
    private readonly TestCertificate _cert = new();
    private readonly string _root = Directory.CreateTempSubdirectory("hoopswing-https-").FullName;
    private readonly CapturedLog _log = new();

    public void Dispose()
    {
        _cert.Dispose();
        // Clean-up is best effort: an IOException, such as a file still held open, must not fail a
        // test whose assertions have passed.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Local tokens are allowed because the first test signs in with a token the server itself
    /// issues. The 50 ms change poll keeps the stream quick compared with the 15 seconds that test
    /// is ready to wait.
    /// </summary>
    private string[] Common => ["--data-dir", _root, "--allow-local-tokens", "--Cloud:ChangePollMilliseconds=50"];

    /// <summary>The two shapes an operator writes: an https address with the default certificate, or a named endpoint.</summary>
    public static TheoryData<string> Shapes => new() { "urls-and-default-pem", "endpoint-with-pkcs12" };

    /// <summary>
    /// Any name but the first falls to the endpoint form, so a new entry in Shapes needs its own
    /// arm here or it would repeat the PKCS#12 case. The endpoint form passes no --urls: its
    /// address comes from the endpoint's Url.
    /// </summary>
    private string[] ShapeArguments(string shape, string url) => shape switch
    {
        "urls-and-default-pem" => ["--urls", url, "--Kestrel:Certificates:Default:Path=" + _cert.CertPath,
            "--Kestrel:Certificates:Default:KeyPath=" + _cert.KeyPath, "--Kestrel:Certificates:Default:Password=" + _cert.Password],
        _ => ["--Kestrel:Endpoints:Game:Url=" + url, "--Kestrel:Endpoints:Game:Certificate:Path=" + _cert.PfxPath,
            "--Kestrel:Endpoints:Game:Certificate:Password=" + _cert.Password],
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task A_player_signs_in_claims_and_hears_the_change_stream_over_https(string shape)
    {
        string url = "https://127.0.0.1:" + ServerFixture.FreePort();
        await using var server = await InProcessServer.StartAsync(_log, [.. Common, .. ShapeArguments(shape, url)]);
        // Checked for both shapes, so an address given through a named endpoint must be reported
        // by the server just like one from --urls.
        Assert.StartsWith("https://127.0.0.1:", server.Urls[0], StringComparison.Ordinal);

        // The transport is handed the self-signed certificate as its root; without it the
        // handshake would fail as it does for the stranger further down.
        using var transport = new HttpTransport(url, callTimeout: null, _cert.Roots);
        await transport.OpenAsync(None);
        var grant = await transport.SignInAsync(await transport.IssueLocalGoogleIdTokenAsync(new IdentityAccount("tls@example.test", "P", ""), None), nonce: null, None);
        // The callback can run on another thread while the test scans the list, and List is not
        // safe for that, so adding and scanning both take the lock.
        var heard = new List<DocumentChange>();
        // From the start of the store, so a write made before the stream is up is still heard.
        using var stream = await transport.SubscribeChangesAsync(0, batch => { lock (heard) heard.AddRange(batch); }, None);

        // Profile and offer are written through server.Admin; the claim that follows is the call
        // that travels over HTTPS with the player's session token.
        await server.Admin.SetDocumentAsync(Paths.User(grant.Uid), HttpPlayer.Profile(grant.Uid, gems: 100), None);
        string offer = await server.Admin.CreateOfferAsync(grant.Uid, fees: 10, reward: 50, OfferRule.Pending, None);
        var answer = await transport.CallFunctionAsync(grant.SessionToken, FunctionNames.MegaOfferClaim,
            new Dictionary<string, object?> { [FunctionAnswers.OfferId] = offer }, None);
        Assert.Equal(FunctionAnswers.Success, Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(answer)[FunctionAnswers.Status]);

        // The stream delivers in its own time, so the list is scanned every 20 ms. The match is
        // tested before the time limit, so a late change still ends the loop. Any change on the
        // offer's path counts, whether it came from creating or from claiming it.
        for (var until = Stopwatch.StartNew(); ; await Task.Delay(20))
        {
            lock (heard)
                if (heard.Any(c => c.Path == Paths.Offer(grant.Uid, offer))) break;
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(15), "the offer's change never came down the https stream");
        }

        // The certificate is trusted by the test's client alone: anybody else's TLS check refuses it.
        using var stranger = new HttpClient();
        // A plain HttpClient checks against the machine's trust store, where this self-signed
        // certificate is absent.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetAsync(url + "/healthz"));
        // A closed port would also give an HttpRequestException; the inner type is what shows that
        // the TLS check refused.
        Assert.IsType<System.Security.Authentication.AuthenticationException>(refused.InnerException);
        Assert.DoesNotContain(_cert.Password, _log.Text, StringComparison.Ordinal);
        // Kestrel logs this warning when configured endpoints displace the addresses from "urls",
        // so its absence shows that neither shape hands Kestrel two competing sources.
        Assert.DoesNotContain("Overriding address", _log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_console_on_https_sends_its_cookies_secure_only()
    {
        int port = ServerFixture.FreePort();
        // The game address stays on plain HTTP and the certificate is given under
        // Console:Certificate, so the secure flag has to follow the console's own address and not
        // the game server's.
        string consoleUrl = "https://127.0.0.1:" + ServerFixture.FreePort();
        await using var server = await InProcessServer.StartAsync(_log, [.. Common, "--urls", "http://127.0.0.1:" + port, "--Console:Urls=" + consoleUrl,
            "--Console:Certificate:Path=" + _cert.CertPath, "--Console:Certificate:KeyPath=" + _cert.KeyPath, "--Console:Certificate:Password=" + _cert.Password]);
        using var http = _cert.Client();
        using var page = await http.GetAsync(consoleUrl + "/console/signin");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var cookies = page.Headers.GetValues("Set-Cookie").ToList();
        // Assert.All passes on an empty list, so emptiness is ruled out first.
        Assert.NotEmpty(cookies);
        Assert.All(cookies, c => Assert.Contains("; secure", c, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task The_consoles_sampler_reads_an_https_server_by_its_own_certificate_and_no_other()
    {
        string url = "https://127.0.0.1:" + ServerFixture.FreePort();
        string[] args = [.. Common, .. ShapeArguments("urls-and-default-pem", url), "--Operator:Key=" + ServerFixture.OperatorKey];
        await using var server = await InProcessServer.StartAsync(_log, args);
        using var stranger = new TestCertificate();
        // Both TestCertificate folders use the same file names, so swapping the folder and the
        // password turns these into valid arguments for the other certificate.
        string[] strangers = [.. ShapeArguments("urls-and-default-pem", url).Select(a => a.Replace(_cert.Folder, stranger.Folder, StringComparison.Ordinal)
            .Replace(_cert.Password, stranger.Password, StringComparison.Ordinal))];
        (IReadOnlySet<string>? Pins, bool Reads)[] cases =
        [
            (Tls.ApiCertificateHashes(Program.Configuration(args)), true),
            (Tls.ApiCertificateHashes(Program.Configuration(strangers)), false),
            (null, false),
        ];
        foreach (var (pins, reads) in cases)
        {
            // A new sampler for each case keeps an earlier scrape out of Current(). The URL and
            // operator key stay the same, so the pins are the one thing that varies.
            await using var sampler = new OperatorConsole.MetricsSampler(() => [url], TimeSpan.FromSeconds(5), ServerFixture.OperatorKey,
                Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, pins);
            await sampler.SampleAsync(None);
            var scrape = Assert.Single(sampler.Current().Servers);
            // Compares in both directions: a missing error in a case that must fail is as wrong as
            // an error in the case that must read.
            Assert.True(reads == (scrape.Error is null), $"pins {pins?.Count}: {scrape.Error ?? "read"}");
        }
    }

    /// <summary>
    /// Nothing is started: reading the settings is enough to be refused, before a port is bound.
    /// </summary>
    [Fact]
    public void A_named_endpoint_counts_as_where_the_server_listens_for_the_developer_switch()
    {
        // Kestrel listens on the endpoints instead of "urls", so the loopback default must not vouch for them.
        var e = Assert.Throws<ServerSettingsException>(() => ServerSettings.From(Program.Configuration(
            ["--Kestrel:Endpoints:Game:Url=http://0.0.0.0:5080", "--allow-local-tokens", "--data-dir", _root])));
        Assert.Contains("listens on http://0.0.0.0:5080", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Each setting that cannot work, and what the one line says; the password is never in it.</summary>
    public static TheoryData<string, string> BadCertificates => new()
    {
        { "none", "has no certificate" },
        { "missing-file", "there is no file" },
        { "missing-key-file", "KeyPath: there is no file" },
        { "wrong-password", "cannot be read" },
        { "pem-without-key", "give its private key file in Kestrel:Certificates:Default:KeyPath" },
        { "key-of-another-certificate", "cannot be read" },
        { "endpoint-without-url", "Kestrel:Endpoints:Game:Url must be set" },
        { "console-without-certificate", "Console:Urls has https://" },
    };

    [Theory]
    [MemberData(nameof(BadCertificates))]
    public async Task A_certificate_that_cannot_work_stops_the_start_with_a_line_naming_the_setting(string bad, string expected)
    {
        string url = "https://127.0.0.1:" + ServerFixture.FreePort();
        const string Cert = "--Kestrel:Certificates:Default:";
        string otherKey = Path.Combine(_cert.Folder, "other.key");
        // A well-formed, unencrypted key that does not belong to the certificate. The file exists
        // and parses, so the mismatch itself has to be caught.
        using (var other = System.Security.Cryptography.ECDsa.Create()) File.WriteAllText(otherKey, other.ExportPkcs8PrivateKeyPem());
        // The wrong password is "not-" plus the real one, so it contains the real one: a message
        // that echoed the attempted password would also trip the password check below. The last
        // arm keeps the game address on HTTP, which leaves the console as the one listener lacking
        // a certificate.
        string[] args = bad switch
        {
            "none" => ["--urls", url],
            "missing-file" => ["--urls", url, Cert + "Path=" + Path.Combine(_cert.Folder, "gone.crt"), Cert + "KeyPath=" + _cert.KeyPath],
            "missing-key-file" => ["--urls", url, Cert + "Path=" + _cert.CertPath, Cert + "KeyPath=" + Path.Combine(_cert.Folder, "gone.key")],
            "wrong-password" => ["--urls", url, Cert + "Path=" + _cert.CertPath, Cert + "KeyPath=" + _cert.KeyPath, Cert + "Password=not-" + _cert.Password],
            "pem-without-key" => ["--urls", url, Cert + "Path=" + _cert.CertPath, Cert + "Password=" + _cert.Password],
            "key-of-another-certificate" => ["--urls", url, Cert + "Path=" + _cert.CertPath, Cert + "KeyPath=" + otherKey],
            "endpoint-without-url" => ["--Kestrel:Endpoints:Game:Certificate:Path=" + _cert.PfxPath],
            _ => ["--urls", "http://127.0.0.1:" + ServerFixture.FreePort(), "--Console:Urls=" + url],
        };
        var e = await Assert.ThrowsAsync<ServerSettingsException>(() => InProcessServer.StartAsync(_log, ["--data-dir", _root, .. args]));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_cert.Password, e.Message, StringComparison.Ordinal);
        // The message becomes the one line an operator reads, so it may not contain a line break.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task Serve_on_https_without_a_usable_certificate_exits_with_one_line_not_a_stack_trace()
    {
        // Output can be redirected only when UseShellExecute is false. A real process is needed
        // because the exit code and the raw error stream are what is tested.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Attacks.ServerProcess.ServerDll, "serve", "--urls", "https://127.0.0.1:" + ServerFixture.FreePort(), "--data-dir", _root,
            "--Console:Urls=off", "--Kestrel:Certificates:Default:Path=" + _cert.CertPath, "--Kestrel:Certificates:Default:KeyPath=" + _cert.KeyPath,
            "--Kestrel:Certificates:Default:Password=not-" + _cert.Password])
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // If the server starts after all, it would run on; after 60 seconds the wait throws and
        // the test fails instead of hanging.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        // Trimming drops the final line break, so the check below finds only breaks inside the
        // message.
        string err = (await error).Trim();
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("error: Kestrel:Certificates:Default", err, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', err);
        Assert.DoesNotContain(_cert.Password, err + await output, StringComparison.Ordinal);
    }
}
