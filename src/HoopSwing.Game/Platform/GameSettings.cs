namespace HoopSwing.Game.Platform;

/// <summary>
/// Deployment settings supplied with the build (the "Game" section of the settings file). The defaults are the
/// values this build ships with; operators override them in the settings file or with HOOPSWING_Game__… variables.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The web client id of the game's Google-style sign-in registration.</summary>
    public string GoogleWebClientId { get; set; } = "hoopswing-desktop.apps.googleusercontent.local";

    /// <summary>The privacy policy page opened from the settings panel.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://hoopswing.example/privacy-policy/";

    /// <summary>Where the feedback mail goes.</summary>
    public string FeedbackEmail { get; set; } = "support@hoopswing.example";

    /// <summary>
    /// The application's package identifier in the fixed store-page link. The same page the embedded backend seeds
    /// as the cloud's "appLink", so the rate-us buttons and the fixed link lead to one store page.
    /// </summary>
    public string PackageIdentifier { get; set; } = "com.tamrel.hoopswing";

    /// <summary>The page "Update now" opens in the update popup: where the desktop build is downloaded.</summary>
    public string DesktopDownloadUrl { get; set; } = "https://hoopswing.example/download/";

    /// <summary>With an e-mail set, sign-in uses that account without showing the chooser (scripted runs).</summary>
    public string? SignInAs { get; set; }

    /// <summary>
    /// A bot plays the game from start-up (signs in, presses PLAY, shoots, plays again after game over), for demos
    /// and soak runs: <see cref="AutoplayMode.Human"/> with a person's slips of timing, or the practised
    /// <see cref="AutoplayMode.Precise"/>.
    /// </summary>
    public AutoplayMode Autoplay { get; set; }

    /// <summary>The rewarded-ad network's registration.</summary>
    public AdSettings Ads { get; set; } = new();

    /// <summary>How long a new application must be used for the offer to count it as tried.</summary>
    public InstallTrackerSettings InstallTracker { get; set; } = new();
}

/// <summary>Whether a bot plays, and how.</summary>
public enum AutoplayMode
{
    /// <summary>Nobody but the player plays.</summary>
    Off,

    /// <summary>The bot plays as a person does: its clicks land a little early or late, so its runs end.</summary>
    Human,

    /// <summary>The practised bot: it clicks at the moment it means, and its runs last.</summary>
    Precise,
}

/// <summary>
/// The "Game:InstallTracker" setting the offer itself reads: how long a new application's program must be seen
/// running for the offer to count it as tried (the desktop's tracker has settings of its own in this section).
/// </summary>
public sealed class InstallTrackerSettings
{
    /// <summary>Seconds a new application's program must be seen running since the tracking window opened.</summary>
    public double RequiredUsageSeconds { get; set; } = 120;
}

/// <summary>
/// The "Game:Ads" settings the game reads: the ad network's registration of this build (the application id and the
/// three rewarded placement ids) and how long an ad takes to load.
/// </summary>
public sealed class AdSettings
{
    public string AppId { get; set; } = "hoopswing-desktop-104857";

    // Three named settings rather than a list: a bound list would append to the defaults instead of replacing them.
    public string RewardedPlacementId1 { get; set; } = "rewarded-play-on";
    public string RewardedPlacementId2 { get; set; } = "rewarded-home";
    public string RewardedPlacementId3 { get; set; } = "rewarded-offer";

    /// <summary>The three rewarded placement ids, in order.</summary>
    public string[] RewardedPlacementIds() => [RewardedPlacementId1, RewardedPlacementId2, RewardedPlacementId3];

    /// <summary>Seconds of wall-clock time a house ad takes to load, as a network request would (0 answers at the next frame).</summary>
    public double LoadSeconds { get; set; } = 1.0;
}
