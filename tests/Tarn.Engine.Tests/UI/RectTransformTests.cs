/*
 * Checks how a RectTransform turns anchors, pivot, offsets and scale into rectangles, and how a
 * canvas maps its reference resolution to the window. Y grows downwards, so anchor Y 0 is the
 * parent's top edge and 1 its bottom. Rectangles are in canvas units and reflect property changes
 * at once; only the hit test needs frames.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class RectTransformTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void A_canvas_scales_its_reference_resolution_to_the_window(int width, int height, float scale)
    {
        var kit = new UiKit();
        ((TestScreen)kit.World.Screen).SetResolution(width, height, FullScreenMode.Windowed);
        var canvas = kit.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas keeps its 1280×720 units at each window size; only the factor changes, for
        // example 2560 / 1280 = 2.
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.CanvasRect);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_a_rectangle_in_its_parent()
    {
        var kit = new UiKit();
        var parent = UiKit.Box(kit.Canvas, "Parent", 100, 50, 400, 200);
        var child = new Node("Child");
        var rt = child.AddComponent<RectTransform>();
        parent.AddChild(child);

        // Both anchors lie on the parent's bottom edge (Y 250) and the pivot is the child's top
        // centre, so the child hangs below. SizeDelta adds to the anchor span: 400 - 20 = 380
        // wide, centred on X 300, so it starts at 110.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-20, 30);
        Assert.Equal(new Rect(110, 250, 380, 30), rt.Rect);

        rt.Stretch();
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // Offsets are measured from the matching parent corner: left 100 + 10, top 50 + 20, right
        // 500 - 30, bottom 250 - 40.
        Assert.Equal(new Rect(110, 70, 360, 140), rt.Rect);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // Axis 1 is the height. The anchors still span the parent's 200 units, so the size is made
        // up for rather than just added.
        rt.SetSizeWithCurrentAnchors(1, 50);
        Assert.Equal(50, rt.Rect.Height, 3);
    }

    [Fact]
    public void Scale_changes_what_is_drawn_and_hit_around_the_pivot_but_not_the_layout()
    {
        var kit = new UiKit();
        var box = UiKit.Panel(kit.Canvas, "Box", 100, 100, 100, 100);
        var log = box.AddComponent<PointerLog>();
        var rt = box.GetComponent<RectTransform>()!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre would shift the box, so the position becomes the centre
        // of the same 100 to 200 square.
        rt.AnchoredPosition = new Vector2(150, 150);
        box.LocalScale = new Vector2(0.5f, 0.5f);
        kit.Step();

        Assert.Equal(new Rect(100, 100, 100, 100), rt.Rect);
        Assert.Equal(new Rect(125, 125, 50, 50), rt.VisualRect);
        // Inside the layout rectangle but outside the half-size visual one, so it must miss.
        kit.Click(new Vector2(110, 110));
        Assert.Equal(0, log.Clicks);
        kit.Click(new Vector2(150, 150));
        Assert.Equal(1, log.Clicks);
    }
}
