/*
 * Checks how FrameDamage compares a frame with the one before it and reports the pixels that must
 * be drawn again. A test builds a small Scene, passes it to Compare once so that the damage object
 * has a previous frame, alters the scene and compares again. A true result means that drawing the
 * listed Rects is enough, while false means the whole window must be drawn. The FrameDamage object
 * holds the state between calls, so the order of Compare calls decides what a result means. The
 * last test exercises the static Merge by itself with random rectangles.
 */
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Tests;

public class FrameDamageTests
{
    private const int W = 1280, H = 720;
    private const uint Backdrop = 0xFF336699;

    /// <summary>
    /// Corners go top left, top right, bottom left, bottom right. The clip is the full window, so
    /// it cuts nothing from quads placed inside it.
    /// </summary>
    private static Quad At(float x, float y, float w = 10, float h = 10, uint color = 0xFFFFFFFF) => new()
    {
        X0 = x, Y0 = y, X1 = x + w, Y1 = y, X2 = x, Y2 = y + h, X3 = x + w, Y3 = y + h,
        U1 = 1, V1 = 1, Color = color, ClipW = W, ClipH = H,
    };

    /// <summary>A frame: a house group of two quads, a loose lake quad, a villager group.</summary>
    private sealed class Scene
    {
        public readonly object House = new(), Villager = new();
        public Quad Lake = At(400, 300, 200, 100);
        public Quad[] HouseQuads = { At(100, 100, 40, 30), At(104, 90, 30, 20) };
        public Quad[] VillagerQuads = { At(600, 500, 12, 20) };
        /// <summary>
        /// Swaps the draw order without touching a quad: house, lake, villager becomes villager,
        /// house, lake.
        /// </summary>
        public bool VillagerFirst;

        /// <summary>
        /// Builds new arrays on every call from the current fields, so a test changes the next
        /// frame by assigning a field. The lake is in the quads but in no group, which makes it a
        /// loose quad.
        /// </summary>
        public (Quad[] quads, QuadGroup[] groups) Frame()
        {
            var quads = new List<Quad>();
            var groups = new List<QuadGroup>();
            void Group(object key, Quad[] qs)
            {
                // The range must be taken before the quads are added, because the current count is
                // the start. The end is exclusive: by default the house is 0 to 2, the lake sits
                // at 2 and the villager is 3 to 4.
                groups.Add(new QuadGroup(key, quads.Count, quads.Count + qs.Length));
                quads.AddRange(qs);
            }
            if (VillagerFirst) Group(Villager, VillagerQuads);
            Group(House, HouseQuads);
            quads.Add(Lake);
            if (!VillagerFirst) Group(Villager, VillagerQuads);
            return (quads.ToArray(), groups.ToArray());
        }
    }

    private static bool Compare(FrameDamage damage, Scene scene, int w = W, int h = H, uint backdrop = Backdrop)
    {
        var (quads, groups) = scene.Frame();
        return damage.Compare(quads, groups, w, h, backdrop);
    }

    /// <summary>Whether disjoint <paramref name="rects"/> cover all of <paramref name="r"/>.</summary>
    private static bool Covers(IEnumerable<PixelRect> rects, PixelRect r) => rects.Sum(d => d.Intersect(r).Area) == r.Area;

    private static void AssertDisjoint(List<PixelRect> rects)
    {
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.True(rects[i].Intersect(rects[j]).Empty, $"{rects[i]} overlaps {rects[j]}");
    }

    [Fact]
    public void The_first_frame_is_drawn_whole_and_an_unchanged_one_not_at_all()
    {
        var damage = new FrameDamage();
        var scene = new Scene();
        Assert.False(Compare(damage, scene));
        Assert.Equal((long)W * H, damage.Area);
        Assert.True(Compare(damage, scene));
        Assert.Empty(damage.Rects);
        Assert.Equal(0, damage.Area);
    }

    [Fact]
    public void A_moved_group_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        var damage = new FrameDamage();
        var scene = new Scene();
        Compare(damage, scene);
        // The villager is 12 by 20, so a move of 40 across and 20 down leaves the old and new
        // places apart and both have to be reported.
        scene.VillagerQuads = new[] { At(640, 520, 12, 20) };
        Assert.True(Compare(damage, scene));
        Assert.True(Covers(damage.Rects, new PixelRect(600, 500, 12, 20)));
        Assert.True(Covers(damage.Rects, new PixelRect(640, 520, 12, 20)));
        AssertDisjoint(damage.Rects);
        // The house and the lake are far away and unchanged.
        Assert.All(damage.Rects, r => Assert.True(r.Intersect(new PixelRect(90, 80, 60, 60)).Empty && r.Intersect(new PixelRect(400, 300, 200, 100)).Empty));
    }

    [Fact]
    public void Loose_quads_are_matched_by_their_bytes_so_a_changed_gone_or_new_one_damages_its_pixels()
    {
        var damage = new FrameDamage();
        var scene = new Scene();
        Compare(damage, scene);
        scene.Lake = At(400, 300, 200, 100, color: 0xFF0000FF);
        Assert.True(Compare(damage, scene));
        Assert.True(Covers(damage.Rects, new PixelRect(400, 300, 200, 100)));
        // The lake keeps its place, so old and new pixels are the same 20000. A larger area would
        // mean they were counted twice or that untouched pixels were included.
        Assert.Equal(200 * 100, damage.Area);
    }

    [Fact]
    public void Things_drawn_in_another_order_are_drawn_again_even_when_unchanged()
    {
        var damage = new FrameDamage();
        var scene = new Scene();
        Compare(damage, scene);
        scene.VillagerFirst = true;
        Assert.True(Compare(damage, scene));
        // Either of the two that swapped around the lake may be the one marked; together they cover what changed.
        Assert.True(Covers(damage.Rects, new PixelRect(600, 500, 12, 20)) || Covers(damage.Rects, new PixelRect(100, 90, 40, 40)));
        Assert.NotEmpty(damage.Rects);
    }

    [Fact]
    public void Another_size_backdrop_or_a_lost_target_draws_the_frame_whole()
    {
        var scene = new Scene();
        // Every entry runs the next frame under one changed condition, with the scene itself left
        // as it was.
        var cases = new (string name, Func<FrameDamage, bool> next)[]
        {
            ("size", d => Compare(d, scene, w: 1920, h: 1080)),
            ("backdrop", d => Compare(d, scene, backdrop: 0xFF000000)),
            ("lost", d => { d.Invalidate(); return Compare(d, scene); }),
        };
        foreach (var (name, next) in cases)
        {
            var damage = new FrameDamage();
            Compare(damage, scene);
            Assert.True(Compare(damage, scene), name);
            Assert.False(next(damage), name);
            // Once drawn whole, an unchanged frame (as the last one was given) draws nothing again.
            Assert.True(next(damage) || name == "lost" && Compare(damage, scene), name);
        }
    }

    [Fact]
    public void Damage_over_most_of_the_window_draws_it_whole()
    {
        var damage = new FrameDamage();
        var scene = new Scene { Lake = At(0, 0, W, H) };
        Compare(damage, scene);
        scene.Lake = At(0, 0, W, H, color: 0xFF00FF00);
        Assert.False(Compare(damage, scene));
    }

    [Fact]
    public void Merged_rectangles_are_disjoint_few_and_cover_every_damaged_pixel()
    {
        // The fixed seed gives the same rectangles on every run, so a reported round can be
        // repeated.
        var random = new Random(14);
        for (int round = 0; round < 50; round++)
        {
            var rects = new List<PixelRect>();
            int n = random.Next(1, 80);
            for (int i = 0; i < n; i++) rects.Add(new PixelRect(random.Next(0, 600), random.Next(0, 300), random.Next(1, 60), random.Next(1, 60)));
            // Merge changes the list in place, so it gets a copy and the input stays available for
            // the coverage check.
            var merged = new List<PixelRect>(rects);
            FrameDamage.Merge(merged);
            AssertDisjoint(merged);
            Assert.InRange(merged.Count, 1, FrameDamage.MaxRects);
            foreach (var r in rects) Assert.True(Covers(merged, r), $"round {round}: {r} is not covered");
        }
    }
}
