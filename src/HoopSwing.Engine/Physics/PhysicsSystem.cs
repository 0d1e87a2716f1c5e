namespace HoopSwing.Engine;

/// <summary>2D physics of a runtime (filled in by the physics adapter).</summary>
public sealed class PhysicsSystem : IDisposable
{
    private readonly GameRuntime _runtime;

    internal PhysicsSystem(GameRuntime runtime) => _runtime = runtime;

    internal void Step(float dt) { }

    /// <summary>Moves an object as a tween wants it; kinematic bodies get there through their velocity.</summary>
    internal void MoveTo(Transform t, Vector3 position) => t.Position = position;

    public void Dispose() { }
}

public abstract class Collider2D : Behaviour;

public sealed class Collision2D;
