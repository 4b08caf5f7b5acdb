/*
 * Tests which sprite masks a frame collector gathers and how a rectangle is cut around a mask. The
 * first test runs one frame of a world before collecting; the second calls the cut directly and
 * reuses one output list.
 */
using System.Numerics;
using Tarn.Desktop.Rendering;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class MaskTests
{
    [Fact]
    public void Only_enabled_masks_are_collected_with_their_place()
    {
        var w = new World();
        var on = w.CreateNode("on");
        on.Position = new Vector2(2, 3);
        on.AddComponent(new SpriteMask { Sprite = SpriteCatalog.White });
        w.CreateNode("off").AddComponent(new SpriteMask { Sprite = SpriteCatalog.White, Enabled = false });
        w.Frame(0);
        var c = new FrameCollector();
        c.Collect(w);
        var mask = Assert.Single(c.Masks);
        Assert.Equal(new Vector2(2, 3), mask.Position);
        // Naming a sprite does not make a mask a drawable item.
        Assert.Empty(c.Items);
    }

    [Fact]
    public void A_masked_rectangle_keeps_exactly_what_lies_outside_the_mask()
    {
        var a = new RectF(0, 0, 10, 10);
        float Area(List<RectF> rs) => rs.Sum(r => r.W * r.H);

        var pieces = new List<RectF>();
        MaskCut.Subtract(a, new RectF(3, 3, 4, 4), pieces);
        Assert.Equal(4, pieces.Count);
        // 100 - 16 = 84: a gap between pieces would lower the sum and an overlap would raise it.
        Assert.Equal(84f, Area(pieces), 3);
        Assert.All(pieces, p => Assert.True(p.Intersect(new RectF(3, 3, 4, 4)).Empty));

        pieces.Clear();
        MaskCut.Subtract(a, new RectF(20, 20, 5, 5), pieces);
        Assert.Equal(new[] { a }, pieces);

        pieces.Clear();
        // The mask spans x -1 to 11 and y 5 to 15, so one strip is left.
        MaskCut.Subtract(a, new RectF(-1, 5, 12, 10), pieces); // the lower half sunk into a burrow
        Assert.Equal(new[] { new RectF(0, 0, 10, 5) }, pieces);

        pieces.Clear();
        MaskCut.Subtract(a, new RectF(-5, -5, 20, 20), pieces);
        Assert.Empty(pieces);
    }
}
