using System.Runtime.InteropServices;

namespace Tarn.Desktop.Rendering;

/// <summary>How a quad combines with what is under it (colours are premultiplied).</summary>
internal enum QuadBlend : byte
{
    /// <summary>Premultiplied "over".</summary>
    Alpha,
    /// <summary>Added on top (lights).</summary>
    Additive,
    /// <summary>Written as it is (clearing a cache cell).</summary>
    Replace,
}

/// <summary>
/// One textured quad as it goes to the device: its four corners in target pixels (top-left,
/// top-right, bottom-left, bottom-right, as the sprite batch lays them out), the texture
/// coordinates of its top-left and bottom-right corners, a premultiplied colour, which texture
/// and how it is sampled and blended, and the scissor it is clipped to. Plain data, so a run
/// of quads compares byte for byte with the run of another frame.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct Quad
{
    public float X0, Y0, X1, Y1, X2, Y2, X3, Y3;
    public float U0, V0, U1, V1;
    /// <summary>Premultiplied colour as the device packs it.</summary>
    public uint Color;
    /// <summary>Stable id of the texture (see <see cref="TextureIds"/>).</summary>
    public int Texture;
    /// <summary>Version of the texture's content when it can change (run-time pictures); 0 otherwise.</summary>
    public int TextureVersion;
    public short ClipX, ClipY, ClipW, ClipH;
    public QuadBlend Blend;
    /// <summary>Nearest texel instead of bilinear filtering.</summary>
    public bool Point;
    private short _pad;

    public readonly float MinX => MathF.Min(MathF.Min(X0, X1), MathF.Min(X2, X3));
    public readonly float MaxX => MathF.Max(MathF.Max(X0, X1), MathF.Max(X2, X3));
    public readonly float MinY => MathF.Min(MathF.Min(Y0, Y1), MathF.Min(Y2, Y3));
    public readonly float MaxY => MathF.Max(MathF.Max(Y0, Y1), MathF.Max(Y2, Y3));

    /// <summary>Pixels the quad may touch: its corners' bounds inside its scissor, in whole pixels.</summary>
    public readonly PixelRect Bounds
    {
        get
        {
            int x0 = Math.Max(ClipX, (int)MathF.Floor(MinX)), y0 = Math.Max(ClipY, (int)MathF.Floor(MinY));
            int x1 = Math.Min(ClipX + ClipW, (int)MathF.Ceiling(MaxX)), y1 = Math.Min(ClipY + ClipH, (int)MathF.Ceiling(MaxY));
            return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>The area the quad covers in pixels (for a parallelogram, exact; clipping ignored).</summary>
    public readonly float Area => MathF.Abs((X1 - X0) * (Y2 - Y0) - (Y1 - Y0) * (X2 - X0));

    /// <summary>The same quad moved by whole pixels, its scissor moved with it and cut to <paramref name="within"/>.</summary>
    public readonly Quad Moved(int dx, int dy, PixelRect within)
    {
        var q = this;
        q.X0 += dx; q.X1 += dx; q.X2 += dx; q.X3 += dx;
        q.Y0 += dy; q.Y1 += dy; q.Y2 += dy; q.Y3 += dy;
        var clip = new PixelRect(ClipX + dx, ClipY + dy, ClipW, ClipH).Intersect(within);
        q.SetClip(clip);
        return q;
    }

    public readonly PixelRect Clip => new(ClipX, ClipY, ClipW, ClipH);

    /// <summary>
    /// Cuts an upright quad (edges along the axes) to <paramref name="area"/>, moving its texture
    /// coordinates with the edges it loses, and scissors it to <paramref name="scissor"/>. The area's
    /// edges are whole pixels, which no pixel centre lies on, so the pixels covered are exactly
    /// those the quad covered inside the area; an edge inside the area is left as it is.
    /// </summary>
    public void CutTo(PixelRect area, PixelRect scissor)
    {
        float left = Math.Max(Math.Min(X0, X1), area.X), right = Math.Min(Math.Max(X0, X1), area.Right);
        float top = Math.Max(Math.Min(Y0, Y2), area.Y), bottom = Math.Min(Math.Max(Y0, Y2), area.Bottom);
        float x0 = X0, x1 = X1, y0 = Y0, y2 = Y2;
        // Texture coordinates follow the quad's own direction (a mirrored quad runs right to left).
        float nx0 = x0 < x1 ? Math.Max(x0, left) : Math.Min(x0, right);
        float nx1 = x0 < x1 ? Math.Min(x1, right) : Math.Max(x1, left);
        float ny0 = y0 < y2 ? Math.Max(y0, top) : Math.Min(y0, bottom);
        float ny2 = y0 < y2 ? Math.Min(y2, bottom) : Math.Max(y2, top);
        if (x1 != x0)
        {
            float du = (U1 - U0) / (x1 - x0);
            float u0 = nx0 == x0 ? U0 : U0 + (nx0 - x0) * du, u1 = nx1 == x1 ? U1 : U0 + (nx1 - x0) * du;
            U0 = u0;
            U1 = u1;
        }
        if (y2 != y0)
        {
            float dv = (V1 - V0) / (y2 - y0);
            float v0 = ny0 == y0 ? V0 : V0 + (ny0 - y0) * dv, v1 = ny2 == y2 ? V1 : V0 + (ny2 - y0) * dv;
            V0 = v0;
            V1 = v1;
        }
        X0 = X2 = nx0;
        X1 = X3 = nx1;
        Y0 = Y1 = ny0;
        Y2 = Y3 = ny2;
        SetClip(scissor);
    }

    public void SetClip(PixelRect r)
    {
        ClipX = (short)Math.Clamp(r.X, short.MinValue, short.MaxValue);
        ClipY = (short)Math.Clamp(r.Y, short.MinValue, short.MaxValue);
        ClipW = (short)Math.Clamp(r.W, 0, short.MaxValue);
        ClipH = (short)Math.Clamp(r.H, 0, short.MaxValue);
    }
}

/// <summary>A rectangle of whole pixels, y down.</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public bool Empty => W <= 0 || H <= 0;
    public long Area => (long)Math.Max(0, W) * Math.Max(0, H);

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect Union(PixelRect o)
    {
        if (Empty) return o;
        if (o.Empty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y), x1 = Math.Max(Right, o.Right), y1 = Math.Max(Bottom, o.Bottom);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>The id ranges of the textures a quad can name.</summary>
internal static class TextureIds
{
    /// <summary>Sprite atlas pages: 0 and up.</summary>
    public const int AtlasPage = 0;
    /// <summary>Glyph atlas pages.</summary>
    public const int GlyphPage = 1 << 16;
    /// <summary>Run-time pictures, each texture made for one with a number never given again.</summary>
    public const int Picture = 1 << 20;
    /// <summary>The cache of unchanged groups.</summary>
    public const int Cache = int.MaxValue;
}

/// <summary>
/// Draw calls, quads, the pixels they cover (overlaps counted each time), groups drawn into the
/// layer cache, stopwatch ticks spent writing frames down (collecting included) and sending
/// them to the device (the clear and the cache's cells included), pixels of the frames drawn
/// again (where they changed, or all of a frame drawn whole) and frames drawn whole.
/// </summary>
internal readonly record struct DrawCounts(long DrawCalls, long Quads, double Pixels, long CacheRenders, long RecordTicks, long SubmitTicks,
    long RedrawnPixels = 0, long WholeFrames = 0)
{
    public static DrawCounts operator -(DrawCounts a, DrawCounts b) =>
        new(a.DrawCalls - b.DrawCalls, a.Quads - b.Quads, a.Pixels - b.Pixels, a.CacheRenders - b.CacheRenders,
            a.RecordTicks - b.RecordTicks, a.SubmitTicks - b.SubmitTicks, a.RedrawnPixels - b.RedrawnPixels, a.WholeFrames - b.WholeFrames);
}
