using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Keeps a panel over a house inside the window: each late update the panel starts from the
/// place it was built at and moves by as little as puts all of it on screen, with a margin. The
/// house's controls are kept over the house by a <see cref="WorldAnchor"/> above this node.
/// </summary>
public sealed class KeepOnScreen : Behaviour
{
    public float margin = 8;

    private Vector2? _designed;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Moves the panel onto the screen now.</summary>
    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        var anchor = Node.GetComponentInParent<WorldAnchor>();
        var canvas = anchor?.Node.Parent?.GetComponent<Canvas>();
        if (rt == null || anchor == null || canvas == null) return;
        _designed ??= rt.AnchoredPosition;
        rt.AnchoredPosition = _designed.Value;
        // The anchor may run after this in the frame: place it first, so both agree.
        anchor.Place();
        var root = anchor.Node.GetComponent<RectTransform>();
        if (root == null) return;
        float k = anchor.Node.LocalScale.X;
        if (k <= 0) return;
        var pivot = root.PivotPoint;
        var r = rt.Rect;
        // What is drawn: the rectangle scaled by the anchor's zoom around the anchor's pivot.
        var min = pivot + (r.Min - pivot) * k;
        var max = pivot + (r.Max - pivot) * k;
        var shift = Shift(min, max, canvas.CanvasRect, margin);
        if (shift != Vector2.Zero) rt.AnchoredPosition = _designed.Value + shift / k;
    }

    /// <summary>The smallest move that puts [min, max] inside the area shrunk by the margin (centred when it cannot fit).</summary>
    public static Vector2 Shift(Vector2 min, Vector2 max, Rect area, float margin) =>
        new(Axis(min.X, max.X, area.X + margin, area.Right - margin),
            Axis(min.Y, max.Y, area.Y + margin, area.Bottom - margin));

    private static float Axis(float lo, float hi, float from, float to)
    {
        if (hi - lo > to - from) return (from + to) / 2 - (lo + hi) / 2;
        if (lo < from) return from - lo;
        if (hi > to) return to - hi;
        return 0;
    }
}
