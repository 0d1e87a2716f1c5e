namespace HoopSwing.Engine;

public enum Ease { OutExpo, Linear, InOutSine, OutQuad }

public enum LoopKind { Once, PingPong }

/// <summary>A running move; kill it to stop the object where it is.</summary>
public sealed class TweenHandle
{
    internal TweenHandle(Transform target, Vector3 from, Vector3 to, float duration, float delay, Ease ease, LoopKind loop)
    {
        Target = target;
        From = from;
        To = to;
        Duration = duration;
        Delay = delay;
        Ease = ease;
        Loop = loop;
        Waiting = delay;
    }

    public Transform Target { get; }
    public Vector3 From { get; private set; }
    public Vector3 To { get; private set; }
    public float Duration { get; }
    public float Delay { get; }
    public Ease Ease { get; }
    public LoopKind Loop { get; }
    public bool IsActive { get; internal set; } = true;
    /// <summary>Completed legs (a ping-pong counts each way).</summary>
    public int LegsCompleted { get; private set; }
    public event Action? Completed;

    internal float Waiting;
    internal float Elapsed;

    public void Kill() => IsActive = false;

    /// <summary>Advances by dt; returns the position to apply, or null while waiting a delay.</summary>
    internal Vector3? Advance(ref float dt)
    {
        if (Waiting > 0f)
        {
            float w = Math.Min(Waiting, dt);
            Waiting -= w;
            dt -= w;
            if (Waiting > 0f) return null;
        }
        Elapsed += dt;
        dt = 0f;
        float t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
        var pos = Vector3.Lerp(From, To, Tween.Evaluate(Ease, t));
        if (t >= 1f)
        {
            dt = Duration <= 0f ? 0f : Elapsed - Duration; // carry the overshoot into the next leg
            LegsCompleted++;
            if (Loop == LoopKind.PingPong)
            {
                (From, To) = (To, From);
                Elapsed = 0f;
                Waiting = Delay; // every leg waits its delay
                return From; // after the swap, From is the point just reached
            }
            IsActive = false;
            Completed?.Invoke();
            return To;
        }
        return pos;
    }
}

/// <summary>Moves objects to positions over a time or at a speed.</summary>
public static class Tween
{
    /// <summary>
    /// Moves <paramref name="target"/> to <paramref name="to"/>. With a <paramref name="speed"/>, the duration is the
    /// distance divided by the speed and <paramref name="duration"/> is ignored. A ping-pong goes to the target,
    /// back to where the motion began, and so on without end, waiting <paramref name="delay"/> before every leg.
    /// A new move on an object stops its older one.
    /// </summary>
    public static TweenHandle Move(GameObject target, Vector3 to, float duration, float? speed = null, float delay = 0f,
        Ease ease = Ease.OutExpo, LoopKind loop = LoopKind.Once)
    {
        var from = target.Transform.Position;
        if (speed is { } s)
        {
            if (s <= 0f) throw new ArgumentOutOfRangeException(nameof(speed), s, "A speed must be positive.");
            duration = Vector3.Distance(from, to) / s;
        }
        var handle = new TweenHandle(target.Transform, from, to, Math.Max(0f, duration), Math.Max(0f, delay), ease, loop);
        GameRuntime.Current.Tweens.Add(handle);
        return handle;
    }

    /// <summary>The short form: over 0.5 s, ease-out exponential, once.</summary>
    public static TweenHandle Move(GameObject target, float x, float y) => Move(target, new Vector3(x, y, 0f), 0.5f);

    public static void Cancel(GameObject target) => GameRuntime.Current.Tweens.Forget(target);

    public static bool IsTweening(GameObject target) => GameRuntime.Current.Tweens.IsMoving(target.Transform);

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        _ => t,
    };
}

internal sealed class TweenSystem
{
    private readonly List<TweenHandle> _tweens = new();

    public int Count => _tweens.Count;

    public void Add(TweenHandle h)
    {
        foreach (var t in _tweens)
            if (ReferenceEquals(t.Target, h.Target)) t.IsActive = false;
        _tweens.Add(h);
    }

    public void Forget(GameObject go)
    {
        foreach (var t in _tweens)
            if (ReferenceEquals(t.Target, go.Transform)) t.IsActive = false;
    }

    public bool IsMoving(Transform t)
    {
        foreach (var h in _tweens)
            if (h.IsActive && ReferenceEquals(h.Target, t)) return true;
        return false;
    }

    /// <summary>
    /// A kinematic body gets there through the physics step, so what it meets is pushed; anything else is placed.
    /// </summary>
    private static void Place(Transform t, Vector3 position)
    {
        if (t.GameObject.GetComponent<Rigidbody2D>() is { } rb && rb.MoveKinematic(new Vector2(position.X, position.Y)))
        {
            var current = t.Position;
            if (current.Z != position.Z) t.Position = current with { Z = position.Z };
            return;
        }
        t.Position = position;
    }

    public void Tick(float dt)
    {
        if (_tweens.Count == 0) return;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var h = _tweens[i];
            if (!h.IsActive) continue;
            if (!h.Target.GameObject.IsAlive) { h.IsActive = false; continue; }
            float left = dt;
            Vector3? pos = null;
            // A ping-pong with no delay may finish a leg and start the next within one frame.
            for (int guard = 0; guard < 4 && h.IsActive; guard++)
            {
                var p = h.Advance(ref left);
                if (p is not null) pos = p;
                if (left <= 0f) break;
            }
            if (pos is { } v) Place(h.Target, v);
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
