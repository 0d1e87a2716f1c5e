/*
 * Runs the whole browser sign-in against a live OpenID Connect provider, and checks what the
 * provider itself refuses. In most provider tests OidcBrowserFlow hands its page to a
 * PlaywrightPlayer, which drives chromium in a background task, so a test awaits both the flow and
 * the player's Done. The PKCE and redirect tests skip the flow and build the authorization request
 * by hand. The two plain facts need neither provider nor browser and use a launcher that only
 * records pages. A hand-fired clock replaces the real three-minute wait.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Desktop.Platform.SignIn;
using HoopSwing.Game.Platform;
using Microsoft.Playwright;

namespace HoopSwing.Desktop.Tests.SignIn;

/// <summary>The browser sign-in against the real test provider, the player's part played by chromium.</summary>
public sealed class OidcBrowserFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields stay null when the provider or chromium is missing. The provider tests can use
    /// _browser! because their attributes skip them on the same SkipReason. xUnit makes a new
    /// instance for each test, so each gets its own browser.
    /// </summary>
    private IPlaywright? _playwright;
    private IBrowser? _browser;

    public async Task InitializeAsync()
    {
        // The plain facts pass through here too, and must still run on a machine without chromium.
        if (TestProvider.SkipReason is not null) return;
        // The installed chromium is launched by its path, so Playwright has no browser of its own
        // to fetch.
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        _playwright = await Playwright.CreateAsync();
        _browser = await TestProvider.LaunchChromiumAsync(_playwright);
    }

    public async Task DisposeAsync()
    {
        // The browser goes first, while the Playwright connection it is closed through is still
        // open.
        if (_browser is not null) await _browser.DisposeAsync();
        _playwright?.Dispose();
    }

    private static OidcSignInOptions Options() => new() { Authority = TestProvider.Authority, ClientId = TestProvider.ClientId };

    /// <summary>
    /// Reads the claims from the middle one of the token's three dot-separated parts. JWTs use the
    /// URL-safe base64 alphabet without padding, so both are turned back before decoding. The
    /// signature plays no part here.
    /// </summary>
    private static JsonElement Payload(string jwt) =>
        JsonDocument.Parse(Convert.FromBase64String(Pad(jwt.Split('.')[1].Replace('-', '+').Replace('_', '/')))).RootElement;

    /// <summary>
    /// Fills up to a multiple of four: length 6 gets two signs and length 7 gets one. The outer % 4
    /// keeps length 8 at none instead of four.
    /// </summary>
    private static string Pad(string s) => s + new string('=', (4 - s.Length % 4) % 4);

    [ProviderFact]
    public async Task The_player_signs_in_in_the_browser_and_the_game_gets_an_ID_token_for_itself_with_its_nonce()
    {
        var user = TestProvider.Users()[0];
        var player = new PlaywrightPlayer(_browser!, user);
        var flow = new OidcBrowserFlow(Options(), player);

        var first = await flow.RunAsync(CancellationToken.None);
        // The flow can return while the browser is still reading the last page. FinalPageText is
        // set near the end of the player's task, and a failure in the browser surfaces only
        // through this await.
        await player.Done;

        var claims = Payload(first.IdToken);
        Assert.Equal(TestProvider.Authority, claims.GetProperty("iss").GetString());
        // The standard allows aud to be a single string or an array, so both shapes are read.
        Assert.Equal(TestProvider.ClientId, claims.GetProperty("aud").ValueKind == JsonValueKind.Array
            ? claims.GetProperty("aud")[0].GetString() : claims.GetProperty("aud").GetString());
        Assert.Equal(first.Nonce, claims.GetProperty("nonce").GetString());
        Assert.Equal(user.Sub, claims.GetProperty("sub").GetString());
        Assert.Equal((user.Sub, user.Email, user.Name), (first.Subject, first.Email, first.DisplayName));
        // The added slash keeps an authority ending in port 80 from matching an address on port
        // 8080.
        Assert.StartsWith(TestProvider.Authority + "/", player.Opened!.AbsoluteUri);
        Assert.Contains("Go back to HoopSwing", player.FinalPageText);
        Assert.Contains("You can close this tab", player.FinalPageText);

        // Each sign-in has its own nonce (the server refuses one it has seen) and its own listener.
        var again = new PlaywrightPlayer(_browser!, user);
        var second = await new OidcBrowserFlow(Options(), again).RunAsync(CancellationToken.None);
        await again.Done;
        Assert.NotEqual(first.Nonce, second.Nonce);
        Assert.True(first.Nonce.Length >= 32);
    }

    /// <summary>
    /// Denied comes from a click in the browser. In the other two the player walks away, and the
    /// test ends the sign-in from outside.
    /// </summary>
    public enum Ending { Denied, TimedOut, Cancelled }

    [ProviderTheory]
    [InlineData(Ending.Denied, "The sign-in was turned down in the browser. Try again when you are ready.", false)]
    [InlineData(Ending.TimedOut, "The sign-in timed out: nothing came back from the browser within 3 minutes. Try again.", false)]
    [InlineData(Ending.Cancelled, "Sign-in cancelled.", true)]
    public async Task A_sign_in_that_does_not_finish_says_why_in_one_line(Ending ending, string line, bool cancelled)
    {
        var clock = new FiringClock();
        var player = new PlaywrightPlayer(_browser!, TestProvider.Users()[0])
        {
            Does = ending == Ending.Denied ? PlaywrightPlayer.Act.Deny : PlaywrightPlayer.Act.WalkAway,
        };
        using var cancel = new CancellationTokenSource();
        var run = new OidcBrowserFlow(Options(), player, clock).RunAsync(cancel.Token);
        // FireAll reaches only timers that already exist, so the timeout case counts on the flow
        // having set its limit by the time it opens the page. Cancelling after this point likewise
        // tests a sign-in that is under way.
        await player.OpenedSignal.Task.WaitAsync(TimeSpan.FromSeconds(30));
        if (ending == Ending.TimedOut) clock.FireAll();
        if (ending == Ending.Cancelled) await cancel.CancelAsync();

        // The limit here is real time, unlike the flow's own. If the flow hangs, WaitAsync throws
        // a TimeoutException, which ThrowsAsync does not accept as the expected type.
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => run.WaitAsync(TimeSpan.FromSeconds(60)));
        await player.Done;
        Assert.Equal(line, e.Message);
        Assert.Equal(cancelled, e.IsCancelled);
        // Exactly one timer is asked for, with the full three minutes, even in the endings where
        // it never fires.
        Assert.Equal(TimeSpan.FromMinutes(3), Assert.Single(clock.DueTimes));
    }

    [ProviderFact]
    public async Task A_code_taken_on_its_way_back_is_worth_nothing_without_the_PKCE_verifier()
    {
        // The game's request, made by hand so that the code can be watched on its way to a listener that is gone.
        var user = TestProvider.Users()[0];
        using var http = new HttpClient();
        var discovery = await http.GetFromJsonAsync<JsonElement>(TestProvider.Authority + "/.well-known/openid-configuration");
        // 32 random bytes become 64 hex characters. The challenge is the SHA-256 of those
        // characters as ASCII text, not of the raw bytes, in base64url without padding, as S256
        // demands.
        var verifier = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var challenge = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.ASCII.GetBytes(verifier)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var redirect = $"http://127.0.0.1:{FreePort()}/callback";
        var authorize = discovery.GetProperty("authorization_endpoint").GetString() + "?" + string.Join("&", new Dictionary<string, string>
        {
            ["client_id"] = TestProvider.ClientId,
            ["response_type"] = "code",
            ["scope"] = "openid email",
            ["redirect_uri"] = redirect,
            ["state"] = "s-" + verifier[..8],
            ["nonce"] = "n-" + verifier[..8],
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
        }.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));

        var context = await _browser!.NewContextAsync();
        var tab = await context.NewPageAsync();
        // Continuations run elsewhere, so completing this inside Playwright's event handler does
        // not run the rest of the test there.
        var seen = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The event is raised when the browser issues the request, so the code can be read
        // although the connection then fails. TrySetResult tolerates a repeated request.
        tab.Request += (_, r) => { if (r.Url.StartsWith(redirect + "?", StringComparison.Ordinal)) seen.TrySetResult(new Uri(r.Url)); };
        await tab.GotoAsync(authorize);
        await tab.FillAsync("#login", user.Email);
        await tab.FillAsync("#password", user.Password);
        await tab.ClickAsync("#sign-in");
        try { await tab.ClickAsync("#allow"); }
        catch (PlaywrightException) { } // the page it leads to does not load: nothing listens there
        // If the click above failed for some other reason, no callback is seen and the test fails
        // here.
        var callback = await seen.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await context.CloseAsync();
        var code = System.Web.HttpUtility.ParseQueryString(callback.Query)["code"]!;

        // Sends the same code, client and redirect address each time, so that only the verifier
        // differs. Null leaves the field out altogether instead of sending it empty.
        async Task<(int Status, string Body)> Redeem(string? withVerifier)
        {
            var form = new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code",
                ["code"] = code,
                ["client_id"] = TestProvider.ClientId,
                ["redirect_uri"] = redirect,
            };
            if (withVerifier is not null) form["code_verifier"] = withVerifier;
            var answer = await http.PostAsync(discovery.GetProperty("token_endpoint").GetString(), new FormUrlEncodedContent(form));
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        // Tries no verifier, then one with only its last character changed: A becomes B and
        // anything else becomes A, so it always differs but keeps its length.
        foreach (var wrong in new[] { null, verifier[..^1] + (verifier[^1] == 'A' ? 'B' : 'A') })
        {
            var (status, body) = await Redeem(wrong);
            Assert.True(status == 400 && body.Contains("invalid_grant", StringComparison.Ordinal), $"{wrong ?? "no verifier"}: {status} {body}");
        }
    }

    // A page that sent the provider's answer somewhere other than this machine would hand the code to whoever is there.
    [ProviderTheory]
    [InlineData("https://evil.example/callback")]
    [InlineData("http://127.0.0.1.evil.example/callback")]
    [InlineData("http://192.0.2.10:5080/callback")]
    [InlineData("http://127.0.0.1:5080/elsewhere")]
    public async Task The_provider_sends_the_code_to_no_redirect_but_the_loopback_callback(string redirect)
    {
        // With redirects not followed, a provider that did send the browser on would show up as a
        // status and a Location header.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        var discovery = await http.GetFromJsonAsync<JsonElement>(TestProvider.Authority + "/.well-known/openid-configuration");
        var authorize = discovery.GetProperty("authorization_endpoint").GetString() + "?" + string.Join("&", new Dictionary<string, string>
        {
            ["client_id"] = TestProvider.ClientId,
            ["response_type"] = "code",
            ["scope"] = "openid email",
            ["redirect_uri"] = redirect,
            ["state"] = "state-of-this-test",
            ["nonce"] = "nonce-of-this-test",
            ["code_challenge"] = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM",
            ["code_challenge_method"] = "S256",
        }.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        using var answer = await http.GetAsync(authorize);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True((int)answer.StatusCode == 400, $"{redirect}: {(int)answer.StatusCode} {answer.Headers.Location}");
        Assert.Null(answer.Headers.Location);
        // The answer has to name redirect_uri, so that a 400 for some other parameter does not
        // pass.
        Assert.Contains("redirect_uri", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Port 0 lets the system pick a port, whose number is known only after Start. Stop gives it up
    /// again, and nothing reserves it afterwards.
    /// </summary>
    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public async Task A_provider_that_does_not_answer_is_named_and_no_browser_is_opened()
    {
        // A port that was just free: nothing listens there.
        int port = FreePort();
        var opened = new List<Uri>();
        var flow = new OidcBrowserFlow(new OidcSignInOptions { Authority = $"http://127.0.0.1:{port}", ClientId = "game" },
            new DelegateLauncher(opened.Add));

        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => flow.RunAsync(CancellationToken.None));
        // Only the beginning is compared, because the rest describes the failure and may vary. It
        // must still fit on one line.
        Assert.StartsWith("The identity provider could not be reached: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Empty(opened);
    }

    [Fact]
    public async Task Settings_the_sign_in_cannot_start_with_are_refused_before_anything_listens_or_opens()
    {
        var opened = new List<Uri>();
        // Plain http to a host that is not this machine fails the settings check, and its finding
        // follows "Sign-in is not set up: " in the message.
        var flow = new OidcBrowserFlow(new OidcSignInOptions { Authority = "http://login.example.com", ClientId = "game" },
            new DelegateLauncher(opened.Add));
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => flow.RunAsync(CancellationToken.None));
        Assert.Equal("Sign-in is not set up: Cloud:Oidc:Authority 'http://login.example.com' must use https (http is allowed for a provider on this machine only).", e.Message);
        Assert.Empty(opened);
    }

    /// <summary>
    /// The tests pass a list's Add, so an empty list proves that no page was opened.
    /// </summary>
    private sealed class DelegateLauncher(Action<Uri> open) : IBrowserLauncher
    {
        public void Open(Uri page) => open(page);
    }

    /// <summary>A clock whose timers fire only when the test says so.</summary>
    private sealed class FiringClock : TimeProvider
    {
        /// <summary>
        /// Each callback is kept with its state, so that FireAll can call it just as a real timer
        /// would.
        /// </summary>
        private readonly List<(TimerCallback Callback, object? State)> _timers = [];
        /// <summary>
        /// The delays asked for, in the order the timers were created; nothing ever waits for them.
        /// </summary>
        public List<TimeSpan> DueTimes { get; } = [];

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // The flow may create a timer on another thread than the one the test runs on.
            lock (_timers)
            {
                _timers.Add((callback, state));
                DueTimes.Add(dueTime);
            }
            return new NoTimer();
        }

        public void FireAll()
        {
            (TimerCallback, object?)[] due;
            // The list is copied under the lock and the callbacks run outside it, so a callback
            // may create a timer without disturbing the loop. Entries are never removed: a second
            // call would fire them again.
            lock (_timers) due = [.. _timers];
            foreach (var (callback, state) in due) callback(state);
        }

        /// <summary>
        /// Changing or disposing this handle does not touch the clock's list, so FireAll still
        /// calls its callback.
        /// </summary>
        private sealed class NoTimer : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }
}
