using System.Text.Json;
using HoopSwing.Cloud.Backend;
using Microsoft.Playwright;

namespace HoopSwing.Console.Tests;

/// <summary>A person of the test provider's: who signs in at its login form.</summary>
public sealed record ProviderUser(string Sub, string Email, string Name, string Password);

/// <summary>
/// The real OpenID Connect provider that .ci/run starts on loopback (tools/oidc-provider): its issuer in
/// HOOPSWING_TEST_OIDC, its users in the file HOOPSWING_TEST_OIDC_USERS.
/// </summary>
public static class TestProvider
{
    public const string AuthorityVariable = "HOOPSWING_TEST_OIDC";
    public const string UsersVariable = "HOOPSWING_TEST_OIDC_USERS";
    public const string ConsoleClientId = "hoopswing-console";

    public static string Authority => Environment.GetEnvironmentVariable(AuthorityVariable)!;

    public static string? SkipReason =>
        Environment.GetEnvironmentVariable(AuthorityVariable) is not { Length: > 0 } || Environment.GetEnvironmentVariable(UsersVariable) is not { Length: > 0 }
            ? $"Needs the test OpenID Connect provider: set {AuthorityVariable} and {UsersVariable} (.ci/run starts it from tools/oidc-provider)."
            : !File.Exists(ConsoleFixture.Chromium) ? $"Needs Debian's chromium at {ConsoleFixture.Chromium} (.ci/run installs it)." : null;

    public static ProviderUser User(string sub)
    {
        var path = Environment.GetEnvironmentVariable(UsersVariable)!;
        var users = JsonSerializer.Deserialize<List<ProviderUser>>(File.ReadAllText(path), new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        return users.SingleOrDefault(u => u.Sub == sub)
            ?? throw new InvalidOperationException($"{path} has no user \"{sub}\" (.ci/run writes the console's operator, viewer and stranger).");
    }

    /// <summary>The server's settings for a console that signs operators in at the test provider.</summary>
    public static string[] ConsoleArgs(string operatorSub, string viewerSub) =>
    [
        "--Console:Oidc:Authority=" + Authority,
        "--Console:Oidc:ClientId=" + ConsoleClientId,
        // The test provider is on loopback over http; a real one is https, as the console requires by default.
        "--Console:Oidc:RequireHttpsMetadata=false",
        "--Console:Operators:0:Issuer=" + Authority,
        "--Console:Operators:0:Subject=" + operatorSub,
        "--Console:Viewers:0:Issuer=" + Authority,
        "--Console:Viewers:0:Subject=" + viewerSub,
        "--Console:RoleClaim=hoopswing_role",
    ];

    /// <summary>From the console's sign-in page through the provider's login and consent, to wherever the console sends the browser.</summary>
    public static async Task SignInAsync(IPage page, ProviderUser user)
    {
        await page.GotoAsync("/console/signin");
        await page.ClickAsync("button:text('organisation')");
        await page.WaitForSelectorAsync("#login");
        Assert.StartsWith(Authority, page.Url, StringComparison.Ordinal);
        await page.FillAsync("#login", user.Email);
        await page.FillAsync("#password", user.Password);
        await page.ClickAsync("#sign-in");
        await page.WaitForSelectorAsync("#allow");
        await page.ClickAsync("#allow");
        await page.WaitForURLAsync(u => u.Contains("/console", StringComparison.Ordinal) && !u.StartsWith(Authority, StringComparison.Ordinal)
            && !u.Contains("/signin-oidc", StringComparison.Ordinal) && !u.Contains("/signin/continue", StringComparison.Ordinal));
        await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
    }
}

/// <summary>Runs only where the test provider and chromium are there.</summary>
public sealed class ProviderTheoryAttribute : TheoryAttribute
{
    public ProviderTheoryAttribute()
    {
        if (TestProvider.SkipReason is { } why) Skip = why;
    }
}

/// <summary>
/// Operators sign in to the console at the OpenID Connect provider (Authorization Code with PKCE): the configured
/// (issuer, subject) pairs give the roles, anyone else is turned away, and the session cookie is the console's alone.
/// </summary>
public sealed class OperatorSignInTests : IAsyncLifetime
{
    private const string Operator = "console-operator-1", Viewer = "console-viewer-1", Stranger = "console-stranger-1";
    // Listed nowhere, with "operator" in the provider's role claim.
    private const string Claimed = "console-claimed-1";
    private const string SessionCookie = "hoopswing-console";
    private readonly ConsoleFixture _f = new(TestProvider.SkipReason is null ? TestProvider.ConsoleArgs(Operator, Viewer) : []);

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [ProviderTheory]
    [InlineData(Operator, "operator")]
    [InlineData(Viewer, "viewer")]
    [InlineData(Stranger, null)]
    [InlineData(Claimed, "operator")]
    public async Task The_providers_person_gets_the_configured_role_or_a_clear_refusal(string sub, string? role)
    {
        var (_, player) = _f.Player("ann", "ann@example.com", "device-ann");
        var user = TestProvider.User(sub);
        var page = await _f.NewPageAsync();
        await TestProvider.SignInAsync(page, user);
        var session = (await page.Context.CookiesAsync()).SingleOrDefault(c => c.Name == SessionCookie);

        if (role is null)
        {
            Assert.Contains("/console/signin", page.Url, StringComparison.Ordinal);
            Assert.Contains("has no role in this console", await page.InnerTextAsync(".flash.error"));
            Assert.DoesNotContain("Exception", await page.ContentAsync());
            Assert.Null(session);
            await ConsoleFixture.ShotAsync(page, "signin-no-role");
            // Nothing behind the sign-in opens for the refused person.
            await page.GotoAsync("/console/players/" + player.UserId);
            Assert.Contains("/console/signin", page.Url, StringComparison.Ordinal);
            return;
        }

        Assert.Equal(role, await page.TextContentAsync(".role"));
        Assert.Equal($"{user.Email} (127.0.0.1)", await page.TextContentAsync(".who .name"));
        Assert.NotNull(session);
        Assert.True(session.HttpOnly, "the session cookie must be out of scripts' reach");
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        Assert.Equal("/console", session.Path);
        // Over plain http the cookie cannot be Secure; the console marks it Secure whenever it is reached over https.
        Assert.False(session.Secure);

        await page.GotoAsync("/console/players/" + player.UserId);
        var actions = page.Locator("#adjust, #ban, #delete, #export, #revoke");
        if (role == "viewer")
        {
            Assert.Equal(0, await actions.CountAsync());
            // The sign-out form is the only one a viewer is shown anywhere on the player's page.
            Assert.Equal(0, await page.Locator("main form").CountAsync());
            return;
        }

        Assert.Equal(5, await actions.CountAsync());
        // What the operator does is written under the name the provider gave.
        await page.FillAsync("#adjust input[name=gems]", "7");
        await page.FillAsync("#adjust input[name=reason]", "goodwill after an outage");
        await page.ClickAsync("#adjust button");
        await page.WaitForSelectorAsync(".flash.ok");
        var cells = await page.Locator("#ledger tbody tr").First.Locator("td").AllInnerTextsAsync();
        Assert.Equal($"{user.Email} (127.0.0.1)", cells[^1]);
        await ConsoleFixture.ShotAsync(page, "player-signed-in-at-provider");
    }
}

/// <summary>
/// The provider on another site than the console, as it always is outside tests: the provider's answer arrives
/// as a navigation from that site, which carries no SameSite=Strict cookie, yet the operator must land signed in.
/// </summary>
public sealed class CrossSiteOperatorSignInTests : IAsyncLifetime
{
    private readonly ConsoleFixture _f = new(TestProvider.SkipReason is null ? TestProvider.ConsoleArgs("console-operator-1", "console-viewer-1") : [], consoleHost: "[::1]");

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [ProviderTheory]
    [InlineData("console-operator-1")]
    public async Task An_operator_signed_in_at_a_provider_on_another_site_lands_on_the_overview(string sub)
    {
        var page = await _f.NewPageAsync();
        await TestProvider.SignInAsync(page, TestProvider.User(sub));
        Assert.EndsWith("/console", new Uri(page.Url).AbsolutePath, StringComparison.Ordinal);
        Assert.Equal("operator", await page.TextContentAsync(".role"));
    }
}

/// <summary>A console served over https marks its session cookie Secure, as well as HttpOnly and SameSite=Strict.</summary>
public sealed class HttpsSessionCookieTests : IAsyncLifetime
{
    private static readonly string Folder = Directory.CreateTempSubdirectory("hoopswing-console-tls-").FullName;
    private readonly ConsoleFixture _f = new(["--Console:Certificate:Path=" + MakeCertificate()], consoleScheme: "https");

    private static string MakeCertificate()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        var names = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(Folder, "console.pfx");
        File.WriteAllBytes(path, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx));
        return path;
    }

    public Task InitializeAsync() => _f.InitializeAsync();

    public async Task DisposeAsync()
    {
        await _f.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    [BrowserFact]
    public async Task Over_https_the_session_cookie_is_secure_http_only_and_strict()
    {
        var page = await _f.NewPageAsync();
        await ConsoleFixture.SignInWithKeyAsync(page);
        Assert.StartsWith("https://", page.Url, StringComparison.Ordinal);
        var session = Assert.Single(await page.Context.CookiesAsync(), c => c.Name == "hoopswing-console");
        Assert.True(session.Secure && session.HttpOnly, $"Secure {session.Secure}, HttpOnly {session.HttpOnly}");
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
    }
}
