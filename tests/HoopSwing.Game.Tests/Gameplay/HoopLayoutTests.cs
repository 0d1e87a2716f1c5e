using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;

namespace HoopSwing.Game.Tests.Gameplay;

/// <summary>
/// What the player sees of the poles while the levels go by: hoops never drawn over one another or under the score
/// bar, and a pole parked at the side never showing a pixel.
/// </summary>
public class HoopLayoutTests
{
    private static readonly string[] PoleNames = ["Pole_1_left", "Pole_2_left", "Pole_3_left", "Pole_1_right", "Pole_2_right", "Pole_3_right"];

    /// <summary>How long a layout move takes to settle: the plain moves' 0.5 s and a frame or two.</summary>
    private const float Settle = 0.6f;

    private readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public bool Overlaps(Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
        public Box Clip(Box o) => new(Math.Max(MinX, o.MinX), Math.Max(MinY, o.MinY), Math.Min(MaxX, o.MaxX), Math.Min(MaxY, o.MaxY));
        public bool Empty => MinX >= MaxX || MinY >= MaxY;
        public override string ToString() => FormattableString.Invariant($"[{MinX:F2}..{MaxX:F2} x {MinY:F2}..{MaxY:F2}]");
    }

    /// <summary>Everything drawn of a pole and its hoop, in world units.</summary>
    private static Box Drawn(GameObject pole)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var sr in pole.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!sr.IsVisible || sr.Sprite is not { } sprite) continue;
            var size = sprite.WorldSize;
            var lo = -sprite.Pivot * size;
            var m = sr.Transform.LocalToWorld;
            foreach (var corner in new[] { lo, lo + new Vector2(size.X, 0f), lo + new Vector2(0f, size.Y), lo + size })
            {
                var w = Vector3.Transform(new Vector3(corner, 0f), m);
                minX = Math.Min(minX, w.X); maxX = Math.Max(maxX, w.X);
                minY = Math.Min(minY, w.Y); maxY = Math.Max(maxY, w.Y);
            }
        }
        return new Box(minX, minY, maxX, maxY);
    }

    private static Box View(GameplayRig rig)
    {
        var cam = rig.Runtime.MainCamera;
        var half = cam.ViewSizeWorld / 2f;
        return new Box(cam.Position.X - half.X, cam.Position.Y - half.Y, cam.Position.X + half.X, cam.Position.Y + half.Y);
    }

    /// <summary>The lowest world height of the score bar, the progress bar and the level label.</summary>
    private static float HudBottom(GameplayRig rig) =>
        new[] { "TopBar", "ProgressTrack", "Level" }
            .Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.ScreenRect)
            .Min(r => rig.Runtime.MainCamera.ScreenToWorld(new Vector2(r.X, r.Y)).Y);

    // Each seed draws how long the player takes over each level, so the moving poles are caught at other phases.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Through_every_level_the_hoops_stay_apart_below_the_score_bar_and_parked_poles_stay_out_of_sight(int seed)
    {
        using var rig = new GameplayRig();
        var random = new System.Random(seed);
        var layouts = EngineObject.FindObjectOfType<Pole>()!;
        var poles = PoleNames.Select(rig.Pole).ToArray();
        var view = View(rig);
        float hud = HudBottom(rig);
        Assert.InRange(hud, 3f, view.MaxY - 1f);
        var faults = new List<string>();

        for (int level = 0; level <= 27; level++)
        {
            if (level > 0)
            {
                rig.Wall.levelchanger = level;
                layouts.ContinueTwoSuccssgoals();
            }
            // A shot every 2.2 s at the most, so a level lasts at least that long.
            float dwell = 2.2f + (float)random.NextDouble() * 6f;
            int frames = (int)(dwell * 60f), settled = (int)(Settle * 60f);
            for (int f = 0; f < frames; f++)
            {
                rig.Host.Step();
                if (f < settled || f % 3 != 0) continue;
                var shown = new List<(string Name, Box Box)>();
                foreach (var pole in poles)
                {
                    var box = Drawn(pole);
                    var seen = box.Clip(view);
                    if (MathF.Abs(pole.Transform.Position.X) > 4.5f)
                    {
                        if (!seen.Empty) faults.Add($"level {level}: parked {pole.Name} shows {seen}");
                        continue;
                    }
                    if (seen.Empty) continue;
                    if (box.MaxY > hud) faults.Add($"level {level}: {pole.Name} {box} reaches the score bar at {hud:F2}");
                    foreach (var (name, other) in shown)
                        if (other.Overlaps(box)) faults.Add($"level {level}: {pole.Name} {box} overlaps {name} {other}");
                    shown.Add((pole.Name, box));
                }
                if (faults.Count > 0) break;
            }
            if (faults.Count > 0) break;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
    }
}
