/*
 * Builds the particle prefabs for balls, each through the private Effect method, which wraps one
 * set of numbers in a callback that puts a ParticleEmitter and a BallEffect on a game object. The
 * looks differ only in those numbers and in the picture, taken from GameArt or ArtLibrary.
 * Pictures are passed as functions, so none is asked for until a prefab's callback runs.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;

namespace HoopSwing.Game.Art;

/// <summary>
/// The effect templates a ball carries: seven streak effects, one for each special look, and the light trail
/// every fired ball gets. Particles are born where the ball is, so a flying ball leaves them behind as a trail.
/// </summary>
public static class BallEffects
{
    /// <summary>
    /// Shared by all the effects here, so streak particles and the plain trail sort on the same
    /// level.
    /// </summary>
    public const int SortingOrder = 19;

    /// <summary>
    /// The order follows GameArt.BallLooks, entries 0 to 6 (fire, ice, toxic, galaxy, gold, candy,
    /// electric); keep both in step. Each call builds a new list.
    /// </summary>
    public static List<Prefab> StreakEffects() =>
    [
        Effect("Fire", GameArt.Flame, rate: 70, life: 0.45f, speed: 0.7f, dir: 90, spread: 50, size: 0.34f, end: 0.06f,
            from: new Color(1f, 0.85f, 0.3f, 0.95f), to: new Color(0.9f, 0.15f, 0.05f, 0f), gravity: new Vector2(0, 1.6f)),
        Effect("Frost", GameArt.Sparkle, rate: 40, life: 0.7f, speed: 0.5f, dir: 0, spread: 360, size: 0.22f, end: 0.02f,
            from: new Color(0.85f, 0.98f, 1f, 1f), to: new Color(0.3f, 0.7f, 1f, 0f), gravity: new Vector2(0, -0.8f)),
        Effect("Toxic", GameArt.Bubble, rate: 26, life: 0.9f, speed: 0.45f, dir: 90, spread: 120, size: 0.12f, end: 0.24f,
            from: new Color(0.75f, 1f, 0.3f, 0.95f), to: new Color(0.3f, 0.9f, 0.2f, 0f), gravity: new Vector2(0, 0.9f)),
        Effect("Galaxy", GameArt.SmallStar, rate: 34, life: 0.8f, speed: 0.6f, dir: 0, spread: 360, size: 0.2f, end: 0.04f,
            from: new Color(1f, 0.75f, 1f, 1f), to: new Color(0.45f, 0.25f, 1f, 0f), gravity: Vector2.Zero),
        Effect("Gold", GameArt.Coin, rate: 24, life: 0.8f, speed: 0.8f, dir: 90, spread: 140, size: 0.16f, end: 0.1f,
            from: new Color(1f, 0.92f, 0.45f, 1f), to: new Color(1f, 0.65f, 0.1f, 0f), gravity: new Vector2(0, -3f)),
        Effect("Candy", GameArt.Heart, rate: 22, life: 0.9f, speed: 0.5f, dir: 90, spread: 160, size: 0.2f, end: 0.08f,
            from: new Color(1f, 0.6f, 0.85f, 1f), to: new Color(1f, 0.3f, 0.6f, 0f), gravity: new Vector2(0, 0.6f)),
        Effect("Storm", GameArt.Bolt, rate: 30, life: 0.3f, speed: 1.6f, dir: 0, spread: 360, size: 0.24f, end: 0.1f,
            from: new Color(0.9f, 1f, 1f, 1f), to: new Color(0.3f, 0.55f, 1f, 0f), gravity: Vector2.Zero),
    ];

    /// <summary>The soft white trail every fired ball leaves.</summary>
    public static Prefab Normal() =>
        Effect("Trail", ArtLibrary.Spark, rate: 45, life: 0.35f, speed: 0.05f, dir: 0, spread: 360, size: 0.36f, end: 0.05f,
            from: new Color(1f, 1f, 1f, 0.35f), to: new Color(1f, 0.85f, 0.6f, 0f), gravity: Vector2.Zero);

    private static Prefab Effect(string name, Func<Sprite> sprite, float rate, float life, float speed, float dir, float spread,
        float size, float end, Color from, Color to, Vector2 gravity) =>
        new(name, go =>
        {
            var pe = go.AddComponent<ParticleEmitter>();
            // The picture is fetched here, inside the callback, and not when the list is built.
            pe.Sprite = sprite();
            pe.EmissionRate = rate;
            pe.Lifetime = life;
            // The jitter scales with the lifetime: Fire's 0.45 gives 0.135.
            pe.LifetimeJitter = life * 0.3f;
            pe.StartSpeed = speed;
            pe.DirectionDegrees = dir;
            pe.SpreadDegrees = spread;
            pe.StartSize = size;
            pe.EndSize = end;
            pe.StartColor = from;
            pe.EndColor = to;
            pe.Gravity = gravity;
            // Leaves headroom for the densest effect: Fire at 70 a second and at most 0.585
            // seconds keeps about 41 alive.
            pe.MaxParticles = 96;
            pe.SortingOrder = SortingOrder;
            go.AddComponent<BallEffect>();
        });
}
