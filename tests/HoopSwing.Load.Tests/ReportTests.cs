/*
 * Checks how a load run is summed up and judged, with hand-made numbers: the text of the summary
 * line, the verdict drawn from run counters and a ledger result, and the range of balances an
 * account may hold once an answer is lost. Each test builds its own inputs, so no server is needed
 * and no state is shared.
 */
using HoopSwing.Load;

namespace HoopSwing.Load.Tests;

public class ReportTests
{
    [Fact]
    public void The_last_line_has_the_form_scripts_read()
    {
        // 850 writes/s against a floor of 1700 prints as 0.50×, and 12.34 is cut to one decimal.
        Assert.Equal("players 1000, claim p99 12.3 ms, delivery p99 45.0 ms, writes/s 850.0 (0.50× floor), stopped 0",
            Report.SummaryLine(1000, 12.34, 45, 850, 1700, 0));
        // A null p99 prints as a dash and a null floor as "no floor", so a scripted reader meets
        // the same fields in the same order.
        Assert.Equal("players 20, claim p99 - ms, delivery p99 - ms, writes/s 0.0 (no floor), stopped 3",
            Report.SummaryLine(20, null, null, 0, null, 3));
    }

    [Theory]
    [InlineData("clean", 0, true)]
    [InlineData("a lost change", 0, false)]
    [InlineData("a change out of order", 0, false)]
    [InlineData("a double grant", 0, false)]
    [InlineData("an unexpected answer", 0, false)]
    [InlineData("a stopped player", 0, false)]
    [InlineData("a stopped player", 1, true)]
    public void A_run_fails_on_any_broken_promise(string what, int allowStopped, bool passes)
    {
        var counters = new RunCounters();
        switch (what)
        {
            case "a lost change": counters.Lost = 1; break;
            case "a change out of order": counters.OutOfOrder = 1; break;
            case "a double grant": counters.DoubleGrants = 1; break;
            case "an unexpected answer": counters.UnexpectedAnswers = 1; break;
            case "a stopped player": counters.Failures = 1; break;
        }
        // The ledger is whole here, so the first verdict rests on the counters and AllowStopped
        // alone; the three after it keep the counters clean and break one ledger field each.
        var whole = new Ledger.Result(10, 100, 0, 0, 0);
        Assert.True(passes == Report.Passed(counters, whole, new LoadOptions { AllowStopped = allowStopped }), what);
        Assert.False(Report.Passed(new RunCounters(), whole with { Mismatches = 1 }, new LoadOptions()));
        Assert.False(Report.Passed(new RunCounters(), whole with { DoubleGrants = 1 }, new LoadOptions()));
        Assert.False(Report.Passed(new RunCounters(), whole with { Missing = 1 }, new LoadOptions()));
    }

    [Fact]
    public void An_account_with_a_lost_answer_holds_either_outcome()
    {
        var gems = new Account();
        gems.Answered(100);
        Assert.True(gems.Holds(100));
        Assert.False(gems.Holds(150));
        gems.Unknown(50); // a grant whose answer never came
        gems.Unknown(-30); // an unlock whose answer never came
        // Only the grant applied gives 100 + 50 = 150, only the unlock gives 100 - 30 = 70.
        Assert.Equal((70, 150), (gems.Low, gems.High));
        Assert.True(gems.Holds(70) && gems.Holds(150) && gems.Holds(120));
        Assert.False(gems.Holds(69) || gems.Holds(151));
    }
}
