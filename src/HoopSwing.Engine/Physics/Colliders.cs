using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AChainShape = nkast.Aether.Physics2D.Collision.Shapes.ChainShape;
using ACircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AEdgeShape = nkast.Aether.Physics2D.Collision.Shapes.EdgeShape;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace HoopSwing.Engine;

/// <summary>
/// The shape an object has for the physics simulation. A collider belongs to the nearest <see cref="Rigidbody2D"/>
/// on its object or above it; without one it is a fixed part of the scenery with a static body of its own. The
/// shape follows the Transform, its lossy scale included. A trigger detects overlaps (trigger messages) without
/// pushing anything; a solid collider produces collision messages. Turning a collider off removes it from the
/// simulation before the next step; the objects it was touching then get their exit messages after that step.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    private protected Collider2D() { }

    // Owned by the physics system.
    internal int Id;
    internal bool Registered;
    internal int ShapeVersion = 1;
    internal int BuiltVersion;
    internal AFixture? Fixture;
    internal ABody? FixtureBody;
    internal Rigidbody2D? BuiltFor;
    internal Matrix3x2 BuiltMatrix;
    /// <summary>The fixture last taken out of the world, kept to be put back as it is while nothing about it changed.</summary>
    internal AFixture? Parked;
    /// <summary>The static body of a collider that has no rigid body above it.</summary>
    internal ABody? OwnBody;
    internal Vector2 OwnSyncedPosition;
    internal float OwnSyncedRotation;

    /// <summary>Detects overlaps without colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Centre of the shape in the object's own axes.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            RequireFinite(value.X, value.Y, nameof(value));
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Coulomb friction, 0 for ice; the two colliders' values are combined by their geometric mean.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be zero or positive.");
            _friction = value;
            ShapeChanged();
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (keeps all its speed); the larger of the two colliders' values counts.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness must be zero or positive.");
            _bounciness = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for scenery.</summary>
    public Rigidbody2D? AttachedRigidbody => FindRigidbody();

    /// <summary>Whether a world point lies inside the shape as the simulation has it now.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        Runtime.Physics.SyncForQuery();
        if (Fixture is null) return false;
        var p = new AVector2(worldPoint.X, worldPoint.Y);
        return Fixture.TestPoint(ref p);
    }

    private protected void ShapeChanged() => ShapeVersion++;

    private protected static void RequireFinite(float x, float y, string name)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
            throw new ArgumentOutOfRangeException(name, "Collider dimensions must be finite.");
    }

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D rb && rb.IsAlive) return rb;
        }
        return null;
    }

    /// <summary>Builds the shape in the body's frame; null when the shape has no area or length to collide with.</summary>
    internal abstract AShape? BuildShape(in Matrix3x2 toBody);

    internal static AVector2 Map(Vector2 p, in Matrix3x2 m)
    {
        var v = Vector2.Transform(p, m);
        return new AVector2(v.X, v.Y);
    }

    protected internal override void Awake() => Runtime.Physics.Register(this);

    protected internal override void OnDestroy() => Runtime.Physics.Unregister(this);
}

/// <summary>A circle; the radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A radius must be zero or positive.");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override AShape? BuildShape(in Matrix3x2 toBody)
    {
        float sx = MathF.Sqrt(toBody.M11 * toBody.M11 + toBody.M12 * toBody.M12);
        float sy = MathF.Sqrt(toBody.M21 * toBody.M21 + toBody.M22 * toBody.M22);
        float r = _radius * MathF.Max(sx, sy);
        if (r < 1e-4f) return null;
        return new ACircleShape(r, 1f) { Position = Map(Offset, toBody) };
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>, turning and scaling with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            RequireFinite(value.X, value.Y, nameof(value));
            if (value.X < 0f || value.Y < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box size must not be negative.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override AShape? BuildShape(in Matrix3x2 toBody)
    {
        var h = _size * 0.5f;
        var o = Offset;
        var a = Map(o + new Vector2(-h.X, -h.Y), toBody);
        var b = Map(o + new Vector2(h.X, -h.Y), toBody);
        var c = Map(o + new Vector2(h.X, h.Y), toBody);
        var d = Map(o + new Vector2(-h.X, h.Y), toBody);
        float area = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return null;
        // A mirrored object turns the corner order clockwise; the library wants it counter-clockwise.
        var vertices = area > 0f ? new AVertices(4) { a, b, c, d } : new AVertices(4) { a, d, c, b };
        return new APolygonShape(vertices, 1f);
    }
}

/// <summary>An open line through <see cref="Points"/> (object space), for floors, walls and rims.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>The line's corners in the object's own axes; a copy is kept, so change it by setting it again.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 2) throw new ArgumentException("An edge needs at least two points.", nameof(value));
            foreach (var p in value) RequireFinite(p.X, p.Y, nameof(value));
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override AShape? BuildShape(in Matrix3x2 toBody)
    {
        var vertices = new AVertices(_points.Length);
        foreach (var p in _points)
        {
            var v = Map(Offset + p, toBody);
            // Repeated corners make zero-length edges, which the library cannot collide with.
            if (vertices.Count > 0)
            {
                var last = vertices[^1];
                if (MathF.Abs(last.X - v.X) < 1e-4f && MathF.Abs(last.Y - v.Y) < 1e-4f) continue;
            }
            vertices.Add(v);
        }
        if (vertices.Count < 2) return null;
        if (vertices.Count == 2) return new AEdgeShape(vertices[0], vertices[1]);
        return new AChainShape(vertices, false);
    }
}
