using System.Numerics;

namespace Tarn.Engine;

/// <summary>An axis-aligned rectangle; Y grows downwards (screen convention).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// Places a UI node inside its parent's rectangle: anchors (0..1, origin top-left), pivot,
/// anchored position and size delta, all in canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches to fill the parent, with an optional inset.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle of this node in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var parent = ParentRect();
            float ax0 = parent.X + parent.Width * AnchorMin.X;
            float ay0 = parent.Y + parent.Height * AnchorMin.Y;
            float ax1 = parent.X + parent.Width * AnchorMax.X;
            float ay1 = parent.Y + parent.Height * AnchorMax.Y;
            float w = ax1 - ax0 + SizeDelta.X;
            float h = ay1 - ay0 + SizeDelta.Y;
            // Anchor reference point: the pivot's place between the anchors.
            float rx = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
            float ry = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
            return new Rect(rx - w * Pivot.X, ry - h * Pivot.Y, w, h);
        }
    }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    private Rect ParentRect()
    {
        var p = Node.Parent;
        if (p == null) return new Rect(0, 0, 0, 0);
        var rt = p.GetComponent<RectTransform>();
        if (rt != null) return rt.Rect;
        var canvas = p.GetComponent<Canvas>();
        if (canvas != null) return canvas.CanvasRect;
        return new Rect(0, 0, 0, 0);
    }

    /// <summary>The canvas this node is drawn on.</summary>
    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();
}

/// <summary>
/// The root of a screen-space UI. Its units are reference pixels scaled to the window like a
/// reference-resolution scaler that matches width and height half each.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases draw in this order, higher on top, after the world.</summary>
    public int SortOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            var screen = Node.World?.Screen;
            if (screen == null || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            double lw = Math.Log2(screen.Width / ReferenceResolution.X);
            double lh = Math.Log2(screen.Height / ReferenceResolution.Y);
            return (float)Math.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }

    /// <summary>The whole window in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var screen = Node.World?.Screen;
            float s = ScaleFactor;
            return screen == null ? new Rect(0, 0, ReferenceResolution.X, ReferenceResolution.Y) : new Rect(0, 0, screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor;
}

/// <summary>Alpha and interaction for a UI subtree.</summary>
public sealed class CanvasGroup : Behaviour, IAnimatable
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above do not affect this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    bool IAnimatable.SetAnimatedFloat(string property, float value)
    {
        if (property is "alpha" or "Alpha") { Alpha = value; return true; }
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
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Behaviour, IAnimatable
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    bool IAnimatable.SetAnimatedFloat(string property, float value)
    {
        var c = Color;
        if (!ColorChannels.TrySet(ref c, property, value)) return false;
        Color = c;
        return true;
    }
}

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }

/// <summary>A sprite or a plain colour filling the node's rectangle.</summary>
public sealed class Image : Graphic
{
    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    /// <summary>0..1, for filled images (horizontal fill from the left).</summary>
    public float FillAmount { get; set; } = 1f;
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label in the node's rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24;
    /// <summary>Font family asked for; the backend falls back per glyph.</summary>
    public string? Font { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool RightToLeft { get; set; }
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
}
