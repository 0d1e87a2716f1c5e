/*
 * Builds small physics scenes without a window and records what the physics callbacks report. A
 * test makes a PhysicsScene, places objects with Ball and Box, attaches a recorder through Record,
 * then advances time with RunSteps or RunSeconds. Recorders attached that way append to the
 * scene's one Log, so the list keeps the order of messages across objects, and Lines picks out
 * those of one kind. Disposing the scene disposes its host, so that comes last.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Physics;

/// <summary>A headless runtime with helpers to build physics scenes and run them by fixed steps.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(Vector2? gravity = null)
    {
        Host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        if (gravity is { } g) Runtime.Physics.Gravity = g;
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public List<string> Log { get; } = new();

    public List<Exception> Errors { get; } = new();

    /// <summary>Fixed steps run so far.</summary>
    public int Steps => (int)Math.Round(Runtime.Time.FixedTime / Runtime.Time.FixedDeltaTime);

    /// <summary>Runs 1/60 s frames until <paramref name="steps"/> more fixed steps have run.</summary>
    public void RunSteps(int steps)
    {
        // Steps is derived from the fixed clock, and a frame need not equal one fixed step, so the
        // loop checks the count before each frame. A frame that runs several fixed steps can end
        // past the target; a count of zero runs no frame.
        int target = Steps + steps;
        while (Steps < target) Host.Step();
    }

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public GameObject Ball(string name, Vector2 position, float radius = 0.25f,
        RigidbodyType2D type = RigidbodyType2D.Dynamic, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(position, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        rb.Mass = mass;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return go;
    }

    /// <summary>A box with no rigid body: scenery, or a trigger area.</summary>
    public GameObject Box(string name, Vector2 position, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(position, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>Adds a recorder that writes "object:Message:other" lines into <see cref="Log"/>.</summary>
    public Recorder Record(GameObject go)
    {
        var r = go.AddComponent<Recorder>();
        r.Log = Log;
        return r;
    }

    /// <summary>
    /// Splitting "Ball:TriggerEnter:Hoop" puts the message at index 1. A colon in an object's name
    /// would shift it, so recorded objects need names without one. The query is lazy and reads Log
    /// when enumerated.
    /// </summary>
    public IEnumerable<string> Lines(string message) => Log.Where(l => l.Split(':')[1] == message);

    public void Dispose() => Host.Dispose();
}

internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// A recorder starts with a list of its own until Record swaps in the shared one; a message
    /// noted before the swap would not reach the scene's Log.
    /// </summary>
    public List<string> Log = new();
    public Action<Collider2D>? TriggerEnter;
    public Action<Collider2D>? TriggerExit;
    public Action<Collision2D>? CollisionEnter;
    public Action<Collision2D>? CollisionStay;
    public Collision2D? LastEnter;
    public Vector2 LastEnterNormal;
    public Vector2 LastEnterRelativeVelocity;
    public int LastEnterContacts;

    private void Note(string message, string other) => Log.Add($"{Name}:{message}:{other}");

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Note("TriggerEnter", other.Name);
        TriggerEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        Note("TriggerExit", other.Name);
        TriggerExit?.Invoke(other);
    }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Note("CollisionEnter", collision.GameObject.Name);
        LastEnter = collision;
        // These are read while the callback runs and before the test's own handler is invoked, so
        // that handler can already use them.
        LastEnterNormal = collision.Normal;
        LastEnterRelativeVelocity = collision.RelativeVelocity;
        LastEnterContacts = collision.ContactCount;
        CollisionEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        Note("CollisionStay", collision.GameObject.Name);
        CollisionStay?.Invoke(collision);
    }

    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        Note("CollisionExit", collision.GameObject.Name);
    }
}
