namespace HoopSwing.Engine;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// A contact between two solid colliders, as seen by one of them. <see cref="Collider"/>, <see cref="Rigidbody"/>
/// and <see cref="GameObject"/> name the other side; <see cref="OtherCollider"/> and <see cref="OtherRigidbody"/>
/// name the side that receives the message. Normals point from the other collider towards this one. The physics
/// system reuses one instance per touching pair and side for all of that pair's messages, so copy what you need
/// to keep beyond the message.
/// </summary>
public sealed class Collision2D
{
    internal const int MaxContacts = 8;

    private readonly ContactPoint2D[] _contacts = new ContactPoint2D[MaxContacts];
    private int _contactCount;

    internal Collision2D() { }

    /// <summary>The collider on the other side.</summary>
    public Collider2D Collider { get; private set; } = null!;

    /// <summary>The collider that receives the message.</summary>
    public Collider2D OtherCollider { get; private set; } = null!;

    /// <summary>The other side's rigid body (null when it is scenery).</summary>
    public Rigidbody2D? Rigidbody { get; private set; }

    public Rigidbody2D? OtherRigidbody { get; private set; }

    /// <summary>The other side's object: its rigid body's object, else its collider's.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>Velocity of the other side relative to this one, taken before the step that made the contact.</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    /// <summary>Number of contact points (zero in an exit message).</summary>
    public int ContactCount => _contactCount;

    public ReadOnlySpan<ContactPoint2D> Contacts => _contacts.AsSpan(0, _contactCount);

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {_contactCount} contact points.");
        return _contacts[index];
    }

    /// <summary>The contact normal (from the other collider towards this one), zero when there is no contact point.</summary>
    public Vector2 Normal => _contactCount > 0 ? _contacts[0].Normal : Vector2.Zero;

    internal void Set(Collider2D self, Rigidbody2D? selfBody, Collider2D other, Rigidbody2D? otherBody)
    {
        OtherCollider = self;
        OtherRigidbody = selfBody;
        Collider = other;
        Rigidbody = otherBody;
        _contactCount = 0;
        RelativeVelocity = Vector2.Zero;
    }

    internal void ClearContacts() => _contactCount = 0;

    internal void AddContact(in ContactPoint2D point)
    {
        if (_contactCount < MaxContacts) _contacts[_contactCount++] = point;
    }
}

/// <summary>The first collider a ray met; converts to false when it met none.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
