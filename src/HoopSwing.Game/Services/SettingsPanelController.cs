/*
 * Drives a settings panel whose objects are handed in from outside. Start fills empty addresses
 * from the deployment settings, attaches the button handlers and then waits for the store link, so
 * the buttons already respond while that read is pending. OpenPanel and ClosePanel switch panel
 * and dimmer together and keep the back stack in step. The switches hold no state here: each
 * handler has AudioManager change the stored preference, then RefreshAllButtons reads all three
 * back and picks the pictures.
 */
using System.Diagnostics.CodeAnalysis;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Services;

/// <summary>
/// The settings panel over its dimmer: sound, music and vibration switches that show an on or off picture, the
/// privacy page, a feedback mail, a rate-us link (from the cloud's app essentials document) and a close button.
/// </summary>
public sealed class SettingsPanelController : Behaviour
{
    // Set in the scene.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? settingsPanel;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? soundButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? vibrateButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? musicButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? privacyButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? closeButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? feedbackButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? rateUsButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Sprite? soundOnSprite;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Sprite? soundOffSprite;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Sprite? vibrateOnSprite;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Sprite? vibrateOffSprite;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Sprite? musicOnSprite;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Sprite? musicOffSprite;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? backgroundDimmer;

    /// <summary>The privacy policy page; the deployment setting unless the scene gives one.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public string url = "";

    /// <summary>The address that receives feedback mail; the deployment setting unless the scene gives one.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public string feedbackEmail = "";

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudFirestore? firestore;
    /// <summary>
    /// Stays empty until the read in Start delivers a link; a rate-us tap before that passes the
    /// empty text to AppLinks.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private string appLink = "";

    /// <summary>True once the first-frame read of the rate link has ended, whichever way.</summary>
    public bool AppLinkFetchEnded { get; private set; }

    /// <summary>
    /// Runs as async void, so no caller can await it; AppLinkFetchEnded is how others learn that
    /// the wait is over. All seven buttons must be assigned by now, since a null one throws here
    /// and leaves the later listeners unattached.
    /// </summary>
    protected override async void Start()
    {
        if (string.IsNullOrEmpty(url)) url = GameServices.Settings.PrivacyPolicyUrl;
        if (string.IsNullOrEmpty(feedbackEmail)) feedbackEmail = GameServices.Settings.FeedbackEmail;
        // Only the panel is hidden here; the dimmer must already be inactive when the scene is
        // built, as SettingsPanelPiece leaves it.
        if (Alive(settingsPanel)) settingsPanel!.SetActive(false);
        soundButton!.OnClick.AddListener(OnSoundButtonClicked);
        musicButton!.OnClick.AddListener(OnMusicButtonClicked);
        vibrateButton!.OnClick.AddListener(OnVibrateButtonClicked);
        privacyButton!.OnClick.AddListener(OnPrivacyClicked);
        closeButton!.OnClick.AddListener(ClosePanel);
        feedbackButton!.OnClick.AddListener(OnFeedbackClicked);
        rateUsButton!.OnClick.AddListener(OnRateUsClicked);
        // Null when no cloud client is registered; the null is passed on to AppLinks.FetchAppLink.
        firestore = GameServices.TryGet<CloudClient>()?.Firestore;
        await FetchAppLinkFromFirestore();
        AppLinkFetchEnded = true;
        // The object may have been destroyed during the await, for example by a scene change, so
        // only a live controller touches its buttons.
        if (IsAlive) RefreshAllButtons();
    }

    public void OpenPanel()
    {
        settingsPanel!.SetActive(true);
        backgroundDimmer!.SetActive(true);
        // Registers ClosePanel as the back action, so back and the close button share one path;
        // ClosePanel takes the entry off again.
        Boot.BackStack.Opened(this, ClosePanel);
        // Preferences may have changed while the panel was closed, so the pictures are read afresh
        // on every opening.
        RefreshAllButtons();
        PlayTap();
    }

    public void ClosePanel()
    {
        settingsPanel!.SetActive(false);
        backgroundDimmer!.SetActive(false);
        Boot.BackStack.Closed(this);
        PlayTap();
    }

    private void OnSoundButtonClicked()
    {
        AudioManager.Instance?.ToggleSFX();
        RefreshAllButtons();
        // After the toggle: switching effects off is silent, switching them on is heard.
        PlayTap();
    }

    private void OnMusicButtonClicked()
    {
        // Besides storing the switch, this starts or stops the music source at once. The tap below
        // depends on the effects switch, so it is still heard with music off.
        AudioManager.Instance?.ToggleMusic();
        RefreshAllButtons();
        PlayTap();
    }

    private void OnVibrateButtonClicked()
    {
        // Without a manager the toggle is skipped, and the refresh then redraws the unchanged
        // stored values.
        var audio = AudioManager.Instance;
        audio?.ToggleVibration();
        RefreshAllButtons();
        // One buzz confirms that vibration is now on.
        if (audio is not null && audio.IsVibrationEnabled()) audio.Vibrate();
        PlayTap();
    }

    private void OnPrivacyClicked()
    {
        PlayTap();
        // The result is discarded, so the handler returns without waiting for the link to open.
        _ = LinkOpener.Open(url);
    }

    private void OnFeedbackClicked()
    {
        PlayTap();
        AppLinks.OpenFeedbackMail(feedbackEmail);
    }

    private void OnRateUsClicked()
    {
        PlayTap();
        AppLinks.OpenRateLink(appLink);
    }

    private void RefreshAllButtons()
    {
        var audio = AudioManager.Instance;
        // Without a manager the store still answers: a missing key reads as on.
        bool sfx = audio?.IsSfxEnabled() ?? Prefs.GetInt(AudioManager.SFX_KEY, 1) == 1;
        // The == binds tighter than ??, so it compares only the fallback value: with no manager
        // and a stored 0, 0 == 1 gives false and the off picture is shown.
        bool music = audio?.IsMusicEnabled() ?? Prefs.GetInt(AudioManager.MUSIC_KEY, 1) == 1;
        bool vibrate = audio?.IsVibrationEnabled() ?? Prefs.GetInt(AudioManager.VIBRATE_KEY, 1) == 1;
        SetPicture(soundButton, sfx ? soundOnSprite : soundOffSprite);
        SetPicture(musicButton, music ? musicOnSprite : musicOffSprite);
        SetPicture(vibrateButton, vibrate ? vibrateOnSprite : vibrateOffSprite);
    }

    private static void SetPicture(Button? button, Sprite? sprite)
    {
        // A button that is missing, destroyed or without an image is skipped, so one gap does not
        // stop the other pictures from updating.
        if (!Alive(button) || button!.Image is not { } image) return;
        image.Sprite = sprite;
    }

    private static void PlayTap()
    {
        // Silent without a manager, and PlayOneShot itself returns early when effects are off, so
        // callers need no check of their own.
        if (AudioManager.Instance is { } audio) audio.PlayOneShot(audio.tapClip, audio.tapVolume);
    }

    private async Task FetchAppLinkFromFirestore()
    {
        // A null result leaves appLink as it was, so the field never becomes null.
        if (await AppLinks.FetchAppLink(firestore) is { } link) appLink = link;
    }
}
