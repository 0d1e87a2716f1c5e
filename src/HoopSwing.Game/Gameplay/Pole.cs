using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// The level layouts: at fixed goal counts up to 25 the six poles move to new places or start moving up and down,
/// and twice the shooter changes sides. Runs after every counted goal.
/// </summary>
public sealed class Pole : Behaviour
{
    // Set in the scene.
    public GameObject? Pole_1_right;
    public GameObject? Pole_2_right;
    public GameObject? Pole_3_right;
    public GameObject? Pole_1_left;
    public GameObject? Pole_2_left;
    public GameObject? Pole_3_left;

    public Wall? WallScript;
    public GameManager? GM;

    protected override void Start()
    {
        GM = FindObjectOfType<GameManager>();
        WallScript = FindObjectOfType<Wall>();
        if (Pole_2_left is not null) Pole_2_left.Transform.Position = new Vector3(-1.45f, 1f, 0f);
    }

    /// <summary>Applies the layout of the level just reached.</summary>
    public void ContinueTwoSuccssgoals()
    {
        if (WallScript is null) return;
        switch (WallScript.levelchanger)
        {
            case 2:
                Plain(Pole_2_left, -5f, 0.915f);
                Plain(Pole_3_left, -1.45f, -1f);
                break;
            case 3:
                Plain(Pole_3_left, -1.45f, -1.5f);
                break;
            case 5:
                Motion(Pole_3_left, -1.45f, 1f, 3f, null, 0f, LoopKind.Once);
                break;
            case 6:
                Plain(Pole_3_left, -1.45f, 3f);
                break;
            case 7:
                Motion(Pole_3_left, -1.45f, -1f, 4f, 2f, 0f, LoopKind.PingPong);
                break;
            case 8:
                // Out to where the other parked poles wait (at -4.66 its board still showed at the edge), in the
                // half second the other two take to come in: at a speed of 2 it would still be crossing the middle
                // pole's place for up to two seconds after that pole arrived.
                Motion(Pole_3_left, -4.917f, -1.5f, 0.5f, null, 0f, LoopKind.Once);
                Plain(Pole_1_left, -1.45f, 4f);
                Plain(Pole_2_left, -1.45f, 1f);
                break;
            case 10:
                Plain(Pole_1_left, -1.45f, 2f);
                Plain(Pole_2_left, -1.45f, 0f);
                break;
            case 12:
                Plain(Pole_2_left, -4.917f, 0f);
                Motion(Pole_1_left, -1.45f, 0f, 4f, 2.7f, 0f, LoopKind.PingPong);
                break;
            case 14:
                GM?.changePosofShooter1();
                Plain(Pole_1_left, -4.917f, 2f);
                Plain(Pole_2_left, -4.917f, 0f);
                Plain(Pole_1_right, 1.52f, 4f);
                Plain(Pole_2_right, 1.52f, 1.49f);
                Plain(Pole_3_right, 1.52f, -0.91f);
                Invoke(nameof(movingrightpoles1), 2f);
                break;
            case 16:
                Plain(Pole_1_right, 3.73f, 4f);
                Plain(Pole_2_right, 3.73f, 1.49f);
                Plain(Pole_3_right, 3.73f, -0.91f);
                Invoke(nameof(rightpoleposition), 0.5f);
                break;
            case 19:
                GM?.changePosofShooter2();
                Plain(Pole_1_right, 5.96f, 3.81f);
                Plain(Pole_2_right, 4.96f, 2.43f);
                Plain(Pole_3_right, 4.96f, 3.73f);
                Plain(Pole_1_left, -1.45f, 2f);
                Plain(Pole_2_left, -1.45f, 0f);
                Invoke(nameof(level12Leftpoles), 0.5f);
                break;
            case 21:
                Plain(Pole_1_left, -4.917f, 2f);
                Plain(Pole_2_left, -4.917f, 0f);
                Plain(Pole_3_left, -1.45f, 0f);
                Invoke(nameof(level13leftpole), 0.5f);
                break;
            case 22:
                Plain(Pole_1_left, -1.45f, 2f);
                Plain(Pole_3_left, -4.917f, 0f);
                Invoke(nameof(level14leftpole), 0.5f);
                break;
            case 23:
                // Two hoops on one pole: the upper one rides between 2 and 4, the lower one under it between 0 and
                // -0.98, never closer than the 1.9 a hoop needs (both from 0, running up to 4 and 0.98, they would
                // pass through each other).
                Plain(Pole_1_left, -4.917f, 2f);
                Plain(Pole_2_left, -1.45f, 2f);
                Plain(Pole_3_left, -1.45f, 0f);
                Invoke(nameof(level15leftpole), 0.5f);
                break;
            case 25:
                Plain(Pole_1_left, -1.45f, 2f);
                Plain(Pole_2_left, -4.917f, 0f);
                Plain(Pole_3_left, -4.917f, 0f);
                Invoke(nameof(level16leftpole), 0.5f);
                break;
        }
    }

    // Three hoops on one pole: each keeps 1.9 clear of the next over the whole of its run (at 3.81, 2.43 and 3.73
    // the first and the third would hang on top of each other and the third would ride down through the second).
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void rightpoleposition()
    {
        Plain(Pole_1_right, 1.52f, 3.81f);
        Plain(Pole_2_right, 1.52f, 1.4f);
        Plain(Pole_3_right, 1.52f, -1f);
        Invoke(nameof(movingrightpoles2), 1.5f);
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void movingrightpoles1()
    {
        Motion(Pole_1_right, 1.52f, 3.5f, 4f, 0.5f, 0.5f, LoopKind.PingPong);
        Motion(Pole_2_right, 1.52f, 1f, 4f, 0.5f, 0.8f, LoopKind.PingPong);
        Motion(Pole_3_right, 1.52f, -1.41f, 4f, 0.5f, 0.3f, LoopKind.PingPong);
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void movingrightpoles2()
    {
        Motion(Pole_1_right, 1.52f, 3.3f, 4f, 0.5f, 0.8f, LoopKind.PingPong);
        Motion(Pole_2_right, 1.52f, 0.9f, 4f, 0.5f, 0.5f, LoopKind.PingPong);
        Motion(Pole_3_right, 1.52f, -1.41f, 4f, 0.5f, 0.2f, LoopKind.PingPong);
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void level12Leftpoles()
    {
        Motion(Pole_1_left, -1.45f, 2.28f, 4f, 2.2f, 0.2f, LoopKind.PingPong);
        Motion(Pole_2_left, -1.45f, -0.97f, 4f, 2f, 0.9f, LoopKind.PingPong);
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void level13leftpole() => Motion(Pole_3_left, -1.45f, 4f, 4f, 2.3f, 0.2f, LoopKind.PingPong);

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void level14leftpole() => Motion(Pole_1_left, -1.45f, 1f, 4f, 2.1f, 0.2f, LoopKind.PingPong);

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void level15leftpole()
    {
        Motion(Pole_2_left, -1.45f, 4f, 4f, 1.5f, 0.5f, LoopKind.PingPong);
        Motion(Pole_3_left, -1.45f, -0.98f, 4f, 1.1f, 0.9f, LoopKind.PingPong);
    }

    // Up to 4, the highest any layout hangs a pole: at 5.28 its hoop would ride up behind the score bar.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private void level16leftpole() => Motion(Pole_1_left, -1.45f, 4f, 4f, 2.1f, 0.3f, LoopKind.PingPong);

    /// <summary>The short form: to (x, y, 0) over 0.5 s, ease-out exponential, once.</summary>
    private static void Plain(GameObject? pole, float x, float y)
    {
        if (pole is not null) Tween.Move(pole, x, y);
    }

    /// <summary>A linear move that keeps the pole's z; a given speed replaces the duration.</summary>
    private static void Motion(GameObject? pole, float x, float y, float duration, float? speed, float delay, LoopKind loop)
    {
        if (pole is null) return;
        var to = new Vector3(x, y, pole.Transform.Position.Z);
        Tween.Move(pole, to, duration, speed, delay, Ease.Linear, loop);
    }
}
