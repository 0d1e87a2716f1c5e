using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>A constant spin, for stars and other decoration.</summary>
public sealed class RotatingSpriteAnimator : Behaviour
{
    public float rotationSpeed = 100f;

    protected override void Update() => transform.Rotate(rotationSpeed * Time.deltaTime);
}
