/*
 * Tests LayerCache, which decides for a group of quads whether to draw it directly, render it into
 * a cache cell or reuse that cell. A test calls BeginFrame with the texture epoch, then Consider
 * for the groups of that frame, and checks the sequence of answers. The cache remembers groups by
 * key between frames, so a result depends on the frames before it. The last two tests cover
 * helpers: moving a quad together with its clip, and measuring the transparent border of a sprite.
 */
using Tarn.Desktop.Art;
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Tests;

public class LayerCacheTests
{
    private static Quad At(float x, float y, float w = 10, float h = 10, uint color = 0xFFFFFFFF, int texture = 0) => new()
    {
        X0 = x, Y0 = y, X1 = x + w, Y1 = y, X2 = x, Y2 = y + h, X3 = x + w, Y3 = y + h,
        U1 = 1, V1 = 1, Color = color, Texture = texture, ClipW = 1280, ClipH = 720,
    };

    /// <summary>A small house: three overlapping quads.</summary>
    private static Quad[] House() => new[] { At(100.5f, 200.25f, 40, 30), At(104, 190, 30, 20), At(110, 215, 8, 12) };

    /// <summary>
    /// Plays one group through the cache, one frame for each array, and returns the answers in
    /// order. The epoch is the same throughout, so any change in the answers comes from the quads
    /// or from the number of frames.
    /// </summary>
    private static List<CacheUse> Frames(LayerCache cache, object key, IEnumerable<Quad[]> frames, long epoch = 1)
    {
        var uses = new List<CacheUse>();
        foreach (var quads in frames)
        {
            cache.BeginFrame(epoch);
            uses.Add(cache.Consider(key, quads, out _, out _));
        }
        return uses;
    }

    [Fact]
    public void A_group_that_stays_the_same_is_drawn_into_its_cell_once_and_then_reused()
    {
        var cache = new LayerCache(512, 512);
        var key = new object();
        var uses = Frames(cache, key, Enumerable.Repeat(House(), 6));
        Assert.Equal(new[] { CacheUse.Direct, CacheUse.Direct, CacheUse.Render, CacheUse.Cached, CacheUse.Cached, CacheUse.Cached }, uses);
        Assert.Equal(1, cache.Renders);

        cache.BeginFrame(1);
        // A newly built array with equal quads still hits the cell, so contents count and not the
        // array itself. The bounds round outwards: x from 100.5 to 140.5 becomes 100 to 141, and y
        // from 190 to 230.25 becomes 190 to 231, so both sides are 41.
        Assert.Equal(CacheUse.Cached, cache.Consider(key, House(), out var bounds, out var cell));
        // Whole pixels around every quad; the cell has the same size.
        Assert.Equal(new PixelRect(100, 190, 41, 41), bounds);
        Assert.Equal((bounds.W, bounds.H), (cell.W, cell.H));
    }

    /// <summary>
    /// Each entry alters one property of a quad and leaves the rest, so a failure points at the
    /// property that the comparison ignores.
    /// </summary>
    private static readonly Dictionary<string, Func<Quad, Quad>> Alterations = new()
    {
        { "colour", q => q with { Color = 0x80808080 } },
        { "position by a quarter pixel", q => { q.X0 += 0.25f; q.X1 += 0.25f; q.X2 += 0.25f; q.X3 += 0.25f; return q; } },
        { "texture coordinates", q => q with { U0 = 0.5f } },
        { "texture", q => q with { Texture = 7 } },
        { "picture version", q => q with { TextureVersion = 3 } },
        { "clip", q => { q.SetClip(new PixelRect(0, 0, 640, 720)); return q; } },
        { "blend", q => q with { Blend = QuadBlend.Additive } },
        { "filter", q => q with { Point = true } },
    };

    public static TheoryData<string> Changes => new(Alterations.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_a_quad_draws_the_group_directly_until_it_is_stable_again(string change)
    {
        var cache = new LayerCache(512, 512);
        var key = new object();
        var changed = House();
        // Only the middle quad changes, so looking at just the first or last one would not be
        // enough.
        changed[1] = Alterations[change](changed[1]);
        // The fifth frame brings the change and starts the count again: two direct frames, one
        // render, then cached.
        var uses = Frames(cache, key, new[] { House(), House(), House(), House(), changed, changed, changed, changed });
        Assert.True(new[] { CacheUse.Direct, CacheUse.Direct, CacheUse.Render, CacheUse.Cached, CacheUse.Direct, CacheUse.Direct, CacheUse.Render, CacheUse.Cached }
            .SequenceEqual(uses), change + ": " + string.Join(" ", uses));
    }

    [Fact]
    public void A_group_with_a_quad_more_or_less_is_a_change()
    {
        var cache = new LayerCache(512, 512);
        var key = new object();
        var more = House().Append(At(120, 220)).ToArray();
        // The last frame matches the group that was rendered before, yet it is drawn directly
        // because it differs from the frame just before it.
        var uses = Frames(cache, key, new[] { House(), House(), House(), more, House() });
        Assert.Equal(new[] { CacheUse.Direct, CacheUse.Direct, CacheUse.Render, CacheUse.Direct, CacheUse.Direct }, uses);
    }

    [Fact]
    public void New_texture_content_gives_up_every_cell()
    {
        var cache = new LayerCache(512, 512);
        var a = new object();
        var b = new object();
        // Four frames take both groups through direct, direct and render to cached, so both own a
        // cell when the epoch changes.
        for (int i = 0; i < 4; i++)
        {
            cache.BeginFrame(1);
            cache.Consider(a, House(), out _, out _);
            cache.Consider(b, House(), out _, out _);
        }
        // The atlas or a glyph page changed: the same quads now sample other pixels.
        cache.BeginFrame(2);
        // The quads did not change, so the groups count as stable and are rendered at once,
        // without two direct frames first.
        Assert.Equal(CacheUse.Render, cache.Consider(a, House(), out _, out _));
        Assert.Equal(CacheUse.Render, cache.Consider(b, House(), out _, out _));
        cache.BeginFrame(2);
        Assert.Equal(CacheUse.Cached, cache.Consider(a, House(), out _, out _));
    }

    /// <summary>
    /// House shows that three close quads are worth a cell, so each entry breaks one condition. The
    /// three distant quads cover 4800 pixels, but their bounds are 540 by 540, or 291600. The large
    /// group is 600 wide in a cache of 512. The last one ends at -90, outside the clip.
    /// </summary>
    private static readonly Dictionary<string, Quad[]> Unworthy = new()
    {
        { "one quad", new[] { At(0, 0, 50, 50) } },
        { "two quads", new[] { At(0, 0, 50, 50), At(10, 10, 20, 20) } },
        { "quads far apart (the cell would cover far more than they do)", new[] { At(0, 0, 40, 40), At(500, 0, 40, 40), At(0, 500, 40, 40) } },
        { "a group larger than the cache", new[] { At(0, 0, 600, 100), At(0, 0, 600, 100), At(0, 0, 600, 100) } },
        { "nothing on screen", new[] { At(-100, -100), At(-100, -100), At(-100, -100) } },
    };

    public static TheoryData<string> NotWorth => new(Unworthy.Keys);

    [Theory]
    [MemberData(nameof(NotWorth))]
    public void A_group_not_worth_a_cell_is_always_drawn_directly(string what)
    {
        var quads = Unworthy[what];
        var cache = new LayerCache(512, 512);
        // Six frames are well past the third, where a worthy group would be rendered.
        var uses = Frames(cache, new object(), Enumerable.Repeat(quads, 6));
        Assert.True(uses.All(u => u == CacheUse.Direct), what);
        Assert.Equal(0, cache.Renders);
    }

    [Fact]
    public void When_the_cache_is_full_cells_in_use_are_kept_until_the_frame_ends_then_packed_again()
    {
        var cache = new LayerCache(100, 100);
        // Three equal quads make the group worth a cell. Two such cells need 120 pixels side by
        // side or stacked, more than the 100 there are.
        Quad[] Big(float x) => new[] { At(x, 0, 60, 60), At(x, 0, 60, 60), At(x, 0, 60, 60) };
        var a = new object();
        var b = new object();
        var cells = new List<PixelRect>();
        for (int frame = 0; frame < 6; frame++)
        {
            cache.BeginFrame(1);
            var ua = cache.Consider(a, Big(0), out _, out var ca);
            var ub = cache.Consider(b, Big(200), out _, out var cb);
            if (ua != CacheUse.Direct && ub != CacheUse.Direct) Assert.True(ca.Intersect(cb).Empty);
            if (ua == CacheUse.Render) cells.Add(ca);
            if (ub == CacheUse.Render) cells.Add(cb);
            // Only one 60x60 cell fits in 100x100: the other group stays direct.
            Assert.True(ua == CacheUse.Direct || ub == CacheUse.Direct);
        }
        // The check after this one passes on an empty list, so it proves something only if a cell
        // was rendered.
        Assert.NotEmpty(cells);
        Assert.All(cells, c => Assert.True(c.Right <= 100 && c.Bottom <= 100));
    }

    [Fact]
    public void A_group_not_seen_for_a_while_is_forgotten()
    {
        var cache = new LayerCache(512, 512);
        var gone = new object();
        var stays = new object();
        cache.BeginFrame(1);
        cache.Consider(gone, House(), out _, out _);
        // The first group is seen in one frame only, while the other is seen in every later one.
        // The 60 extra frames go clearly beyond the limit.
        for (int i = 0; i < LayerCache.ForgetFrames + 60; i++)
        {
            cache.BeginFrame(1);
            cache.Consider(stays, House(), out _, out _);
        }
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_moved_quad_keeps_its_offset_within_the_pixel_and_its_clip_moves_and_is_cut_to_the_cell()
    {
        var q = At(10.25f, 20.75f, 5, 5);
        q.SetClip(new PixelRect(8, 18, 6, 100));
        var moved = q.Moved(100, 200, new PixelRect(105, 215, 20, 20));
        Assert.Equal(110.25f, moved.X0);
        Assert.Equal(220.75f, moved.Y3 - 5);
        // The clip first moves to 108, 218 with its size of 6 by 100. The cell ends at y 235,
        // which leaves a height of 17, while the width already fits.
        Assert.Equal(new PixelRect(108, 218, 6, 17), moved.Clip);
    }

    [Fact]
    public void Trimming_keeps_one_transparent_pixel_around_what_is_painted()
    {
        // A 10x8 cell at (2,1) on a 16x16 page with pixels painted at x 4..6, y 3..4 of the cell.
        var page = new AtlasPage(16, 16, new byte[16 * 16 * 4]);
        // Only the alpha byte, at offset 3 of a pixel, is written. The colour bytes stay zero, so
        // the measurement has to go by alpha.
        for (int y = 3; y <= 4; y++)
            for (int x = 4; x <= 6; x++)
                page.Pixels[((1 + y) * 16 + 2 + x) * 4 + 3] = 200;
        // Four empty columns on the left less the one that is kept give 3. The three empty lines
        // on each of the other sides give 2.
        Assert.Equal(new TrimInsets(3, 2, 2, 2), SpriteTrim.Measure(page, 2, 1, 10, 8));
        Assert.True(SpriteTrim.Measure(page, 12, 12, 4, 4).Blank);

        // Painted to the edges: nothing to cut.
        var full = new AtlasPage(4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        // With no empty border there is nothing to keep a pixel from, and the insets must stop at
        // zero and not become -1.
        Assert.Equal(new TrimInsets(0, 0, 0, 0), SpriteTrim.Measure(full, 0, 0, 4, 4));
    }
}
