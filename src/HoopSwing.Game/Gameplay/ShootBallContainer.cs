using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// The magazine on the shooter and its fire control. Its children are the waiting balls, child 0 fired next.
/// A shot pauses the swing; 2.2 s later the waiting balls move up a slot and the swing resumes, or, when the
/// shot emptied the magazine, the run is over.
/// </summary>
public sealed class ShootBallContainer : Behaviour
{
    public const float ShotForce = 1150f;
    public const float AdvanceDelay = 2.2f;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Vector3 ball1pos;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Vector3 ball2pos;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Vector3 ball3pos;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Vector3 ballScale;
    public int BallCount;
    /// <summary>True while a shot may be fired.</summary>
    public bool StopShooting;
    public GameManager? Gm;
    public GameObject? Currentshootedball;

    // Set in the scene.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public AudioClip? shootClip;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public float shootVolume = 1f;

    protected override void Start()
    {
        Gm = FindObjectOfType<GameManager>();
        StopShooting = true;
        ball1pos = LocalPositionOfChild(0);
        ball2pos = LocalPositionOfChild(1);
        ball3pos = LocalPositionOfChild(2);
        if (Transform.ChildCount > 0) ballScale = Transform.GetChild(0).LocalScale;
    }

    /// <summary>
    /// The shot in flight emptied the magazine: its advance ends the run, whatever comes back into the magazine
    /// before then.
    /// </summary>
    public bool LastBallInFlight => !StopShooting && BallCount == 0;

    private Vector3 LocalPositionOfChild(int index) =>
        index < Transform.ChildCount ? Transform.GetChild(index).LocalPosition : Vector3.Zero;

    protected override void Update()
    {
        if (StopShooting && Transform.ChildCount > 0 && ShotInput.FiredThisFrame()) Shoot();
    }

    private void Shoot()
    {
        AudioManager.Instance?.PlayOneShot(shootClip, shootVolume);
        var swing = FindObjectOfType<TrignometricRotation>();
        if (swing is not null) swing.RotationFrequency = Vector3.Zero;
        var ball = Transform.GetChild(0);
        var body = ball.GameObject.GetComponent<Rigidbody2D>()!;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.AddRelativeForce(new Vector2(ShotForce, 0f), ForceMode2D.Force);
        Currentshootedball = ball.GameObject;
        ball.SetParent(null, worldPositionStays: true);
        Normaleffect();
        BallCount = Transform.ChildCount;
        Invoke(nameof(ChangePosBall), AdvanceDelay);
        StopShooting = false;
    }

    public void Normaleffect()
    {
        if (Currentshootedball is not { } ball || ball.Transform.ChildCount != 1 || ball.Transform.Parent is not null) return;
        if (Gm?.normalEffect is not { } template) return;
        var effect = Instantiate(template, ball.Transform.Position, ball.Transform.Rotation);
        effect.Transform.SetParent(ball.Transform, worldPositionStays: true);
    }

    /// <summary>The magazine advance; runs only as a deferred call after a shot.</summary>
    public void ChangePosBall()
    {
        StopShooting = true;
        if (FindObjectOfType<TrignometricRotation>() is { } swing) swing.RotationFrequency = new Vector3(0f, 0f, 1.5f);
        // By the count taken at the shot, not by what the magazine holds now: a ball that scored and came back
        // meanwhile is not moved here, and the last ball ends the run even when it scores.
        switch (BallCount)
        {
            case 1:
                MoveToSlot(0, ball1pos);
                break;
            case 2:
                MoveToSlot(0, ball1pos);
                MoveToSlot(1, ball2pos);
                break;
            default:
                SceneManager.LoadScene(SceneNames.GameOver);
                break;
        }
    }

    private void MoveToSlot(int child, Vector3 slot)
    {
        if (child >= Transform.ChildCount) return;
        var t = Transform.GetChild(child);
        t.LocalPosition = VectorMath.Slerp(t.LocalPosition, slot, 1.5f);
    }
}
