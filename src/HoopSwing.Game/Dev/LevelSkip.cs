using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;

namespace HoopSwing.Game.Dev;

/// <summary>
/// A developer's way to see the later layouts without playing up to them: in a debug build the N key moves the
/// level on by one, as a counted goal does for the layout (the level counter and the pole moves), without a score.
/// </summary>
public sealed class LevelSkip : Behaviour
{
    private Wall? _wall;
    private Pole? _layouts;

    protected override void Start()
    {
        _wall = FindObjectOfType<Wall>();
        _layouts = FindObjectOfType<Pole>();
    }

    protected override void Update()
    {
        if (!Application.IsDebugBuild || !Input.GetKeyDown(Key.N) || _wall is null) return;
        _wall.levelchanger += 1;
        _layouts?.ContinueTwoSuccssgoals();
    }
}
