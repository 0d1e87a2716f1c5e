namespace HoopSwing.Engine;

/// <summary>
/// Position, rotation and scale of a scene object in its parent's frame, and the parent/children order.
/// The world is 2D: only the z Euler angle turns anything, x and y angles are kept for callers that write them.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>The rigid body on this object, if any, so drawing finds the body a sprite rides on without a lookup.</summary>
    internal Rigidbody2D? Body;

    /// <summary>Raised after the world placement of this Transform changed through a setter (not for children).</summary>
    internal event Action? Moved;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{GameObject.Name}' has {_children.Count} children.");
        return _children[index];
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Runtime.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved?.Invoke(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; Moved?.Invoke(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Moved?.Invoke(); }
    }

    /// <summary>World z rotation in degrees (the sum of the z angles up the hierarchy).</summary>
    public float Rotation
    {
        get
        {
            float z = _localEuler.Z;
            for (var p = _parent; p is not null; p = p._parent) z += p._localEuler.Z;
            return z;
        }
        set
        {
            float parentZ = _parent?.Rotation ?? 0f;
            LocalEulerAngles = new Vector3(_localEuler.X, _localEuler.Y, value - parentZ);
        }
    }

    public Vector3 EulerAngles
    {
        get => new(_localEuler.X, _localEuler.Y, Rotation);
        set
        {
            float parentZ = _parent?.Rotation ?? 0f;
            LocalEulerAngles = new Vector3(value.X, value.Y, value.Z - parentZ);
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World scale as the product of local scales (exact while no parent is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The Transform's own x axis in world space.</summary>
    public Vector3 Right
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
        }
    }

    public Vector3 Up
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0f);
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) *
        Matrix4x4.CreateRotationZ(_localEuler.Z * (MathF.PI / 180f)) *
        Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p is not null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inv))
            throw new InvalidOperationException($"'{GameObject.Name}' has a zero scale; a point cannot be mapped into it.");
        return Vector3.Transform(world, inv);
    }

    public void Rotate(float degreesZ) => LocalEulerAngles = _localEuler with { Z = _localEuler.Z + degreesZ };

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the object keeps its world placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{parent.GameObject.Name}' is inside '{GameObject.Name}'; it cannot become its parent.");

        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        bool wasActive = GameObject.ActiveInHierarchy;
        if (_parent is not null) _parent._children.Remove(this);
        else GameObject.Runtime.RemoveRoot(GameObject);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else GameObject.Runtime.AddRoot(GameObject);

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localEuler = _localEuler with { Z = worldRot - (parent?.Rotation ?? 0f) };
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Moved?.Invoke();
        GameObject.OnHierarchyChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal List<Transform> ChildList => _children;
}
