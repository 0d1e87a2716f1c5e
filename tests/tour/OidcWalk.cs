using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace HoopSwing.Tour;

/// <summary>The test provider .ci/run starts (tools/oidc-provider): its issuer and the file of its test users.</summary>
internal sealed record OidcProvider(string Issuer, string UsersFile)
{
    public const string ClientId = "hoopswing-desktop";

    public (string Email, string Name, string Password) FirstUser()
    {
        var user = JsonDocument.Parse(File.ReadAllText(UsersFile)).RootElement[0];
        return (user.GetProperty("email").GetString()!, user.GetProperty("name").GetString()!, user.GetProperty("password").GetString()!);
    }
}

internal sealed partial class Tour
{
    // Where the sign-in button and the wait screen's Cancel sit in the 540 x 960 picture.
    private const int SignInX = 270, SignInY = 653, CancelX = 270, CancelY = 605;

    /// <summary>
    /// Server mode as a player meets it: the sign-in button opens the browser at the provider, "Continue in your
    /// browser" waits with a Cancel, and signing in at the provider's form brings the game to the home screen.
    /// </summary>
    private void SignInThroughTheProvider(OidcProvider oidc)
    {
        StartServer(_pg, oidc);
        var inbox = Path.Combine(_out, "browser-inbox.txt");
        _env["HOOPSWING_TOUR_BROWSER_INBOX"] = inbox;
        _env["HOOPSWING_Cloud__Oidc__Authority"] = oidc.Issuer;
        _env["HOOPSWING_Cloud__Oidc__ClientId"] = OidcProvider.ClientId;
        _env["HOOPSWING_Cloud__Oidc__BrowserCommand"] = Path.Combine(_repo, "tests", "tour", "open-in-tour-browser");
        var (email, name, password) = oidc.FirstUser();

        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        using var playwright = Playwright.CreateAsync().GetAwaiter().GetResult();
        var browser = playwright.Chromium.LaunchAsync(new() { ExecutablePath = "/usr/bin/chromium", Headless = true }).GetAwaiter().GetResult();
        var tab = browser.NewPageAsync(new() { ViewportSize = new() { Width = 800, Height = 700 } }).GetAwaiter().GetResult();
        try
        {
            _game = Launch();
            Step("sign-in-screen", () => _game.WaitFor(@"Waiting for manual login\."), settle: 1.0);
            Step("continue-in-your-browser", () => { Click(SignInX, SignInY); WaitForPage(inbox, 1); }, settle: 1.0);
            Step("cancelled-back-at-sign-in", () =>
            {
                Click(CancelX, CancelY);
                _game.WaitFor(@"\[LoginWithGoogle\] Google Sign-In failed: $");
            }, settle: 0.8, expectedError: @"\[LoginWithGoogle\] Google Sign-In failed: $");
            Step("provider-login-form", () =>
            {
                Click(SignInX, SignInY);
                var page = WaitForPage(inbox, 2);
                tab.GotoAsync(page).GetAwaiter().GetResult();
                tab.FillAsync("#login", email).GetAwaiter().GetResult();
                tab.FillAsync("#password", password).GetAwaiter().GetResult();
                tab.ScreenshotAsync(new() { Path = Path.Combine(ShotDir, "browser-login-form.png") }).GetAwaiter().GetResult();
                tab.ClickAsync("#sign-in").GetAwaiter().GetResult();
                tab.ScreenshotAsync(new() { Path = Path.Combine(ShotDir, "browser-consent.png") }).GetAwaiter().GetResult();
            }, settle: 0.3);
            Step("home-signed-in-through-the-provider", () =>
            {
                tab.ClickAsync("#allow").GetAwaiter().GetResult();
                // The address shows the browser came back. Playwright's URL wait also waits for the page's load event
                // when the address already matches, which never came in three CI runs with the page drawn in full.
                var back = new Regex(@"^http://127\.0\.0\.1:\d+/callback\?");
                for (var until = DateTime.UtcNow.AddSeconds(30); !back.IsMatch(tab.Url); Thread.Sleep(50))
                    if (DateTime.UtcNow > until) throw new TimeoutException("The browser did not come back to the game; it shows " + tab.Url);
                tab.Locator("body").WaitForAsync().GetAwaiter().GetResult();
                tab.ScreenshotAsync(new() { Path = Path.Combine(ShotDir, "browser-back-to-the-game.png") }).GetAwaiter().GetResult();
                _game.WaitFor(@"Firebase Sign-In success! Welcome, " + Regex.Escape(name));
                _game.WaitFor(@"Scene 'StartScene' loaded\.");
                _game.WaitFor(@"\[requestAuth\] Success");
                var shown = AdminOut("users", "show", email);
                if (!shown.Contains(email, StringComparison.OrdinalIgnoreCase))
                    throw new TourFailure("the server holds no account for the provider's user:\n" + shown);
            }, settle: 1.5);
            Quit(_game);
            _game = null;
        }
        finally
        {
            browser.CloseAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>The n-th page the game asked its browser command to open.</summary>
    private static string WaitForPage(string inbox, int n)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var pages = File.Exists(inbox) ? File.ReadAllLines(inbox).Where(l => l.Length > 0).ToArray() : [];
            if (pages.Length >= n) return pages[n - 1];
            Thread.Sleep(100);
        }
        throw new TourFailure($"the game did not open the sign-in page in the browser (page {n}); {inbox} has: {SafeRead(inbox)}");
    }
}
