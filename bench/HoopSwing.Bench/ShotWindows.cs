/*
 * Measures how wide a click window each hoop gives the player and prints it as a table.
 * FromLevelRows turns the game's level rows into layouts when the class is first used; Run then
 * takes each layout at one or several moments of its motion and fires a ball at every step of the
 * swing. For each shot it calls Rig.SetLayout and then Rig.Shoot, in that order, since SetLayout
 * saves the swing limit that Shoot puts back. The scoring angles are collected per hoop, joined
 * into ranges by Runs and turned into milliseconds by LongestMs.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Bench;

/// <summary>
/// "--shot-windows [step°]": for every layout the level rows put the poles in (and, where poles move, at several
/// moments of their motion), fires one ball at each launch angle of the swing, finely stepped, through the game
/// scene's own physics, and tells which hoop it drops through. Each hoop's scoring angles are then read as a
/// window in degrees and, along the swing, in milliseconds a click has to land in.
/// </summary>
internal static class ShotWindows
{
    /// <summary>A pole's motion as the level rows start it: towards a point at a speed, after a delay, maybe back and forth.</summary>
    public record Motion(string Pole, float X, float Y, float Speed, float Delay, bool PingPong);

    /// <summary>Where the rows leave the poles at a level, and which placement the shooter stands at.</summary>
    public record Layout(string Name, int Placement, (string Pole, float X, float Y)[] Poles, Motion[] Motions);

    /// <summary>
    /// Must stay above Layouts: static fields are initialised in textual order, and FromLevelRows
    /// reads these names.
    /// </summary>
    private static readonly string[] PoleNames = LevelLayouts.PoleNames;

    // Placement 0 is the scene's own first one; 1 and 2 are the shooter's two placements.
    public static readonly Layout[] Layouts = FromLevelRows();

    /// <summary>
    /// The layouts the game's level rows lead to, each named for the levels it lasts: every row played to its end, a
    /// pole's run kept until a later move of that pole replaces it, and a slide long enough to shoot at measured
    /// while it runs and again where it ends.
    /// </summary>
    private static Layout[] FromLevelRows()
    {
        // Where each pole rests or, while it has a run, where that run starts. MotionPeriod and
        // SetLayout both rely on this meaning.
        var at = LevelLayouts.Starts.ToDictionary(p => p.Name, p => p.Position);
        var runs = new Dictionary<string, (Motion Motion, bool Slide)>();
        var rows = LevelLayouts.Rows;
        int placement = 0;
        // Reads placement, at and runs as they stand at the call. The arrays are built at once, so
        // later rows do not change a layout already taken.
        Layout Snapshot(string name) => new(name, placement,
            PoleNames.Select(n => (n, at[n].X, at[n].Y)).ToArray(),
            PoleNames.Where(runs.ContainsKey).Select(n => runs[n].Motion).ToArray());

        // The layout before any row has been applied, lasting until the first row's level. There
        // has to be at least one row.
        var layouts = new List<Layout> { Snapshot(Levels(0, rows[0].Level)) };
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            if (row.Shooter is { } shooter) placement = (int)shooter;
            foreach (var move in row.Steps.SelectMany(step => step.Moves))
            {
                // Any new move ends the pole's earlier run, even a move that only places the pole.
                runs.Remove(move.Pole);
                if (!move.Runs)
                {
                    at[move.Pole] = new Vector2(move.X, move.Y);
                    continue;
                }
                // The start is left in the position table, so the snapshot holds both ends of the
                // run: the start in Poles, the target in Motions.
                var from = at[move.Pole];
                // A move without a speed of its own gets one from its duration: 3 units in 2
                // seconds gives 1.5 units per second.
                float speed = move.Speed ?? Vector2.Distance(from, new Vector2(move.X, move.Y)) / move.Seconds;
                bool pingPong = move.Loop == LoopKind.PingPong;
                runs[move.Pole] = (new Motion(move.Pole, move.X, move.Y, speed, move.Delay, pingPong), !pingPong);
            }
            // A row lasts until the level before the next row's, and the last row is open-ended,
            // as in "L12+".
            string name = r + 1 < rows.Length ? Levels(row.Level, rows[r + 1].Level) : $"L{row.Level}+";
            layouts.Add(Snapshot(name));
            // Copied to a list because the loop below removes entries from the dictionary it came
            // from.
            var slides = runs.Where(kv => kv.Value.Slide).ToList();
            if (slides.Count == 0) continue;
            foreach (var (pole, (motion, _)) in slides)
            {
                // The finished slide becomes a resting place, which is also where the next row's
                // move starts from. Back-and-forth runs stay in the table and appear in the "end"
                // layout too.
                at[pole] = new Vector2(motion.X, motion.Y);
                runs.Remove(pole);
            }
            layouts.Add(Snapshot(name + " end"));
        }
        return layouts.ToArray();
    }

    /// <summary>
    /// The upper level is exclusive: Levels(3, 7) gives "L3-6" and Levels(3, 4) gives "L3".
    /// </summary>
    private static string Levels(int first, int next) => next - 1 == first ? $"L{first}" : $"L{first}-{next - 1}";

    /// <summary>The swing after the first shot always runs at this angular speed.</summary>
    private const float SwingSpeed = 1.5f;

    /// <summary>
    /// The step must be above zero or the angle loop would not advance. The phase count applies to
    /// layouts with moving poles; still ones are measured once.
    /// </summary>
    public static void Run(float stepDegrees, int phases)
    {
        Log.SetSinks();
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 1, Preferences = new PreferencesStore() },
            frameTime: 0.02f);
        host.LoadScene(SceneNames.Game);
        host.Step(2);
        var rig = new Rig(host);
        // Read before the first shot, because Shoot sets the swing's limit to zero while the ball
        // flies.
        float limit = rig.Swing.RotationLimit.Z;
        // The launch speed is force over mass times 0.02, since the force acts for a single
        // physics step of that length.
        Console.WriteLine($"launch {ShootBallContainer.ShotForce / GameScene.BallMass * 0.02f:0.00} m/s, gravity {host.Runtime.Physics.Gravity.Y:0.00}, " +
            $"swing ±{limit:0}° at {SwingSpeed} rad/s, angle step {stepDegrees}°; ms = longest stretch of one swing period a click scores in");
        Console.WriteLine($"{"layout",-9} {"phase",-6} {"hoop (x, y)",-26} {"angles",-24} {"widest°",7} {"total°",7} {"ms",6} {"apex",5}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var worst = new List<(string, float, float)>();
        foreach (var layout in Layouts)
        {
            // The middle of the swing: placement 1 shoots up and to the left, the others up and to
            // the right.
            float centre = layout.Placement == 1 ? 135f : 45f;
            float period = 0f;
            // The longest motion sets the period, so the sampled moments cover every moving pole's
            // course at least once.
            foreach (var m in layout.Motions) period = Math.Max(period, MotionPeriod(layout, m));
            int n = layout.Motions.Length == 0 ? 1 : phases;
            for (int ph = 0; ph < n; ph++)
            {
                // Moments are spread evenly and leave out the period's end: 6 s in 4 phases gives
                // 0, 1.5, 3 and 4.5 s.
                float t0 = n == 1 ? 0f : period * ph / n;
                var hits = new Dictionary<string, List<(float Angle, float Apex)>>();
                var seen = new Dictionary<string, Vector2>();
                int shots = 0;
                // The small margin keeps the last angle from being lost to rounding, which builds
                // up as the step is added again and again.
                for (float a = centre - limit; a <= centre + limit + 1e-3f; a += stepDegrees)
                {
                    // Set again for each shot, because the frames of a flight carry moving poles
                    // onwards; every angle has to meet the same moment.
                    rig.SetLayout(layout, t0);
                    // Hoops are noted before the first shot, so one that no angle reaches still
                    // gets a line with "none". Hits are reported for these hoops alone.
                    if (shots++ == 0)
                        foreach (var (pole, at) in rig.VisibleHoops()) seen[pole] = at;
                    var (hoop, apex) = rig.Shoot(a);
                    if (hoop is null) continue;
                    if (!hits.TryGetValue(hoop, out var list)) hits[hoop] = list = new();
                    list.Add((a, apex));
                }
                foreach (var (pole, at) in seen)
                {
                    var list = hits.GetValueOrDefault(pole) ?? new();
                    var angles = list.Select(h => h.Angle).ToList();
                    var runs = Runs(angles, stepDegrees);
                    // Each angle stands for one whole step, so a single hit is not zero wide: hits
                    // from 40° to 42° at a step of 0.5° count as 2.5°.
                    float widest = runs.Count == 0 ? 0f : runs.Max(r => r.To - r.From + stepDegrees);
                    float total = angles.Count * stepDegrees;
                    float ms = LongestMs(angles, stepDegrees, centre, limit);
                    // Prints at most three ranges, with an ellipsis for the rest; the upper ends
                    // include the extra step, as the width does.
                    string span = runs.Count == 0 ? "none" : string.Join(" ", runs.Take(3).Select(r => $"{r.From:0.0}-{r.To + stepDegrees:0.0}")) + (runs.Count > 3 ? " …" : "");
                    string phase = n == 1 ? "-" : $"{t0:0.0}s";
                    string apexText = list.Count == 0 ? "" : $"{list.Max(h => h.Apex):0.0}";
                    Console.WriteLine($"{layout.Name,-9} {phase,-6} {pole + $" ({at.X:0.00}, {at.Y:0.00})",-26} {span,-24} {widest,7:0.0} {total,7:0.0} {ms,6:0} {apexText,5}");
                    worst.Add(($"{layout.Name} {phase} {pole}", widest, ms));
                }
            }
        }
        // Either measure is enough, since the same angle lasts longer near the ends of the swing,
        // where the barrel slows down.
        var fair = worst.Count(w => w.Item2 >= 4f || w.Item3 >= 120f);
        Console.WriteLine($"{worst.Count} hoop-moments, {fair} with a window of 4° or 120 ms or more; median widest {Median(worst.Select(w => w.Item2)):0.0}°, " +
            $"median {Median(worst.Select(w => w.Item3)):0} ms; {clock.Elapsed.TotalSeconds:0} s");
    }

    private static double Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        // With an even count this is the upper of the two middle values: 1, 2, 3, 4 gives 3. An
        // empty list gives 0.
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    private static float MotionPeriod(Layout layout, Motion m)
    {
        var start = layout.Poles.First(p => p.Pole == m.Pole);
        float leg = MathF.Sqrt((m.X - start.X) * (m.X - start.X) + (m.Y - start.Y) * (m.Y - start.Y)) / m.Speed;
        // A back-and-forth run counts the leg and its delay twice. A 3-unit leg at 1.5 units per
        // second with a 0.5 s delay gives 5 s, or 2.5 s when run once.
        return m.PingPong ? 2f * (leg + m.Delay) : leg + m.Delay;
    }

    private static List<(float From, float To)> Runs(List<float> angles, float step)
    {
        var runs = new List<(float, float)>();
        foreach (var a in angles.OrderBy(x => x))
        {
            // One and a half steps absorbs rounding in the summed angles but still splits at a
            // single miss. At a step of 0.5°, hits at 40, 40.5 and 41.5 give the ranges 40-40.5
            // and 41.5-41.5.
            if (runs.Count > 0 && a - runs[^1].Item2 <= step * 1.5f) runs[^1] = (runs[^1].Item1, a);
            else runs.Add((a, a));
        }
        return runs;
    }

    /// <summary>The longest stretch of one swing period, in ms, in which the barrel points along a scoring angle.</summary>
    private static float LongestMs(List<float> angles, float step, float centre, float limit)
    {
        if (angles.Count == 0) return 0f;
        // Angles become whole step numbers, so a sampled barrel angle matches the nearest fired
        // angle without comparing floats for equality.
        var set = new HashSet<int>(angles.Select(a => (int)MathF.Round(a / step)));
        float period = 2f * MathF.PI / SwingSpeed;
        // One sample per millisecond, so counting samples gives milliseconds: 2π / 1.5 is about
        // 4.189 s, or 4188 samples.
        int samples = (int)(period * 1000f);
        var on = new bool[samples];
        for (int i = 0; i < samples; i++)
        {
            float a = centre + limit * MathF.Sin(i / 1000f * SwingSpeed);
            on[i] = set.Contains((int)MathF.Round(a / step));
        }
        int best = 0, run = 0;
        // Goes round the period twice so that a stretch running over its end is joined: 50 ms at
        // the end and 30 ms at the start give 80. The cap below stops a period that scores
        // throughout from counting double.
        for (int i = 0; i < 2 * samples; i++)
        {
            run = on[i % samples] ? run + 1 : 0;
            best = Math.Max(best, Math.Min(run, samples));
        }
        return best;
    }

    /// <summary>The scene held still for single shots: layouts off, no game over, one ball fired again and again.</summary>
    private sealed class Rig
    {
        private readonly HeadlessHost _host;
        private readonly Dictionary<string, GameObject> _poles = new();
        private readonly GameObject _ball;
        private readonly Rigidbody2D _body;
        private readonly BasketBall _mark;
        private readonly Wall _wall;
        private readonly GameManager _gm;
        public readonly TrignometricRotation Swing;

        /// <summary>
        /// Needs the game scene loaded, as everything is looked up in it by name or type.
        /// </summary>
        public Rig(HeadlessHost host)
        {
            _host = host;
            foreach (var n in PoleNames) _poles[n] = GameObject.Find(n)!;
            _ball = GameObject.Find("1")!;
            _body = _ball.GetComponent<Rigidbody2D>()!;
            _mark = _ball.GetComponent<BasketBall>()!;
            _wall = EngineObject.FindObjectOfType<Wall>()!;
            _gm = EngineObject.FindObjectOfType<GameManager>()!;
            Swing = EngineObject.FindObjectOfType<TrignometricRotation>()!;
            // The scene's own shooting is switched off, leaving Shoot to fire the ball.
            EngineObject.FindObjectOfType<ShootBallContainer>()!.Enabled = false;
            // Taken off its parent so that the swinging shooter does not carry the ball along
            // during a flight.
            _ball.Transform.SetParent(null, worldPositionStays: true);
            foreach (var star in GameObject.FindGameObjectsWithTag(BasketBall.StarsTag)) star.SetActive(false);
        }

        /// <summary>
        /// Matches no layout's placement, so the first SetLayout call always puts the shooter in
        /// place.
        /// </summary>
        private int _placement = -1;
        /// <summary>
        /// Not a number until the first SetLayout saves the real limit. Shoot writes this value
        /// back after each shot, so it must not run before that.
        /// </summary>
        private float _limit = float.NaN;

        public void SetLayout(Layout layout, float t0)
        {
            if (float.IsNaN(_limit)) _limit = Swing.RotationLimit.Z;
            if (layout.Placement != _placement)
            {
                _placement = layout.Placement;
                if (layout.Placement == 1) _gm.changePosofShooter1();
                else if (layout.Placement == 2) _gm.changePosofShooter2();
                else
                {
                    // Placement 0 has no game method to call, so its angle and positions are put
                    // back from the scene's constants.
                    Swing.StartRotation = new Vector3(0f, 0f, GameScene.ShooterStartAngle);
                    _gm.shooter!.Transform.Position = GameScene.ShooterStart;
                    _gm.BgOfRotator!.Transform.Position = GameScene.ShooterBaseStart;
                }
            }
            foreach (var n in PoleNames)
            {
                // The previous shot's motion may still be running and would pull the pole away
                // from the place set below.
                Tween.Cancel(_poles[n]);
                var spot = layout.Poles.FirstOrDefault(p => p.Pole == n);
                // A pole missing from the layout yields a default tuple with a null name, and then
                // takes its starting position.
                var at = spot.Pole is null ? LevelLayouts.Starts.First(p => p.Name == n).Position : new Vector2(spot.X, spot.Y);
                _poles[n].Transform.Position = new Vector3(at, 0f);
            }
            foreach (var m in layout.Motions)
            {
                var h = Tween.Move(_poles[m.Pole], new Vector3(m.X, m.Y, 0f), 0f, m.Speed, m.Delay, Ease.Linear, m.PingPong ? LoopKind.PingPong : LoopKind.Once);
                // Run the motion on to the moment asked for, then put the pole where it has got to.
                float left = t0;
                Vector3 pos = h.From;
                // Advance uses up the time in left, and a null result keeps the last position. The
                // loop ends when the time is spent, the motion is over or 64 rounds have passed;
                // at time zero the pole stays at its start.
                for (int guard = 0; guard < 64 && left > 0f && h.IsActive; guard++)
                    pos = h.Advance(ref left) ?? pos;
                _poles[m.Pole].Transform.Position = pos;
            }
        }

        public IEnumerable<(string Pole, Vector2 At)> VisibleHoops()
        {
            foreach (var (name, pole) in _poles)
            {
                var p = pole.Transform.Position;
                // The hoop hangs inward from its pole: to the right of a pole whose name ends in
                // "left", to the left of the others.
                float x = p.X + (name.EndsWith("left", StringComparison.Ordinal) ? GameScene.HoopReach : -GameScene.HoopReach);
                float y = p.Y + GameScene.HoopLift;
                if (MathF.Abs(x) < GameScene.SideWallInner && y < GameScene.CameraHalfHeight) yield return (name, new Vector2(x, y));
            }
        }

        /// <summary>Fires the ball at an angle; the hoop it dropped through (or none) and the top of its flight.</summary>
        public (string? Hoop, float Apex) Shoot(float degrees)
        {
            // With no swing and the start angle set to the launch angle, the barrel holds still at
            // that angle.
            Swing.RotationLimit = Vector3.Zero;
            Swing.StartRotation = new Vector3(0f, 0f, degrees);
            // The ball is parked as a static body in a corner while one frame passes for the
            // shooter to take its new angle.
            _body.BodyType = RigidbodyType2D.Static;
            _ball.Transform.Position = new Vector3(-2.9f, -4.6f, 0f);
            _host.Step();
            var shooter = _gm.shooter!.Transform;
            float r = degrees * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(r), MathF.Sin(r));
            var muzzle = new Vector2(shooter.Position.X, shooter.Position.Y) + dir * GameScene.Slots[0].X;
            _ball.Transform.Position = new Vector3(muzzle, 0f);
            // The force below is relative to the body, so the ball itself has to be turned for it
            // to fly along the barrel.
            _ball.Transform.Rotation = degrees;
            _ball.GetComponent<CircleCollider2D>()!.Enabled = true;
            _ball.GetComponent<SpriteRenderer>()!.Enabled = true;
            _ball.Tag = BasketBall.BallTag;
            // Cleared because the flight loop reads this flag to detect a goal; one left from the
            // last shot would end the flight at once.
            _mark.goalsuccess = false;
            _mark.goalfailcount = 1;
            // Set afresh for every shot, so whatever a flight does to these counters cannot build
            // up over a long sweep.
            _wall.levelchanger = -1000;
            _wall.gameover = 0;
            // Made dynamic before the push, since a static body does not respond to forces.
            // Zeroing the velocities makes every launch equal.
            _body.BodyType = RigidbodyType2D.Dynamic;
            _body.Velocity = Vector2.Zero;
            _body.AngularVelocity = 0f;
            _body.AddRelativeForce(new Vector2(ShootBallContainer.ShotForce, 0f), ForceMode2D.Force);
            float apex = muzzle.Y, radius = GameScene.BallDiameter / 2f;
            string? hoop = null;
            // At most 250 frames of 0.02 s, so a flight is given up after 5 s.
            for (int i = 0; i < 250; i++)
            {
                _host.Step();
                var p = _ball.Transform.Position;
                apex = MathF.Max(apex, p.Y);
                // Tested before the floor and walls, so a goal in the same frame as a touch still
                // counts.
                if (_mark.goalsuccess)
                {
                    hoop = NearestHoop(new Vector2(p.X, p.Y));
                    break;
                }
                // Stops just short of touching the floor or a side wall, so shots that bounce in
                // off them are not counted.
                if (p.Y - radius < GameScene.FloorTop + 0.02f || MathF.Abs(p.X) + radius > GameScene.SideWallInner - 0.02f) break;
            }
            // Delayed calls started by this flight would otherwise go off during a later shot.
            foreach (var g in EngineObject.FindObjectsOfType<Goalpointer>()) g.CancelInvoke();
            _wall.CancelInvoke();
            _body.BodyType = RigidbodyType2D.Static;
            Swing.RotationLimit = new Vector3(0f, 0f, _limit);
            return (hoop, apex);
        }

        /// <summary>
        /// The goal flag does not say which hoop was hit, so the visible one closest to the ball is
        /// taken. With none in view the result is null, which Run treats as a miss.
        /// </summary>
        private string? NearestHoop(Vector2 p)
        {
            string? best = null;
            float bestD = float.MaxValue;
            foreach (var (name, at) in VisibleHoops())
            {
                float d = Vector2.DistanceSquared(at, p);
                if (d < bestD) (best, bestD) = (name, d);
            }
            return best;
        }
    }
}
