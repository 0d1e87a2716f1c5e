namespace HoopSwing.Engine;

/// <summary>Anything the host draws in the world, ordered by <see cref="SortingOrder"/> (then by creation).</summary>
public abstract class Renderer : Behaviour
{
    private int _sortingOrder;

    internal long CreationSeq;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; Runtime.Renderers.MarkUnsorted(); } }
    }

    /// <summary>Whether the host should draw it this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    protected internal override void OnEnable() => Runtime.Renderers.Add(this);
    protected internal override void OnDisable() => Runtime.Renderers.Remove(this);
    protected internal override void OnDestroy() => Runtime.Renderers.Remove(this);
}

/// <summary>Draws a sprite at its object's world placement.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>World size at the object's scale, or zero without a sprite.</summary>
    public Vector2 WorldSize
    {
        get
        {
            if (Sprite is null) return Vector2.Zero;
            var s = Transform.LossyScale;
            return Sprite.WorldSize * new Vector2(Math.Abs(s.X), Math.Abs(s.Y));
        }
    }
}

/// <summary>The world renderers in drawing order, kept sorted lazily so that the host never allocates.</summary>
internal sealed class RendererList
{
    private readonly List<Renderer> _items = new();
    private bool _sorted = true;
    private long _seq;

    private static readonly Comparison<Renderer> Order = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationSeq.CompareTo(b.CreationSeq);
    };

    public void Add(Renderer r)
    {
        if (r.CreationSeq == 0) r.CreationSeq = ++_seq;
        if (_items.Contains(r)) return;
        _items.Add(r);
        _sorted = false;
    }

    public void Remove(Renderer r) => _items.Remove(r);

    public void MarkUnsorted() => _sorted = false;

    public List<Renderer> InOrder()
    {
        if (!_sorted)
        {
            _items.Sort(Order);
            _sorted = true;
        }
        return _items;
    }

    public void Clear() => _items.Clear();
}
