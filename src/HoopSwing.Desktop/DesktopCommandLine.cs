/*
 * Turns the executable's arguments into launch options in two steps that callers take in order:
 * Parse, then Read. Parse walks the tokens against one option table, records what was typed in a
 * CommandLineResult, and then checks it, storing converted numbers and full paths in the same
 * result. Problems gather there as messages, and Read refuses a result that has any. The help text
 * is built from the same table. The profile name rule at the end also serves the settings loader,
 * since a profile can come from a settings file too.
 */
namespace HoopSwing.Desktop;

/// <summary>
/// The options of the executable and the checks that need no game data. Read by hand: the whole command line is a
/// handful of options, and a general parser cost the first frame tens of milliseconds of loading and compiling.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Read falls back on these counts when the matching mode is on and no number was typed, and
    /// the help text quotes them. At 1/60 s per frame, 600 headless frames are 10 s of game time
    /// and 60 screenshot frames are 1 s.
    /// </summary>
    public const int DefaultHeadlessFrames = 600;
    public const int DefaultScreenshotFrames = 60;
    public const int DefaultProbeWarmup = 300;
    public const int DefaultProbeFrames = 1200;

    /// <summary>
    /// ReadAutoplay lowercases the typed word before comparing, so both names must stay in lower
    /// case to match.
    /// </summary>
    public const string AutoplayHuman = "human";
    public const string AutoplayPrecise = "precise";

    private const string Description = "HoopSwing: fire balls from the swinging shooter into the baskets.";

    /// <summary>
    /// The kind decides whether Parse may take the following word: a Value must have one, an
    /// OptionalValue takes it unless it starts with '-', and a Flag takes it only when it reads as
    /// true or false.
    /// </summary>
    private enum Kind { Flag, Value, OptionalValue }

    /// <summary>
    /// HelpName is the word shown in angle brackets in the help and in the missing-value error;
    /// null leaves the bare option name as the label.
    /// </summary>
    private sealed record Spec(string Name, Kind Kind, string? HelpName, string Help);

    /// <summary>
    /// Parsing and help both follow this table, but Check and Read look options up by the same
    /// literal names, so a renamed option must change there too.
    /// </summary>
    private static readonly Spec[] Specs =
    [
        new("--scene", Kind.Value, "NAME", "Scene to start with (default: the game's start scene)."),
        new("--data-dir", Kind.Value, "DIR", "Folder for all game data (device profiles, logs, screenshots, cloud) instead of $XDG_DATA_HOME/hoopswing."),
        new("--profile", Kind.Value, "NAME", "Device profile: two profiles act as two devices (letters, digits, '-' and '_'; default \"default\")."),
        new("--headless", Kind.Flag, null, "Run without a window at a fixed 1/60 s per frame, as fast as the machine allows, logging to stdout; "
            + "the cloud's answers and the game's timers follow the frames, so a run with --seed repeats exactly."),
        new("--frames", Kind.Value, "N", $"With --headless: how many frames to run (default {DefaultHeadlessFrames}); with --probe: how many frames to measure (default {DefaultProbeFrames})."),
        new("--screenshot", Kind.Value, "PATH", "Save the picture as a PNG after --after-frames frames (1/60 s each) and exit."),
        new("--after-frames", Kind.Value, "N", $"With --screenshot: how many frames to run first (default {DefaultScreenshotFrames})."),
        new("--seed", Kind.Value, "N", "Seed of the game's random numbers, for repeatable runs."),
        new("--sign-in-as", Kind.Value, "EMAIL", "Sign in with this e-mail address without showing the account chooser (scripted runs)."),
        new("--probe", Kind.Value, "PATH", "Measure the window's frames (main-thread CPU, draw calls, frame time, memory, start-up marks), write a JSON report there and exit."),
        new("--warmup", Kind.Value, "N", $"With --probe: frames left out before measuring (default {DefaultProbeWarmup}); on the home scene they start once the home screen shows signed in."),
        new("--no-vsync", Kind.Flag, null, "Do not wait for the display's refresh: frames run as fast as they can (for measuring; setting Window:VSync)."),
        new("--timings", Kind.Flag, null, "Log how long start-up took, step by step, in milliseconds since the process started."),
        new("--autoplay", Kind.OptionalValue, AutoplayPrecise, "A bot plays from start-up, from what is on screen: it signs in (give --sign-in-as EMAIL on a new device), "
            + "presses PLAY, shoots, and plays again after game over, sitting out the ads (demos and soak runs). "
            + $"It plays like a person, whose timing slips so that runs end; '{AutoplayPrecise}' is the practised bot, whose runs last."),
        new("--cloud", Kind.Value, "URL", "Use the HoopSwing server at this http(s) URL instead of the embedded backend (setting Cloud:Endpoint)."),
    ];

    /// <summary>
    /// Matched against the whole token and kept out of Specs, so they never land in Given;
    /// "--help=x" is reported as an unknown option.
    /// </summary>
    private static readonly string[] HelpNames = ["-?", "-h", "--help"];
    private const string VersionName = "--version";

    /// <summary>Reads the arguments; every problem found is in the result's errors, none of them thrown.</summary>
    public static CommandLineResult Parse(params string[] args)
    {
        var result = new CommandLineResult();
        for (int i = 0; i < args.Length; i++)
        {
            string token = args[i];
            if (Array.IndexOf(HelpNames, token) >= 0)
            {
                result.HelpRequested = true;
                continue;
            }
            if (token == VersionName)
            {
                result.VersionRequested = true;
                continue;
            }
            // "--name=value" and "--name:value" name the value in the same token.
            string name = token;
            string? attached = null;
            int split = token.StartsWith("--", StringComparison.Ordinal) ? token.IndexOfAny(['=', ':'], 2) : -1;
            if (split > 0)
            {
                name = token[..split];
                attached = token[(split + 1)..];
            }
            var spec = Find(name);
            if (spec is null)
            {
                // A stray word gets the longer message. In "--headless 5" the flag does not take
                // the 5, so the next pass reads it as a token of its own and reports it here.
                result.AddError(token.StartsWith('-') ? $"'{token}' is not an option." : $"'{token}' is not an option; every value follows the option it belongs to.");
                continue;
            }
            // The first value stays in force; the repeat only adds an error, which is enough to
            // make Read refuse the result.
            if (result.Given.ContainsKey(spec.Name))
            {
                result.AddError($"{spec.Name} was given more than once.");
                continue;
            }
            string? value = attached;
            // A flag and --autoplay take the next word only when it is theirs; a value option takes any next word
            // that is not an option, so a negative seed reads as a number.
            bool nextIsValue = i + 1 < args.Length && !IsOptionName(args[i + 1]);
            // An attached value, even an empty one as in "--scene=", is not null, so the following
            // word is left alone.
            if (value is null)
            {
                switch (spec.Kind)
                {
                    // The guarded Value case must come before the plain one, which then means that
                    // no value follows. A flag or --autoplay that matches no case leaves the
                    // switch with a null value, which is its bare form.
                    case Kind.Value when nextIsValue:
                    case Kind.OptionalValue when nextIsValue && !args[i + 1].StartsWith('-'):
                    case Kind.Flag when nextIsValue && bool.TryParse(args[i + 1], out _):
                        // Moving the index on keeps the loop from reading the value again as an
                        // option.
                        value = args[++i];
                        break;
                    case Kind.Value:
                        result.AddError($"{spec.Name} needs a value ({spec.HelpName}).");
                        continue;
                }
            }
            // Only an attached value can fail here, because the switch takes a separate word for a
            // flag only after it parsed. Flag relies on this check: it calls bool.Parse on
            // whatever is recorded.
            if (spec.Kind == Kind.Flag && value is not null && !bool.TryParse(value, out _))
            {
                result.AddError($"{spec.Name} takes no value, or true or false (got '{value}').");
                continue;
            }
            result.Given[spec.Name] = value;
        }
        // Help and version skip the checks, so Numbers and Paths stay empty in such a result; look
        // at these two requests before calling Read.
        if (result.HelpRequested || result.VersionRequested) return result;
        Check(result);
        return result;
    }

    /// <summary>
    /// The match is exact and case-sensitive; null means the name is unknown.
    /// </summary>
    private static Spec? Find(string name)
    {
        foreach (var spec in Specs)
            if (spec.Name == name) return spec;
        return null;
    }

    /// <summary>
    /// Splits the token as Parse does, so "--scene --seed=5" reports a missing scene name rather
    /// than taking "--seed=5" as one. Keep the two splits alike. An unknown "--foo" is not an
    /// option name and can be taken as a value.
    /// </summary>
    private static bool IsOptionName(string token)
    {
        if (Array.IndexOf(HelpNames, token) >= 0 || token == VersionName) return true;
        int split = token.StartsWith("--", StringComparison.Ordinal) ? token.IndexOfAny(['=', ':'], 2) : -1;
        return Find(split > 0 ? token[..split] : token) is not null;
    }

    /// <summary>
    /// Runs every check instead of stopping at the first failure, so the player sees the problems
    /// together. It also fills Numbers and Paths, which Read depends on.
    /// </summary>
    private static void Check(CommandLineResult r)
    {
        if (r.Text("--cloud") is { } url && HoopSwing.Cloud.ServerAddress.Problem(url) is { } addressProblem)
            r.AddError("--cloud: " + addressProblem);
        if (r.Text("--profile") is { } p && ProfileNames.Problem(p) is { } problem)
            r.AddError($"--profile: {problem}");
        if (r.Text("--scene") is { } s && string.IsNullOrWhiteSpace(s))
            r.AddError("--scene needs a scene name.");
        // A bare --autoplay holds null, which ReadAutoplay maps to the human bot, so only a word
        // it does not know fails here.
        if (r.Given.TryGetValue("--autoplay", out var style) && ReadAutoplay(style) is null)
            r.AddError($"--autoplay: '{style}' is not a way to play; give '{AutoplayPrecise}' for the practised bot, or nothing for one that plays like a person.");
        if (r.Text("--sign-in-as") is { } e && !Platform.SignIn.EmailAddress.IsValid(e))
            r.AddError($"--sign-in-as: '{e}' is not an e-mail address.");
        // The second item is the lowest number allowed: a warm-up may be 0, and a seed may be any
        // int, negative ones included.
        foreach (var (name, atLeast) in new[] { ("--frames", 1), ("--after-frames", 1), ("--warmup", 0), ("--seed", int.MinValue) })
            WholeNumber(r, name, atLeast);
        foreach (var name in new[] { "--data-dir", "--screenshot", "--probe" })
            FullPath(r, name);

        // Flag reads the typed value, so "--headless false" counts as not headless, and --frames
        // beside it is then an error unless --probe is given.
        bool headless = r.Flag("--headless");
        bool screenshot = r.Given.ContainsKey("--screenshot");
        bool probe = r.Given.ContainsKey("--probe");
        if (r.Given.ContainsKey("--frames") && !headless && !probe)
            r.AddError("--frames only applies to --headless and --probe (use --after-frames with --screenshot).");
        if (r.Given.ContainsKey("--warmup") && !probe)
            r.AddError("--warmup only applies to --probe.");
        if (headless && probe)
            r.AddError("--probe measures the window; it cannot be combined with --headless.");
        if (r.Given.ContainsKey("--after-frames") && !screenshot)
            r.AddError("--after-frames only applies to --screenshot.");
        if (headless && screenshot)
            r.AddError("--screenshot needs a window; it cannot be combined with --headless.");
    }

    // One line that names the option and what was typed, for a word, a fraction or a number out of range alike.
    private static void WholeNumber(CommandLineResult r, string name, int atLeast)
    {
        if (r.Text(name) is not { } text) return;
        // Parsing as long lets 3000000000 reach the "at most" message instead of being called no
        // whole number. Only digits and a leading sign are accepted, so "1.5" and "1,000" fail
        // here.
        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n))
            r.AddError($"{name} needs a whole number, not '{text}'.");
        else if (n < atLeast)
            r.AddError($"{name} must be at least {atLeast} (got {n}).");
        else if (n > int.MaxValue)
            r.AddError($"{name} can be at most {int.MaxValue} (got {n}).");
        else
            r.Numbers[name] = (int)n;
    }

    private static void FullPath(CommandLineResult r, string name)
    {
        // A relative path is resolved against the current folder now, so a later change of folder
        // does not move it.
        if (r.Text(name) is not { } text) return;
        try
        {
            // Thrown inside the try so that a blank path ends in the same message as one that
            // GetFullPath rejects.
            if (string.IsNullOrWhiteSpace(text)) throw new ArgumentException("empty");
            r.Paths[name] = Path.GetFullPath(text);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            r.AddError($"{name}: '{text}' is not a usable path.");
        }
    }

    /// <summary>The bot an <c>--autoplay</c> value asks for (none given: the one that plays like a person); null when it names none.</summary>
    private static HoopSwing.Game.Platform.AutoplayMode? ReadAutoplay(string? style) => style?.Trim().ToLowerInvariant() switch
    {
        null or AutoplayHuman => HoopSwing.Game.Platform.AutoplayMode.Human,
        AutoplayPrecise => HoopSwing.Game.Platform.AutoplayMode.Precise,
        _ => null,
    };

    /// <summary>Reads a parse result without errors into launch options.</summary>
    public static LaunchOptions Read(CommandLineResult result)
    {
        // Numbers and paths that failed their checks are missing from the result, so going on
        // would quietly replace them with defaults.
        if (result.Errors.Count > 0) throw new ArgumentException("A command line with errors has no launch options.", nameof(result));
        bool headless = result.Flag("--headless");
        var screenshot = result.Paths.GetValueOrDefault("--screenshot");
        var probe = result.Paths.GetValueOrDefault("--probe");
        int? frames = result.Number("--frames");
        // Options not given stay null, which lets the settings files and the environment decide.
        // Frames is 600 for a bare --headless, 1200 for a bare --probe and null for a normal run;
        // AfterFrames and ProbeWarmup are set only with their own mode.
        return new LaunchOptions
        {
            Scene = result.Text("--scene"),
            DataDir = result.Paths.GetValueOrDefault("--data-dir"),
            Profile = result.Text("--profile"),
            Headless = headless,
            Frames = headless ? frames ?? DefaultHeadlessFrames
                : probe is not null ? frames ?? DefaultProbeFrames
                : null,
            ScreenshotPath = screenshot,
            AfterFrames = screenshot is null ? null : result.Number("--after-frames") ?? DefaultScreenshotFrames,
            Seed = result.Number("--seed"),
            SignInAs = result.Text("--sign-in-as"),
            ProbePath = probe,
            ProbeWarmup = probe is null ? null : result.Number("--warmup") ?? DefaultProbeWarmup,
            NoVsync = result.Flag("--no-vsync"),
            Timings = result.Flag("--timings"),
            Autoplay = result.Given.TryGetValue("--autoplay", out var style) ? ReadAutoplay(style) : null,
            CloudEndpoint = result.Text("--cloud"),
        };
    }

    /// <summary>What <c>--help</c> prints.</summary>
    public static string Help(string programName)
    {
        var labels = new List<(string Label, string Help)>();
        foreach (var spec in Specs)
            labels.Add((spec.HelpName is null ? spec.Name : $"{spec.Name} <{spec.HelpName}>", spec.Help));
        labels.Add((string.Join(", ", HelpNames), "Show help and usage information"));
        labels.Add((VersionName, "Show version information"));
        // The longest label sets the column: "--sign-in-as <EMAIL>" has 20 characters, so labels
        // are padded to 22 and the help starts after 24, counting the indent.
        int width = labels.Max(l => l.Label.Length) + 2;
        var sb = new System.Text.StringBuilder();
        sb.Append("Description:\n  ").Append(Description).Append("\n\nUsage:\n  ").Append(programName).Append(" [options]\n\nOptions:\n");
        foreach (var (label, help) in labels)
            sb.Append("  ").Append(label.PadRight(width)).Append(help).Append('\n');
        return sb.ToString();
    }
}

/// <summary>One problem with the command line, in words for the player.</summary>
public sealed record CommandLineError(string Message);

/// <summary>What a command line asked for, as typed, with the problems found in it.</summary>
public sealed class CommandLineResult
{
    private readonly List<CommandLineError> _errors = [];

    /// <summary>
    /// Errors from reading the tokens come first, in typed order, followed by those from the
    /// checks.
    /// </summary>
    public IReadOnlyList<CommandLineError> Errors => _errors;
    public bool HelpRequested { get; internal set; }
    public bool VersionRequested { get; internal set; }

    /// <summary>Options given, by name, with the value typed (null for a flag or a bare --autoplay).</summary>
    internal Dictionary<string, string?> Given { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only numbers that passed their range check, so Number gives null both for an option
    /// left out and for one that failed.
    /// </summary>
    internal Dictionary<string, int> Numbers { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, string> Paths { get; } = new(StringComparer.Ordinal);

    internal void AddError(string message) => _errors.Add(new CommandLineError(message));
    /// <summary>
    /// Null means either not given or given bare; use Given.ContainsKey where that difference
    /// matters.
    /// </summary>
    internal string? Text(string name) => Given.GetValueOrDefault(name);
    internal int? Number(string name) => Numbers.TryGetValue(name, out int n) ? n : null;
    /// <summary>
    /// Meant for options of the Flag kind, whose recorded values are null or a parseable true or
    /// false; other text would make bool.Parse throw.
    /// </summary>
    internal bool Flag(string name) => Given.TryGetValue(name, out var v) && (v is null || bool.Parse(v));
}

/// <summary>A device profile becomes a folder name, so only a safe alphabet is allowed.</summary>
public static class ProfileNames
{
    /// <summary>
    /// The settings loader uses this name when no layer gives a profile.
    /// </summary>
    public const string Default = "default";
    public const int MaxLength = 64;

    /// <summary>Why the name cannot be a profile, or null when it can.</summary>
    public static string? Problem(string name)
    {
        // An empty name would make the device folder the shared "devices" folder itself, since the
        // profile is the last part of that path.
        if (name.Length == 0) return "a profile name cannot be empty.";
        if (name.Length > MaxLength) return $"a profile name has at most {MaxLength} characters.";
        // Dots and slashes are refused along with other characters, so a name such as "../x"
        // cannot point outside the "devices" folder. Letters beyond ASCII are refused as well.
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return $"'{name}' may only contain letters, digits, '-' and '_'.";
        return null;
    }
}
