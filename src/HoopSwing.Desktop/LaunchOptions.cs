namespace HoopSwing.Desktop;

/// <summary>What the player (or a script) asked for on the command line; null means "not given".</summary>
public sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public string? Profile { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? AfterFrames { get; init; }
    public int? Seed { get; init; }
    public string? SignInAs { get; init; }
    /// <summary>Where the frame probe writes its report; the window then exits after the measured frames.</summary>
    public string? ProbePath { get; init; }
    public int? ProbeWarmup { get; init; }
    public bool NoVsync { get; init; }
    public bool Timings { get; init; }
    /// <summary>A bot plays from start-up: like a person (<c>--autoplay</c>) or practised (<c>--autoplay precise</c>).</summary>
    public HoopSwing.Game.Platform.AutoplayMode? Autoplay { get; init; }
    /// <summary>A HoopSwing server to use instead of the embedded backend (setting Cloud:Endpoint).</summary>
    public string? CloudEndpoint { get; init; }
}

/// <summary>The process exit codes the launcher uses.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game could not start on this machine (no window, no font, no data folder).</summary>
    public const int StartupFailed = 1;
    /// <summary>The command line or the settings asked for something that does not exist or is not allowed.</summary>
    public const int BadInput = 2;
}
