/*
 * Tests the check that tells blank PNG data from a drawn picture, and the atlas that packs sprites
 * onto pages. The PNG tests encode small bitmaps in memory and inspect them directly or through
 * the command line's exit code. The atlas tests gather a catalogue of sprites, then pack or build
 * it and read the resulting regions, pixels and cache files. Cache tests depend on the order of
 * builds, because a later build reads what an earlier one left in the same temporary directory,
 * which is deleted at the end.
 */
using SkiaSharp;
using Tarn.Desktop.Art;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class PngCheckTests
{
    private static byte[] Png(int w, int h, Func<int, int, SKColor> pixel)
    {
        // Unpremultiplied alpha keeps the colour bytes as given. With premultiplied pixels, the
        // case where only alpha differs would have different colour bytes as well.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                bitmap.SetPixel(x, y, pixel(x, y));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "uniform", false },
        { "one pixel", false },
        { "one odd pixel", true },
        { "gradient", true },
        { "alpha only differs", true },
        { "not a png", false },
        { "empty file", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tells_blank_from_drawn(string name, bool ok)
    {
        // The odd pixel is the last one of the 8 by 6 picture, so a check that stops early would
        // miss it. The gradient runs from 0 to 240 in steps of 16, which stays within a byte. The
        // empty file takes the default branch.
        byte[] bytes = name switch
        {
            "uniform" => Png(8, 6, (_, _) => new SKColor(27, 42, 58)),
            "one pixel" => Png(1, 1, (_, _) => SKColors.White),
            "one odd pixel" => Png(8, 6, (x, y) => x == 7 && y == 5 ? SKColors.White : SKColors.Black),
            "gradient" => Png(16, 4, (x, _) => new SKColor((byte)(x * 16), 0, 0)),
            "alpha only differs" => Png(4, 4, (x, _) => new SKColor(10, 10, 10, (byte)(x == 0 ? 255 : 128))),
            "not a png" => "this is not an image"u8.ToArray(),
            _ => Array.Empty<byte>(),
        };
        var report = PngCheck.Inspect(bytes);
        Assert.True(ok == report.Ok, report.Message);
    }

    /// <summary>
    /// Exit code 0 means a drawn picture, 1 a blank or missing file, and 2 a command line that
    /// cannot be used, such as an option without its path or an unknown option.
    /// </summary>
    [Fact]
    public void The_command_exits_by_what_it_found()
    {
        var dir = Directory.CreateTempSubdirectory("tarn-png-");
        try
        {
            var blank = Path.Combine(dir.FullName, "blank.png");
            var drawn = Path.Combine(dir.FullName, "drawn.png");
            File.WriteAllBytes(blank, Png(4, 4, (_, _) => SKColors.Black));
            File.WriteAllBytes(drawn, Png(4, 4, (x, _) => x < 2 ? SKColors.Black : SKColors.White));
            Assert.Equal(1, DesktopMain.Main(new[] { "--check-png", blank }));
            Assert.Equal(0, DesktopMain.Main(new[] { "--check-png", drawn }));
            Assert.Equal(1, DesktopMain.Main(new[] { "--check-png", Path.Combine(dir.FullName, "missing.png") }));
            Assert.Equal(2, DesktopMain.Main(new[] { "--check-png" }));
            Assert.Equal(2, DesktopMain.Main(new[] { "--no-such-option" }));
        }
        finally { dir.Delete(recursive: true); }
    }
}

public class SpriteAtlasTests
{
    /// <summary>
    /// Adds the white sprite to the given ones, so atlases made from this list hold one sprite more
    /// than the test names.
    /// </summary>
    private static List<SpriteInfo> Catalogue(params (string name, int w, int h)[] sprites) =>
        SpriteAtlas.Gather(sprites.Select(s => new SpriteInfo(s.name, s.w, s.h)).Append(new SpriteInfo(SpriteCatalog.White, 4, 4, 4)));

    [Fact]
    public void Packed_cells_lie_inside_their_page_and_never_overlap()
    {
        // The seed is fixed so that the sizes, and with them the packing, are the same on every
        // run.
        var rng = new Random(3);
        var sprites = Enumerable.Range(0, 400).Select(i => new SpriteInfo($"s{i}", rng.Next(1, 300), rng.Next(1, 300))).ToList();
        // These two are extreme in one direction each and are still expected to get a region, as
        // the count of regions below shows.
        sprites.Add(new SpriteInfo("wide", 1500, 20));
        sprites.Add(new SpriteInfo("tall", 30, 2000));
        var (regions, pages) = SpriteAtlas.Pack(sprites);
        Assert.Equal(sprites.Count, regions.Count);
        int pad = SpriteAtlas.Padding;
        var cells = new List<(int page, int x0, int y0, int x1, int y1)>();
        foreach (var s in sprites)
        {
            var r = regions[s.Name];
            Assert.Equal((s.Width, s.Height), (r.Width, r.Height));
            // A sprite wider than half a page has one cell and no silhouette.
            Assert.Equal(s.Width + 2 * pad <= pages[r.Page].w / 2, r.HasSilhouette);
            // A sprite with a silhouette takes up two cells on the same page, and both go through
            // the bounds and overlap checks.
            foreach (var (x, y) in r.HasSilhouette ? new[] { (r.X, r.Y), (r.SilhouetteX, r.SilhouetteY) } : new[] { (r.X, r.Y) })
            {
                // The cell includes the padding on all four sides, so the overlap check also
                // proves that neighbours do not share padding. Items 2 to 5 are left, top, right
                // and bottom.
                var cell = (r.Page, x - pad, y - pad, x + r.Width + pad, y + r.Height + pad);
                Assert.True(cell.Item2 >= 0 && cell.Item3 >= 0 && cell.Item4 <= pages[r.Page].w && cell.Item5 <= pages[r.Page].h, $"{s.Name} outside its page");
                cells.Add(cell);
            }
        }
        Assert.True(pages.Count > 1, "the sample should need more than one page");
        Assert.All(pages, p => Assert.True(p.w <= SpriteAtlas.MaxPageSize && p.h <= SpriteAtlas.MaxPageSize));
        // The wide sprite does not double every page's width.
        Assert.All(pages, p => Assert.Equal(SpriteAtlas.PageWidth, p.w));
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var a = cells[i];
                var b = cells[j];
                // The strict comparisons let cells touch: one that ends at x 50 and another that
                // starts at 50 do not overlap.
                bool overlap = a.page == b.page && a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;
                Assert.False(overlap, $"cells {i} and {j} overlap");
            }
    }

    [Fact]
    public void Painted_pages_are_cached_and_reused_until_the_catalogue_changes()
    {
        var dir = Directory.CreateTempSubdirectory("tarn-atlas-");
        try
        {
            // Counts calls to the house painter, which shows whether a build really painted or
            // took its pages from the cache. The tree has no registered painter and does not
            // affect the count.
            int painted = 0;
            var painters = new SpritePainters();
            painters.Register("house", (c, s) => { painted++; c.Clear(new SKColor(200, 40, 40)); });
            var sprites = Catalogue(("house", 40, 30), ("tree", 20, 50));

            var first = SpriteAtlas.Build(sprites, painters, dir.FullName);
            Assert.False(first.FromCache);
            Assert.Equal(1, painted);
            Assert.True(File.Exists(SpriteAtlas.CachePath(dir.FullName, first.Key, 0)));

            // Same sprites, painters and directory, so the key is equal and the pages come from
            // disk. The count stays at 1 because the painter is not called again.
            var second = SpriteAtlas.Build(sprites, painters, dir.FullName);
            Assert.True(second.FromCache);
            Assert.Equal(1, painted);
            Assert.Equal(first.Key, second.Key);
            Assert.Equal(first.Pages[0].Pixels, second.Pages[0].Pixels);

            // One pixel more in the tree's height is enough to change the key, although the house
            // is the same.
            var grown = Catalogue(("house", 40, 30), ("tree", 20, 51));
            var third = SpriteAtlas.Build(grown, painters, dir.FullName);
            Assert.False(third.FromCache);
            Assert.NotEqual(first.Key, third.Key);
            Assert.False(File.Exists(SpriteAtlas.CachePath(dir.FullName, first.Key, 0)), "the outdated atlas is removed");

            // A painter whose output changed bumps its version and repaints.
            painters.Register("house", (c, s) => { painted++; c.Clear(SKColors.Blue); }, version: 2);
            Assert.False(SpriteAtlas.Build(grown, painters, dir.FullName).FromCache);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Each row damages one cache file in one way and names the text expected in CacheProblem.
    /// </summary>
    [Theory]
    [InlineData("flip", "checksum mismatch")]
    [InlineData("truncate", "checksum mismatch")]
    [InlineData("delete", "missing")]
    [InlineData("manifest", "does not describe this atlas")]
    public void A_damaged_atlas_cache_is_detected_and_painted_again_never_drawn(string damage, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("tarn-atlas-");
        try
        {
            var painters = new SpritePainters();
            painters.Register("house", (c, s) => c.Clear(new SKColor(200, 40, 40)));
            var sprites = Catalogue(("house", 40, 30), ("tree", 20, 50));
            // This build fills the cache and supplies the pixels that the repaint must match.
            var good = SpriteAtlas.Build(sprites, painters, dir.FullName);
            var page = SpriteAtlas.CachePath(dir.FullName, good.Key, 0);
            var manifest = SpriteAtlas.ManifestPath(dir.FullName, good.Key);
            switch (damage)
            {
                case "flip":
                    var bytes = File.ReadAllBytes(page);
                    // Flipping all bits of a byte changes it whatever its value was, so the file
                    // surely differs while its length stays the same.
                    bytes[bytes.Length / 2] ^= 0xFF;
                    File.WriteAllBytes(page, bytes);
                    break;
                case "truncate":
                    File.WriteAllBytes(page, File.ReadAllBytes(page)[..100]);
                    break;
                case "delete":
                    File.Delete(page);
                    break;
                default:
                    // Only the manifest is replaced here. The page file stays intact, so the
                    // rejection must come from the manifest text.
                    File.WriteAllText(manifest, "tarn-atlas 1\nsomething else\n");
                    break;
            }

            var again = SpriteAtlas.Build(sprites, painters, dir.FullName);
            Assert.False(again.FromCache);
            Assert.Equal(good.Pages[0].Pixels, again.Pages[0].Pixels);
            // The rebuild succeeds but still says why the cache was refused. The clean build that
            // follows must have null here.
            Assert.Contains(reason, again.CacheProblem);
            // The repaint replaced the cache, whole.
            var third = SpriteAtlas.Build(sprites, painters, dir.FullName);
            Assert.True(third.FromCache);
            Assert.Null(third.CacheProblem);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Every_sprite_has_visible_pixels_and_a_matching_silhouette()
    {
        var painters = new SpritePainters();
        painters.Register("red", (c, _) => c.Clear(new SKColor(255, 0, 0, 255)));
        // Without a cache directory the pages are made in memory and the test has no files to
        // remove. Two of these sprites have no painter, so their placeholders are checked too.
        var atlas = SpriteAtlas.Build(Catalogue(("red", 8, 8), ("unpainted-thing", 64, 32), ("x", 2, 2)), painters, cacheDir: null);
        foreach (var name in atlas.Names)
        {
            Assert.True(atlas.TryGet(name, out var r));
            var page = atlas.Pages[r.Page];
            int opaque = 0;
            for (int y = 0; y < r.Height; y++)
                for (int x = 0; x < r.Width; x++)
                {
                    // Pages are stored row by row with four bytes a pixel, so an offset is (row *
                    // page width + column) * 4. The silhouette is read at the same place within
                    // its own cell.
                    int i = ((r.Y + y) * page.Width + r.X + x) * 4;
                    int si = ((r.SilhouetteY + y) * page.Width + r.SilhouetteX + x) * 4;
                    byte a = page.Pixels[i + 3];
                    if (a > 0) opaque++;
                    // A silhouette pixel repeats the sprite's alpha in all four channels. Alpha
                    // 128 gives 128, 128, 128, 128, which is white premultiplied by that alpha.
                    Assert.Equal(new[] { a, a, a, a }, page.Pixels[si..(si + 4)]);
                }
            Assert.True(opaque > r.Width * r.Height / 2, $"{name} is mostly invisible");
        }
        atlas.TryGet("red", out var red);
        // Reads page 0 directly, which relies on this small catalogue putting the red sprite on
        // the first page.
        int at = (red.Y * atlas.Pages[0].Width + red.X) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, atlas.Pages[0].Pixels[at..(at + 4)]);
        // Edges are repeated into the padding so filtering never mixes in a neighbour.
        int left = at - 4 * SpriteAtlas.Padding;
        // The offset lies Padding pixels to the left in the same row, which is the outermost
        // padding column and must still be red.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, atlas.Pages[0].Pixels[left..(left + 4)]);
    }

    /// <summary>
    /// Words are split at separators and at capitals, and the third word of roleIconDoctor is
    /// dropped. Leading underscores are skipped.
    /// </summary>
    [Theory]
    [InlineData("village-house", "VH")]
    [InlineData("roleIconDoctor", "RI")]
    [InlineData("white", "W")]
    [InlineData("__light", "L")]
    [InlineData("--", "")]
    public void Placeholder_initials(string name, string initials) => Assert.Equal(initials, SpritePainters.Initials(name));
}

public class SpriteAtlasLimitTests
{
    [Fact]
    public void Oversized_sprites_are_left_out_and_very_wide_ones_lose_only_their_silhouette()
    {
        // The asserts below pick sprites by index, so the order of this list matters.
        var sprites = new List<SpriteInfo>
        {
            new("huge", SpriteAtlas.MaxPageSize + 1, 10),
            new("wide", 3000, 10),
            new("small", 10, 10),
            new("empty", 0, 0),
        };
        var atlas = SpriteAtlas.Build(SpriteAtlas.Gather(sprites), new SpritePainters(), cacheDir: null);
        Assert.False(atlas.TryGet("huge", out _));
        Assert.True(atlas.IsCurrent(sprites[0]), "a left-out sprite must not ask for a repack every frame");
        Assert.True(atlas.TryGet("wide", out var wide));
        Assert.False(wide.HasSilhouette);
        Assert.True(atlas.TryGet("small", out var small));
        Assert.True(small.HasSilhouette);
        Assert.True(atlas.TryGet("empty", out var empty));
        // A sprite of size zero is given a 1 by 1 region, and IsCurrent must still accept its
        // original zero size. Otherwise the stored and requested sizes would differ for ever.
        Assert.Equal((1, 1), (empty.Width, empty.Height));
        Assert.True(atlas.IsCurrent(sprites[3]));
        // A changed size or an unknown name is not current, unlike the oversized sprite, which is
        // known but has no region.
        Assert.False(atlas.IsCurrent(sprites[2] with { Height = 11 }));
        Assert.False(atlas.IsCurrent(new SpriteInfo("never-registered", 4, 4)));
    }
}
