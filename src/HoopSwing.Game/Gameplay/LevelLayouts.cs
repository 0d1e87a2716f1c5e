using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>Where the launcher stands: its start, then the two places the level rows move it to.</summary>
public enum ShooterPlacement
{
    Start,
    First,
    Second,
}

/// <summary>
/// One pole's move. A plain move goes to (x, y, 0) over <see cref="LevelLayouts.PlainSeconds"/>, easing out; the
/// others are linear, keep the pole's z, and take <see cref="Seconds"/> unless a <see cref="Speed"/> is given.
/// </summary>
public sealed record PoleMove(string Pole, float X, float Y, bool Plain, float Seconds, float? Speed, float Delay, LoopKind Loop)
{
    /// <summary>A linear move that takes longer than a plain one: the player shoots at the pole while it runs.</summary>
    public bool Runs => !Plain && (Loop == LoopKind.PingPong || Seconds > LevelLayouts.PlainSeconds);
}

/// <summary>Moves made together, <see cref="After"/> seconds of game time after the step before them.</summary>
public sealed record LayoutStep(float After, PoleMove[] Moves);

/// <summary>What reaching a level does: perhaps a new place for the launcher, then the steps in order.</summary>
public sealed record LevelRow(int Level, ShooterPlacement? Shooter, LayoutStep[] Steps);

/// <summary>
/// The level layouts, written once: where the six poles stand when a run starts, and the rows that move them at fixed
/// goal counts up to 25. The game scene builds the poles at <see cref="Starts"/>, <see cref="Pole"/> plays the rows,
/// and the shot-window benchmark measures every layout they lead to.
/// </summary>
public static class LevelLayouts
{
    public const string P1L = "Pole_1_left", P2L = "Pole_2_left", P3L = "Pole_3_left";
    public const string P1R = "Pole_1_right", P2R = "Pole_2_right", P3R = "Pole_3_right";

    public static readonly string[] PoleNames = [P1L, P2L, P3L, P1R, P2R, P3R];

    /// <summary>How long a plain move takes.</summary>
    public const float PlainSeconds = 0.5f;

    /// <summary>Where each pole stands at the start of a run; the right-hand poles wait out of sight.</summary>
    public static readonly (string Name, Vector2 Position, bool Left)[] Starts =
    [
        (P1L, new(-4.917f, 4f), true),
        (P2L, new(-1.45f, 1f), true),
        (P3L, new(-4.917f, -1f), true),
        (P1R, new(4.96f, 4f), false),
        (P2R, new(4.96f, 1.49f), false),
        (P3R, new(4.96f, -0.91f), false),
    ];

    public static readonly LevelRow[] Rows =
    [
        Row(2, Now(To(P2L, -5f, 0.915f), To(P3L, -1.45f, -1f))),
        Row(3, Now(To(P3L, -1.45f, -1.5f))),
        Row(5, Now(Slide(P3L, -1.45f, 1f, 3f))),
        Row(6, Now(To(P3L, -1.45f, 3f))),
        Row(7, Now(PingPong(P3L, -1.45f, -1f, 2f, 0f))),
        // Out to where the other parked poles wait (at -4.66 its board still showed at the edge), in the half second
        // the other two take to come in: at a speed of 2 it would still be crossing the middle pole's place for up
        // to two seconds after that pole arrived.
        Row(8, Now(Slide(P3L, -4.917f, -1.5f, 0.5f), To(P1L, -1.45f, 4f), To(P2L, -1.45f, 1f))),
        Row(10, Now(To(P1L, -1.45f, 2f), To(P2L, -1.45f, 0f))),
        Row(12, Now(To(P2L, -4.917f, 0f), PingPong(P1L, -1.45f, 0f, 2.7f, 0f))),
        Row(14, ShooterPlacement.First,
            Now(To(P1L, -4.917f, 2f), To(P2L, -4.917f, 0f), To(P1R, 1.52f, 4f), To(P2R, 1.52f, 1.49f), To(P3R, 1.52f, -0.91f)),
            Then(2f, PingPong(P1R, 1.52f, 3.5f, 0.5f, 0.5f), PingPong(P2R, 1.52f, 1f, 0.5f, 0.8f), PingPong(P3R, 1.52f, -1.41f, 0.5f, 0.3f))),
        // Three hoops on one pole: each keeps 1.9 clear of the next over the whole of its run (at 3.81, 2.43 and
        // 3.73 the first and the third would hang on top of each other and the third would ride down through the
        // second).
        Row(16,
            Now(To(P1R, 3.73f, 4f), To(P2R, 3.73f, 1.49f), To(P3R, 3.73f, -0.91f)),
            Then(0.5f, To(P1R, 1.52f, 3.81f), To(P2R, 1.52f, 1.4f), To(P3R, 1.52f, -1f)),
            Then(1.5f, PingPong(P1R, 1.52f, 3.3f, 0.5f, 0.8f), PingPong(P2R, 1.52f, 0.9f, 0.5f, 0.5f), PingPong(P3R, 1.52f, -1.41f, 0.5f, 0.2f))),
        Row(19, ShooterPlacement.Second,
            Now(To(P1R, 5.96f, 3.81f), To(P2R, 4.96f, 2.43f), To(P3R, 4.96f, 3.73f), To(P1L, -1.45f, 2f), To(P2L, -1.45f, 0f)),
            Then(0.5f, PingPong(P1L, -1.45f, 2.28f, 2.2f, 0.2f), PingPong(P2L, -1.45f, -0.97f, 2f, 0.9f))),
        Row(21,
            Now(To(P1L, -4.917f, 2f), To(P2L, -4.917f, 0f), To(P3L, -1.45f, 0f)),
            Then(0.5f, PingPong(P3L, -1.45f, 4f, 2.3f, 0.2f))),
        Row(22,
            Now(To(P1L, -1.45f, 2f), To(P3L, -4.917f, 0f)),
            Then(0.5f, PingPong(P1L, -1.45f, 1f, 2.1f, 0.2f))),
        // Two hoops on one pole: the upper one rides between 2 and 4, the lower one under it between 0 and -0.98,
        // never closer than the 1.9 a hoop needs (both from 0, running up to 4 and 0.98, they would pass through
        // each other).
        Row(23,
            Now(To(P1L, -4.917f, 2f), To(P2L, -1.45f, 2f), To(P3L, -1.45f, 0f)),
            Then(0.5f, PingPong(P2L, -1.45f, 4f, 1.5f, 0.5f), PingPong(P3L, -1.45f, -0.98f, 1.1f, 0.9f))),
        // Up to 4, the highest any layout hangs a pole: at 5.28 its hoop would ride up behind the score bar.
        Row(25,
            Now(To(P1L, -1.45f, 2f), To(P2L, -4.917f, 0f), To(P3L, -4.917f, 0f)),
            Then(0.5f, PingPong(P1L, -1.45f, 4f, 2.1f, 0.3f))),
    ];

    /// <summary>The row a level reaches, if it has one.</summary>
    public static LevelRow? RowFor(int level)
    {
        foreach (var row in Rows)
            if (row.Level == level) return row;
        return null;
    }

    private static LevelRow Row(int level, params LayoutStep[] steps) => new(level, null, steps);
    private static LevelRow Row(int level, ShooterPlacement shooter, params LayoutStep[] steps) => new(level, shooter, steps);
    private static LayoutStep Now(params PoleMove[] moves) => new(0f, moves);
    private static LayoutStep Then(float after, params PoleMove[] moves) => new(after, moves);
    private static PoleMove To(string pole, float x, float y) => new(pole, x, y, true, PlainSeconds, null, 0f, LoopKind.Once);
    private static PoleMove Slide(string pole, float x, float y, float seconds) => new(pole, x, y, false, seconds, null, 0f, LoopKind.Once);

    // A given speed replaces the duration; the 4 s is what the tween is handed all the same.
    private static PoleMove PingPong(string pole, float x, float y, float speed, float delay) =>
        new(pole, x, y, false, 4f, speed, delay, LoopKind.PingPong);
}
