/*
 * Turns its object's transform a step further on each update, keeping no angle of its own.
 */
using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>A constant spin, for stars and other decoration.</summary>
public sealed class RotatingSpriteAnimator : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public float rotationSpeed = 100f;

    /// <summary>
    /// Scaling by frame time makes the speed per second, whatever the frame rate: 100 × 0.02 s
    /// turns it by 2.
    /// </summary>
    protected override void Update() => Transform.Rotate(rotationSpeed * Time.DeltaTime);
}
