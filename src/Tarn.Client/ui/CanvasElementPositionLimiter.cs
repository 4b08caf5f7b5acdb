/*
 * Each LateUpdate measures how far the element's visual rectangle overhangs the root canvas and
 * moves its anchored position by that much.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Moves a canvas element back inside its canvas every frame (also on demand with <see cref="Limit"/>).</summary>
public sealed class CanvasElementPositionLimiter : Behaviour
{
    protected override void LateUpdate() => Limit();

    public void Limit()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = Node.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        var bounds = canvas.RootCanvas.CanvasRect;
        var r = rt.VisualRect;
        var shift = Vector2.Zero;
        if (r.X < bounds.X) shift.X += bounds.X - r.X;
        if (r.Bottom > bounds.Bottom) shift.Y -= r.Bottom - bounds.Bottom;
        // Includes the left correction, so the right edge wins when the element is too wide:
        // -10..110 in 0..100 shifts +10, then -20, ending at -20..100.
        if (r.Right + shift.X > bounds.Right) shift.X -= r.Right + shift.X - bounds.Right;
        if (r.Y + shift.Y < bounds.Y) shift.Y += bounds.Y - (r.Y + shift.Y);
        if (shift != Vector2.Zero) rt.AnchoredPosition += shift;
    }
}
