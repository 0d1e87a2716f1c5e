using System.CommandLine;
using System.CommandLine.Parsing;

namespace HoopSwing.Desktop;

/// <summary>The options of the executable and the checks that need no game data.</summary>
public sealed class DesktopCommandLine
{
    public const int DefaultHeadlessFrames = 600;
    public const int DefaultScreenshotFrames = 60;
    public const int DefaultProbeWarmup = 300;
    public const int DefaultProbeFrames = 1200;

    public Option<string?> Scene { get; } = new("--scene")
    {
        Description = "Scene to start with (default: the game's start scene).",
        HelpName = "NAME",
    };

    public Option<DirectoryInfo?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder for all game data (device profiles, logs, screenshots, cloud) instead of $XDG_DATA_HOME/hoopswing.",
        HelpName = "DIR",
    };

    public Option<string?> Profile { get; } = new("--profile")
    {
        Description = "Device profile: two profiles act as two devices (letters, digits, '-' and '_'; default \"default\").",
        HelpName = "NAME",
    };

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = "Run without a window at a fixed 1/60 s per frame, as fast as the machine allows, logging to stdout; "
            + "the cloud's answers and the game's timers follow the frames, so a run with --seed repeats exactly.",
    };

    public Option<int?> Frames { get; } = new("--frames")
    {
        Description = $"With --headless: how many frames to run (default {DefaultHeadlessFrames}); with --probe: how many frames to measure (default {DefaultProbeFrames}).",
        HelpName = "N",
    };

    public Option<FileInfo?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save the picture as a PNG after --after-frames frames (1/60 s each) and exit.",
        HelpName = "PATH",
    };

    public Option<int?> AfterFrames { get; } = new("--after-frames")
    {
        Description = $"With --screenshot: how many frames to run first (default {DefaultScreenshotFrames}).",
        HelpName = "N",
    };

    public Option<int?> Seed { get; } = new("--seed")
    {
        Description = "Seed of the game's random numbers, for repeatable runs.",
        HelpName = "N",
    };

    public Option<string?> SignInAs { get; } = new("--sign-in-as")
    {
        Description = "Sign in with this e-mail address without showing the account chooser (scripted runs).",
        HelpName = "EMAIL",
    };

    public Option<FileInfo?> Probe { get; } = new("--probe")
    {
        Description = "Measure the window's frames (main-thread CPU, draw calls, frame time, memory, start-up marks), write a JSON report there and exit.",
        HelpName = "PATH",
    };

    public Option<int?> Warmup { get; } = new("--warmup")
    {
        Description = $"With --probe: frames left out before measuring (default {DefaultProbeWarmup}); on the home scene they start once the home screen shows signed in.",
        HelpName = "N",
    };

    public Option<bool> NoVsync { get; } = new("--no-vsync")
    {
        Description = "Do not wait for the display's refresh: frames run as fast as they can (for measuring; setting Window:VSync).",
    };

    public Option<bool> Timings { get; } = new("--timings")
    {
        Description = "Log how long start-up took, step by step, in milliseconds since the process started.",
    };

    public const string AutoplayHuman = "human";
    public const string AutoplayPrecise = "precise";

    public Option<string?> Autoplay { get; } = new("--autoplay")
    {
        Description = "A bot plays from start-up, from what is on screen: it signs in (give --sign-in-as EMAIL on a new device), "
            + "presses PLAY, shoots, and plays again after game over, sitting out the ads (demos and soak runs). "
            + $"It plays like a person, whose timing slips so that runs end; '{AutoplayPrecise}' is the practised bot, whose runs last.",
        HelpName = AutoplayPrecise,
        Arity = ArgumentArity.ZeroOrOne,
    };

    public Option<string?> Cloud { get; } = new("--cloud")
    {
        Description = "Use the HoopSwing server at this http(s) URL instead of the embedded backend (setting Cloud:Endpoint).",
        HelpName = "URL",
    };

    public RootCommand Root { get; }

    public DesktopCommandLine()
    {
        Root = new RootCommand("HoopSwing: fire balls from the swinging shooter into the baskets.")
        {
            Scene, DataDir, Profile, Headless, Frames, Screenshot, AfterFrames, Seed, SignInAs, Probe, Warmup, NoVsync, Timings, Autoplay, Cloud,
        };
        Cloud.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } url && HoopSwing.Cloud.ServerAddress.Problem(url) is { } problem)
                r.AddError("--cloud: " + problem);
        });
        Profile.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } p && ProfileNames.Problem(p) is { } problem)
                r.AddError($"--profile: {problem}");
        });
        Scene.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } s && string.IsNullOrWhiteSpace(s))
                r.AddError("--scene needs a scene name.");
        });
        Autoplay.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } style && ReadAutoplay(style) is null)
                r.AddError($"--autoplay: '{style}' is not a way to play; give '{AutoplayPrecise}' for the practised bot, or nothing for one that plays like a person.");
        });
        SignInAs.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } e && !Platform.SignIn.EmailAddress.IsValid(e))
                r.AddError($"--sign-in-as: '{e}' is not an e-mail address.");
        });
        WholeNumber(Frames, atLeast: 1);
        WholeNumber(AfterFrames, atLeast: 1);
        WholeNumber(Warmup, atLeast: 0);
        WholeNumber(Seed, atLeast: int.MinValue);
        Root.Validators.Add(ValidateCombinations);
    }

    // The library's own conversion message names a .NET type, and a validator that reads a value it could not
    // convert throws; reading the number here gives one line that names the option and what was typed.
    private static void WholeNumber(Option<int?> option, int atLeast) =>
        option.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n))
            {
                r.AddError($"{option.Name} needs a whole number, not '{text}'.");
                return null;
            }
            if (n < atLeast)
            {
                r.AddError($"{option.Name} must be at least {atLeast} (got {n}).");
                return null;
            }
            if (n > int.MaxValue)
            {
                r.AddError($"{option.Name} can be at most {int.MaxValue} (got {n}).");
                return null;
            }
            return (int)n;
        };

    private void ValidateCombinations(CommandResult r)
    {
        bool headless = r.GetValue(Headless);
        bool screenshot = r.GetResult(Screenshot) is not null;
        bool probe = r.GetResult(Probe) is not null;
        if (r.GetResult(Frames) is not null && !headless && !probe)
            r.AddError("--frames only applies to --headless and --probe (use --after-frames with --screenshot).");
        if (r.GetResult(Warmup) is not null && !probe)
            r.AddError("--warmup only applies to --probe.");
        if (headless && probe)
            r.AddError("--probe measures the window; it cannot be combined with --headless.");
        if (r.GetResult(AfterFrames) is not null && !screenshot)
            r.AddError("--after-frames only applies to --screenshot.");
        if (headless && screenshot)
            r.AddError("--screenshot needs a window; it cannot be combined with --headless.");
    }

    public ParseResult Parse(params string[] args) => Root.Parse(args);

    /// <summary>The bot an <c>--autoplay</c> value asks for (none given: the one that plays like a person); null when it names none.</summary>
    private static HoopSwing.Game.Platform.AutoplayMode? ReadAutoplay(string? style) => style?.Trim().ToLowerInvariant() switch
    {
        null or AutoplayHuman => HoopSwing.Game.Platform.AutoplayMode.Human,
        AutoplayPrecise => HoopSwing.Game.Platform.AutoplayMode.Precise,
        _ => null,
    };

    /// <summary>Reads a parse result without errors into launch options.</summary>
    public LaunchOptions Read(ParseResult result)
    {
        bool headless = result.GetValue(Headless);
        var screenshot = result.GetValue(Screenshot);
        var probe = result.GetValue(Probe);
        return new LaunchOptions
        {
            Scene = result.GetValue(Scene),
            DataDir = result.GetValue(DataDir)?.FullName,
            Profile = result.GetValue(Profile),
            Headless = headless,
            Frames = headless ? result.GetValue(Frames) ?? DefaultHeadlessFrames
                : probe is not null ? result.GetValue(Frames) ?? DefaultProbeFrames
                : null,
            ScreenshotPath = screenshot?.FullName,
            AfterFrames = screenshot is null ? null : result.GetValue(AfterFrames) ?? DefaultScreenshotFrames,
            Seed = result.GetValue(Seed),
            SignInAs = result.GetValue(SignInAs),
            ProbePath = probe?.FullName,
            ProbeWarmup = probe is null ? null : result.GetValue(Warmup) ?? DefaultProbeWarmup,
            NoVsync = result.GetValue(NoVsync),
            Timings = result.GetValue(Timings),
            Autoplay = result.GetResult(Autoplay) is null ? null : ReadAutoplay(result.GetValue(Autoplay)),
            CloudEndpoint = result.GetValue(Cloud),
        };
    }
}

/// <summary>A device profile becomes a folder name, so only a safe alphabet is allowed.</summary>
public static class ProfileNames
{
    public const string Default = "default";
    public const int MaxLength = 64;

    /// <summary>Why the name cannot be a profile, or null when it can.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0) return "a profile name cannot be empty.";
        if (name.Length > MaxLength) return $"a profile name has at most {MaxLength} characters.";
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return $"'{name}' may only contain letters, digits, '-' and '_'.";
        return null;
    }
}
