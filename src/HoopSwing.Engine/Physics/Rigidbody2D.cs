using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace HoopSwing.Engine;

/// <summary>How a body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity (or a tween); pushes dynamic bodies but is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves by itself; stays where the Transform puts it.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force in newtons acting for the next physics step only.</summary>
    Force,

    /// <summary>An instant change of momentum in newton-seconds.</summary>
    Impulse,
}

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and on its children attach to this body.
/// Every change made here (type, mass, velocity, forces) takes effect right before the next fixed step, so it is
/// safe from any callback, including the physics messages. Turning the component off takes the body and its
/// colliders out of the simulation until it is turned on again.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _freezeRotation;
    private Vector2? _pendingVelocity;
    private float? _pendingAngularVelocity;

    // Owned by the physics system.
    internal ABody? Body;
    internal bool Registered;
    internal bool BodySettingsDirty = true;
    internal bool MassDirty = true;
    internal RigidbodyType2D AppliedType;
    internal Vector2 PendingForce;
    internal Vector2 PendingImpulse;
    /// <summary>The Transform's world pose as last agreed with the body (read back from the Transform).</summary>
    internal Vector2 SyncedPosition;
    internal float SyncedRotation;
    /// <summary>The body's pose right after the last sync, to see whether the step moved it.</summary>
    internal Vector2 BodyPosition;
    internal float BodyRotation;
    internal bool HasSyncedPose;
    internal Vector2 VelocityBeforeStep;
    /// <summary>
    /// The Transform's world pose right before and right after the last fixed step, which the picture is drawn
    /// between; valid while <see cref="HasStepPoses"/> (the body took part in that step and is not static).
    /// </summary>
    internal Vector2 StepFromPosition;
    internal float StepFromRotation;
    internal Vector2 StepToPosition;
    internal float StepToRotation;
    internal bool HasStepPoses;
    /// <summary>
    /// How far the body may travel in one step before its shapes could pass through something between two
    /// steps (half the thinnest shape's inner radius; 0 for an edge), and the farthest shape point from its
    /// origin, which turning sweeps. Measured whenever its shapes or mass change.
    /// </summary>
    internal float SafeTravel = float.PositiveInfinity;
    internal float ReachRadius;
    /// <summary>What the step accelerates the body by (gravity and the forces of this step), for its travel.</summary>
    internal float StepAcceleration;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown body type.");
            _bodyType = value;
        }
    }

    /// <summary>Mass in kilograms, whatever the size of the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be a positive number.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>How strongly the world's gravity pulls this body (0 floats, 1 is normal).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The gravity scale must be finite.");
            _gravityScale = value;
            BodySettingsDirty = true;
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Damping must be zero or positive.");
            _linearDamping = value;
            BodySettingsDirty = true;
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Damping must be zero or positive.");
            _angularDamping = value;
            BodySettingsDirty = true;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            BodySettingsDirty = true;
            MassDirty = true; // the library recomputes the mass when rotation is locked or freed
        }
    }

    /// <summary>Linear velocity in metres per second (world axes). Static bodies read zero.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (_pendingVelocity is { } v) return v;
            if (Body is null || _bodyType == RigidbodyType2D.Static) return Vector2.Zero;
            var lv = Body.LinearVelocity;
            return new Vector2(lv.X, lv.Y);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A velocity must be finite.");
            _pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get
        {
            if (_pendingAngularVelocity is { } w) return w;
            if (Body is null || _bodyType == RigidbodyType2D.Static) return 0f;
            return Body.AngularVelocity * (180f / MathF.PI);
        }
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An angular velocity must be finite.");
            _pendingAngularVelocity = value;
        }
    }

    /// <summary>Where the body is now in the world (the Transform's position, which the simulation keeps up to date).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Pushes the body with a world-space force. A <see cref="ForceMode2D.Force"/> acts for exactly the next fixed step
    /// (velocity changes by force / mass × step), an <see cref="ForceMode2D.Impulse"/> changes the velocity by
    /// impulse / mass before that step. Only dynamic bodies respond; the type that counts is the one the body has
    /// when the step runs, so "make dynamic, then push" works in either order within a frame.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
            throw new ArgumentOutOfRangeException(nameof(force), force, "A force must be finite.");
        if (mode == ForceMode2D.Impulse) PendingImpulse += force;
        else PendingForce += force;
    }

    /// <summary>Like <see cref="AddForce"/>, with the force given along the body's own axes as they are at this call.</summary>
    public void AddRelativeForce(Vector2 localForce, ForceMode2D mode = ForceMode2D.Force)
    {
        float r = Transform.Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        AddForce(new Vector2(localForce.X * c - localForce.Y * s, localForce.X * s + localForce.Y * c), mode);
    }

    /// <summary>
    /// Moves a kinematic body toward <paramref name="target"/> (world position) through its velocity, so that
    /// dynamic bodies it meets on the way are pushed and bounce off it, and stops it there. Called once a frame
    /// with where the object should be now (a tween does), the body follows that path in fixed time, one step
    /// behind it. Returns false, and changes nothing, when this is not a kinematic body in the simulation: place
    /// the object through its Transform instead.
    /// </summary>
    public bool MoveKinematic(Vector2 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y))
            throw new ArgumentOutOfRangeException(nameof(target), target, "A target must be a finite point.");
        if (_bodyType != RigidbodyType2D.Kinematic || !IsActiveAndEnabled || !Registered) return false;
        Runtime.Physics.MoveKinematic(this, target);
        return true;
    }

    internal bool TakePendingVelocity(out Vector2 v)
    {
        v = _pendingVelocity.GetValueOrDefault();
        bool had = _pendingVelocity.HasValue;
        _pendingVelocity = null;
        return had;
    }

    internal bool TakePendingAngularVelocity(out float degreesPerSecond)
    {
        degreesPerSecond = _pendingAngularVelocity.GetValueOrDefault();
        bool had = _pendingAngularVelocity.HasValue;
        _pendingAngularVelocity = null;
        return had;
    }

    protected internal override void Awake()
    {
        Runtime.Physics.Register(this);
        Transform.Body ??= this;
    }

    protected internal override void OnDestroy()
    {
        Runtime.Physics.Unregister(this);
        if (ReferenceEquals(Transform.Body, this)) Transform.Body = null;
        HasStepPoses = false;
    }
}
