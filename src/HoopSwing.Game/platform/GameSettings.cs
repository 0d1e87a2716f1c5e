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
}
