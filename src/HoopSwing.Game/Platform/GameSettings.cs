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

    /// <summary>The API level the desktop reports for the platform version checks.</summary>
    public int AndroidSdkInt { get; set; } = 34;

    /// <summary>The folder whose entries are the machine's network interfaces (the VPN check reads it).</summary>
    public string NetworkInterfacesRoot { get; set; } = "/sys/class/net";

    /// <summary>With an e-mail set, sign-in uses that account without showing the chooser (scripted runs).</summary>
    public string? SignInAs { get; set; }

    /// <summary>
    /// Whether this device hands out its advertising id. Switched off, the advertising-id plug-in answers "" (as a
    /// phone whose player opted out of ad personalisation does), so nothing is stored.
    /// </summary>
    public bool AdTrackingEnabled { get; set; } = true;

    /// <summary>Whether the player allows notifications; the desktop grants them unless this says otherwise.</summary>
    public bool NotificationsAllowed { get; set; } = true;

    /// <summary>
    /// A bot plays the game from start-up (signs in, presses PLAY, shoots, plays again after game over), for demos
    /// and soak runs: <see cref="AutoplayMode.Human"/> with a person's slips of timing, or the practised
    /// <see cref="AutoplayMode.Precise"/>.
    /// </summary>
    public AutoplayMode Autoplay { get; set; }

    /// <summary>The rewarded-ad network's registration and, on a desktop, how its house ads behave.</summary>
    public AdSettings Ads { get; set; } = new();

    /// <summary>How the desktop's install tracker looks for new applications and watches them run.</summary>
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
/// The "Game:InstallTracker" settings: where the tracker looks for application entries, how long a new one's
/// program must be seen running for the offer to count it as tried, and how often it looks.
/// </summary>
public sealed class InstallTrackerSettings
{
    /// <summary>
    /// The folders holding application entries, separated by ':'. Empty means the desktop's own: the user's
    /// ($XDG_DATA_HOME/applications, ~/.local/share/applications by default) and each of $XDG_DATA_DIRS.
    /// </summary>
    public string ApplicationFolders { get; set; } = "";

    /// <summary>Seconds a new application's program must be seen running since the tracking window opened.</summary>
    public double RequiredUsageSeconds { get; set; } = 120;

    /// <summary>Seconds between two looks at the entries and the running programs.</summary>
    public double SampleSeconds { get; set; } = 1;
}

/// <summary>How the desktop's stand-in ad network behaves, so that every outcome of an ad can be seen.</summary>
public enum AdSimulation
{
    /// <summary>Ads load and show.</summary>
    Normal,

    /// <summary>The ad plug-in is not installed: its class is missing, as on a build without it.</summary>
    Unavailable,

    /// <summary>Every load fails, so no ad is ever ready to show.</summary>
    LoadFails,

    /// <summary>Ads load, but each one that is shown fails to display.</summary>
    DisplayFails,

    /// <summary>Ads load, but the network refuses to show them.</summary>
    ShowFails,
}

/// <summary>
/// The "Game:Ads" settings. The application id and the three rewarded placement ids are the ad network's
/// registration of this build; the rest describe the desktop's house-ad network.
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

    /// <summary>Which outcome the desktop's ad network gives.</summary>
    public AdSimulation Simulate { get; set; } = AdSimulation.Normal;

    /// <summary>Seconds of wall-clock time a house ad takes to load, as a network request would (0 answers at the next frame).</summary>
    public double LoadSeconds { get; set; } = 1.0;

    /// <summary>What the desktop network says each shown house ad paid, in US dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.012;

    /// <summary>With false the attribution service is never initialised, so no revenue is recorded.</summary>
    public bool AttributionEnabled { get; set; } = true;
}
