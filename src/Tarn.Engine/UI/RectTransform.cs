using System.Numerics;

namespace Tarn.Engine;

/// <summary>An axis-aligned rectangle; Y grows downwards (screen convention).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public bool Overlaps(Rect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The common part of two rectangles (empty, with zero size, when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A rectangle that covers everything (no clipping).</summary>
    public static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
}

/// <summary>
/// Places a UI node inside its parent's rectangle: anchors (0..1, origin top-left), pivot
/// (0..1, origin top-left), anchored position (from the anchor reference point to the pivot)
/// and size delta, all in canvas units with Y growing downwards. The node's local scale
/// scales what it draws around its pivot; layout ignores scale.
/// </summary>
public sealed class RectTransform : Component, IAnimatable
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    // Layout scratch: preferred sizes computed in the current layout pass.
    internal int LayoutStampH = -1, LayoutStampV = -1, LayoutRootStamp = -1;
    internal float MinW, PrefW, FlexW, MinH, PrefH, FlexH;

    /// <summary>Stretches to fill the parent, with an optional inset.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>From the anchors' top-left corner to the rectangle's top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>From the anchors' bottom-right corner to the rectangle's bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle of this node in canvas units, before any scale.</summary>
    public Rect Rect => RectIn(ParentRect());

    /// <summary>This node's rectangle inside a given parent rectangle.</summary>
    public Rect RectIn(Rect parent)
    {
        float ax0 = parent.X + parent.Width * _anchorMin.X;
        float ay0 = parent.Y + parent.Height * _anchorMin.Y;
        float ax1 = parent.X + parent.Width * _anchorMax.X;
        float ay1 = parent.Y + parent.Height * _anchorMax.Y;
        float w = ax1 - ax0 + _sizeDelta.X;
        float h = ay1 - ay0 + _sizeDelta.Y;
        // Anchor reference point: the pivot's place between the anchors.
        float rx = ax0 + (ax1 - ax0) * _pivot.X + _anchoredPosition.X;
        float ry = ay0 + (ay1 - ay0) * _pivot.Y + _anchoredPosition.Y;
        return new Rect(rx - w * _pivot.X, ry - h * _pivot.Y, w, h);
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get { var r = Rect; return new Vector2(r.Width, r.Height); }
    }

    /// <summary>The size of the parent's rectangle.</summary>
    public Vector2 ParentSize => ParentRect().Size;

    /// <summary>Sets the width (axis 0) or height (axis 1) while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize;
        var s = _sizeDelta;
        if (axis == 0) s.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else s.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        _sizeDelta = s;
    }

    /// <summary>The point where the pivot lies, in canvas units before scale.</summary>
    public Vector2 PivotPoint
    {
        get { var r = Rect; return new Vector2(r.X + r.Width * _pivot.X, r.Y + r.Height * _pivot.Y); }
    }

    /// <summary>
    /// The rectangle as drawn: the layout rectangle scaled by this node's and every ancestor's
    /// local scale around their pivots.
    /// </summary>
    public Rect VisualRect
    {
        get
        {
            var r = Rect;
            var min = r.Min;
            var max = r.Max;
            for (var n = Node; n != null; n = n.Parent)
            {
                var s = n.LocalScale;
                if (s == Vector2.One) continue;
                var rt = ReferenceEquals(n, Node) ? this : n.GetComponent<RectTransform>();
                if (rt == null) continue;
                var p = rt.PivotPoint;
                min = p + (min - p) * s;
                max = p + (max - p) * s;
            }
            return Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }
    }

    /// <summary>A point given in this node's drawn space (canvas units) mapped back to layout space.</summary>
    public Vector2 VisualToLayout(Vector2 visual)
    {
        // Undo the scales from the outermost ancestor inwards.
        Span<(Vector2 pivot, Vector2 scale)> chain = stackalloc (Vector2, Vector2)[32];
        int count = 0;
        for (var n = Node; n != null && count < chain.Length; n = n.Parent)
        {
            var s = n.LocalScale;
            if (s == Vector2.One) continue;
            var rt = n.GetComponent<RectTransform>();
            if (rt == null) continue;
            chain[count++] = (rt.PivotPoint, s);
        }
        var p = visual;
        for (int i = count - 1; i >= 0; i--)
        {
            var (pivot, scale) = chain[i];
            p = pivot + new Vector2(scale.X == 0 ? 0 : (p.X - pivot.X) / scale.X, scale.Y == 0 ? 0 : (p.Y - pivot.Y) / scale.Y);
        }
        return p;
    }

    // The parent's rectangle source, kept while the parent stays the same.
    private Node? _parentNode;
    private RectTransform? _parentRect;
    private Canvas? _parentCanvas;

    private Rect ParentRect()
    {
        var p = Node?.Parent;
        if (p == null) return new Rect(0, 0, 0, 0);
        if (!ReferenceEquals(p, _parentNode) || (_parentRect == null && _parentCanvas == null)
            || (_parentRect != null && _parentRect.IsDestroyed) || (_parentCanvas != null && _parentCanvas.IsDestroyed))
        {
            _parentNode = p;
            _parentRect = p.GetComponent<RectTransform>();
            _parentCanvas = _parentRect == null ? p.GetComponent<Canvas>() : null;
        }
        if (_parentRect != null) return _parentRect.Rect;
        if (_parentCanvas != null) return _parentCanvas.CanvasRect;
        return new Rect(0, 0, 0, 0);
    }

    /// <summary>The canvas this node is drawn on.</summary>
    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    bool IAnimatable.SetAnimatedFloat(string property, float value)
    {
        switch (property)
        {
            case "anchoredPosition.x": _anchoredPosition.X = value; return true;
            case "anchoredPosition.y": _anchoredPosition.Y = value; return true;
            case "sizeDelta.x": _sizeDelta.X = value; return true;
            case "sizeDelta.y": _sizeDelta.Y = value; return true;
            case "anchorMin.x": _anchorMin.X = value; return true;
            case "anchorMin.y": _anchorMin.Y = value; return true;
            case "anchorMax.x": _anchorMax.X = value; return true;
            case "anchorMax.y": _anchorMax.Y = value; return true;
            case "pivot.x": _pivot.X = value; return true;
            case "pivot.y": _pivot.Y = value; return true;
            default: return false;
        }
    }
}

/// <summary>
/// The root of a screen-space UI. Its units are reference pixels scaled to the window like a
/// reference-resolution scaler that matches width and height half each. A canvas inside
/// another one is part of it unless it overrides the sorting, in which case it draws and takes
/// the pointer in its own sort order (drop-down lists, overlays).
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases draw in this order, higher on top, after the world.</summary>
    public int SortOrder { get; set; }
    /// <summary>Carried for the drawing backends and screens that set it; sorting uses <see cref="SortOrder"/>.</summary>
    public string SortingLayerName { get; set; } = "Default";
    /// <summary>For a canvas inside another: draw in its own <see cref="SortOrder"/> instead of the parent's order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True for a canvas that sorts on its own: a top-level one, or a nested one that overrides the sorting.</summary>
    public bool IsSortingRoot => OverrideSorting || ParentCanvas == null;

    /// <summary>The canvas above this one, if nested.</summary>
    public Canvas? ParentCanvas => Node.Parent?.GetComponentInParent<Canvas>();

    /// <summary>The top-level canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    private (int w, int h, Vector2 reference, float match) _scaleInputs = (-1, -1, default, 0);
    private float _scale = 1f;

    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (!ReferenceEquals(root, this)) return root.ScaleFactor;
            var screen = Node.World?.Screen;
            if (screen == null || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            var inputs = (screen.Width, screen.Height, ReferenceResolution, MatchWidthOrHeight);
            if (inputs == _scaleInputs) return _scale;
            double lw = Math.Log2(screen.Width / ReferenceResolution.X);
            double lh = Math.Log2(screen.Height / ReferenceResolution.Y);
            _scale = (float)Math.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
            _scaleInputs = inputs;
            return _scale;
        }
    }

    /// <summary>The whole window in canvas units (for a nested canvas, its own rectangle).</summary>
    public Rect CanvasRect
    {
        get
        {
            if (ParentCanvas != null && Node.GetComponent<RectTransform>() is { } rt) return rt.Rect;
            var screen = Node.World?.Screen;
            float s = ScaleFactor;
            return screen == null ? new Rect(0, 0, ReferenceResolution.X, ReferenceResolution.Y) : new Rect(0, 0, screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor;

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 point) => point * ScaleFactor;

    protected override void OnEnable() => UISystem.Get(World).AddCanvas(this);
    protected override void OnDisable() => UISystem.Find(Node.World)?.RemoveCanvas(this);
}

/// <summary>Alpha and interaction for a UI subtree.</summary>
public sealed class CanvasGroup : Behaviour, IAnimatable
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, no selectable in the subtree reacts (the pointer is still stopped here).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, the subtree is transparent to the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above do not affect this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    bool IAnimatable.SetAnimatedFloat(string property, float value)
    {
        if (property is "alpha" or "Alpha") { Alpha = value; return true; }
        if (property is "interactable") { Interactable = value > 0.5f; return true; }
        if (property is "blocksRaycasts") { BlocksRaycasts = value > 0.5f; return true; }
        return false;
    }

    /// <summary>The alpha that reaches a node: the product of the groups above it.</summary>
    public static float EffectiveAlpha(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Whether every group above the node lets its selectables react.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Behaviour, IAnimatable
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A multiplier set by selectable colour transitions; drawn colour = colour × tint.</summary>
    public Color TintColor { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;
    private RectTransform? _rect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The colour to draw with: colour × tint.</summary>
    public Color DrawColor => Color * TintColor;

    protected override void OnEnable() => UISystem.Get(World);

    bool IAnimatable.SetAnimatedFloat(string property, float value) => SetAnimatedFloat(property, value);

    protected virtual bool SetAnimatedFloat(string property, float value)
    {
        var c = Color;
        if (!ColorChannels.TrySet(ref c, property, value)) return false;
        Color = c;
        return true;
    }
}

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }

/// <summary>A sprite or a plain colour filling the node's rectangle.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    /// <summary>0..1, for filled images (horizontal fill from the left).</summary>
    public float FillAmount { get; set; } = 1f;

    protected override bool SetAnimatedFloat(string property, float value)
    {
        if (property == "fillAmount") { FillAmount = Math.Clamp(value, 0, 1); return true; }
        return base.SetAnimatedFloat(property, value);
    }

    // An image asks for its sprite's pixel size; a plain colour asks for nothing.
    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredWidth => Sprite != null && SpriteCatalog.Get(Sprite) is { } s && Sprite != SpriteCatalog.White ? s.Width : 0;
    float ILayoutElement.PreferredHeight => Sprite != null && SpriteCatalog.Get(Sprite) is { } s && Sprite != SpriteCatalog.White ? s.Height : 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
}
