using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// Plays the level rows of <see cref="LevelLayouts"/>: at fixed goal counts up to 25 the six poles move to new places
/// or start moving up and down, and twice the shooter changes sides. Runs after every counted goal.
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
        if (Pole_2_left is not null) Pole_2_left.Transform.Position = new Vector3(StartOf(LevelLayouts.P2L), 0f);
    }

    /// <summary>Applies the layout of the level just reached.</summary>
    public void ContinueTwoSuccssgoals()
    {
        if (WallScript is null || LevelLayouts.RowFor(WallScript.levelchanger) is not { } row) return;
        if (row.Shooter == ShooterPlacement.First) GM?.changePosofShooter1();
        else if (row.Shooter == ShooterPlacement.Second) GM?.changePosofShooter2();
        RunStep(row, 0);
    }

    private void RunStep(LevelRow row, int index)
    {
        foreach (var move in row.Steps[index].Moves) Apply(move);
        if (index + 1 < row.Steps.Length)
            GameObject.AddComponent<FollowUp>().Schedule(this, row, index + 1);
    }

    private void Apply(PoleMove move)
    {
        if (PoleNamed(move.Pole) is not { } pole) return;
        if (move.Plain)
        {
            Tween.Move(pole, move.X, move.Y);
            return;
        }
        var to = new Vector3(move.X, move.Y, pole.Transform.Position.Z);
        Tween.Move(pole, to, move.Seconds, move.Speed, move.Delay, Ease.Linear, move.Loop);
    }

    private GameObject? PoleNamed(string name) => name switch
    {
        LevelLayouts.P1L => Pole_1_left,
        LevelLayouts.P2L => Pole_2_left,
        LevelLayouts.P3L => Pole_3_left,
        LevelLayouts.P1R => Pole_1_right,
        LevelLayouts.P2R => Pole_2_right,
        LevelLayouts.P3R => Pole_3_right,
        _ => null,
    };

    private static Vector2 StartOf(string pole) => Array.Find(LevelLayouts.Starts, s => s.Name == pole).Position;

    /// <summary>
    /// A row's later step, waiting for its time as a deferred call of its own, so that steps of different rows
    /// waiting at once run in the order their times come round.
    /// </summary>
    private sealed class FollowUp : Behaviour
    {
        private Pole? _owner;
        private LevelRow? _row;
        private int _index;

        public void Schedule(Pole owner, LevelRow row, int index)
        {
            (_owner, _row, _index) = (owner, row, index);
            Invoke(nameof(Run), row.Steps[index].After);
        }

        private void Run()
        {
            Destroy(this);
            if (_owner is not null && _row is not null && EngineObject.Alive(_owner)) _owner.RunStep(_row, _index);
        }
    }
}
