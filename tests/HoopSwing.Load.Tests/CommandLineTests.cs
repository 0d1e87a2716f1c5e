/*
 * Checks how LoadOptions.Parse reads the load tool's arguments and how Program.Main reports bad
 * ones. Each bad line is tried twice, against the parser and then through Main, which has to turn
 * the failure into an exit code and an error line. The other test pins the defaults that the modes
 * bring and shows that explicit options override them.
 */
using HoopSwing.Load;

namespace HoopSwing.Load.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Some rows are wrong only as a combination: --kill-after 12 falls after the end of a 10
    /// second run, --ci and --stress exclude each other, and --loop answer is refused without
    /// --stress.
    /// </summary>
    public static TheoryData<string[]> BadLines => new()
    {
        { ["--players", "0"] },
        { ["--players", "many"] },
        { ["--seconds"] },
        { ["--think", "60,20"] },
        { ["--think", "20"] },
        { ["--think", "-1,5"] },
        { ["--think", "NaN,5"] },
        { ["--duplicates", "1.5"] },
        { ["--servers", "1"] },
        { ["--urls", "http://127.0.0.1:1"] },
        { ["--urls", "file:///etc/passwd,http://127.0.0.1:1"] },
        { ["--urls", "http://127.0.0.1:1,http://127.0.0.1:2", "--durable"] },
        { ["--ci", "--stress"] },
        { ["--failover", "--seconds", "10", "--kill-after", "12"] },
        { ["--stress", "--factor", "1"] },
        { ["--stress", "--loop", "sideways"] },
        { ["--loop", "answer"] },
        { ["--frobnicate"] },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public async Task A_bad_command_line_exits_2_and_says_why(string[] args)
    {
        Assert.Throws<FormatException>(() => LoadOptions.Parse(args));
        // Console.Error is shared by the whole process, so the old writer is put back even if Main
        // throws.
        var err = Console.Error;
        using var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(Program.BadCommandLine, await Program.Main(args));
        }
        finally
        {
            Console.SetError(err);
        }
        Assert.StartsWith("error: ", captured.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Modes_bring_their_own_defaults_and_an_explicit_option_wins()
    {
        var plain = LoadOptions.Parse([]);
        Assert.Equal((1000, 60.0, (20.0, 60.0), 2, false), (plain.Players, plain.Seconds, plain.Think, plain.Servers, plain.Durable));
        Assert.Equal(TimeSpan.Zero, plain.Patience);

        var ci = LoadOptions.Parse(["--ci"]);
        Assert.Equal((300, 20.0, 5.0, (0.5, 1.5), false, TimeSpan.FromSeconds(5)), (ci.Players, ci.Seconds, ci.Ramp, ci.Think, ci.Floor, ci.Patience));
        // Giving a floor is enough to turn Floor on, which --ci alone leaves off.
        Assert.True(LoadOptions.Parse(["--ci", "--floor-seconds", "3"]).Floor);
        // The var pattern matches whatever Parse returns and only gives it a name, so the default
        // branch is never taken.
        Assert.Equal((400, (2.0, 4.0)), (LoadOptions.Parse(["--ci", "--players", "400", "--think", "2,4"]) is var c2 ? (c2.Players, c2.Think) : default));

        var failover = LoadOptions.Parse(["--failover"]);
        Assert.True(failover.Durable);
        Assert.Equal(LoadMode.Failover, failover.Mode);
        Assert.Equal(TimeSpan.FromSeconds(30), failover.Patience);
        Assert.Equal(TimeSpan.FromSeconds(5), LoadOptions.Parse(["--failover", "--patience", "5"]).Patience);

        var stress = LoadOptions.Parse(["--stress", "--servers", "4"]);
        Assert.Equal((LoadMode.Stress, 4, (0.0, 0.0), 1.0, StressLoop.Answer), (stress.Mode, stress.Servers, stress.Think, stress.OfferShare, stress.Loop));
        Assert.Equal(StressLoop.Stream, LoadOptions.Parse(["--stress", "--loop", "stream"]).Loop);
        // Answer is the default only under --stress; a plain run gets Stream.
        Assert.Equal(StressLoop.Stream, plain.Loop);
    }
}
