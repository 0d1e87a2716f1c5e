/*
 * Checks how ad revenue is totalled from a profile's attribution.jsonl, which holds one JSON
 * object a line. Record writes such a file under a temporary root, and Run passes that root to the
 * operator tool in this process and hands back its exit code and both output streams. One test
 * also calls RevenueReport.Read directly, to compare exact sums before looking at the printed
 * text.
 */
using HoopSwing.Admin;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

public sealed class RevenueReportTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hs-revenue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder or a file still held open raises an IOException, which must not turn a
        // passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdminApp.Run(["--data-dir", _root, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private void Record(string profile, params string[] lines)
    {
        var folder = Path.Combine(_root, "devices", profile);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "attribution.jsonl"), string.Join("\n", lines) + "\n");
    }

    [Fact]
    public void Revenue_is_summed_by_day_and_currency_and_bad_lines_are_skipped_and_counted()
    {
        // Of the eleven lines, two are other events, neither summed nor counted as skipped; four
        // are usable revenue; five are bad: an amount in text, a time that is no date, a missing
        // currency, an array in place of an object, and a line cut off midway.
        Record("tablet",
            """{"time":"2025-03-01T09:00:00.000Z","event":"init"}""",
            """{"time":"2025-03-01T09:00:01.000Z","event":"custom_user_id","customUserId":"u1"}""",
            """{"time":"2025-03-01T09:01:00.000Z","event":"ad_revenue","platform":"FairBid","currency":"USD","amount":0.012,"customUserId":"u1"}""",
            """{"time":"2025-03-01T23:59:59.999Z","event":"ad_revenue","platform":"FairBid","currency":"USD","amount":0.1}""",
            """{"time":"2025-03-02T00:00:00.000Z","event":"ad_revenue","platform":"FairBid","currency":"USD","amount":0.2}""",
            """{"time":"2025-03-02T10:00:00.000Z","event":"ad_revenue","platform":"FairBid","currency":"EUR","amount":1}""",
            """{"time":"2025-03-02T10:00:00.000Z","event":"ad_revenue","platform":"FairBid","currency":"USD","amount":"lots"}""",
            """{"time":"yesterday","event":"ad_revenue","platform":"FairBid","currency":"USD","amount":5}""",
            """{"time":"2025-03-02T10:00:00.000Z","event":"ad_revenue","platform":"FairBid","amount":5}""",
            """[1,2]""",
            """{"time":"2025-03-02T11:00:00.000Z","event":"ad_rev""");

        // Days split at midnight UTC, so 23:59:59.999Z still belongs to the first day and
        // 00:00:00.000Z opens the second. The first day's USD is 0.012 + 0.1 = 0.112, exact in
        // decimal. Rows are ordered by day, then currency, which puts EUR before USD.
        var summary = RevenueReport.Read(Path.Combine(_root, "devices", "tablet", "attribution.jsonl"));
        Assert.Equal(
        [
            new RevenueDay(new DateOnly(2025, 3, 1), "USD", 2, 0.112m),
            new RevenueDay(new DateOnly(2025, 3, 2), "EUR", 1, 1m),
            new RevenueDay(new DateOnly(2025, 3, 2), "USD", 1, 0.2m),
        ], summary.Days);
        Assert.Equal(5, summary.SkippedLines);

        var (code, output, error) = Run("revenue", "tablet");
        Assert.Equal(0, code);
        Assert.Contains("2025-03-01", output);
        Assert.Contains("0.112", output);
        // The USD total over both days, 0.112 + 0.2, with the EUR amount kept out.
        Assert.Contains("0.312", output);
        Assert.Contains("skipped 5 unreadable line(s)", error);
    }

    [Theory]
    [InlineData("phone", 3, "There is no attribution record")]
    [InlineData("../cloud", 2, "may only hold letters")]
    public void A_missing_record_or_a_bad_profile_name_gets_a_clear_error(string profile, int expected, string message)
    {
        // Another profile does have a record, so "phone" fails for its own missing one and not for
        // an empty data directory.
        Record("tablet", """{"time":"2025-03-01T09:00:00.000Z","event":"init"}""");
        var (code, output, error) = Run("revenue", profile);
        Assert.Equal(expected, code);
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_record_without_revenue_says_so()
    {
        Record("tablet", """{"time":"2025-03-01T09:00:00.000Z","event":"init"}""");
        var (code, output, error) = Run("revenue", "tablet");
        // The init line is valid, so nothing is reported as skipped, and having no revenue still
        // counts as success.
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("(no ad revenue recorded)", output);
    }
}
