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

/// <summary>A rectangle of a sprite's cell, in cell pixels: one piece of a sprite drawn in pieces.</summary>
internal readonly record struct SpritePiece(int X, int Y, int W, int H);

/// <summary>
/// The painted parts of a large sprite as a few rectangles: the cell is cut into squares, the
/// squares with nothing painted in or next to them are left out, and what is left is joined into
/// runs along each row of squares (rows with the same runs join too). A ring or an oval then
/// covers little more than its painted band instead of its whole bounding box.
/// </summary>
internal sealed class SpritePieces
{
    /// <summary>Side of the squares, in cell pixels.</summary>
    public const int Square = 16;
    /// <summary>Drawn as pieces only when they cover at most this share of the trimmed cell.</summary>
    public const float WorthShare = 0.8f;
    public const int MaxPieces = 48;

    private readonly Dictionary<(int page, int x, int y), SpritePiece[]?> _known = new();

    public void Clear() => _known.Clear();

    /// <summary>The pieces of the region, or none when the whole trimmed cell is as good.</summary>
    public SpritePiece[]? Of(SpriteAtlas atlas, AtlasRegion r, TrimInsets trim)
    {
        var key = (r.Page, r.X, r.Y);
        if (!_known.TryGetValue(key, out var pieces))
        {
            pieces = Measure(atlas.Pages[r.Page], r.X, r.Y, r.Width, r.Height, trim);
            _known[key] = pieces;
        }
        return pieces;
    }

    internal static SpritePiece[]? Measure(AtlasPage page, int x0, int y0, int w, int h, TrimInsets trim)
    {
        int left = trim.Left, top = trim.Top, right = w - trim.Right, bottom = h - trim.Bottom;
        int tw = right - left, th = bottom - top;
        if (tw < 2 * Square || th < 2 * Square) return null;
        int cols = (tw + Square - 1) / Square, rows = (th + Square - 1) / Square;
        var used = new bool[cols * rows];
        var px = page.Pixels;
        int stride = page.Width * 4;
        // A square is used when a pixel in it or one pixel around it is painted (bilinear filtering reaches that far).
        for (int y = Math.Max(0, top - 1); y < Math.Min(h, bottom + 1); y++)
        {
            int row = (y0 + y) * stride + x0 * 4 + 3;
            for (int x = Math.Max(0, left - 1); x < Math.Min(w, right + 1); x++)
            {
                if (px[row + x * 4] == 0) continue;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int cy = (y + dy - top) / Square;
                    if (y + dy < top || cy >= rows) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int cx = (x + dx - left) / Square;
                        if (x + dx < left || cx >= cols) continue;
                        used[cy * cols + cx] = true;
                    }
                }
            }
        }

        var pieces = new List<SpritePiece>();
        long area = 0;
        int bandStart = 0;
        List<(int from, int to)>? bandRuns = null;
        for (int cy = 0; cy <= rows; cy++)
        {
            var runs = cy < rows ? Runs(used, cols, cy) : null;
            if (bandRuns != null && (runs == null || !Same(runs, bandRuns)))
            {
                int py = top + bandStart * Square, ph = Math.Min(bottom, top + cy * Square) - py;
                foreach (var (from, to) in bandRuns)
                {
                    int px0 = left + from * Square, pw = Math.Min(right, left + to * Square) - px0;
                    pieces.Add(new SpritePiece(px0, py, pw, ph));
                    area += (long)pw * ph;
                }
                bandRuns = null;
            }
            if (bandRuns == null && runs != null) { bandRuns = runs; bandStart = cy; }
        }
        if (pieces.Count == 0 || pieces.Count > MaxPieces || area > WorthShare * tw * th) return null;
        return pieces.ToArray();
    }

    private static List<(int from, int to)> Runs(bool[] used, int cols, int cy)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int cx = 0; cx <= cols; cx++)
        {
            bool u = cx < cols && used[cy * cols + cx];
            if (u && start < 0) start = cx;
            else if (!u && start >= 0) { runs.Add((start, cx)); start = -1; }
        }
        return runs;
    }

    private static bool Same(List<(int, int)> a, List<(int, int)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }
}
