using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Art;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes.Ui;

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
        UiBuild.Text(canvas, "Title", "GAME OVER", 140, new Vector2(0.5f, 1f), new Vector2(1000, 200), new Vector2(0, -300));

        var card = UiBuild.Image(canvas, "ScoreCard", new Vector2(0.5f, 0.5f), new Vector2(860, 700), new Vector2(0, 180), UiBuild.Card);
        card.RaycastTarget = false;
        UiBuild.Text(card.gameObject, "ScoreCaption", "SCORE", 44, new Vector2(0.5f, 1f), new Vector2(600, 70), new Vector2(0, -80), UiBuild.Muted);
        var record = RunRecord.Current;
        var score = UiBuild.Text(card.gameObject, "RunScore", UImanager.Number(record.Score), 190, new Vector2(0.5f, 1f), new Vector2(700, 220), new Vector2(0, -220));

        var row = UiBuild.Rect(card.gameObject, "Row", new Vector2(0.5f, 0f), new Vector2(800, 200), new Vector2(0, 150)).gameObject;
        var bestBox = UiBuild.Rect(row, "Best", new Vector2(0.25f, 0.5f), new Vector2(380, 200), Vector2.Zero).gameObject;
        Icon(bestBox, GameArt.Trophy(), new Vector2(0, 50));
        UiBuild.Text(bestBox, "BestCaption", "BEST", 34, new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -15), UiBuild.Muted);
        var best = UiBuild.Text(bestBox, "TopScore", "0", 64, new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(0, -70));
        var starsBox = UiBuild.Rect(row, "Stars", new Vector2(0.75f, 0.5f), new Vector2(380, 200), Vector2.Zero).gameObject;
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
        new GameObject("RunStars").AddComponent<RunStarsLabel>().label = stars;

        var play = UiBuild.Button(canvas, "ContinueButton", "PLAY AGAIN", new Vector2(0.5f, 0.27f), new Vector2(620, 170), Vector2.Zero, UiBuild.Accent, 72);
        play.OnClick.AddPersistentListener(ui.OnContinueButtonPress);
        var home = UiBuild.Button(canvas, "HomeButton", "HOME", new Vector2(0.5f, 0.27f), new Vector2(420, 130), new Vector2(0, -200),
            new Color(1f, 1f, 1f, 0.16f), 56);
        home.OnClick.AddPersistentListener(ui.HomeButton);
        UiBuild.Text(canvas, "AdNote", "A short ad plays first", 32, new Vector2(0.5f, 0.27f), new Vector2(700, 50), new Vector2(0, -310), UiBuild.Muted)
            .RaycastTarget = false;

        // Opened on its own the screen still needs its sound, its back key and an ad gateway; reached from the
        // game, these copies give way to the ones that live across scenes.
        Pieces.AudioPiece.AddAudioManager();
        Pieces.BackButtonPiece.AddBackButtonHandler();
        new GameObject("FairbidManager").AddComponent<FairbidManager>();
        // Both buttons ask for an ad, and "Ad is Loading..." needs a strip to show in.
        Pieces.ToastPiece.AddToastManager();
        Autoplay.InstallIfWanted();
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
    public Text? label;

    protected override void Start()
    {
        if (label is not null) label.text = UImanager.Number(RunRecord.Current.Stars);
    }
}
