using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// A solid surface that moves on its own (the launcher's sleeve) yet lands balls as the walls do: its contacts go
/// to the scene's one <see cref="Wall"/>, so that a goal or a miss that comes to rest on it counts towards the same
/// streak and level as one on the floor.
/// </summary>
public sealed class WallSurface : Behaviour
{
    private Wall? _wall;

    protected override void Start() => _wall = FindObjectOfType<Wall>();

    protected override void OnCollisionEnter2D(Collision2D collision) => _wall?.ContactBegan(collision);
    protected override void OnCollisionStay2D(Collision2D collision) => _wall?.ContactContinues(collision);
    protected override void OnCollisionExit2D(Collision2D collision) => _wall?.ContactEnded(collision);
}
