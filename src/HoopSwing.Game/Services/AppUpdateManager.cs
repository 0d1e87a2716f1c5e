using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Services;

/// <summary>
/// Once per run of the app, compares the installed build's version code with the newest one published in the
/// app essentials document and, when the installed build is older, shows the update popup over its dimmer. The
/// popup and its dimmer sit under the manager's object, so they stay in front across scene loads.
/// </summary>
public sealed class AppUpdateManager : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private const string collectionName = "appEssentials";
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private const string documentName = "details";

    /// <summary>The live manager of this game, or none.</summary>
    public static AppUpdateManager? Instance => RuntimeInstance<AppUpdateManager>.Live;

    /// <summary>False until a check has compared version codes; then whether the installed build is older.</summary>
    public static bool IsUpdateRequired
    {
        get => Instance?._updateRequired ?? false;
        private set
        {
            if (Instance is { } live) live._updateRequired = value;
        }
    }

    private bool _updateRequired;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? updatePopup;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? updateNowButton;
    /// <summary>The popup's way out on a desktop, where nothing else can leave a forced update.</summary>
    public Button? QuitButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? backgroundDimmer;

    protected override void Awake()
    {
        if (!RuntimeInstance<AppUpdateManager>.Claim(this, keepAcrossLoads: true)) return;
        StartCoroutine(CheckForAppUpdate());
    }

    private IEnumerator CheckForAppUpdate()
    {
        var read = GameServices.Cloud.Firestore.Collection(collectionName).Document(documentName).GetSnapshotAsync();
        yield return new WaitUntil(() => read.IsCompleted);

        if (read.IsFaulted || (read.IsCompletedSuccessfully && read.Result is not { Exists: true }))
        {
            Log.Warning("[AppUpdateManager] Failed to fetch update data or document doesn't exist.");
            yield break;
        }
        // A cancelled read is not a failure here: taking its result throws, and the frame loop reports it.
        DocumentSnapshot snapshot = read.Result;

        int latest;
        try
        {
            latest = Convert.ToInt32(snapshot.GetValue<double>("latestVersion"));
        }
        catch (Exception ex) when (ex is InvalidOperationException or OverflowException)
        {
            Log.Error("[AppUpdateManager] Error parsing 'latestVersion': " + ex.Message);
            yield break;
        }

        // Not guarded: a document without a text "appLink" ends the check here, reported by the frame loop. A
        // stored null is no link either, and must not bring up a popup whose button leads nowhere.
        string storeLink = snapshot.GetValue<string?>("appLink")
            ?? throw new InvalidOperationException("The field 'appLink' of appEssentials/details is null.");

        int current = GetVersionCode();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[AppUpdateManager] Current versionCode: {0}, Store versionCode: {1}", current, latest));

        if (current > 0 && current < latest)
        {
            IsUpdateRequired = true;
            ShowUpdatePopup(storeLink);
        }
        else
        {
            IsUpdateRequired = false;
            Log.Info("[AppUpdateManager] App is up to date.");
        }
    }

    private int GetVersionCode()
    {
        try
        {
            // Only the low 32 bits take part, as in the published number.
            return unchecked((int)GameServices.Get<IDeviceInfo>().VersionCode);
        }
        catch (Exception ex)
        {
            Log.Error("[AppUpdateManager] Failed to get versionCode: " + ex.Message);
            return -1;
        }
    }

    private void ShowUpdatePopup(string storeLink)
    {
        if (updatePopup is null)
        {
            Log.Error("[AppUpdateManager] Update popup not assigned.");
            return;
        }
        backgroundDimmer?.SetActive(true);
        updatePopup.SetActive(true);
        if (updateNowButton is not null)
        {
            updateNowButton.OnClick.RemoveAllListeners();
            // The cloud's store link is the phone builds' store page; a desktop build is downloaded from the
            // operator's own page, one setting of the build, so the button never leads to a store this machine lacks.
            string link = GameServices.Settings.DesktopDownloadUrl;
            updateNowButton.OnClick.AddListener(() => _ = LinkOpener.OpenWebLink(link, "[AppUpdateManager] "));
        }
        if (QuitButton is not null)
        {
            QuitButton.OnClick.RemoveAllListeners();
            QuitButton.OnClick.AddListener(Application.Quit);
        }
    }
}
