using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// Watches one basket's goal area. A live ball leaving it scores +6 and comes back into the magazine 2 s later,
/// sliding into the slot that matches the magazine's new count. The same ball scoring twice in a row as the last
/// ball earns an extra ball (+8).
/// </summary>
public sealed class Goalpointer : Behaviour
{
    public ShootBallContainer? BSscript;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public UImanager? ui;
    public GameObject? Ball;
    public GameObject? ExtraBall;
    /// <summary>Where a returning ball is placed; set in the scene.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? nextball;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? temp1;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? temp2;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? temp3;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int ball1count;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int ball2count;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int ball3count;
    /// <summary>A returned ball is sliding into its slot.</summary>
    public bool Goalsuccess;
    /// <summary>An extra-ball grant is sliding two balls into slots 1 and 2.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public bool extragoalsuccess;

    // Set in the scene.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public AudioClip? goalClip;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public float goalVolume = 1f;

    protected override void Start()
    {
        ui = FindObjectOfType<UImanager>();
        Invoke(nameof(Storingballs), 0.3f);
        ball1count = 0;
        ball2count = 0;
        ball3count = 0;
        Goalsuccess = false;
        extragoalsuccess = false;
        BSscript = FindObjectOfType<ShootBallContainer>();
    }

    private void Storingballs()
    {
        if (BSscript is null) return;
        var magazine = BSscript.Transform;
        temp1 = magazine.ChildCount > 0 ? magazine.GetChild(0).GameObject : null;
        temp2 = magazine.ChildCount > 1 ? magazine.GetChild(1).GameObject : null;
        temp3 = magazine.ChildCount > 2 ? magazine.GetChild(2).GameObject : null;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var ball = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (!ball.CompareTag(BasketBall.BallTag)) return;

        AudioManager.Instance?.PlayOneShot(goalClip, goalVolume);
        if (ui is not null)
        {
            ui.screenmiddlescore += 6;
            ui.MyScore();
            ui.Goalefefct();
        }
        FindObjectOfType<UImanager>()?.heath();
        Ball = ball;
        switch (ball.Name)
        {
            case "1": temp1 = ball; ExtraBall = temp2; break;
            case "2": temp2 = ball; ExtraBall = temp3; break;
            case "3": temp3 = ball; ExtraBall = temp1; break;
        }
        Invoke(nameof(GoalSuccesBall), 2f);

        if (BSscript is null || BSscript.Transform.ChildCount > 0) return;
        // Scored with the magazine empty: two in a row by the same ball bring another one back.
        int count = 0;
        switch (ball.Name)
        {
            case "1": count = ++ball1count; ball2count = 0; ball3count = 0; break;
            case "2": count = ++ball2count; ball1count = 0; ball3count = 0; break;
            case "3": count = ++ball3count; ball1count = 0; ball2count = 0; break;
        }
        if (count != 2) return;
        Goalsuccess = false;
        Invoke(nameof(AddingExtrabBall), 2f);
        switch (ball.Name)
        {
            case "1": ball1count = 0; break;
            case "2": ball2count = 0; break;
            case "3": ball3count = 0; break;
        }
    }

    /// <summary>The scored ball comes back into the magazine; runs only as a deferred call.</summary>
    private void GoalSuccesBall()
    {
        if (BSscript is null || BSscript.Transform.ChildCount > 3 || !Alive(Ball)) return;
        TakeBack(Ball!);
        Goalsuccess = true;
    }

    /// <summary>The extra-ball grant; runs only as a deferred call.</summary>
    private void AddingExtrabBall()
    {
        if (BSscript is null || BSscript.Transform.ChildCount > 3) return;
        if (ui is not null)
        {
            ui.screenmiddlescore += 8;
            ui.MyScore();
        }
        Goalsuccess = false;
        // Both balls are made visible, solid and put back into the magazine, so that the slide that follows has
        // them both to move into slots 1 and 2.
        if (Alive(Ball)) TakeBack(Ball!);
        if (Alive(ExtraBall) && !ReferenceEquals(ExtraBall, Ball)) TakeBack(ExtraBall!);
        extragoalsuccess = true;
    }

    private void TakeBack(GameObject ball)
    {
        var t = ball.Transform;
        if (t.ChildCount > 1) Destroy(t.GetChild(1).GameObject);
        // Back after the last shot, it would sit in the launcher as if there were another shot to come, for the
        // moments until the run ends: it goes back unseen.
        if (ball.GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = !BSscript!.LastBallInFlight;
        if (ball.GetComponent<CircleCollider2D>() is { } circle) circle.Enabled = true;
        ball.Tag = BasketBall.BallTag;
        if (ball.GetComponent<Rigidbody2D>() is { } body) body.BodyType = RigidbodyType2D.Static;
        t.SetParent(BSscript!.Transform, worldPositionStays: true);
        t.SetAsLastSibling();
        t.LocalPosition = nextball is not null ? nextball.Transform.Position : Vector3.Zero;
        t.LocalScale = BSscript.ballScale;
        t.LocalEulerAngles = Vector3.Zero;
    }

    protected override void Update()
    {
        if (BSscript is null) return;
        var magazine = BSscript.Transform;
        if (Goalsuccess)
        {
            if (!Alive(Ball)) return;
            Vector3? slot = magazine.ChildCount switch
            {
                1 => BSscript.ball1pos,
                2 => BSscript.ball2pos,
                3 => BSscript.ball3pos,
                _ => null,
            };
            if (slot is not { } target) return;
            Slide(Ball!, target);
            Invoke(nameof(Goalfail), 1f);
        }
        else if (extragoalsuccess)
        {
            if (Alive(Ball)) Slide(Ball!, BSscript.ball1pos);
            if (Alive(ExtraBall)) Slide(ExtraBall!, BSscript.ball2pos);
            Invoke(nameof(Goalfail), 1f);
        }
    }

    private static void Slide(GameObject ball, Vector3 slot)
    {
        var t = ball.Transform;
        t.LocalPosition = VectorMath.Slerp(t.LocalPosition, slot, 10f * Time.DeltaTime);
    }

    /// <summary>Ends a slide; runs only as a deferred call.</summary>
    private void Goalfail()
    {
        Goalsuccess = false;
        extragoalsuccess = false;
    }
}
