using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace HoopSwing.Engine;

/// <summary>
/// A component with an enabled switch, deferred calls by method name and routines. Most game code derives from it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool was = IsActiveAndEnabled;
            _enabled = value;
            if (IsAttached) Runtime.RefreshRunning(this);
            if (!IsAlive || !Awoken) return;
            bool now = IsActiveAndEnabled;
            if (was == now) return;
            if (now) Runtime.OnBehaviourEnabled(this);
            else Runtime.OnBehaviourDisabled(this);
        }
    }

    internal bool EnabledFlag => _enabled;

    // A behaviour that defers the same call every frame (a timeout pushed back while something lasts) would
    // otherwise make a new delegate each time.
    private Dictionary<string, Action>? _deferredCalls;

    internal Action DeferredCall(string methodName)
    {
        _deferredCalls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!_deferredCalls.TryGetValue(methodName, out var call))
        {
            call = Invoker.Resolve(GetType(), methodName).CreateDelegate<Action>(this);
            _deferredCalls.Add(methodName, call);
        }
        return call;
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Invoker.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be positive.");
        Runtime.Invoker.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every pending call of that name on this component.</summary>
    public void CancelInvoke(string methodName) => Runtime.Invoker.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Invoker.Cancel(this, null);

    public bool IsInvoking(string methodName) => Runtime.Invoker.IsPending(this, methodName);

    public bool IsInvoking() => Runtime.Invoker.IsPending(this, null);

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been destroyed; it cannot start a routine.");
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Routine could not be started because '{Name}' is inactive.");
        return Runtime.Routines.Start(this, routine);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Called on the behaviour, beside StartCoroutine")]
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) RoutineScheduler.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);
}
