using HoopSwing.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// A phone's vibration on a desktop: a connected gamepad rumbles for a moment; without one the camera shakes
/// briefly, so the player still feels the hit.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public const float RumbleSeconds = 0.2f;
    public const float ShakeSeconds = 0.25f;

    private readonly Func<Engine.Camera> _camera;
    private readonly System.Random _random = new();
    private float _rumbleLeft;
    private float _shakeLeft;

    public DesktopHaptics(Func<Engine.Camera> camera) => _camera = camera;

    public void Vibrate()
    {
        if (GamePad.GetState(PlayerIndex.One).IsConnected && GamePad.SetVibration(PlayerIndex.One, 0.8f, 0.8f))
        {
            _rumbleLeft = RumbleSeconds;
            return;
        }
        _shakeLeft = ShakeSeconds;
    }

    /// <summary>Runs once per window frame, after the game's frame.</summary>
    public void Update(float deltaSeconds)
    {
        if (_rumbleLeft > 0f)
        {
            _rumbleLeft -= deltaSeconds;
            if (_rumbleLeft <= 0f) GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        }
        if (_shakeLeft > 0f)
        {
            _shakeLeft = Math.Max(0f, _shakeLeft - deltaSeconds);
            var camera = _camera();
            // A few hundredths of the view height, fading out: noticeable, not nauseating.
            float amplitude = camera.OrthographicSize * 0.03f * (_shakeLeft / ShakeSeconds);
            camera.ShakeOffset = _shakeLeft > 0f
                ? new System.Numerics.Vector2((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1)) * amplitude
                : System.Numerics.Vector2.Zero;
        }
    }

    public void Stop()
    {
        if (_rumbleLeft > 0f) GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        _rumbleLeft = 0f;
    }
}
