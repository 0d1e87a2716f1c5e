/*
 * Checks how the game's command line is read, at two levels. Tests of the options themselves cut a
 * string into arguments with Split and give them to DesktopCommandLine.Parse; a refused line is
 * judged by the result's Errors, and an accepted one goes on to Read, which gives the typed
 * options. Tests of what the user sees call Program.Run with string writers in place of the
 * console and look at the exit code and the text. No game window or process is started by these
 * tests themselves.
 */
using HoopSwing.Desktop;

namespace HoopSwing.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The frame counts depend on the mode: Frames stays null without --headless, takes the default
    /// with it, and takes the given number when --frames follows. "--headless false" therefore
    /// leaves Frames null. Values may be joined by a space, '=' or ':', and "--seed -7" shows that
    /// a leading minus does not turn a number into an option.
    /// </summary>
    [Theory]
    [InlineData("", null, null, false, null, null, null, null)]
    [InlineData("--scene sandbox --profile tablet_2 --seed 42", "sandbox", "tablet_2", false, null, null, null, 42)]
    [InlineData("--headless", null, null, true, DesktopCommandLine.DefaultHeadlessFrames, null, null, null)]
    [InlineData("--headless --frames 120", null, null, true, 120, null, null, null)]
    [InlineData("--screenshot shot.png", null, null, false, null, "shot.png", DesktopCommandLine.DefaultScreenshotFrames, null)]
    [InlineData("--screenshot shot.png --after-frames 90 --seed -7", null, null, false, null, "shot.png", 90, -7)]
    [InlineData("--scene=sandbox --profile:p1 --seed=-3", "sandbox", "p1", false, null, null, null, -3)]
    [InlineData("--headless false --seed 1", null, null, false, null, null, null, 1)]
    [InlineData("--headless=true --frames=5", null, null, true, 5, null, null, null)]
    public void Valid_command_lines_read_into_launch_options(string args, string? scene, string? profile, bool headless,
        int? frames, string? screenshotName, int? afterFrames, int? seed)
    {
        var result = DesktopCommandLine.Parse(Split(args));
        // Read is called only once the parse is known to have no errors, so a refused row fails
        // here with its messages rather than later on a wrong value.
        Assert.Empty(result.Errors);
        var o = DesktopCommandLine.Read(result);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(profile, o.Profile);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        // The path comes back absolute and so depends on the folder the tests run in; only the
        // file name can be compared with the row, and the next check covers the absolute part.
        Assert.Equal(screenshotName, o.ScreenshotPath is null ? null : Path.GetFileName(o.ScreenshotPath));
        Assert.True(o.ScreenshotPath is null || Path.IsPathRooted(o.ScreenshotPath));
        Assert.Equal(afterFrames, o.AfterFrames);
        Assert.Equal(seed, o.Seed);
    }

    /// <summary>
    /// The expected texts are fragments, enough to tell which rule refused the line. "--scene
    /// --headless" must report a missing value: the option that follows is not swallowed as the
    /// scene's name.
    /// </summary>
    [Theory]
    [InlineData("--profile ../evil", "letters, digits")]
    [InlineData("--profile a/b", "letters, digits")]
    [InlineData("--profile \"two words\"", "letters, digits")]
    [InlineData("--frames 10", "--frames only applies to --headless")]
    [InlineData("--headless --frames 0", "at least 1")]
    [InlineData("--screenshot s.png --after-frames -3", "at least 1")]
    [InlineData("--after-frames 5", "--after-frames only applies to --screenshot")]
    [InlineData("--headless --screenshot s.png", "cannot be combined")]
    [InlineData("--warmup 5", "--warmup only applies to --probe")]
    [InlineData("--probe p.json --warmup -1", "at least 0")]
    [InlineData("--headless --probe p.json", "cannot be combined with --headless")]
    [InlineData("--seed lots", "lots")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("extra", "'extra' is not an option")]
    [InlineData("--scene", "--scene needs a value (NAME).")]
    [InlineData("--scene --headless", "--scene needs a value (NAME).")]
    [InlineData("--scene a --scene b", "--scene was given more than once.")]
    [InlineData("--timings=yes", "--timings takes no value, or true or false (got 'yes').")]
    [InlineData("--data-dir=", "--data-dir: '' is not a usable path.")]
    [InlineData("--sign-in-as \"Ana <ana@example.com>\"", "not an e-mail address")]
    [InlineData("--sign-in-as nobody", "not an e-mail address")]
    public void Invalid_command_lines_are_refused_with_a_clear_message(string args, string expected)
    {
        var result = DesktopCommandLine.Parse(Split(args));
        // One matching error is enough, so a row still passes if the same line raises further
        // errors.
        Assert.Contains(result.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These rows hold the whole message, so rewording one means changing its row. Whole numbers
    /// too big for an int, such as 99999999999, must be answered with the upper limit and not with
    /// "needs a whole number".
    /// </summary>
    [Theory]
    [InlineData("--headless --frames abc", "--frames needs a whole number, not 'abc'.")]
    [InlineData("--headless --frames 0", "--frames must be at least 1 (got 0).")]
    [InlineData("--headless --frames -5", "--frames must be at least 1 (got -5).")]
    [InlineData("--headless --frames 99999999999", "--frames can be at most 2147483647 (got 99999999999).")]
    [InlineData("--screenshot s.png --after-frames abc", "--after-frames needs a whole number, not 'abc'.")]
    [InlineData("--screenshot s.png --after-frames 0", "--after-frames must be at least 1 (got 0).")]
    [InlineData("--seed abc", "--seed needs a whole number, not 'abc'.")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'.")]
    [InlineData("--seed 3000000000", "--seed can be at most 2147483647 (got 3000000000).")]
    [InlineData("--profile \"no way\"", "--profile: 'no way' may only contain letters, digits, '-' and '_'.")]
    [InlineData("--autoplay fast", "--autoplay: 'fast' is not a way to play; give 'precise' for the practised bot, or nothing for one that plays like a person.")]
    public void Bad_input_gets_one_line_on_stderr_naming_the_option_and_the_value_and_exit_2(string args, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(Split(args), output, error);
        Assert.Equal(ExitCodes.BadInput, code);
        // Trimming the end drops the last line break, and trimming '\r' makes the comparison the
        // same on Windows and Linux.
        var lines = error.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // The array is compared as a whole, so a second error line or a stack trace would fail the
        // test.
        Assert.Equal(["hoopswing: " + expected, "Run with --help to see the options."], lines);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_profile_longer_than_a_folder_name_should_be_is_refused()
    {
        // Problem gives null for a usable name and a reason otherwise. The limit is inclusive:
        // MaxLength characters pass, one more is refused.
        Assert.NotNull(ProfileNames.Problem(new string('a', ProfileNames.MaxLength + 1)));
        Assert.Null(ProfileNames.Problem(new string('a', ProfileNames.MaxLength)));
        Assert.NotNull(ProfileNames.Problem(""));
        Assert.NotNull(ProfileNames.Problem("caf\u00e9")); // non-ASCII letters are not portable folder names
    }

    /// <summary>
    /// A probe run takes --frames too, with a default of its own, and a warm-up of 0 is allowed
    /// although a frame count of 0 is not.
    /// </summary>
    [Theory]
    [InlineData("--probe p.json", DesktopCommandLine.DefaultProbeWarmup, DesktopCommandLine.DefaultProbeFrames, false)]
    [InlineData("--probe p.json --warmup 0 --frames 60 --no-vsync", 0, 60, true)]
    public void A_probe_run_reads_its_warm_up_and_measured_frames(string args, int warmup, int frames, bool noVsync)
    {
        var result = DesktopCommandLine.Parse(Split(args));
        Assert.Empty(result.Errors);
        var o = DesktopCommandLine.Read(result);
        Assert.Equal("p.json", Path.GetFileName(o.ProbePath));
        Assert.True(Path.IsPathRooted(o.ProbePath));
        // The last false is Headless: asking for a probe must not switch headless mode on.
        Assert.Equal((warmup, frames, noVsync, false), (o.ProbeWarmup, o.Frames, o.NoVsync, o.Headless));
    }

    /// <summary>
    /// The value is optional: a bare --autoplay means Human, also when another option follows it,
    /// and null means the option was not given. "Precise" shows that case does not matter.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--autoplay", HoopSwing.Game.Platform.AutoplayMode.Human)]
    [InlineData("--autoplay --headless --seed 7", HoopSwing.Game.Platform.AutoplayMode.Human)]
    [InlineData("--autoplay human", HoopSwing.Game.Platform.AutoplayMode.Human)]
    [InlineData("--autoplay precise --headless", HoopSwing.Game.Platform.AutoplayMode.Precise)]
    [InlineData("--autoplay=Precise", HoopSwing.Game.Platform.AutoplayMode.Precise)]
    public void The_bot_plays_like_a_person_unless_asked_for_the_practised_one(string args, HoopSwing.Game.Platform.AutoplayMode? mode)
    {
        var result = DesktopCommandLine.Parse(Split(args));
        Assert.Empty(result.Errors);
        Assert.Equal(mode, DesktopCommandLine.Read(result).Autoplay);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var output = new StringWriter();
        int code = Program.Run(["--help"], output, new StringWriter());
        Assert.Equal(0, code);
        // This list is kept by hand; a new option is only checked once it is added here.
        foreach (var option in new[] { "--scene", "--data-dir", "--profile", "--headless", "--frames", "--screenshot", "--after-frames", "--seed", "--sign-in-as", "--probe", "--warmup", "--no-vsync", "--timings", "--autoplay", "--cloud", "--help", "--version" })
            Assert.Contains(option, output.ToString());
    }

    [Fact]
    public void Version_prints_the_build_on_one_line()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], output, new StringWriter()));
        // Without TrimEnd the closing line break would yield a second, empty element and
        // Assert.Single would fail.
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Single(lines);
        // The pattern is tied to the start only, so a suffix after the three numbers, as in
        // 1.2.3-beta, is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", lines[0]);
    }

    /// <summary>
    /// Cuts a row into arguments much as a shell does: --profile "two words" gives two arguments,
    /// the second without its quotes. There is no escape character, and an empty pair of quotes
    /// yields no argument.
    /// </summary>
    internal static string[] Split(string args)
    {
        var parts = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (var c in args)
        {
            if (c == '"') { quoted = !quoted; continue; }
            if (c == ' ' && !quoted)
            {
                // The length check makes repeated or leading spaces add nothing.
                if (current.Length > 0) { parts.Add(current.ToString()); current.Clear(); }
                continue;
            }
            current.Append(c);
        }
        // The last argument has no space after it to close it, so it is added here; an empty
        // string gives an empty array.
        if (current.Length > 0) parts.Add(current.ToString());
        return parts.ToArray();
    }
}
