namespace HoopSwing.Engine;

/// <summary>
/// Named boolean parameters that drive an object's animations. The animations themselves are code: a scene
/// subscribes to <see cref="BoolChanged"/> (for instance to pulse a label's scale when "goal" flips) or reads
/// <see cref="GetBool"/> every frame. A parameter never set reads false.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();

    /// <summary>Raised with the parameter's name and new value when a set changes it, while the animator is on.</summary>
    public event Action<string, bool>? BoolChanged;

    /// <summary>Raised on every set, changed or not, while the animator is on.</summary>
    public event Action<string, bool>? BoolSet;

    public IReadOnlyDictionary<string, bool> Parameters => _bools;

    public void SetBool(string name, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        bool old = _bools.TryGetValue(name, out var previous) && previous;
        _bools[name] = value;
        if (!IsActiveAndEnabled) return;
        if (old != value) BoolChanged?.Invoke(name, value);
        BoolSet?.Invoke(name, value);
    }

    public bool GetBool(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return _bools.TryGetValue(name, out var v) && v;
    }

    public bool HasParameter(string name) => _bools.ContainsKey(name);
}
