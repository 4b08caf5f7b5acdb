using Tarn.Desktop.Art;

namespace Tarn.Desktop.Rendering;

/// <summary>How many pixels of each edge of a sprite's region are wholly transparent, less one kept for filtering.</summary>
internal readonly record struct TrimInsets(int Left, int Top, int Right, int Bottom)
{
    /// <summary>True when nothing of the region is painted.</summary>
    public bool Blank { get; init; }
}

/// <summary>
/// Finds the painted part of each atlas region, so a sprite is drawn as the rectangle around its
/// painted pixels and not its whole cell: the pixels left out would only have blended in
/// nothing. One pixel of transparent border is kept, so bilinear filtering at the new edge
/// reads what it read before.
/// </summary>
internal sealed class SpriteTrim
{
    private readonly Dictionary<(int page, int x, int y), TrimInsets> _known = new();

    public void Clear() => _known.Clear();

    public TrimInsets Of(SpriteAtlas atlas, AtlasRegion r)
    {
        var key = (r.Page, r.X, r.Y);
        if (!_known.TryGetValue(key, out var t))
        {
            t = Measure(atlas.Pages[r.Page], r.X, r.Y, r.Width, r.Height);
            _known[key] = t;
        }
        return t;
    }

    /// <summary>The transparent border of a <paramref name="w"/> by <paramref name="h"/> cell of premultiplied RGBA pixels.</summary>
    internal static TrimInsets Measure(AtlasPage page, int x0, int y0, int w, int h)
    {
        var px = page.Pixels;
        int stride = page.Width * 4;
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            int row = (y0 + y) * stride + x0 * 4 + 3;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
        if (maxX < 0) return new TrimInsets(0, 0, 0, 0) { Blank = true };
        return new TrimInsets(Math.Max(0, minX - 1), Math.Max(0, minY - 1), Math.Max(0, w - 2 - maxX), Math.Max(0, h - 2 - maxY));
    }
}
