/*
 * Runs the settings panel, the feedback buttons and the link code in a headless game and checks
 * what a player would notice: pictures, sounds, buzzes, opened addresses and log lines. The
 * constructor builds a rig with two small scenes and puts recording devices in place of sound and
 * vibration. Panel tests arrange preferences, cloud data or faults first, then call Home, which
 * loads the scene and waits for the store link read to end, and then click through Press. That
 * order matters, as the read starts with the scene.
 */
using HoopSwing.Cloud.Backend;
using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Services;

public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The link a freshly seeded cloud hands out, so it has to change together with the default
    /// AppLink of CloudOptions.
    /// </summary>
    private const string SeededLink = "https://play.google.com/store/apps/details?id=com.tamrel.hoopswing";
    /// <summary>
    /// Written out in escaped form rather than built with EscapeURL, so the mail tests don't lean
    /// on the method under test. The first two rows of the escaping theory tie both texts to their
    /// plain wording.
    /// </summary>
    private const string Subject = "Feedback%20-%20Bexlin%20Game";
    private const string Body = "Hello%20Bexlin%20Games%20Team%2c%0a%0aI%20would%20like%20to%20share%20some%20feedback%20";

    private readonly GameRig _rig;
    private readonly RecordingAudioDevice _audio = new();
    private readonly CountingHaptics _haptics = new();

    /// <summary>
    /// The scene builders run only when a test loads their scene, so the recording devices set at
    /// the end are in place before any scene object exists.
    /// </summary>
    public SettingsPanelTests()
    {
        var scenes = new SceneRegistry()
            .Add("Home", _ =>
            {
                AudioPiece.AddAudioManager();
                SettingsPanelPiece.AddSettingsPanel();
            })
            .Add("Feedback", _ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                var feedback = new GameObject("FeedbackButton").AddComponent<Button>();
                var rate = new GameObject("RateUsButton").AddComponent<Button>();
                var manager = canvas.AddComponent<FeedbackManager>();
                manager.feedbackButton = feedback;
                manager.rateUsButton = rate;
            });
        _rig = new GameRig(scenes: scenes);
        _rig.Runtime.Audio = _audio;
        _rig.Runtime.Haptics = _haptics;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no preference, cloud document
    /// or log line carries over; disposing the rig also deletes its temporary folder.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>Replaces the app essentials document, after the game's own backend has seeded it.</summary>
    private void SetEssentials(Dictionary<string, object?>? fields)
    {
        // The snapshot itself is dropped: waiting for it is what puts the seeding before the
        // operator's change. Null then deletes the document, which is a different case from a
        // document without the field.
        _rig.Await(_rig.Cloud.Firestore.Collection("appEssentials").Document("details").GetSnapshotAsync());
        _rig.Operator(admin => fields is null ? admin.DeleteDocumentAsync("appEssentials/details") : admin.SetDocumentAsync("appEssentials/details", fields));
    }

    /// <summary>
    /// AppLinkFetchEnded also turns true after a failed read, so this works offline and with bad
    /// data. If it stays false for RunUntil's 15 seconds, the assertion fails and prints the log.
    /// </summary>
    private SettingsPanelController Home()
    {
        _rig.Host.LoadScene("Home");
        var panel = EngineObject.FindObjectOfType<SettingsPanelController>()!;
        Assert.True(_rig.RunUntil(() => panel.AppLinkFetchEnded), string.Join("\n", _rig.Messages));
        return panel;
    }

    /// <summary>
    /// Clicks the screen at the button's centre, so whatever lies on top there gets the click
    /// instead. Calling OnClick.Invoke, as some tests do, goes round that. The two frames let the
    /// click take effect before the caller looks.
    /// </summary>
    private void Press(Button button)
    {
        _rig.Host.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        _rig.Host.Step(2);
    }

    private Button Gear => GameObject.Find("SettingsButton")!.GetComponent<Button>()!;

    private int Taps => _audio.Plays(Sounds.Tap);

    /// <summary>
    /// Escapes are the lower-case hex of the UTF-8 bytes: é becomes %c3%a9 and a tab %09. A space
    /// gives %20 and a plus %2b, so the two stay apart, while letters, digits and -._~*() pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Feedback - Bexlin Game", Subject)]
    [InlineData("Hello Bexlin Games Team,\n\nI would like to share some feedback ", Body)]
    [InlineData("a+b c", "a%2bb%20c")]
    [InlineData("@&;:<>=?\"'/\\!#%$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("Az09-._~*()", "Az09-._~*()")]
    [InlineData("é\t", "%c3%a9%09")]
    public void EscapeURL_escapes_like_a_form_with_spaces_as_percent_20(string text, string escaped) =>
        Assert.Equal(escaped, AppLinks.EscapeURL(text));

    [Fact]
    public void The_gear_opens_the_panel_over_its_dimmer_and_the_cross_closes_both()
    {
        var panel = Home();
        Assert.False(panel.settingsPanel!.ActiveSelf);
        Assert.False(panel.backgroundDimmer!.ActiveSelf);
        Press(Gear);
        Assert.True(panel.settingsPanel.ActiveSelf && panel.backgroundDimmer.ActiveSelf);
        Assert.Equal(1, Taps);
        Press(panel.closeButton!);
        Assert.False(panel.settingsPanel.ActiveSelf || panel.backgroundDimmer.ActiveSelf);
        Assert.Equal(2, Taps);
    }

    [Fact]
    public void Switching_sound_off_shows_the_off_picture_and_is_silent_and_switching_it_on_is_heard()
    {
        var panel = Home();
        Press(Gear);
        // The gear has sounded once, so this is 1. Switching off leaves it at 1 and switching on
        // makes it 2: the new preference, not the old one, decides whether a press is heard.
        int before = Taps;
        Press(panel.soundButton!);
        Assert.Equal(0, Prefs.GetInt("SFX"));
        Assert.Same(panel.soundOffSprite, panel.soundButton!.Image!.Sprite);
        Assert.Equal(before, Taps);

        Press(panel.soundButton);
        Assert.Equal(1, Prefs.GetInt("SFX"));
        Assert.Same(panel.soundOnSprite, panel.soundButton.Image!.Sprite);
        Assert.Equal(before + 1, Taps);
    }

    [Fact]
    public void Music_and_vibration_buttons_switch_their_preference_and_picture_and_vibration_buzzes_once_when_turned_on()
    {
        // Set before the scene loads, so the first picture has to come from the stored value and
        // the first press turns vibration on.
        Prefs.SetInt("Vibrate", 0);
        var panel = Home();
        Assert.Same(panel.vibrateOffSprite, panel.vibrateButton!.Image!.Sprite);
        Press(Gear);
        Press(panel.vibrateButton);
        Assert.Same(panel.vibrateOnSprite, panel.vibrateButton.Image!.Sprite);
        Assert.Equal(1, _haptics.Count);
        Press(panel.vibrateButton);
        Assert.Same(panel.vibrateOffSprite, panel.vibrateButton.Image!.Sprite);
        Assert.Equal(1, _haptics.Count);

        var music = AudioManager.Instance!.musicSource!;
        Press(panel.musicButton!);
        Assert.Same(panel.musicOffSprite, panel.musicButton!.Image!.Sprite);
        Assert.False(music.IsPlaying);
        Press(panel.musicButton);
        Assert.Same(panel.musicOnSprite, panel.musicButton.Image!.Sprite);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Opening_the_panel_shows_a_preference_changed_elsewhere()
    {
        var panel = Home();
        Assert.Same(panel.soundOnSprite, panel.soundButton!.Image!.Sprite);
        // Changes the preference without the panel's button. The picture is checked only after the
        // gear, since opening the panel is what must refresh it.
        AudioManager.Instance!.ToggleSFX();
        Press(Gear);
        Assert.Same(panel.soundOffSprite, panel.soundButton.Image!.Sprite);
    }

    [Fact]
    public void The_links_open_the_privacy_page_the_feedback_mail_and_the_store_link_from_the_cloud()
    {
        var panel = Home();
        Assert.Contains("Fetched appLink from Firestore: " + SeededLink, _rig.Messages);
        Press(Gear);
        Press(panel.privacyButton!);
        Press(panel.feedbackButton!);
        Press(panel.rateUsButton!);
        Assert.Equal(
        [
            _rig.Settings.PrivacyPolicyUrl,
            "mailto:" + _rig.Settings.FeedbackEmail + "?subject=" + Subject + "&body=" + Body,
            SeededLink,
        ], _rig.Platform.OpenedUrls);
        Assert.Equal(4, Taps);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the document's fields (null for no document)
    /// and the start of the log line the read must leave. A missing document and a missing field
    /// share one line; a number in place of text counts as a failed read.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?, string> BadEssentials => new()
    {
        { "no document", null, "Firestore document doesn't contain appLink field." },
        { "no field", new() { ["latestVersion"] = 42L }, "Firestore document doesn't contain appLink field." },
        { "empty link", new() { ["appLink"] = "" }, "Fetched appLink from Firestore: " },
        { "not text", new() { ["appLink"] = 42L }, "Failed to fetch appLink: " },
    };

    [Theory]
    [MemberData(nameof(BadEssentials))]
    public void Without_a_usable_store_link_rate_us_only_warns(string why, Dictionary<string, object?>? fields, string fetchLine)
    {
        SetEssentials(fields);
        var panel = Home();
        Assert.True(_rig.Messages.Any(m => m.StartsWith(fetchLine)), why + ": " + string.Join("\n", _rig.Messages));
        Press(Gear);
        Press(panel.rateUsButton!);
        Assert.Empty(_rig.Platform.OpenedUrls);
        Assert.Contains(_rig.Log.Lines, l => l is (LogLevel.Warning, "App link not found in Firestore."));
        // The pictures were refreshed after the failed read all the same.
        Assert.Same(panel.soundOnSprite, panel.soundButton!.Image!.Sprite);
    }

    [Fact]
    public void A_store_link_that_is_not_a_web_page_is_refused()
    {
        // This is text, so it gets through the read, unlike the number above; the refusal comes
        // when the button tries to open it.
        SetEssentials(new() { ["appLink"] = "file:///etc/passwd" });
        var panel = Home();
        Press(Gear);
        Press(panel.rateUsButton!);
        Assert.Empty(_rig.Platform.OpenedUrls);
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Refused to open a link"));
    }

    [Fact]
    public void Offline_the_read_fails_with_its_message_and_the_panel_still_works()
    {
        // Set before Home, because the read starts with the scene and could otherwise get through.
        _rig.Faults.Offline = true;
        var panel = Home();
        // The prefix is 25 characters long, so a length over 26 asks for at least two characters
        // of the error's own message after it.
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed to fetch appLink: ") && l.Message.Length > 26);
        Press(Gear);
        Press(panel.soundButton!);
        Assert.Same(panel.soundOffSprite, panel.soundButton!.Image!.Sprite);
    }

    [Fact]
    public void The_feedback_manager_offers_the_same_mail_and_store_link()
    {
        _rig.Host.LoadScene("Feedback");
        var manager = EngineObject.FindObjectOfType<FeedbackManager>()!;
        Assert.True(_rig.RunUntil(() => _rig.Messages.Any(m => m.StartsWith("Fetched appLink"))));
        manager.feedbackButton!.OnClick.Invoke();
        manager.rateUsButton!.OnClick.Invoke();
        Assert.Equal(["mailto:" + _rig.Settings.FeedbackEmail + "?subject=" + Subject + "&body=" + Body, SeededLink],
            _rig.Platform.OpenedUrls);
    }

    [Fact]
    public void ButtonRate_opens_the_fixed_store_page_of_the_package_and_quits()
    {
        var buttons = new GameObject("Buttons").AddComponent<ButtonRate>();
        buttons.linkRate();
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + _rig.Settings.PackageIdentifier], _rig.Platform.OpenedUrls);
        buttons.ExitThisGame();
        Assert.Equal(1, _rig.Platform.QuitRequests);
    }

    /// <summary>
    /// Ties three values together: the page ButtonRate builds from the package identifier, the
    /// constant used in these tests and the default link of CloudOptions. Changing one of them
    /// alone breaks this test.
    /// </summary>
    [Fact]
    public void The_fixed_store_page_and_the_seeded_store_link_are_one_page()
    {
        var buttons = new GameObject("Buttons").AddComponent<ButtonRate>();
        buttons.linkRate();
        Assert.Equal([SeededLink], _rig.Platform.OpenedUrls);
        Assert.Equal(SeededLink, new HoopSwing.Cloud.CloudOptions().AppLink);
    }

    /// <summary>
    /// Plays a machine on which nothing opens links: it notes the address and answers false at
    /// once, which sends the game on to the notice and the clipboard.
    /// </summary>
    private sealed class NoBrowser : ILinkOpener
    {
        public List<string> Tried { get; } = new();

        public Task<bool> TryOpenUrlAsync(string url)
        {
            Tried.Add(url);
            return Task.FromResult(false);
        }
    }

    [Fact]
    public void Without_a_browser_the_whole_address_is_shown_and_copied_the_log_names_only_its_site_and_the_back_key_closes_the_notice()
    {
        var noBrowser = new NoBrowser();
        var clipboard = new RecordingClipboard();
        _rig.UseLinkServices(noBrowser, clipboard);
        // The path and the query are there to be looked for in the log later, where only the site
        // may appear.
        _rig.Settings.PrivacyPolicyUrl = "https://hoopswing.example/legal/privacy-policy/for-every-player-of-the-game/?lang=en";
        var panel = Home();
        // The Home builder adds only the audio manager and the panel, and the Escape presses at
        // the end need this handler too.
        BackButtonPieceForTest();
        panel.OpenPanel();
        Press(panel.privacyButton!);
        _rig.Host.Step(2);

        var url = _rig.Settings.PrivacyPolicyUrl;
        Assert.Equal([url], noBrowser.Tried);
        Assert.Equal([url], clipboard.Texts);
        var notice = EngineObject.FindObjectOfType<LinkNotice>()!;
        Assert.Equal(url, notice.Address!.Value);
        // The log says which site it was, never the path or query a link may carry a token in.
        Assert.Contains(_rig.Messages, m => m.Contains("No program opened https://hoopswing.example/"));
        Assert.DoesNotContain(_rig.Messages, m => m.Contains("privacy-policy"));

        // The notice's dimmer keeps taps off the panel below; a second link still replaces its address.
        Press(panel.feedbackButton!);
        // Still one text, as the click fell on the dimmer. Invoke then reaches the button's
        // handler directly, whatever covers it.
        Assert.Equal([url], clipboard.Texts);
        panel.feedbackButton!.OnClick.Invoke();
        _rig.Host.Step(2);
        // A mail link is no use pasted into a browser: the address is what is copied and shown.
        Assert.Equal(_rig.Settings.FeedbackEmail, clipboard.Texts[^1]);
        Assert.Equal(_rig.Settings.FeedbackEmail, EngineObject.FindObjectOfType<LinkNotice>()!.Address!.Value);
        Assert.Single(EngineObject.FindObjectsOfType<LinkNotice>());

        // The notice is on top of the panel: the back key closes it first, then the panel.
        _rig.Host.PressKey(Key.Escape);
        _rig.Host.Step(2);
        Assert.Null(EngineObject.FindObjectOfType<LinkNotice>());
        Assert.True(panel.settingsPanel!.ActiveSelf);
        _rig.Host.PressKey(Key.Escape);
        _rig.Host.Step();
        Assert.False(panel.settingsPanel!.ActiveSelf);
    }

    private static void BackButtonPieceForTest() => BackButtonPiece.AddBackButtonHandler();
}
