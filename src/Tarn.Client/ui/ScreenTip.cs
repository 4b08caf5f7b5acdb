using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The tip bubble: a text on a background with a margin and an arrow that points at the target.
/// The bubble sits at the screen point of target + offset; the arrow is on the bubble's lower
/// edge, or on its upper edge when the target lies above it. Right to left, the offset's sides
/// swap. The bubble is placed again every frame, so it follows a moving target, a moving
/// camera and a resized window, and it always stays inside the window: a side that does not
/// fit is tried the other way round from the target, and what still does not fit is pushed in.
/// </summary>
public sealed class ScreenTip : Behaviour
{
    public Text? text;
    /// <summary>A second, smaller line under the text (how to go on); hidden when empty.</summary>
    public Text? hint;
    public RectTransform? arrow;
    public RectTransform? background;
    public float bgMargin = 16;
    public float preferredWidth = 400;
    /// <summary>Room kept between the bubble (with its arrow) and the window's edges, in canvas units.</summary>
    public float edgeMargin = 10;
    public float hintSpacing = 6;
    /// <summary>Room between the arrow's point and a target the bubble had to be moved beside.</summary>
    public float besideGap = 6;
    /// <summary>The target as a world point, when it follows neither a world object nor an interface element.</summary>
    public Vector2 target;
    public Vector2 offset;
    /// <summary>A world object aimed at (its position, read every frame).</summary>
    public Node? targetNode;
    /// <summary>An interface element aimed at (the middle of its drawn rectangle, read every frame).</summary>
    public RectTransform? targetRect;

    /// <summary>Whether the arrow is on the upper edge (the target lies above the bubble).</summary>
    public bool Reversed { get; private set; }

    /// <summary>The offset's sides are swapped (a right-to-left language).</summary>
    public bool Mirrored { get; private set; }

    /// <summary>Where the arrow points, in canvas units; none while there is no camera or canvas.</summary>
    public Vector2? Aim { get; private set; }

    /// <summary>The bubble's rectangle in canvas units, as last placed.</summary>
    public Rect Bubble { get; private set; }

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    private float _laidOutFor = -1;
    private Camera? _camera;

    public void Init(Vector2 target, Vector2 offset)
    {
        this.target = target;
        SetTarget(null, null, offset);
    }

    /// <summary>Points at a world object, wherever it goes.</summary>
    public void Follow(Node node, Vector2 offset) => SetTarget(node, null, offset);

    /// <summary>Points at an interface element: its place on screen taken into the world, as the target.</summary>
    public void Follow(RectTransform element, Vector2 offset) => SetTarget(null, element, offset);

    private void SetTarget(Node? node, RectTransform? element, Vector2 offset)
    {
        targetNode = node;
        targetRect = element;
        this.offset = offset;
        Mirrored = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        Place();
    }

    /// <summary>Sets the localized text, then sizes the background around it.</summary>
    public void SetText(LanguageKeys key)
    {
        if (text == null) return;
        LocalizationManager.SetText(text, key);
        Layout();
        Place();
    }

    /// <summary>Sets (or, with none, hides) the line under the text.</summary>
    public void SetHint(string? key)
    {
        if (hint == null) return;
        hint.Node.SetActive(key != null);
        if (key != null) LocalizationManager.SetText(hint, key);
        Layout();
        Place();
    }

    protected override void LateUpdate() => Place();

    private Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    // The text at its preferred width up to the wished width (and never wider than the window),
    // the hint under it, the background around both with the margin.
    private void Layout()
    {
        if (text == null) return;
        float room = Canvas is { } canvas ? canvas.CanvasRect.Width - 2 * (edgeMargin + bgMargin) : float.MaxValue;
        _laidOutFor = Canvas?.CanvasRect.Width ?? -1;
        float cap = Math.Max(40, Math.Min(preferredWidth, room));
        bool hinted = hint != null && hint.Node.ActiveSelf && hint.Value.Length > 0;
        // The hint line keeps to one line where the window has room for it.
        float hintWidth = hinted ? Math.Min(hint!.PreferredWidth, Math.Max(40, room)) : 0;
        float width = Math.Max(Math.Min(cap, text.PreferredWidth), hintWidth);
        width = Math.Max(1, width);
        float textHeight = text.PreferredHeightFor(width);
        float hintHeight = hinted ? hint!.PreferredHeightFor(width) : 0;
        float height = textHeight + (hinted ? hintSpacing + hintHeight : 0);
        Fit(text.RectTransform, width, textHeight, -height / 2 + textHeight / 2);
        if (hinted) Fit(hint!.RectTransform, width, hintHeight, height / 2 - hintHeight / 2);
        var size = new Vector2(width + 2 * bgMargin, height + 2 * bgMargin);
        if (background != null) Fit(background, size.X, size.Y, 0);
        RectTransform.SizeDelta = size;
    }

    private static void Fit(RectTransform rt, float width, float height, float y)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(0, y);
    }

    /// <summary>Screen point of a world position, in the canvas's units.</summary>
    private static Vector2 CanvasPoint(Canvas canvas, Camera camera, Vector2 world, IScreen screen) =>
        canvas.ScreenToCanvas(camera.WorldToScreen(world, screen.Width, screen.Height));

    private void Place()
    {
        var canvas = Canvas;
        if (canvas == null || Node.World == null) return;
        if (_camera == null || !_camera.IsAlive || !_camera.IsActiveAndEnabled) _camera = Camera.Main(World);
        if (_camera == null) return;
        var screen = World.Screen;
        var area = canvas.CanvasRect;
        if (Math.Abs(area.Width - _laidOutFor) > 0.5f) Layout();

        // The target in the world: a followed object, an element's place on screen, or the point given.
        Vector2 world = target;
        if (targetRect != null && targetRect.IsAlive)
        {
            var r = targetRect.VisualRect;
            world = _camera.ScreenToWorld(canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)), screen.Width, screen.Height);
        }
        else if (targetNode != null && targetNode.IsAlive) world = targetNode.Position;
        // The offset is meant at the camera's resting view: a camera zoomed in on a figure keeps
        // the bubble as far from its target on screen.
        float zoom = CameraController.instance is { camera: { } held } c && ReferenceEquals(held, _camera) && c.camData.orthographicSize > 0
            ? _camera.OrthographicSize / c.camData.orthographicSize : 1;
        var shift = (Mirrored ? new Vector2(-offset.X, offset.Y) : offset) * zoom;
        var aim = CanvasPoint(canvas, _camera, world, screen);
        var at = CanvasPoint(canvas, _camera, world + shift, screen);

        var rt = RectTransform;
        var half = rt.SizeDelta / 2;
        float arrowLength = arrow?.SizeDelta.Y ?? 0;
        var reach = half + new Vector2(edgeMargin, edgeMargin + arrowLength);
        at = new Vector2(
            Inside(at.X, aim.X, area.X + reach.X, area.X + area.Width - reach.X),
            InsideBeside(at.Y, aim.Y, half.Y + arrowLength + besideGap, area.Y + reach.Y, area.Y + area.Height - reach.Y));

        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = at;
        Aim = aim;
        Bubble = new Rect(at.X - half.X, at.Y - half.Y, half.X * 2, half.Y * 2);
        // Y grows downwards: a target with a smaller Y than the bubble's middle lies above it.
        Reversed = aim.Y < at.Y;
        if (arrow == null) return;
        // The arrow sits on the edge facing the target, slid along it towards the target.
        float slide = Math.Clamp(aim.X - at.X, -Math.Max(0, half.X - bgMargin - arrow.SizeDelta.X / 2), Math.Max(0, half.X - bgMargin - arrow.SizeDelta.X / 2));
        arrow.AnchorMin = arrow.AnchorMax = new Vector2(0.5f, Reversed ? 0 : 1);
        arrow.Pivot = new Vector2(0.5f, 0);
        arrow.AnchoredPosition = new Vector2(slide, 0);
        var arrowPoint = at + new Vector2(slide, Reversed ? -half.Y : half.Y);
        var d = aim - arrowPoint;
        // The arrow's picture points down; turn it (counter-clockwise on screen) toward the target.
        arrow.Node.LocalRotation = d.LengthSquared() < 1e-6f ? (Reversed ? 180 : 0) : MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
    }

    // The vertical place: as on the other axis, but a bubble that fits neither way round goes
    // just beside the target (the offset's side first) rather than over it.
    private static float InsideBeside(float at, float aim, float beside, float low, float high)
    {
        if (low > high) return (low + high) / 2;
        if (at >= low && at <= high) return at;
        float other = 2 * aim - at;
        if (other >= low && other <= high) return other;
        float side = at < aim ? -1 : 1;
        float near = aim + side * beside, far = aim - side * beside;
        if (near >= low && near <= high) return near;
        if (far >= low && far <= high) return far;
        return Math.Clamp(at, low, high);
    }

    // One axis of the bubble's place: where the offset puts it when that fits the window, else
    // the same distance on the other side of the target when that fits, else pushed inside.
    private static float Inside(float at, float aim, float low, float high)
    {
        if (low > high) return (low + high) / 2;
        if (at >= low && at <= high) return at;
        float other = 2 * aim - at;
        if (other >= low && other <= high) return other;
        return Math.Clamp(at, low, high);
    }
}
