using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>Swings its object about z around a centre angle: centre + limit × sin(time since load × frequency).</summary>
public sealed class TrignometricRotation : Behaviour
{
    // Only z is used; degrees for the angles, radians per second for the frequency.
    public Vector3 RotationLimit;
    public Vector3 RotationFrequency;
    public Vector3 StartRotation;
    public Vector3 FinalPosition;

    protected override void Start() => StartRotation = Transform.LocalEulerAngles;

    protected override void Update()
    {
        FinalPosition.Z = StartRotation.Z + RotationLimit.Z * MathF.Sin(Time.TimeSinceLevelLoad * RotationFrequency.Z);
        Transform.LocalEulerAngles = new Vector3(FinalPosition.X, FinalPosition.Y, FinalPosition.Z);
    }
}
