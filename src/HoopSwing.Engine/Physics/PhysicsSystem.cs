using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace HoopSwing.Engine;

/// <summary>
/// The 2D physics of a runtime, over Aether.Physics2D. Units are scene units, taken as metres.
/// <para>
/// One fixed step runs, in order: bring the simulation up to date with the scene (bodies for new rigid bodies,
/// shapes for new, changed, moved-to-another-body or switched-off colliders, type and mass changes, transforms
/// that game code moved), apply velocities, kinematic targets and the forces added since the last step; step the
/// library's world; write the moved bodies back to their transforms; compare the touching pairs with those of the
/// previous step; and only then send the trigger and collision messages. Game code therefore never runs inside the
/// library's callbacks, where the world is locked, and whatever a message changes takes effect at the next step.
/// </para>
/// <para>
/// Messages go to every live component of both objects of a pair (the collider's object, and its rigid body's
/// object when that is another one), enabled or not, so that a switched-off behaviour can switch itself back on
/// from a contact; components of inactive or destroyed objects get none. Exits come first, then enters and stays;
/// within a pair, the side whose collider was made first hears first.
/// A pair that stops touching because a collider was switched off, its object deactivated or destroyed, or its
/// body made static next to scenery, gets its exit after the next step, delivered to whichever side is still live.
/// </para>
/// </summary>
public sealed class PhysicsSystem : IDisposable
{
    private const float Rad2Deg = 180f / MathF.PI;
    private const float Deg2Rad = MathF.PI / 180f;

    private readonly GameRuntime _runtime;
    private readonly AWorld _world;
    private readonly List<Rigidbody2D> _rigidbodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _touching = new();
    private readonly List<ContactPair> _ended = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly Dictionary<Rigidbody2D, KinematicMove> _kinematicMoves = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<KinematicMove> _kinematicPool = new();
    private readonly List<AAABB> _fast = new();
    private Vector2 _gravity = new(0f, -9.81f);
    private int _stamp;
    private int _nextColliderId;
    private bool _disposed;

    internal PhysicsSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = new AWorld(new AVector2(_gravity.X, _gravity.Y));
    }

    /// <summary>Acceleration of every dynamic body, in metres per second squared.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            _gravity = value;
            _world.Gravity = new AVector2(value.X, value.Y);
        }
    }

    /// <summary>The library's world, for tests that look at what the simulation holds.</summary>
    internal AWorld World => _world;

    /// <summary>
    /// What the library's own step has allocated on this thread so far (its distance and time-of-impact queries
    /// make small arrays for every pair of shapes they look at), kept apart so that the rest of a frame can be
    /// held to none.
    /// </summary>
    internal long LibraryAllocatedBytes { get; private set; }

    /// <summary>Pairs touching after the last step.</summary>
    internal int TouchingPairCount => _pairs.Count;

    // ---------------------------------------------------------------- registration

    internal void Register(Rigidbody2D rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        _rigidbodies.Add(rb);
    }

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Id = ++_nextColliderId;
        _colliders.Add(c);
    }

    /// <summary>A destroyed body leaves the world at once (destroys run at the end of a frame, never inside a step).</summary>
    internal void Unregister(Rigidbody2D rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        EndKinematicMove(rb);
        RemoveBody(rb);
        _rigidbodies.Remove(rb);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        DetachFixture(c);
        RemoveOwnBody(c);
        _colliders.Remove(c);
    }

    // ---------------------------------------------------------------- the step

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        SyncStructure();
        SyncPoses();
        ApplyMotion(dt);
        ChooseContinuous(dt);
        NoteStepStart();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        WriteBack();
        CollectContacts();
        Deliver();
    }

    /// <summary>Queries see the scene as it is now, not as it was at the last step.</summary>
    internal void SyncForQuery()
    {
        if (_disposed) return;
        SyncStructure();
        SyncPoses();
    }

    /// <summary>Where a kinematic body is headed: the two latest targets and the game times they were given at.</summary>
    private sealed class KinematicMove
    {
        public Vector2 From;
        public double FromTime;
        public Vector2 To;
        public double ToTime;

        /// <summary>Where the path of targets was at <paramref name="time"/>.</summary>
        public Vector2 At(double time)
        {
            double span = ToTime - FromTime;
            if (time >= ToTime || span <= 1e-9) return To;
            if (time <= FromTime) return From;
            return Vector2.Lerp(From, To, (float)((time - FromTime) / span));
        }
    }

    /// <remarks>
    /// Targets come once a frame (60 Hz) and the simulation runs once a fixed step (50 Hz). Aiming each step at the
    /// latest frame's target would make the velocity jump between one and two frames' worth of travel and kick
    /// whatever rides on the pole, so the body follows the targets' own path in fixed time instead, one step behind
    /// it: each step aims at where the path was when that step began, which lies between the two latest targets.
    /// </remarks>
    internal void MoveKinematic(Rigidbody2D rb, Vector2 target)
    {
        var clock = _runtime.Time;
        double now = clock.GameTimeExact;
        if (!_kinematicMoves.TryGetValue(rb, out var move))
        {
            // The first target already lies a frame's time from where the object stands.
            var p = rb.Transform.Position;
            move = _kinematicPool.Count > 0 ? _kinematicPool.Pop() : new KinematicMove();
            move.From = new Vector2(p.X, p.Y);
            move.FromTime = now - clock.DeltaTime;
            _kinematicMoves.Add(rb, move);
        }
        else if (now > move.ToTime)
        {
            move.From = move.To;
            move.FromTime = move.ToTime;
        }
        move.To = target;
        move.ToTime = now;
    }

    private void EndKinematicMove(Rigidbody2D rb)
    {
        if (_kinematicMoves.Remove(rb, out var move)) _kinematicPool.Push(move);
    }

    /// <summary>Whether a kinematic body is still on its way to the last target it was given.</summary>
    internal bool IsMovingKinematic(Rigidbody2D rb) => _kinematicMoves.ContainsKey(rb);

    // ---------------------------------------------------------------- scene → simulation

    private void SyncStructure()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            bool simulate = rb.IsActiveAndEnabled;
            if (rb.Body is null)
            {
                if (!simulate) continue;
                CreateBody(rb);
            }
            var body = rb.Body!;
            if (body.Enabled != simulate) body.Enabled = simulate;
            if (!simulate) continue;
            if (rb.AppliedType != rb.BodyType)
            {
                // The library zeroes forces and recomputes the mass on a type change; ours are applied afterwards.
                body.BodyType = ToAether(rb.BodyType);
                rb.AppliedType = rb.BodyType;
                rb.MassDirty = true;
            }
            if (rb.BodySettingsDirty)
            {
                rb.BodySettingsDirty = false;
                body.LinearDamping = rb.LinearDamping;
                body.AngularDamping = rb.AngularDamping;
                body.FixedRotation = rb.FreezeRotation;
                body.IgnoreGravity = rb.GravityScale != 1f;
            }
        }

        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);

        // Mass last: adding or removing shapes and changing the type all reset it inside the library.
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (!rb.MassDirty || rb.Body is not { Enabled: true } body) continue;
            rb.MassDirty = false;
            MeasureShapes(rb, body);
            if (rb.AppliedType == RigidbodyType2D.Dynamic) ApplyMass(rb, body);
        }
    }

    private void CreateBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var p = t.Position;
        float rot = t.Rotation;
        var body = _world.CreateBody(new AVector2(p.X, p.Y), rot * Deg2Rad, ToAether(rb.BodyType));
        body.Tag = rb;
        // A sleeping body misses trigger events, and balls rest on walls while the game still watches them.
        body.SleepingAllowed = false;
        rb.Body = body;
        rb.AppliedType = rb.BodyType;
        rb.BodySettingsDirty = true;
        rb.MassDirty = true;
        rb.SyncedPosition = new Vector2(p.X, p.Y);
        rb.SyncedRotation = rot;
        rb.BodyPosition = rb.SyncedPosition;
        rb.BodyRotation = body.Rotation;
    }

    private void RemoveBody(Rigidbody2D rb)
    {
        if (rb.Body is not { } body) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.FixtureBody != body) continue;
            c.Fixture = null;
            c.FixtureBody = null;
            c.BuiltFor = null;
        }
        if (body.World is not null) _world.Remove(body);
        rb.Body = null;
    }

    private void SyncCollider(Collider2D c)
    {
        Rigidbody2D? rb = null;
        ABody? target = null;
        if (c.IsActiveAndEnabled)
        {
            rb = c.FindRigidbody();
            if (rb is not null)
            {
                RemoveOwnBody(c);
                target = rb.Body; // null while that rigid body is not simulated: the collider waits with it
            }
            else
            {
                target = c.OwnBody ?? CreateOwnBody(c);
            }
        }
        if (target is null)
        {
            DetachFixture(c);
            RemoveOwnBody(c);
            return;
        }

        var frame = rb is not null ? rb.Transform : c.Transform;
        var toBody = WorldMatrix(c.Transform) * InverseFrame(frame);
        if (c.FixtureBody == target && c.BuiltVersion == c.ShapeVersion && Near(toBody, c.BuiltMatrix)) return;
        Rebuild(c, target, rb, toBody);
    }

    private void Rebuild(Collider2D c, ABody target, Rigidbody2D? rb, in Matrix3x2 toBody)
    {
        bool same = c.BuiltVersion == c.ShapeVersion && Near(toBody, c.BuiltMatrix);
        DetachFixture(c);
        if (same && c.Parked is { } parked)
        {
            // Switched back on unchanged (a ball taken back into the magazine): the shape it had is put back.
            c.Parked = null;
            c.FixtureBody = target;
            c.BuiltFor = rb;
            target.Add(parked);
            c.Fixture = parked;
            if (rb is not null) rb.MassDirty = true;
            return;
        }
        c.Parked = null;
        c.FixtureBody = target;
        c.BuiltFor = rb;
        c.BuiltMatrix = toBody;
        c.BuiltVersion = c.ShapeVersion;
        try
        {
            var shape = c.BuildShape(toBody);
            if (shape is null) return; // nothing to collide with until it gets a size again
            var fixture = new AFixture(shape)
            {
                IsSensor = c.IsTrigger,
                Friction = c.Friction,
                Restitution = c.Bounciness,
                Tag = c,
            };
            target.Add(fixture);
            c.Fixture = fixture;
            if (rb is not null) rb.MassDirty = true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            _runtime.ReportException(ex, c, "building its physics shape");
        }
    }

    private static void DetachFixture(Collider2D c)
    {
        if (c.Fixture is { } f && c.FixtureBody is { } body && body.World is not null)
        {
            body.Remove(f);
            c.Parked = f;
        }
        if (c.BuiltFor is { } old) old.MassDirty = true;
        c.Fixture = null;
        c.FixtureBody = null;
        c.BuiltFor = null;
    }

    private ABody CreateOwnBody(Collider2D c)
    {
        var t = c.Transform;
        var p = t.Position;
        float rot = t.Rotation;
        var body = _world.CreateBody(new AVector2(p.X, p.Y), rot * Deg2Rad, ABodyType.Static);
        body.Tag = c;
        c.OwnBody = body;
        c.OwnSyncedPosition = new Vector2(p.X, p.Y);
        c.OwnSyncedRotation = rot;
        return body;
    }

    private void RemoveOwnBody(Collider2D c)
    {
        if (c.OwnBody is not { } body) return;
        if (c.FixtureBody == body)
        {
            c.Fixture = null;
            c.FixtureBody = null;
        }
        if (body.World is not null) _world.Remove(body);
        c.OwnBody = null;
    }

    private static void ApplyMass(Rigidbody2D rb, ABody body)
    {
        // The library derived mass and inertia from the shapes' area; keep the shape's inertia, scaled to our mass.
        float computedMass = body.Mass;
        float computedInertia = body.Inertia;
        body.Mass = rb.Mass;
        if (!rb.FreezeRotation && computedMass > 0f && computedInertia > 0f)
            body.Inertia = computedInertia * (rb.Mass / computedMass);
    }

    /// <summary>Transforms that game code moved since the last step carry their bodies with them.</summary>
    private void SyncPoses()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body is not { Enabled: true } body) continue;
            var t = rb.Transform;
            var p = t.Position;
            float rot = t.Rotation;
            if (p.X == rb.SyncedPosition.X && p.Y == rb.SyncedPosition.Y && rot == rb.SyncedRotation) continue;
            // A teleport keeps the velocity, as a moved ball in flight should.
            body.SetTransform(new AVector2(p.X, p.Y), rot * Deg2Rad);
            rb.SyncedPosition = new Vector2(p.X, p.Y);
            rb.SyncedRotation = rot;
            var bp = body.Position;
            rb.BodyPosition = new Vector2(bp.X, bp.Y);
            rb.BodyRotation = body.Rotation;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.OwnBody is not { } body) continue;
            var t = c.Transform;
            var p = t.Position;
            float rot = t.Rotation;
            if (p.X == c.OwnSyncedPosition.X && p.Y == c.OwnSyncedPosition.Y && rot == c.OwnSyncedRotation) continue;
            body.SetTransform(new AVector2(p.X, p.Y), rot * Deg2Rad);
            c.OwnSyncedPosition = new Vector2(p.X, p.Y);
            c.OwnSyncedRotation = rot;
        }
    }

    private void ApplyMotion(float dt)
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body is not { Enabled: true } body)
            {
                // Forces only ever act on a step the body takes part in.
                rb.PendingForce = Vector2.Zero;
                rb.PendingImpulse = Vector2.Zero;
                if (_kinematicMoves.Count > 0) EndKinematicMove(rb);
                continue;
            }
            var type = rb.AppliedType;
            if (rb.TakePendingVelocity(out var v) && type != RigidbodyType2D.Static)
                body.LinearVelocity = new AVector2(v.X, v.Y);
            if (rb.TakePendingAngularVelocity(out var w) && type != RigidbodyType2D.Static && !rb.FreezeRotation)
                body.AngularVelocity = w * Deg2Rad;

            if (_kinematicMoves.Count > 0 && _kinematicMoves.TryGetValue(rb, out var kinematic))
            {
                if (type != RigidbodyType2D.Kinematic) EndKinematicMove(rb);
                else
                {
                    // This step began at fixed time (now − dt); the step ends where the path was then.
                    double stepStart = _runtime.Time.FixedTimeExact - dt;
                    var aim = kinematic.At(stepStart);
                    var p = body.Position;
                    var move = new Vector2(aim.X - p.X, aim.Y - p.Y);
                    if (stepStart >= kinematic.ToTime && move.LengthSquared() < 1e-12f)
                    {
                        // Arrived after the last target: the pole stops there.
                        body.LinearVelocity = AVector2.Zero;
                        EndKinematicMove(rb);
                    }
                    else body.LinearVelocity = new AVector2(move.X / dt, move.Y / dt);
                }
            }

            if (type == RigidbodyType2D.Dynamic)
            {
                var force = rb.PendingForce;
                if (rb.GravityScale != 1f) force += _gravity * (rb.GravityScale * body.Mass);
                if (force != Vector2.Zero) body.ApplyForce(new AVector2(force.X, force.Y), body.WorldCenter);
                rb.StepAcceleration = (body.IgnoreGravity ? 0f : _gravity.Length()) + (body.Mass > 0f ? force.Length() / body.Mass : 0f);
                if (rb.PendingImpulse != Vector2.Zero)
                    body.ApplyLinearImpulse(new AVector2(rb.PendingImpulse.X, rb.PendingImpulse.Y));
            }
            rb.PendingForce = Vector2.Zero;
            rb.PendingImpulse = Vector2.Zero;
            var lv = body.LinearVelocity;
            rb.VelocityBeforeStep = new Vector2(lv.X, lv.Y);
        }
    }

    // ---------------------------------------------------------------- continuous collision

    /// <summary>
    /// The library sweeps every dynamic body against the static and kinematic ones near it, every step, to find
    /// when they would first touch. That only matters for a body that moves more than the library's slop in the
    /// step, against scenery it could reach in the step; so the sweep is asked for just those (the library decides
    /// per scenery body): balls resting in the chute or on the floor are simply stepped, a moving one near the rim
    /// is still swept. The sweep is the step's most costly part, and the library makes small arrays for each pair
    /// it sweeps.
    /// </summary>
    private void ChooseContinuous(float dt)
    {
        // The library's own skin around shapes, twice over: what it already counts as touching.
        const float Margin = 0.02f;
        _fast.Clear();
        float thinnest = float.PositiveInfinity;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body is not { Enabled: true } body || rb.AppliedType != RigidbodyType2D.Dynamic) continue;
            thinnest = MathF.Min(thinnest, rb.SafeTravel);
            float travel = Travel(body, rb.StepAcceleration, rb.ReachRadius, dt);
            if (travel <= rb.SafeTravel) continue;
            if (!Bounds(body, out var box)) continue;
            // Every way, not only along the velocity: a bounce inside the step may send it anywhere.
            float reach = travel + Margin;
            box.LowerBound -= new AVector2(reach, reach);
            box.UpperBound += new AVector2(reach, reach);
            _fast.Add(box);
        }

        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body is not { Enabled: true } body || rb.AppliedType == RigidbodyType2D.Dynamic) continue;
            // Moving scenery (the pole) that itself steps further than a dynamic body's margin is always swept.
            float own = rb.AppliedType == RigidbodyType2D.Kinematic ? Travel(body, 0f, rb.ReachRadius, dt) : 0f;
            bool sweep = own > thinnest || NearFast(body, own);
            if (body.IgnoreCCD == sweep) body.IgnoreCCD = !sweep;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].OwnBody is not { Enabled: true } body) continue;
            bool sweep = NearFast(body, 0f);
            if (body.IgnoreCCD == sweep) body.IgnoreCCD = !sweep;
        }
    }

    private static float Travel(ABody body, float acceleration, float reach, float dt)
    {
        var v = body.LinearVelocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return (speed + acceleration * dt) * dt + MathF.Abs(body.AngularVelocity) * dt * reach;
    }

    /// <summary>
    /// Whether any of the body's solid shapes, grown by how far the body itself moves this step, lies within what
    /// a fast body may reach this step.
    /// </summary>
    private bool NearFast(ABody body, float travel)
    {
        if (_fast.Count == 0) return false;
        body.GetTransform(out var xf);
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor) continue;
            var shape = fixture.Shape;
            for (int child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out var a, ref xf, child);
                for (int k = 0; k < _fast.Count; k++)
                {
                    var b = _fast[k];
                    if (a.LowerBound.X - travel <= b.UpperBound.X && b.LowerBound.X <= a.UpperBound.X + travel &&
                        a.LowerBound.Y - travel <= b.UpperBound.Y && b.LowerBound.Y <= a.UpperBound.Y + travel)
                        return true;
                }
            }
        }
        return false;
    }

    /// <summary>The box around all the body's solid shapes where they are now.</summary>
    private static bool Bounds(ABody body, out AAABB box)
    {
        box = default;
        bool any = false;
        body.GetTransform(out var xf);
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor) continue;
            var shape = fixture.Shape;
            for (int child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out var a, ref xf, child);
                if (!any) box = a;
                else
                {
                    box.LowerBound = new AVector2(MathF.Min(box.LowerBound.X, a.LowerBound.X), MathF.Min(box.LowerBound.Y, a.LowerBound.Y));
                    box.UpperBound = new AVector2(MathF.Max(box.UpperBound.X, a.UpperBound.X), MathF.Max(box.UpperBound.Y, a.UpperBound.Y));
                }
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// The travel a step may take without sweeping: the library's slop (how far it lets resting shapes overlap),
    /// or less for a shape thinner than twice that, none for an edge or a chain; and how far its shapes reach from
    /// its origin, which turning sweeps. Within the slop a sweep cannot change where the step ends. Further, it
    /// does even when nothing could be passed through: it stops the body at the surface it meets instead of
    /// inside it, and the rim's bounces depend on that (allowing half a ball's radius a step without one changed
    /// how the bot's runs went).
    /// </summary>
    private static void MeasureShapes(Rigidbody2D rb, ABody body)
    {
        const float Share = 0.5f;
        float inner = float.PositiveInfinity, reach = 0f;
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor) continue;
            switch (fixture.Shape)
            {
                case ACircle circle:
                    inner = MathF.Min(inner, circle.Radius);
                    reach = MathF.Max(reach, circle.Position.Length());
                    break;
                case APolygon polygon:
                    var vertices = polygon.Vertices;
                    var normals = polygon.Normals;
                    var centroid = polygon.MassData.Centroid;
                    float side = float.PositiveInfinity;
                    for (int i = 0; i < vertices.Count; i++)
                    {
                        var n = normals[i];
                        var fromCentre = vertices[i] - centroid;
                        side = MathF.Min(side, n.X * fromCentre.X + n.Y * fromCentre.Y);
                        reach = MathF.Max(reach, vertices[i].Length() + polygon.Radius);
                    }
                    inner = MathF.Min(inner, MathF.Max(0f, side) + polygon.Radius);
                    break;
                default:
                    inner = 0f;
                    break;
            }
        }
        rb.SafeTravel = MathF.Min(Share * inner, nkast.Aether.Physics2D.Settings.LinearSlop);
        rb.ReachRadius = reach;
    }

    // ---------------------------------------------------------------- simulation → scene

    /// <summary>
    /// The pose each moving body starts the step from, after any teleport by game code: what the picture is drawn
    /// from until the next step, so a teleport is never smeared across the distance it jumped.
    /// </summary>
    private void NoteStepStart()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body is not { Enabled: true } || rb.AppliedType == RigidbodyType2D.Static)
            {
                rb.HasStepPoses = false;
                continue;
            }
            rb.StepFromPosition = rb.SyncedPosition;
            rb.StepFromRotation = rb.SyncedRotation;
            rb.HasStepPoses = true;
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Body is not { Enabled: true } body || rb.AppliedType == RigidbodyType2D.Static) continue;
            var bp = body.Position;
            float rot = body.Rotation;
            if (bp.X == rb.BodyPosition.X && bp.Y == rb.BodyPosition.Y && rot == rb.BodyRotation)
            {
                rb.StepToPosition = rb.SyncedPosition;
                rb.StepToRotation = rb.SyncedRotation;
                continue;
            }
            var t = rb.Transform;
            var current = t.Position;
            t.Position = new Vector3(bp.X, bp.Y, current.Z);
            if (rot != rb.BodyRotation) t.Rotation = rot * Rad2Deg;
            // Remember what the Transform reads back (rounded through its parent), so the next step does not
            // mistake our own write for game code moving the object.
            var after = t.Position;
            rb.SyncedPosition = new Vector2(after.X, after.Y);
            rb.SyncedRotation = t.Rotation;
            rb.BodyPosition = new Vector2(bp.X, bp.Y);
            rb.BodyRotation = rot;
            rb.StepToPosition = rb.SyncedPosition;
            rb.StepToRotation = rb.SyncedRotation;
        }
    }

    private void CollectContacts()
    {
        _stamp++;
        var head = _world.ContactList;
        for (AContact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b || a == b) continue;
            var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
            long key = ((long)lo.Id << 32) | (uint)hi.Id;
            bool trigger = c.FixtureA.IsSensor || c.FixtureB.IsSensor;

            if (_pairs.TryGetValue(key, out var pair) && pair.IsTrigger != trigger)
            {
                // Became a trigger (or solid) while touching: the old kind of contact ends, the new one begins.
                _pairs.Remove(key);
                if (pair.Stamp == _stamp) _touching.Remove(pair);
                _ended.Add(pair);
                pair = null;
            }
            if (pair is null)
            {
                pair = RentPair(lo, hi, trigger);
                _pairs.Add(key, pair);
            }
            if (pair.Stamp != _stamp)
            {
                pair.Stamp = _stamp;
                _touching.Add(pair);
                if (!trigger)
                {
                    pair.ViewA.ClearContacts();
                    pair.ViewB.ClearContacts();
                    var va = pair.BodyA?.VelocityBeforeStep ?? Vector2.Zero;
                    var vb = pair.BodyB?.VelocityBeforeStep ?? Vector2.Zero;
                    pair.ViewA.RelativeVelocity = vb - va;
                    pair.ViewB.RelativeVelocity = va - vb;
                }
            }
            if (!trigger) AddContactPoints(pair, c);
        }

        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == _stamp) continue;
            _pairs.Remove(key);
            _ended.Add(pair);
        }
    }

    private static void AddContactPoints(ContactPair pair, AContact c)
    {
        int count = c.Manifold.PointCount;
        if (count == 0) return;
        c.GetWorldManifold(out var normal, out var points);
        // The library's normal points from fixture A to fixture B; each side's points from the other side to itself.
        var n = new Vector2(normal.X, normal.Y);
        if (c.FixtureA.Tag != pair.A) n = -n;
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            var point = new Vector2(p.X, p.Y);
            pair.ViewA.AddContact(new ContactPoint2D(point, -n));
            pair.ViewB.AddContact(new ContactPoint2D(point, n));
        }
    }

    private ContactPair RentPair(Collider2D a, Collider2D b, bool trigger)
    {
        var pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.BodyA = a.BuiltFor;
        pair.BodyB = b.BuiltFor;
        pair.IsTrigger = trigger;
        pair.IsNew = true;
        pair.Stamp = 0;
        pair.ViewA.Set(a, pair.BodyA, b, pair.BodyB);
        pair.ViewB.Set(b, pair.BodyB, a, pair.BodyA);
        return pair;
    }

    // ---------------------------------------------------------------- messages

    private void Deliver()
    {
        for (int i = 0; i < _ended.Count; i++)
        {
            var pair = _ended[i];
            if (pair.IsTrigger) SendBothSides(pair, MessageKind.TriggerExit);
            else
            {
                pair.ViewA.ClearContacts();
                pair.ViewB.ClearContacts();
                SendBothSides(pair, MessageKind.CollisionExit);
            }
        }
        for (int i = 0; i < _touching.Count; i++)
        {
            var pair = _touching[i];
            bool isNew = pair.IsNew;
            pair.IsNew = false;
            if (pair.IsTrigger)
            {
                if (isNew) SendBothSides(pair, MessageKind.TriggerEnter);
            }
            else SendBothSides(pair, isNew ? MessageKind.CollisionEnter : MessageKind.CollisionStay);
        }
        for (int i = 0; i < _ended.Count; i++)
        {
            var pair = _ended[i];
            pair.A = null!;
            pair.B = null!;
            pair.BodyA = null;
            pair.BodyB = null;
            _pairPool.Push(pair);
        }
        _ended.Clear();
        _touching.Clear();
    }

    private void SendBothSides(ContactPair pair, MessageKind kind)
    {
        SendToSide(pair.A, pair.BodyA, pair.B, pair.ViewA, kind);
        SendToSide(pair.B, pair.BodyB, pair.A, pair.ViewB, kind);
    }

    private void SendToSide(Collider2D self, Rigidbody2D? body, Collider2D other, Collision2D view, MessageKind kind)
    {
        var colliderObject = self.GameObject;
        SendToObject(colliderObject, other, view, kind);
        if (body is not null && body.GameObject != colliderObject) SendToObject(body.GameObject, other, view, kind);
    }

    private void SendToObject(GameObject go, Collider2D other, Collision2D view, MessageKind kind)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        var components = go.Components;
        // Components added by a handler are not part of this contact; those destroyed live until the frame ends.
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var comp = components[i];
            if (!comp.IsAlive || !comp.Awoken) continue;
            if (!go.ActiveInHierarchy) return; // a handler deactivated the object
            try
            {
                switch (kind)
                {
                    case MessageKind.TriggerEnter: comp.OnTriggerEnter2D(other); break;
                    case MessageKind.TriggerExit: comp.OnTriggerExit2D(other); break;
                    case MessageKind.CollisionEnter: comp.OnCollisionEnter2D(view); break;
                    case MessageKind.CollisionStay: comp.OnCollisionStay2D(view); break;
                    case MessageKind.CollisionExit: comp.OnCollisionExit2D(view); break;
                }
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, comp, MessageName(kind));
            }
        }
    }

    private static string MessageName(MessageKind kind) => kind switch
    {
        MessageKind.TriggerEnter => nameof(Component.OnTriggerEnter2D),
        MessageKind.TriggerExit => nameof(Component.OnTriggerExit2D),
        MessageKind.CollisionEnter => nameof(Component.OnCollisionEnter2D),
        MessageKind.CollisionStay => nameof(Component.OnCollisionStay2D),
        _ => nameof(Component.OnCollisionExit2D),
    };

    // ---------------------------------------------------------------- queries

    /// <summary>The first solid collider (and triggers too when asked) along a ray, or a hit that reads false.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 100f, bool hitTriggers = false)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            throw new ArgumentOutOfRangeException(nameof(origin), origin, "The ray must start at a finite point.");
        if (!(distance > 0f) || float.IsInfinity(distance))
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "The ray's length must be a positive number.");
        float len = direction.Length();
        if (!(len > 1e-6f) || float.IsInfinity(len))
            throw new ArgumentException("The ray needs a direction.", nameof(direction));
        SyncForQuery();
        var end = origin + direction / len * distance;
        RaycastHit2D best = default;
        _world.RayCast((fixture, point, normal, fraction) =>
        {
            if (fixture.Tag is not Collider2D c) return -1f;
            if (c.IsTrigger && !hitTriggers) return -1f;
            best = new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * distance, fraction);
            return fraction; // keep looking for anything nearer
        }, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        return best;
    }

    /// <summary>A collider (trigger or solid) that contains the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        SyncForQuery();
        return _world.TestPoint(new AVector2(point.X, point.Y))?.Tag as Collider2D;
    }

    // ---------------------------------------------------------------- helpers

    private static ABodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Dynamic => ABodyType.Dynamic,
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    private static Matrix3x2 WorldMatrix(Transform t)
    {
        var m = t.LocalToWorld;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    /// <summary>From world space into a body's frame (its position and rotation, without scale).</summary>
    private static Matrix3x2 InverseFrame(Transform t)
    {
        var p = t.Position;
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateRotation(-t.Rotation * Deg2Rad);
    }

    private static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float Epsilon = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < Epsilon && MathF.Abs(a.M12 - b.M12) < Epsilon &&
               MathF.Abs(a.M21 - b.M21) < Epsilon && MathF.Abs(a.M22 - b.M22) < Epsilon &&
               MathF.Abs(a.M31 - b.M31) < Epsilon && MathF.Abs(a.M32 - b.M32) < Epsilon;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Clear();
        _rigidbodies.Clear();
        _colliders.Clear();
        _pairs.Clear();
        _kinematicMoves.Clear();
    }

    private enum MessageKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>Two colliders that touch, with the collision as each of them sees it.</summary>
    private sealed class ContactPair
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public Rigidbody2D? BodyA;
        public Rigidbody2D? BodyB;
        public bool IsTrigger;
        public bool IsNew;
        public int Stamp;
        public readonly Collision2D ViewA = new();
        public readonly Collision2D ViewB = new();
    }
}

/// <summary>Static access to the running game's physics.</summary>
public static class Physics2D
{
    private static PhysicsSystem System => GameRuntime.Current.Physics;

    public static Vector2 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 100f, bool hitTriggers = false) =>
        System.Raycast(origin, direction, distance, hitTriggers);

    public static Collider2D? OverlapPoint(Vector2 point) => System.OverlapPoint(point);
}
