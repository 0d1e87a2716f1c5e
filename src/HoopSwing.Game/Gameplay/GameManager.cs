using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// The game scene's shared references: the shooter and its base, the ball looks and effect templates, and the two
/// places the shooter can stand at.
/// </summary>
public sealed class GameManager : Behaviour
{
    // Set in the scene.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? shooter;
    public GameObject? BgOfRotator;
    public List<Sprite> BALLtextures = new();
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public List<Prefab> ballparticleeffects = new();
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Prefab? normalEffect;

    /// <summary>Bottom right, aiming up and to the left.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void changePosofShooter1() =>
        Place(new Vector3(0f, 0f, 135f), new Vector3(2.8f, -3.96f, 0f), 135f, new Vector3(2.78f, -4.01f, 0f));

    /// <summary>Bottom left, aiming up and to the right.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void changePosofShooter2() =>
        Place(new Vector3(0f, 0f, 45f), new Vector3(-2.8f, -4.04f, 0f), 45f, new Vector3(-2.82f, -4.01f, 0f));

    private void Place(Vector3 swingCentre, Vector3 shooterPosition, float shooterDegrees, Vector3 basePosition)
    {
        if (FindObjectOfType<TrignometricRotation>() is { } swing) swing.StartRotation = swingCentre;
        if (shooter is not null)
        {
            shooter.Transform.Position = shooterPosition;
            shooter.Transform.Rotation = shooterDegrees;
        }
        if (BgOfRotator is not null) BgOfRotator.Transform.Position = basePosition;
    }
}
