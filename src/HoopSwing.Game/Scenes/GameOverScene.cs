using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes.Ui;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Scenes;

/// <summary>"GameOver": the run's score and stars, the best score, and the continue and home buttons (each after an ad).</summary>
public static class GameOverScene
{
    public static void Build(SceneContext ctx)
    {
        ctx.Camera.OrthographicSize = GameScene.CameraHalfHeight;
        ctx.Camera.Position = Vector2.Zero;
        ctx.Camera.Background = new Color(0.05f, 0.06f, 0.16f);
        var back = new GameObject("Backdrop");
        var sr = back.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.Backdrop();
        sr.SortingOrder = -100;
        var size = sr.Sprite.WorldSize;
        back.Transform.LocalScale = new Vector3(6.6f / size.X, 11.6f / size.Y, 1f);

        var canvas = UiBuild.Canvas("GameOverCanvas", 0);
        UiBuild.Dimmer(canvas, "Shade", 0.45f).RaycastTarget = false;
        // One panel under everything, so no word or button sits on the arena's lights or the court's lines.
        var panelSize = new Vector2(960, 1640);
        UiBuild.Image(canvas, "Panel", UiBuild.Centre, panelSize, new Vector2(0, -20), Color.White,
            UiArt.Panel(PanelFill, PanelEdge, panelSize, 72)).RaycastTarget = false;
        UiBuild.Text(canvas, "Title", "GAME OVER", 130, new Vector2(0.5f, 1f), new Vector2(900, 170), new Vector2(0, -275));

        var cardSize = new Vector2(860, 700);
        var card = UiBuild.Image(canvas, "ScoreCard", new Vector2(0.5f, 0.5f), cardSize, new Vector2(0, 180), Color.White,
            UiArt.Panel(CardFill, CardEdge, cardSize, 48));
        card.RaycastTarget = false;
        UiBuild.Text(card.GameObject, "ScoreCaption", "SCORE", 44, new Vector2(0.5f, 1f), new Vector2(600, 70), new Vector2(0, -80), UiBuild.Muted);
        var record = RunRecord.Current;
        var score = UiBuild.Text(card.GameObject, "RunScore", UImanager.Number(record.Score), 190, new Vector2(0.5f, 1f), new Vector2(700, 220), new Vector2(0, -220));

        var row = UiBuild.Rect(card.GameObject, "Row", new Vector2(0.5f, 0f), new Vector2(800, 200), new Vector2(0, 150)).GameObject;
        var bestBox = UiBuild.Rect(row, "Best", new Vector2(0.25f, 0.5f), new Vector2(380, 200), Vector2.Zero).GameObject;
        Icon(bestBox, GameArt.Trophy(), new Vector2(0, 50));
        UiBuild.Text(bestBox, "BestCaption", "BEST", 34, new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -15), UiBuild.Muted);
        var best = UiBuild.Text(bestBox, "TopScore", "0", 64, new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(0, -70));
        var starsBox = UiBuild.Rect(row, "Stars", new Vector2(0.75f, 0.5f), new Vector2(380, 200), Vector2.Zero).GameObject;
        Icon(starsBox, GameArt.Star(), new Vector2(0, 50));
        UiBuild.Text(starsBox, "StarsCaption", "STARS", 34, new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -15), UiBuild.Muted);
        var stars = UiBuild.Text(starsBox, "StarsText", "0", 64, new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(0, -70), Engine.Color.FromHex("#FFD54A"));
        foreach (var t in new[] { score, best, stars }) t.RaycastTarget = false;

        var ui = new GameObject("UImanager").AddComponent<UImanager>();
        ui.TEXT_topScore = best;
        ui.Text_Stars = stars;
        ui.Text_middlescore = score;
        ui.Screentopscore = 0;
        ui.StarsCount = 0;
        // The card shows this run's stars; the stored best stays the game scene's business.
        new GameObject("RunStars").AddComponent<RunStarsLabel>().Label = stars;

        NewBestCue(card.GameObject, best);

        var play = UiBuild.PillButton(canvas, "ContinueButton", "PLAY AGAIN", new Vector2(0.5f, 0.27f), new Vector2(620, 170), Vector2.Zero, UiBuild.Accent, 72);
        play.OnClick.AddPersistentListener(ui.OnContinueButtonPress);
        var home = UiBuild.PillButton(canvas, "HomeButton", "HOME", new Vector2(0.5f, 0.27f), new Vector2(420, 130), new Vector2(0, -200),
            Engine.Color.FromHex("#4A5488"), 56);
        home.OnClick.AddPersistentListener(ui.HomeButton);
        UiBuild.Text(canvas, "AdNote", "A short ad plays first", 32, new Vector2(0.5f, 0.27f), new Vector2(700, 50), new Vector2(0, -310), UiBuild.Muted)
            .RaycastTarget = false;

        // Opened on its own the screen still needs its sound, its back key and an ad gateway; reached from the
        // game, these copies give way to the ones that live across scenes.
        AudioPiece.AddAudioManager();
        BackButtonPiece.AddBackButtonHandler();
        new GameObject(FairbidPiece.ObjectName).AddComponent<FairbidManager>();
        // Both buttons ask for an ad, and "Ad is Loading..." needs a strip to show in.
        ToastPiece.AddToastManager();
        Autoplay.InstallIfWanted();
    }

    public const string NewBestName = "NewBest";

    private static readonly SkiaSharp.SKColor PanelFill = new(0x14, 0x19, 0x3A, 248);
    private static readonly SkiaSharp.SKColor PanelEdge = new(0x6E, 0x7B, 0xC8, 150);
    private static readonly SkiaSharp.SKColor CardFill = new(0x26, 0x2E, 0x57);
    private static readonly SkiaSharp.SKColor CardEdge = new(0x3C, 0x47, 0x80);

    /// <summary>A ribbon over the score card and a gold best score, shown only when this run raised the best.</summary>
    private static void NewBestCue(GameObject card, Text best)
    {
        var ribbonSize = new Vector2(520, 120);
        var ribbon = UiBuild.Image(card, NewBestName, new Vector2(0.5f, 1f), ribbonSize, new Vector2(0, -5), Color.White, UiArt.Ribbon(ribbonSize));
        ribbon.RaycastTarget = false;
        var words = UiBuild.Text(ribbon.GameObject, "Caption", "NEW BEST!", 54, new Vector2(0.5f, 1f), new Vector2(400, 90), new Vector2(0, -48),
            Engine.Color.FromHex("#3A2206"));
        words.RaycastTarget = false;
        var cue = ribbon.GameObject.AddComponent<NewBestCue>();
        cue.Best = best;
        ribbon.GameObject.SetActive(false);
        new GameObject("NewBestCheck").AddComponent<NewBestCheck>().Cue = cue;
    }

    private static void Icon(GameObject parent, Sprite sprite, Vector2 at)
    {
        var img = UiBuild.Image(parent, "Icon", new Vector2(0.5f, 0.5f), new Vector2(70, 70), at, Color.White, sprite);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
    }
}

/// <summary>Shows the latest run's stars once the screen's manager has put up the stored best.</summary>
public sealed class RunStarsLabel : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        if (Label is not null) Label.Value = UImanager.Number(RunRecord.Current.Stars);
    }
}

/// <summary>Puts up the new-best cue when the run that just ended raised the best it started with.</summary>
public sealed class NewBestCheck : Behaviour
{
    public NewBestCue? Cue;

    protected override void Start()
    {
        if (Cue is null) return;
        bool rose = RunBest.Current.Rose(RunRecord.Current);
        Cue.GameObject.SetActive(rose);
        if (rose) Log.Info($"[GameOver] New best score: {UImanager.Number(RunRecord.Current.Score)}.");
    }
}

/// <summary>The new-best ribbon's beat: a gentle pulse, and the best score in gold.</summary>
public sealed class NewBestCue : Behaviour
{
    public Text? Best;

    protected override void OnEnable()
    {
        if (Best is not null) Best.Color = Engine.Color.FromHex("#FFD54A");
    }

    protected override void Update()
    {
        float s = 1f + 0.05f * MathF.Sin(Time.GameTime * 5f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
