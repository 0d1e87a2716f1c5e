using System.Numerics;
using HoopSwing.Engine;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Desktop.Ads;

using UiText = HoopSwing.Engine.Text;

/// <summary>What the house ad tells its network as it plays.</summary>
public interface IHouseAdListener
{
    void Clicked(string placementId);

    /// <summary>The countdown ran out: the player earned the reward.</summary>
    void Completed(string placementId);

    void Closed(string placementId);
}

/// <summary>
/// A rewarded house ad over the whole game: the poster, a five-second countdown, then a close button. The game
/// underneath is paused (time scale 0, so game time, physics, tweens and routines waiting seconds all stand still)
/// and gets no taps, since the ad's canvas covers everything and takes every hit. The player may skip before the
/// end and loses the reward by doing so; the back key cannot close the ad until the reward is earned, so a stray
/// press never costs it.
/// </summary>
public sealed class HouseAdPlayer : Behaviour
{
    public const string CanvasName = IRewardedAdPlugin.AdCanvasName;
    public const string CloseButtonName = IRewardedAdPlugin.AdCloseButtonName;
    public const string SkipButtonName = "HouseAdSkip";
    public const string PosterName = "HouseAdPoster";
    public const string CountdownName = "HouseAdCountdown";
    public const string CallToActionName = "HouseAdCallToAction";
    public const string OpeningName = "HouseAdOpening";

    /// <summary>The advertised game's store page, where PLAY FREE leads.</summary>
    public static readonly string AdvertisedPage = HoopSwing.Game.Services.ButtonRate.StorePageLink("com.tamrel.rooftophoops");

    /// <summary>Seconds of wall-clock time the "Opening…" line stays after PLAY FREE.</summary>
    public const float OpeningSeconds = 3f;

    /// <summary>Above every screen, popup and the toast strip.</summary>
    public const int SortingOrder = 30000;

    public const float CountdownSeconds = 5f;

    private IHouseAdListener? _listener;
    private string _placement = "";
    private float _remaining;
    private float _previousTimeScale = 1f;
    private bool _completed;
    private bool _closed;
    private int _shownSecond = -1;

    private UiText? _countdownText;
    private UiText? _badgeText;
    private Image? _bar;
    private GameObject? _badge;
    private GameObject? _close;
    private GameObject? _skip;
    private UiText? _status;
    private UiText? _opening;
    private float _openingLeft;

    public bool IsCompleted => _completed;
    public bool IsClosed => _closed;
    public float SecondsLeft => Math.Max(0f, _remaining);
    public GameObject? CloseButton => _close;
    public GameObject? SkipButton => _skip;

    /// <summary>Puts a house ad on screen for <paramref name="placementId"/> and pauses the game under it.</summary>
    public static HouseAdPlayer Show(string placementId, IHouseAdListener listener)
    {
        var canvasGo = UiBuild.Canvas(CanvasName, SortingOrder);
        // The ad belongs to no scene: a scene change underneath (the VPN guard, say) must not take it away.
        DontDestroyOnLoad(canvasGo);
        var player = canvasGo.AddComponent<HouseAdPlayer>();
        player._listener = listener;
        player._placement = placementId;
        player._remaining = CountdownSeconds;
        player.Build(canvasGo);
        player._previousTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        BackStack.Opened(player, player.OnBack);
        return player;
    }

    private void Build(GameObject canvas)
    {
        // Opaque and hit-testable over the whole screen: nothing below is seen or tapped while the ad runs.
        UiBuild.Dimmer(canvas, "HouseAdBackground", 1f).Color = new Color(0.06f, 0.04f, 0.14f);

        // The poster only shows; PLAY FREE is what leads to the game, so a stray tap opens nothing.
        var poster = UiBuild.Stretch(canvas, PosterName).GameObject.AddComponent<Image>();
        poster.Sprite = HouseAdArt.Poster;

        var tag = UiBuild.Image(canvas, "HouseAdLabel", new Vector2(0f, 1f), new Vector2(90, 56), new Vector2(70, -50), new Color(1f, 0.82f, 0.43f), HouseAdArt.Bar);
        tag.RaycastTarget = false;
        Label(tag.GameObject, "Caption", "Ad", 34, UiBuild.Centre, new Vector2(90, 56), Vector2.Zero, new Color(0.1f, 0.06f, 0.2f));
        Label(canvas, "HouseAdTitle", "ROOFTOP HOOPS", 112, new Vector2(0.5f, 1f), new Vector2(1000, 150), new Vector2(0, -260), Color.White);
        Label(canvas, "HouseAdTagline", "Sink shots above the city lights.\nNew courts every week!", 50,
            new Vector2(0.5f, 1f), new Vector2(960, 150), new Vector2(0, -400), new Color(1f, 0.93f, 0.8f));
        var cta = UiBuild.PillButton(canvas, CallToActionName, "PLAY FREE", new Vector2(0.5f, 0f), new Vector2(620, 140), new Vector2(0, 300),
            new Color(1f, 0.3f, 0.18f), 62);
        cta.OnClick.AddListener(OpenAdvertisedPage);
        _opening = Label(canvas, OpeningName, "", 36, new Vector2(0.5f, 0f), new Vector2(1000, 60), new Vector2(0, 210), new Color(1f, 0.93f, 0.8f));
        _opening.GameObject.SetActive(false);

        _countdownText = Label(canvas, CountdownName, "", 44, new Vector2(0.5f, 0f), new Vector2(1000, 70), new Vector2(0, 150), Color.White);
        var track = UiBuild.Image(canvas, "HouseAdTrack", new Vector2(0.5f, 0f), new Vector2(900, 18), new Vector2(0, 100),
            new Color(1f, 1f, 1f, 0.2f), HouseAdArt.Bar);
        track.RaycastTarget = false;
        _bar = UiBuild.Stretch(track.GameObject, "Fill").GameObject.AddComponent<Image>();
        _bar.Sprite = HouseAdArt.Bar;
        _bar.Type = ImageType.Filled;
        _bar.FillMethod = FillMethod.Horizontal;
        _bar.FillAmount = 0f;
        _bar.RaycastTarget = false;

        var badge = UiBuild.Image(canvas, "HouseAdBadge", new Vector2(1f, 1f), new Vector2(130, 130), new Vector2(-90, -90), Color.White, HouseAdArt.Badge);
        badge.RaycastTarget = false;
        _badge = badge.GameObject;
        _badgeText = Label(_badge, "Seconds", "", 60, UiBuild.Centre, new Vector2(130, 130), Vector2.Zero, Color.White);

        var close = UiBuild.Button(canvas, CloseButtonName, "", new Vector2(1f, 1f), new Vector2(130, 130), new Vector2(-90, -90), Color.White, 48, HouseAdArt.Close);
        close.OnClick.AddListener(Close);
        _close = close.GameObject;
        _close.SetActive(false);

        var skip = UiBuild.Button(canvas, SkipButtonName, "", new Vector2(0f, 0f), new Vector2(300, 64), new Vector2(170, 40), new Color(0f, 0f, 0f, 0.35f));
        Label(skip.GameObject, "Caption", "Skip (no reward)", 30, UiBuild.Centre, new Vector2(300, 64), Vector2.Zero, new Color(1f, 1f, 1f, 0.75f));
        skip.OnClick.AddListener(Close);
        _skip = skip.GameObject;

        _status = _countdownText;
        ShowTime();
    }

    private static UiText Label(GameObject parent, string name, string text, int size, Vector2 anchor, Vector2 box, Vector2 position, Color colour)
    {
        var t = UiBuild.Text(parent, name, text, size, anchor, box, position, colour);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// PLAY FREE: tells the network of the click and opens the advertised page with the game's link opener, saying
    /// so on the ad. Where no browser takes it, the opener's notice comes up over the ad, not hidden under it.
    /// </summary>
    public void OpenAdvertisedPage()
    {
        if (_closed) return;
        _listener?.Clicked(_placement);
        if (_opening is not null)
        {
            _opening.Value = "Opening the Rooftop Hoops page…";
            _opening.GameObject.SetActive(true);
            _openingLeft = OpeningSeconds;
        }
        _ = OpenAndRaiseNotice();
    }

    // The opener answers on the main thread, as every await of the game does.
    private static async Task OpenAndRaiseNotice()
    {
        await HoopSwing.Game.Platform.LinkOpener.Open(AdvertisedPage, "[HouseAd] ");
        if (FindObjectOfType<HoopSwing.Game.Services.LinkNotice>() is { } notice && notice.GetComponent<Canvas>() is { } canvas)
            canvas.SortingOrder = SortingOrder + 1;
    }

    protected override void Update()
    {
        if (_openingLeft > 0f)
        {
            _openingLeft -= Time.UnscaledDeltaTime;
            if (_openingLeft <= 0f) _opening?.GameObject.SetActive(false);
        }
        if (_closed || _completed) return;
        // Wall-clock time: the game's own clock is stopped while the ad plays.
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            _remaining = 0f;
            _completed = true;
            ShowTime();
            _listener?.Completed(_placement);
            return;
        }
        ShowTime();
    }

    private void ShowTime()
    {
        if (_bar is not null) _bar.FillAmount = Math.Clamp(1f - _remaining / CountdownSeconds, 0f, 1f);
        if (_completed)
        {
            _status!.Value = "Reward earned! Close the ad to go on.";
            _badge!.SetActive(false);
            _skip!.SetActive(false);
            _close!.SetActive(true);
            return;
        }
        int second = (int)MathF.Ceiling(_remaining);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _status!.Value = second == 1 ? "Reward in 1 second" : $"Reward in {second} seconds";
        _badgeText!.Value = second.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The back key: closes the ad once the reward is earned, and is swallowed before that.</summary>
    private void OnBack()
    {
        if (_completed) Close();
        else if (!_closed) BackStack.Opened(this, OnBack);
    }

    /// <summary>Takes the ad off the screen and lets the game run again; before the end of the countdown it forfeits the reward.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Resume();
        BackStack.Closed(this);
        Destroy(GameObject);
        _listener?.Closed(_placement);
    }

    private void Resume()
    {
        if (Time.TimeScale == 0f) Time.TimeScale = _previousTimeScale;
    }

    protected override void OnDestroy()
    {
        // Torn down some other way (the game ending): never leave the game frozen behind it.
        if (!_closed) Resume();
    }
}
