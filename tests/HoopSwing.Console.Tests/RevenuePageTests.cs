/*
 * Drives the console's revenue page through Playwright against profile folders that the first test
 * writes itself. xUnit builds a new instance of the class for each test, so each test has its own
 * fixture, started in InitializeAsync and stopped in DisposeAsync. Record and Paid lay down the
 * input; the test then signs in and compares the rendered tables and charts with sums worked out
 * by hand. Signing in has to come before the page is opened, since a request without it is
 * redirected.
 */
using System.Text.RegularExpressions;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.Playwright;

namespace HoopSwing.Console.Tests;

/// <summary>The console's revenue page: the operator tool's sums of the device profiles' attribution records.</summary>
public sealed partial class RevenuePageTests : IAsyncLifetime
{
    private readonly ConsoleFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// A second call for the same profile replaces its file instead of adding to it, so one call
    /// has to carry all of that profile's lines.
    /// </summary>
    private void Record(string profile, params string[] lines)
    {
        var dir = Path.Combine(_f.Root, "devices", profile);
        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, RevenueReport.FileName), lines);
    }

    /// <summary>
    /// The amount goes in unquoted and becomes a JSON number, while time and currency are strings.
    /// </summary>
    private static string Paid(string time, string currency, string amount) =>
        $$"""{"event":"ad_revenue","time":"{{time}}","currency":"{{currency}}","amount":{{amount}}}""";

    [GeneratedRegex(@"<rect class=""bar""")]
    private static partial Regex Bar();

    [BrowserFact]
    public async Task The_page_shows_each_profiles_days_and_totals_with_a_chart_by_day_as_the_operator_tool_sums_them()
    {
        // Two USD payments on one day must add up (0.012 + 0.008 = 0.02), and two currencies on
        // the next day must stay apart. The session event is ignored without being counted; only
        // the line cut off in mid-JSON counts as skipped.
        Record("ann",
            Paid("2026-12-20T10:00:00Z", "USD", "0.012"), Paid("2026-12-20T23:59:59Z", "USD", "0.008"),
            Paid("2026-12-21T08:00:00Z", "USD", "0.05"), Paid("2026-12-21T09:00:00Z", "EUR", "0.02"),
            """{"event":"session_start","time":"2026-12-21T09:00:00Z"}""", """{"event":"ad_revenue","time":""");
        Record("bob", Paid("2026-12-21T12:00:00Z", "USD", "0.1"));
        Record("no-revenue", """{"event":"session_start","time":"2026-12-21T09:00:00Z"}""");
        // Not a profile name: never looked into.
        Record("not a profile", Paid("2026-12-21T12:00:00Z", "USD", "99"));

        var page = await _f.NewPageAsync();
        // Redirects are not followed, so the 302 itself is seen and not the page it leads to.
        var before = await page.Context.APIRequest.GetAsync("/console/revenue", new APIRequestContextOptions { MaxRedirects = 0 });
        Assert.Equal(302, before.Status);
        await ConsoleFixture.SignInWithKeyAsync(page, readOnly: true);
        await page.GotoAsync("/console/revenue");

        var ann = RevenueReport.Read(Path.Combine(_f.Root, "devices", "ann", RevenueReport.FileName));
        Assert.Equal(1, ann.SkippedLines);
        var rows = await page.Locator("#revenue-ann tbody tr").AllInnerTextsAsync();
        Assert.Equal(
        [
            "2026-12-20\tUSD\t2\t0.02", "2026-12-21\tEUR\t1\t0.02", "2026-12-21\tUSD\t1\t0.05", "total\tUSD\t3\t0.07", "total\tEUR\t1\t0.02",
        ], rows.Select(r => r.Trim()));
        Assert.Equal(["2026-12-21\tUSD\t1\t0.10", "total\tUSD\t1\t0.10"], (await page.Locator("#revenue-bob tbody tr").AllInnerTextsAsync()).Select(r => r.Trim()));
        Assert.Contains("Skipped 1 unreadable line(s)", await page.InnerTextAsync("body"));
        var totals = await page.InnerTextAsync("#revenue-totals");
        Assert.Contains("Total, EUR\n0.02", totals, StringComparison.OrdinalIgnoreCase);
        // Ann's 0.07 and bob's 0.10.
        Assert.Contains("Total, USD\n0.17", totals, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("99", totals);
        Assert.Equal(0, await page.Locator("#revenue-no-revenue tbody tr").CountAsync());

        // Two days of USD, one of EUR: one bar each.
        var charts = await page.InnerHTMLAsync("#revenue-charts");
        Assert.Equal(3, Bar().Count(charts));
        // The chart adds the profiles together: 0.05 from ann and 0.10 from bob on that day.
        Assert.Contains("2026-12-21: 0.15 USD", charts);
        await ConsoleFixture.ShotAsync(page, "revenue");
    }

    [BrowserFact]
    public async Task Without_any_record_the_page_says_so()
    {
        var page = await _f.NewPageAsync();
        await ConsoleFixture.SignInWithKeyAsync(page);
        var answer = await page.Context.APIRequest.GetAsync("/console/revenue");
        Assert.Equal(200, answer.Status);
        Assert.Contains("No device profile here has reported any ad revenue.", await answer.TextAsync());
    }
}
