namespace HoopSwing.Engine;

/// <summary>
/// A widget's event (a button's click). Listeners run in the order they were added: first those bound in the scene
/// definition (<see cref="AddPersistentListener"/>), then those added by code. A listener that throws is reported
/// through the runtime like any failing game code, and the others still run. Listeners added or removed while the
/// event runs take effect from its next run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _persistent = [];
    private Action[] _listeners = [];
    private readonly EngineObject? _owner;
    private readonly string _what;

    public UiEvent() : this(null, "UI event") { }

    internal UiEvent(EngineObject? owner, string what)
    {
        _owner = owner;
        _what = what;
    }

    /// <summary>Listeners added by code (not counting the scene's own).</summary>
    public int ListenerCount => _listeners.Length;

    public int PersistentListenerCount => _persistent.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last added listener equal to this one (a method group matches itself; a new lambda matches nothing).</summary>
    public void RemoveListener(Action listener) => _listeners = UiEventLists.Without(_listeners, listener);

    /// <summary>Removes every listener added by code; the scene's own bindings stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Binds a listener as part of the scene's definition: <see cref="RemoveAllListeners"/> leaves it in place.</summary>
    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent = [.. _persistent, listener];
    }

    public void Invoke()
    {
        // Arrays are replaced, never changed, so these snapshots stay valid whatever the listeners do.
        var persistent = _persistent;
        var listeners = _listeners;
        for (int i = 0; i < persistent.Length; i++) Run(persistent[i]);
        for (int i = 0; i < listeners.Length; i++) Run(listeners[i]);
    }

    private void Run(Action listener)
    {
        try { listener(); }
        catch (Exception ex) when (GameRuntime.HasCurrent)
        {
            GameRuntime.Current.ReportException(ex, _owner, _what);
        }
    }
}

/// <summary>A widget's event with a value (a slider's new value); see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _persistent = [];
    private Action<T>[] _listeners = [];
    private readonly EngineObject? _owner;
    private readonly string _what;

    public UiEvent() : this(null, "UI event") { }

    internal UiEvent(EngineObject? owner, string what)
    {
        _owner = owner;
        _what = what;
    }

    public int ListenerCount => _listeners.Length;

    public int PersistentListenerCount => _persistent.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener) => _listeners = UiEventLists.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void AddPersistentListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent = [.. _persistent, listener];
    }

    public void Invoke(T value)
    {
        var persistent = _persistent;
        var listeners = _listeners;
        for (int i = 0; i < persistent.Length; i++) Run(persistent[i], value);
        for (int i = 0; i < listeners.Length; i++) Run(listeners[i], value);
    }

    private void Run(Action<T> listener, T value)
    {
        try { listener(value); }
        catch (Exception ex) when (GameRuntime.HasCurrent)
        {
            GameRuntime.Current.ReportException(ex, _owner, _what);
        }
    }
}

internal static class UiEventLists
{
    public static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate listener) where TDelegate : Delegate
    {
        int i = Array.LastIndexOf(list, listener);
        if (i < 0) return list;
        var copy = new TDelegate[list.Length - 1];
        Array.Copy(list, 0, copy, 0, i);
        Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
        return copy;
    }
}
