namespace Tarn.Desktop.Rendering;

/// <summary>A rectangle in screen pixels.</summary>
internal readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Empty => W <= 0.01f || H <= 0.01f;

    public RectF Intersect(RectF o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>The geometry of sprite masks: what of a rectangle lies outside another.</summary>
internal static class MaskCut
{
    /// <summary>What is left of <paramref name="a"/> once <paramref name="cut"/> is taken out: up to four rectangles, added to <paramref name="into"/>.</summary>
    public static void Subtract(RectF a, RectF cut, List<RectF> into)
    {
        var i = a.Intersect(cut);
        if (i.Empty) { into.Add(a); return; }
        void Add(RectF piece) { if (!piece.Empty) into.Add(piece); }
        Add(new RectF(a.X, a.Y, a.W, i.Y - a.Y));                       // above
        Add(new RectF(a.X, i.Bottom, a.W, a.Bottom - i.Bottom));         // below
        Add(new RectF(a.X, i.Y, i.X - a.X, i.H));                        // left
        Add(new RectF(i.Right, i.Y, a.Right - i.Right, i.H));            // right
    }
}
