using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;
using Tarn.Engine;

namespace Tarn.Desktop.Art;

/// <summary>Where a sprite sits in the atlas: its page and pixel rectangles.</summary>
internal readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height, int SilhouetteX, int SilhouetteY)
{
    /// <summary>Very wide sprites get no silhouette cell (and so no outline).</summary>
    public bool HasSilhouette => SilhouetteX != X || SilhouetteY != Y;
}

/// <summary>One atlas page: premultiplied RGBA pixels, rows top-down.</summary>
internal sealed class AtlasPage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
}

/// <summary>
/// Every sprite of the catalogue painted once into texture pages, each sprite next to its
/// white silhouette (for outlines), with extruded edges against filtering bleed. Pages are
/// cached as PNG in the data folder under a key made from the catalogue's content.
/// </summary>
internal sealed class SpriteAtlas
{
    public const int Padding = 2;
    public const int PageWidth = 2048;
    public const int MaxPageSize = 4096;

    private readonly Dictionary<string, AtlasRegion> _regions;
    private readonly Dictionary<string, SpriteInfo> _packed = new(StringComparer.Ordinal);

    private SpriteAtlas(Dictionary<string, AtlasRegion> regions, List<AtlasPage> pages, string key, bool fromCache, IReadOnlyList<SpriteInfo> sprites, string? cacheProblem = null)
    {
        CacheProblem = cacheProblem;
        _regions = regions;
        foreach (var s in sprites) _packed[s.Name] = s;
        Pages = pages;
        Key = key;
        FromCache = fromCache;
    }

    public IReadOnlyList<AtlasPage> Pages { get; }
    /// <summary>The content key of the catalogue that was packed.</summary>
    public string Key { get; }
    /// <summary>True when the pages came from the cache instead of being painted.</summary>
    public bool FromCache { get; }
    public int Count => _regions.Count;
    /// <summary>Why a cached copy of this atlas could not be used (it was damaged), or none.</summary>
    public string? CacheProblem { get; }

    public bool TryGet(string name, out AtlasRegion region) => _regions.TryGetValue(name, out region);

    /// <summary>True when <paramref name="info"/> is exactly what was packed under its name (packed or, if too large, left out).</summary>
    public bool IsCurrent(SpriteInfo info) => _packed.TryGetValue(info.Name, out var packed) && packed == info;

    public IEnumerable<string> Names => _regions.Keys;

    // ---- building ----------------------------------------------------------------

    /// <summary>The cache key: every sprite's name, size, units, pivot, border and painter.</summary>
    public static string ContentKey(IReadOnlyList<SpriteInfo> sprites, SpritePainters painters)
    {
        var sb = new StringBuilder();
        sb.Append("atlas/").Append(SpritePainters.StyleVersion).Append('/').Append(Padding).Append('/').Append(PageWidth).Append('\n');
        foreach (var s in sprites)
        {
            sb.Append(s.Name).Append('|').Append(s.Width).Append('x').Append(s.Height).Append('|')
              .Append(s.PixelsPerUnit.ToString("R", CultureInfo.InvariantCulture)).Append('|')
              .Append(s.Pivot.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
              .Append(s.Pivot.Y.ToString("R", CultureInfo.InvariantCulture)).Append('|')
              .Append(s.Border.L).Append(',').Append(s.Border.B).Append(',').Append(s.Border.R).Append(',').Append(s.Border.T).Append('|')
              .Append(painters.Signature(s.Name)).Append('\n');
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>The catalogue's sprites plus the backend's own, by name.</summary>
    public static List<SpriteInfo> Gather(IEnumerable<SpriteInfo> catalogue)
    {
        var byName = new Dictionary<string, SpriteInfo>(StringComparer.Ordinal);
        foreach (var s in SpritePainters.InternalSprites()) byName[s.Name] = s;
        foreach (var s in catalogue) byName[s.Name] = s;
        var list = new List<SpriteInfo>(byName.Values);
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>
    /// Packs and paints <paramref name="sprites"/>, or loads the pages from
    /// <paramref name="cacheDir"/> when an atlas of the same content was cached there.
    /// </summary>
    public static SpriteAtlas Build(IReadOnlyList<SpriteInfo> sprites, SpritePainters painters, string? cacheDir)
    {
        string key = ContentKey(sprites, painters);
        var (regions, sizes) = Pack(sprites);

        string? problem = null;
        if (cacheDir != null && TryLoad(cacheDir, key, sizes, out var cached, out problem))
            return new SpriteAtlas(regions, cached, key, fromCache: true, sprites);

        var pages = new List<AtlasPage>(sizes.Count);
        foreach (var (w, h) in sizes) pages.Add(new AtlasPage(w, h, new byte[w * h * 4]));
        // Each sprite paints into its own bitmap and lands in its own cells, so they paint side by side.
        var work = sprites.Where(s => regions.ContainsKey(s.Name)).OrderByDescending(s => (long)s.Width * s.Height).ToList();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        Parallel.ForEach(work, options, s => PaintInto(pages[regions[s.Name].Page], regions[s.Name], s, painters));

        if (cacheDir != null) Save(cacheDir, key, pages);
        return new SpriteAtlas(regions, pages, key, fromCache: false, sprites, problem);
    }

    /// <summary>
    /// Shelf packing, tallest first: each sprite takes two cells side by side (the sprite and its
    /// silhouette), each with <see cref="Padding"/> pixels around it. A sprite too wide for two
    /// cells gets one; one too large for a page is left out with a warning.
    /// </summary>
    internal static (Dictionary<string, AtlasRegion> regions, List<(int w, int h)> pages) Pack(IReadOnlyList<SpriteInfo> sprites)
    {
        var order = new List<SpriteInfo>(sprites);
        order.Sort((a, b) => a.Height != b.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        var pages = new List<(int w, int h)>();

        // A sprite wider than half a page (a full-screen painting) takes one cell, without a
        // silhouette, rather than doubling the width of every page.
        int pageW = PageWidth;
        foreach (var s in order) pageW = Math.Max(pageW, NextPow2(Math.Max(1, s.Width) + 2 * Padding));
        pageW = Math.Min(pageW, MaxPageSize);

        int page = 0, x = 0, y = 0, shelf = 0;
        foreach (var s in order)
        {
            int cw = Math.Max(1, s.Width) + 2 * Padding;
            int ch = Math.Max(1, s.Height) + 2 * Padding;
            if (cw > pageW || ch > MaxPageSize)
            {
                EngineLog.LogWarning($"sprite '{s.Name}' ({s.Width}x{s.Height}) is larger than an atlas page ({MaxPageSize}) and is drawn as a plain square");
                continue;
            }
            int cells = 2 * cw <= pageW ? 2 : 1;
            if (x + cells * cw > pageW) { y += shelf; x = 0; shelf = 0; }
            if (y + ch > MaxPageSize)
            {
                pages.Add((pageW, NextPow2(y)));
                page++; x = 0; y = 0; shelf = 0;
            }
            int sx = cells == 2 ? x + cw + Padding : x + Padding;
            regions[s.Name] = new AtlasRegion(page, x + Padding, y + Padding, Math.Max(1, s.Width), Math.Max(1, s.Height), sx, y + Padding);
            x += cells * cw;
            shelf = Math.Max(shelf, ch);
        }
        pages.Add((pageW, NextPow2(Math.Max(1, y + shelf))));
        return (regions, pages);
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    private static void PaintInto(AtlasPage page, AtlasRegion r, SpriteInfo s, SpritePainters painters)
    {
        var info = new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            try { painters.Paint(canvas, s); }
            catch (Exception e)
            {
                EngineLog.LogWarning($"painter of sprite '{s.Name}' failed, using the placeholder: {e.Message}");
                canvas.Clear(SKColors.Transparent);
                SpritePainters.PaintPlaceholder(canvas, s);
            }
            canvas.Flush();
        }
        var src = bitmap.GetPixelSpan();
        Blit(page, src, r.Width, r.Height, r.X, r.Y, silhouette: false);
        if (r.HasSilhouette) Blit(page, src, r.Width, r.Height, r.SilhouetteX, r.SilhouetteY, silhouette: true);
    }

    /// <summary>Copies a sprite into the page and repeats its edge pixels into the padding.</summary>
    private static void Blit(AtlasPage page, ReadOnlySpan<byte> src, int w, int h, int dx, int dy, bool silhouette)
    {
        var dst = page.Pixels;
        int stride = page.Width * 4;
        for (int yy = -Padding; yy < h + Padding; yy++)
        {
            int sy = Math.Clamp(yy, 0, h - 1);
            int ty = dy + yy;
            if (ty < 0 || ty >= page.Height) continue;
            for (int xx = -Padding; xx < w + Padding; xx++)
            {
                int sx = Math.Clamp(xx, 0, w - 1);
                int tx = dx + xx;
                if (tx < 0 || tx >= page.Width) continue;
                int si = (sy * w + sx) * 4;
                int ti = ty * stride + tx * 4;
                if (silhouette)
                {
                    byte a = src[si + 3];
                    dst[ti] = a; dst[ti + 1] = a; dst[ti + 2] = a; dst[ti + 3] = a;
                }
                else
                {
                    dst[ti] = src[si]; dst[ti + 1] = src[si + 1]; dst[ti + 2] = src[si + 2]; dst[ti + 3] = src[si + 3];
                }
            }
        }
    }

    // ---- cache -------------------------------------------------------------------

    public static string CachePath(string cacheDir, string key, int page) => Path.Combine(cacheDir, $"atlas-{key}-{page}.png");

    /// <summary>The list of an atlas's pages with their sizes and checksums, written last.</summary>
    public static string ManifestPath(string cacheDir, string key) => Path.Combine(cacheDir, $"atlas-{key}.manifest");

    private const string ManifestHead = "tarn-atlas 1";

    /// <summary>
    /// The cached pages, when the manifest names this atlas and every page file is there with the
    /// size and SHA-256 it lists; otherwise none (and a warning when a file was there but damaged).
    /// </summary>
    private static bool TryLoad(string cacheDir, string key, List<(int w, int h)> sizes, out List<AtlasPage> pages, out string? problem)
    {
        pages = new List<AtlasPage>(sizes.Count);
        problem = null;
        static string Damaged(string path, string why)
        {
            EngineLog.LogWarning($"atlas cache {path} is damaged ({why}); painting the atlas again");
            return $"{path}: {why}";
        }
        var manifest = ManifestPath(cacheDir, key);
        string[] lines;
        try
        {
            if (!File.Exists(manifest)) return false;
            lines = File.ReadAllLines(manifest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            { problem = Damaged(manifest, "unreadable: " + e.Message); return false; }
        }
        if (lines.Length != 3 + sizes.Count || lines[0] != ManifestHead || lines[1] != key || lines[2] != sizes.Count.ToString(CultureInfo.InvariantCulture))
            { problem = Damaged(manifest, "the manifest does not describe this atlas"); return false; }
        for (int i = 0; i < sizes.Count; i++)
        {
            var path = CachePath(cacheDir, key, i);
            var expected = $"{i} {sizes[i].w} {sizes[i].h} ";
            if (!lines[3 + i].StartsWith(expected, StringComparison.Ordinal)) { problem = Damaged(manifest, $"page {i} has another size"); return false; }
            try
            {
                if (!File.Exists(path)) { problem = Damaged(path, "missing"); return false; }
                var bytes = File.ReadAllBytes(path);
                if (Convert.ToHexString(SHA256.HashData(bytes)) != lines[3 + i][expected.Length..]) { problem = Damaged(path, "checksum mismatch"); return false; }
                using var data = SKData.CreateCopy(bytes);
                using var codec = SKCodec.Create(data);
                if (codec == null || codec.Info.Width != sizes[i].w || codec.Info.Height != sizes[i].h) { problem = Damaged(path, "not a picture of the listed size"); return false; }
                var info = new SKImageInfo(sizes[i].w, sizes[i].h, SKColorType.Rgba8888, SKAlphaType.Premul);
                if (codec.GetPixels(info, out byte[] pixels) != SKCodecResult.Success) { problem = Damaged(path, "cannot be decoded"); return false; }
                pages.Add(new AtlasPage(info.Width, info.Height, pixels));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                { problem = Damaged(path, "unreadable: " + e.Message); return false; }
            }
        }
        return true;
    }

    private static void Save(string cacheDir, string key, List<AtlasPage> pages)
    {
        try
        {
            Directory.CreateDirectory(cacheDir);
            var manifest = new StringBuilder();
            manifest.Append(ManifestHead).Append('\n').Append(key).Append('\n').Append(pages.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
            for (int i = 0; i < pages.Count; i++)
            {
                var page = pages[i];
                var info = new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var image = SKImage.FromPixelCopy(info, page.Pixels);
                using var data = image.Encode(SKEncodedImageFormat.Png, 100);
                var bytes = data.ToArray();
                WriteWhole(CachePath(cacheDir, key, i), bytes);
                manifest.Append(i).Append(' ').Append(page.Width).Append(' ').Append(page.Height).Append(' ')
                    .Append(Convert.ToHexString(SHA256.HashData(bytes))).Append('\n');
            }
            // The manifest goes last: an atlas without one was not finished and is painted again.
            WriteWhole(ManifestPath(cacheDir, key), Encoding.UTF8.GetBytes(manifest.ToString()));
            // Atlases of older catalogues are no longer useful.
            foreach (var old in Directory.GetFiles(cacheDir, "atlas-*"))
                if (!Path.GetFileName(old).StartsWith($"atlas-{key}", StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"could not cache the sprite atlas in {cacheDir}: {e.Message}");
        }
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
