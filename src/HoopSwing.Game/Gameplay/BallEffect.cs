using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// Sits on a ball's effect: the emitter stops while the ball it rides on is hidden, so a ball lying unseen on the
/// floor does not keep giving off sparks.
/// </summary>
public sealed class BallEffect : Behaviour
{
    private ParticleEmitter? _emitter;

    protected override void Awake() => _emitter = GetComponent<ParticleEmitter>();

    protected override void Update()
    {
        if (_emitter is null) return;
        var ball = Transform.Parent?.GameObject.GetComponent<SpriteRenderer>();
        _emitter.Emitting = ball is null || ball.Enabled;
    }
}
