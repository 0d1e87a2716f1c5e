using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// The solid surfaces every fired ball ends on. A landing after a goal counts the goal (streak, level, layout);
/// a landing without one is a miss, and the third counted miss ends the run. The goal streak sets the look of
/// every live ball. A ball that stays on a wall is hidden 1.5 s later.
/// </summary>
public sealed class Wall : Behaviour
{
    public BasketBall? BS;
    /// <summary>Goals counted since the last miss.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int countofgoalssuccess;
    /// <summary>Goals counted in this run: the level.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int levelchanger;
    /// <summary>Misses counted since the last game over.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int gameover;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? temp;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public bool ballonwall;
    public GameManager? GM;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public List<GameObject> balls = new();
    public GameObject? BallParticleeffects;

    protected override void Start() => GM = FindObjectOfType<GameManager>();

    protected override void OnCollisionEnter2D(Collision2D collision) => ContactBegan(collision);
    protected override void OnCollisionStay2D(Collision2D collision) => ContactContinues(collision);
    protected override void OnCollisionExit2D(Collision2D collision) => ContactEnded(collision);

    /// <summary>A landing: a goal when the ball went through a hoop first, else a miss. Also run for a <see cref="WallSurface"/>.</summary>
    public void ContactBegan(Collision2D collision)
    {
        var other = collision.GameObject;
        BS = other.GetComponent<BasketBall>();
        if (!other.CompareTag(BasketBall.BallTag) || BS is null) return;

        if (BS.goalsuccess)
        {
            countofgoalssuccess += 1;
            if (countofgoalssuccess >= 2) AddingDiffererntBallsAndEffects();
            levelchanger += 1;
            other.Tag = GameObject.Untagged;
            FindObjectOfType<Pole>()?.ContinueTwoSuccssgoals();
            BS.goalsuccess = false;
            return;
        }

        BS.goalsuccess = false;
        countofgoalssuccess = 0;
        AddingDiffererntBallsAndEffects();
        if (BS.goalfailcount == 0)
        {
            gameover += 1;
            if (gameover == 3)
            {
                FindObjectOfType<UImanager>()?.gameover();
                gameover = 0;
            }
            BS.goalfailcount = 1;
        }
    }

    public void ContactContinues(Collision2D collision)
    {
        Invoke(nameof(HideBall), 1.5f);
        ballonwall = true;
        temp = collision.GameObject;
        destroyingNormaleeffect();
    }

    public void ContactEnded(Collision2D collision) => ballonwall = false;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void destroyingNormaleeffect()
    {
        if (temp is not null && temp.Transform.ChildCount == 2) Destroy(temp.Transform.GetChild(1).GameObject);
    }

    /// <summary>Hides a ball that lies on the wall; runs only as a deferred call.</summary>
    private void HideBall()
    {
        if (temp is null || temp.Transform.Parent is not null || !ballonwall) return;
        if (temp.GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = false;
        if (temp.GetComponent<CircleCollider2D>() is { } circle) circle.Enabled = false;
        if (temp.GetComponent<Rigidbody2D>() is { } body) body.BodyType = RigidbodyType2D.Static;
    }

    /// <summary>The restyle: every live ball takes the look that the goal streak calls for.</summary>
    public void AddingDiffererntBallsAndEffects()
    {
        // Filled in place: the restyle runs at every landing.
        GameObject.FindGameObjectsWithTag(BasketBall.BallTag, balls);
        int streak = countofgoalssuccess;
        if (streak is 1 or 2) return;

        int index;
        bool plain = streak <= 0;
        if (plain) index = 7;
        else if (streak >= 10) index = Engine.Random.Range(0, 7);
        else index = streak switch
        {
            3 => 0,
            4 => 1,
            5 => 2,
            6 => 3,
            7 => 5,
            8 => 6,
            _ => 2, // 9
        };

        foreach (var ball in balls)
        {
            var t = ball.Transform;
            if (plain)
            {
                if (t.ChildCount >= 2) Destroy(t.GetChild(1).GameObject);
            }
            else if (streak >= 4 && t.ChildCount >= 2 && t.Parent is not null)
            {
                // Only balls waiting in the magazine lose their old effect; one in flight keeps it.
                Destroy(t.GetChild(1).GameObject);
            }
            if (GM is not null && index < GM.BALLtextures.Count && ball.GetComponent<SpriteRenderer>() is { } sprite)
                sprite.Sprite = GM.BALLtextures[index];
            if (!plain && GM is not null && index < GM.ballparticleeffects.Count)
            {
                var effect = Instantiate(GM.ballparticleeffects[index], t.Position, t.Rotation);
                effect.Transform.SetParent(t, worldPositionStays: true);
                BallParticleeffects = effect;
            }
        }
    }
}
