using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// On every ball: remembers that the ball went through a goal until its landing is counted, and collects the
/// stars it flies through.
/// </summary>
public sealed class BasketBall : Behaviour
{
    /// <summary>The tag of every ball in play: the goals, the walls and the floor know a ball by it.</summary>
    public const string BallTag = "Ball";
    public const string StarsTag = "Stars";
    public const string GoalPointerTag = "GoalPointer";

    /// <summary>The ball has left a goal trigger and its landing has not been counted yet.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public bool goalsuccess;
    /// <summary>1 once a miss of this ball has been counted.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int goalfailcount;

    protected override void Start()
    {
        goalsuccess = false;
        goalfailcount = 0;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(StarsTag)) return;
        if (FindObjectOfType<UImanager>() is not { } ui) return;
        ui.StarsCount += 1;
        ui.MyStarsStars();
        Destroy(other.GameObject);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.CompareTag(GoalPointerTag)) goalsuccess = true;
    }
}
