using System.Text.Json;
using HoopSwing.Desktop.Platform.SignIn;
using Microsoft.Playwright;

namespace HoopSwing.Desktop.Tests.SignIn;

/// <summary>A test user of the provider: who signs in at its login form.</summary>
public sealed record ProviderUser(string Sub, string Email, string Name, string Password);

/// <summary>
/// The real OpenID Connect provider that .ci/run starts on loopback (tools/oidc-provider): its issuer in
/// HOOPSWING_TEST_OIDC, its users in the file HOOPSWING_TEST_OIDC_USERS, and Debian's chromium to sign in with.
/// </summary>
public static class TestProvider
{
    public const string AuthorityVariable = "HOOPSWING_TEST_OIDC";
    public const string UsersVariable = "HOOPSWING_TEST_OIDC_USERS";
    public const string ClientId = "hoopswing-desktop";
    public const string Chromium = "/usr/bin/chromium";

    public static string? Authority => Environment.GetEnvironmentVariable(AuthorityVariable) is { Length: > 0 } a ? a : null;

    public static string? SkipReason =>
        Authority is null || Environment.GetEnvironmentVariable(UsersVariable) is not { Length: > 0 }
            ? $"Needs the test OpenID Connect provider: set {AuthorityVariable} and {UsersVariable} (.ci/run starts it from tools/oidc-provider)."
            : !File.Exists(Chromium) ? $"Needs Debian's chromium at {Chromium} (.ci/run installs it)." : null;

    public static IReadOnlyList<ProviderUser> Users()
    {
        var path = Environment.GetEnvironmentVariable(UsersVariable)!;
        return JsonSerializer.Deserialize<List<ProviderUser>>(File.ReadAllText(path), new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
    }

    public static async Task<IBrowser> LaunchChromiumAsync(IPlaywright playwright) =>
        await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true });
}

/// <summary>Runs only where the test provider and chromium are there.</summary>
public sealed class ProviderFactAttribute : FactAttribute
{
    public ProviderFactAttribute()
    {
        if (TestProvider.SkipReason is { } why) Skip = why;
    }
}

/// <inheritdoc cref="ProviderFactAttribute"/>
public sealed class ProviderTheoryAttribute : TheoryAttribute
{
    public ProviderTheoryAttribute()
    {
        if (TestProvider.SkipReason is { } why) Skip = why;
    }
}

/// <summary>
/// The player in the browser, as a launcher: takes the sign-in page the game opens and does what <see cref="Act"/>
/// says there — sign in and allow, deny, or walk away.
/// </summary>
public sealed class PlaywrightPlayer(IBrowser browser, ProviderUser user) : IBrowserLauncher
{
    public enum Act { SignInAndAllow, Deny, WalkAway }

    public Act Does { get; init; } = Act.SignInAndAllow;
    public Uri? Opened { get; private set; }
    public Task Done { get; private set; } = Task.CompletedTask;
    /// <summary>What the loopback page said to the player at the end.</summary>
    public string? FinalPageText { get; private set; }
    public TaskCompletionSource OpenedSignal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Open(Uri page)
    {
        Opened = page;
        OpenedSignal.TrySetResult();
        Done = Task.Run(() => DriveAsync(page));
    }

    private async Task DriveAsync(Uri page)
    {
        if (Does == Act.WalkAway) return;
        var context = await browser.NewContextAsync();
        var tab = await context.NewPageAsync();
        await tab.GotoAsync(page.AbsoluteUri);
        await tab.FillAsync("#login", user.Email);
        await tab.FillAsync("#password", user.Password);
        await tab.ClickAsync("#sign-in");
        await tab.ClickAsync(Does == Act.Deny ? "#deny" : "#allow");
        try
        {
            // The address is what shows the browser came back. Playwright's URL wait also waits for the page's load
            // event when the address already matches, which never came in CI runs with the page drawn in full.
            var back = new System.Text.RegularExpressions.Regex(@"^http://127\.0\.0\.1:\d+/callback\?");
            for (var until = DateTime.UtcNow.AddSeconds(30); !back.IsMatch(tab.Url); await Task.Delay(50))
                if (DateTime.UtcNow > until) throw new TimeoutException("The browser did not come back to the game; it shows " + tab.Url);
            await tab.Locator("body").WaitForAsync();
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"The browser did not come back to the game; it shows {tab.Url}:\n{await tab.InnerTextAsync("body")}", e);
        }
        FinalPageText = await tab.InnerTextAsync("body");
        await context.CloseAsync();
    }
}
