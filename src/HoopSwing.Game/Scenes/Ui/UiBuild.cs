using HoopSwing.Engine;

namespace HoopSwing.Game.Scenes.Ui;

/// <summary>
/// Short-hands for building screens in code. Sizes are in canvas units of a 1080 × 1920 portrait reference that
/// matches width, so a layout keeps its proportions on any window.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 Reference = new(1080, 1920);

    /// <summary>The anchor at the middle of the parent.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static GameObject Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 0f;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>An object with a rect Transform placed by one anchor point, a size and an offset from the anchor.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An object stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(GameObject parent, string name, float inset = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static Image Image(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, Sprite? sprite = null)
    {
        var img = Rect(parent, name, anchor, size, position).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A full-screen shade that also keeps taps from reaching what is behind it.</summary>
    public static Image Dimmer(GameObject parent, string name, float alpha = 0.6f)
    {
        var img = Stretch(parent, name).GameObject.AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, alpha);
        return img;
    }

    public static Text Text(GameObject parent, string name, string text, int size, Vector2 anchor, Vector2 box, Vector2 position,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(parent, name, anchor, box, position).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Engine.Color.White;
        t.Alignment = align;
        return t;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text Label(GameObject parent, string name, string text, int size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Stretch(parent, name).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Engine.Color.White;
        t.Alignment = align;
        return t;
    }

    /// <summary>A coloured button with a centred caption; the click is wired by the caller.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Color face, int fontSize = 48, Sprite? sprite = null)
    {
        var rt = Rect(parent, name, anchor, size, position);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = face;
        img.Sprite = sprite;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (caption.Length > 0) Label(rt.GameObject, "Caption", caption, fontSize);
        return button;
    }

    /// <summary>
    /// A raised pill button drawn at its size in <paramref name="face"/>, with a caption centred on its face; a press
    /// pushes the face and the caption down onto the lip. The click is wired by the caller.
    /// </summary>
    public static Button PillButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Color face, int fontSize = 48)
    {
        var skFace = Art.UiArt.ToSk(face);
        var button = Button(parent, name, caption, anchor, size, position, Engine.Color.White, fontSize, Art.UiArt.Pill(skFace, size));
        var press = button.GameObject.AddComponent<PillPress>();
        press.Button = button;
        press.Face = (Image)button.TargetGraphic!;
        press.Up = press.Face.Sprite;
        press.Down = Art.UiArt.Pill(skFace, size, pressed: true);
        press.Sink = Art.UiArt.LipDepth(size);
        press.Caption = button.GameObject.Transform.Find("Caption")?.GameObject.GetComponent<RectTransform>();
        press.Show(pressed: false);
        return button;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField Field(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 position,
        InputContentType type = InputContentType.Standard)
    {
        var rt = Rect(parent, name, anchor, size, position);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.95f);
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.ContentType = type;
        var textRt = Stretch(rt.GameObject, "Text", 24f);
        var text = textRt.GameObject.AddComponent<Text>();
        text.FontSize = 44;
        text.Color = new Color(0.1f, 0.1f, 0.15f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        var phRt = Stretch(rt.GameObject, "Placeholder", 24f);
        var ph = phRt.GameObject.AddComponent<Text>();
        ph.Value = placeholder;
        ph.FontSize = 44;
        ph.Color = new Color(0.45f, 0.45f, 0.5f);
        ph.Alignment = TextAnchor.MiddleLeft;
        ph.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    public static readonly Color Accent = Engine.Color.FromHex("#F27A1A");
    public static readonly Color Ink = Engine.Color.FromHex("#1B2140");
    public static readonly Color Card = Engine.Color.FromHex("#262E57");
    public static readonly Color Muted = Engine.Color.FromHex("#9AA3C7");
}
