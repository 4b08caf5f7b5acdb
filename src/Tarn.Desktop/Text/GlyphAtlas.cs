using SkiaSharp;

namespace Tarn.Desktop.Text;

/// <summary>Where a rasterized glyph lies in the atlas and how it sits against the pen (pixels).</summary>
internal readonly record struct GlyphEntry(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyphs rasterized by glyph id (so shaped forms, ligatures and marks draw as shaped) at whole
/// pixel sizes, packed on shelves into RGBA pages of premultiplied white; the drawing backend
/// uploads the pages marked dirty. Bold and italic are synthesized from the regular outline.
/// When the atlas is full it starts over.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    public const int MaxPages = 8;
    private const int Pad = 1;

    internal sealed class Page
    {
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 4];
        public int ShelfY, ShelfHeight, CursorX;
        public bool Dirty = true;
        /// <summary>Raised each time the page is cleared or written, so uploads can tell an old copy.</summary>
        public int Version;
        /// <summary>Rows written since the last upload: [DirtyFrom, DirtyTo).</summary>
        public int DirtyFrom = 0, DirtyTo = PageSize;
        /// <summary>The page was wiped since the last upload.</summary>
        public bool Cleared = true;

        public void Touch(int from, int to)
        {
            if (!Dirty) { DirtyFrom = from; DirtyTo = to; }
            else { DirtyFrom = Math.Min(DirtyFrom, from); DirtyTo = Math.Max(DirtyTo, to); }
            Dirty = true;
            Version++;
        }

        public void MarkUploaded()
        {
            Dirty = false;
            Cleared = false;
            DirtyFrom = PageSize;
            DirtyTo = 0;
        }
    }

    private readonly record struct Key(int Face, uint Glyph, int Pixels, bool Bold, bool Italic);

    private readonly FontLibrary _fonts;
    private readonly Dictionary<Key, GlyphEntry> _entries = new();
    private readonly List<Page> _pages = new();

    public GlyphAtlas(FontLibrary fonts)
    {
        _fonts = fonts;
        _pages.Add(new Page());
    }

    public IReadOnlyList<Page> Pages => _pages;
    public int GlyphCount => _entries.Count;
    /// <summary>Times the atlas filled up and started over.</summary>
    public int Resets { get; private set; }

    public GlyphEntry Get(int face, uint glyph, int pixels, bool bold, bool italic)
    {
        pixels = Math.Clamp(pixels, 1, 512);
        var key = new Key(face, glyph, pixels, bold, italic);
        if (_entries.TryGetValue(key, out var e)) return e;
        e = Rasterize(key);
        _entries[key] = e;
        return e;
    }

    private GlyphEntry Rasterize(Key key)
    {
        var typeface = _fonts.Face(key.Face).Typeface;
        using var font = new SKFont(typeface, key.Pixels) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Subpixel = true };
        using var path = font.GetGlyphPath((ushort)key.Glyph);
        if (path == null || path.IsEmpty) return new GlyphEntry(0, 0, 0, 0, 0, 0, 0);
        if (key.Italic) path.Transform(SKMatrix.CreateSkew(-0.21f, 0));
        float stroke = key.Bold ? Math.Max(0.6f, key.Pixels * 0.045f) : 0;
        var b = path.Bounds;
        int left = (int)MathF.Floor(b.Left - stroke) - Pad;
        int top = (int)MathF.Floor(b.Top - stroke) - Pad;
        int w = (int)MathF.Ceiling(b.Right + stroke) + Pad - left;
        int h = (int)MathF.Ceiling(b.Bottom + stroke) + Pad - top;
        if (w <= 0 || h <= 0) return new GlyphEntry(0, 0, 0, 0, 0, 0, 0);
        w = Math.Min(w, PageSize - 2);
        h = Math.Min(h, PageSize - 2);

        var (page, x, y) = Place(w, h);
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = key.Bold ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill, StrokeWidth = stroke * 2 })
        {
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, paint);
        }
        var alpha = bitmap.GetPixelSpan();
        var target = _pages[page];
        for (int row = 0; row < h; row++)
        {
            int src = row * bitmap.RowBytes;
            int dst = ((y + row) * PageSize + x) * 4;
            for (int col = 0; col < w; col++)
            {
                byte a = alpha[src + col];
                target.Pixels[dst] = a;
                target.Pixels[dst + 1] = a;
                target.Pixels[dst + 2] = a;
                target.Pixels[dst + 3] = a;
                dst += 4;
            }
        }
        target.Touch(y, y + h);
        return new GlyphEntry(page, x, y, w, h, left, top);
    }

    private (int page, int x, int y) Place(int w, int h)
    {
        while (true)
        {
            var p = _pages[^1];
            if (p.CursorX + w + Pad > PageSize) { p.ShelfY += p.ShelfHeight + Pad; p.ShelfHeight = 0; p.CursorX = 0; }
            if (p.ShelfY + h + Pad <= PageSize)
            {
                int x = p.CursorX + Pad, y = p.ShelfY + Pad;
                p.CursorX += w + Pad;
                p.ShelfHeight = Math.Max(p.ShelfHeight, h + Pad);
                return (_pages.Count - 1, x, y);
            }
            if (_pages.Count < MaxPages) { _pages.Add(new Page()); continue; }
            // Full: start over with one empty page; glyphs are rasterized again as they are drawn.
            Resets++;
            _entries.Clear();
            foreach (var page in _pages)
            {
                Array.Clear(page.Pixels);
                page.ShelfY = page.ShelfHeight = page.CursorX = 0;
                page.Touch(0, PageSize);
                page.Cleared = true;
            }
            _pages.RemoveRange(1, _pages.Count - 1);
        }
    }
}
