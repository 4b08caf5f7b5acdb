using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The tip bubble: a text on a background with a margin and an arrow that points at the target.
/// The bubble sits at the screen point of target + offset; the arrow is on the bubble's lower
/// edge, or on its upper edge when the target lies above it.
/// </summary>
public sealed class ScreenTip : Behaviour
{
    public Text? text;
    public RectTransform? arrow;
    public RectTransform? background;
    public float bgMargin = 16;
    public float preferredWidth = 400;
    public Vector2 target;
    public Vector2 offset;

    /// <summary>Whether the arrow is on the upper edge (the target lies above the bubble).</summary>
    public bool Reversed { get; private set; }

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public void Init(Vector2 target, Vector2 offset)
    {
        this.target = target;
        this.offset = offset;
        Place();
    }

    /// <summary>Sets the localized text and sizes the background around it.</summary>
    public void SetText(LanguageKeys key)
    {
        if (text == null) return;
        LocalizationManager.SetText(text, key);
        float width = Math.Max(1, Math.Min(preferredWidth, text.PreferredWidth));
        float height = text.PreferredHeightFor(width);
        var trt = text.RectTransform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0.5f, 0.5f);
        trt.SizeDelta = new Vector2(width, height);
        trt.AnchoredPosition = Vector2.Zero;
        var size = new Vector2(width + 2 * bgMargin, height + 2 * bgMargin);
        if (background != null)
        {
            background.AnchorMin = background.AnchorMax = new Vector2(0.5f, 0.5f);
            background.SizeDelta = size;
            background.AnchoredPosition = Vector2.Zero;
        }
        RectTransform.SizeDelta = size;
        Place();
    }

    /// <summary>Screen point of a world position, in the canvas's units; none without a camera.</summary>
    private Vector2? CanvasPoint(Vector2 world)
    {
        var canvas = Node.GetComponentInParent<Canvas>();
        var camera = Camera.Main(World);
        if (canvas == null || camera == null) return null;
        var screen = World.Screen;
        return canvas.ScreenToCanvas(camera.WorldToScreen(world, screen.Width, screen.Height));
    }

    private void Place()
    {
        var at = CanvasPoint(target + offset);
        var aim = CanvasPoint(target);
        if (at == null || aim == null) return;
        var rt = RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = at.Value;
        float halfHeight = rt.SizeDelta.Y / 2;
        // Y grows downwards: a target with a smaller Y than the bubble's lower edge lies above it.
        Reversed = aim.Value.Y < at.Value.Y + halfHeight;
        if (arrow == null) return;
        arrow.AnchorMin = arrow.AnchorMax = new Vector2(0.5f, Reversed ? 0 : 1);
        arrow.AnchoredPosition = Vector2.Zero;
        var arrowPoint = at.Value + new Vector2(0, Reversed ? -halfHeight : halfHeight);
        var d = aim.Value - arrowPoint;
        // The arrow's picture points down; turn it (counter-clockwise on screen) toward the target.
        arrow.Node.LocalRotation = d.LengthSquared() < 1e-6f ? (Reversed ? 180 : 0) : MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
    }
}
