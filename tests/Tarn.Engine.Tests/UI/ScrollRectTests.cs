/*
 * Checks scrolling by velocity, spring, clamping, normalized position, wheel and scroll bar.
 * VerticalList builds a view 200 units high with content of a given row count and runs a frame.
 * Tests then change one input, step, and read the content's AnchoredPosition.Y, which is 0 at the
 * top and falls as the view moves down. Ten rows of 50 make 500 units, so that position runs from
 * 0 to -300.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 300×200 vertical scroll view at the top-left corner with a masked viewport and content of <paramref name="rows"/> rows.</summary>
    public static (ScrollRect scroll, RectTransform content) VerticalList(UiKit kit, int rows, float rowHeight, MovementType movement = MovementType.Elastic)
    {
        var root = UiKit.Panel(kit.Canvas, "Scroll View", 0, 0, 300, 200);
        var viewport = new Node("Viewport");
        viewport.AddComponent<RectTransform>().Stretch();
        viewport.AddComponent<RectMask2D>();
        root.AddChild(viewport);
        var contentNode = new Node("Content");
        var content = contentNode.AddComponent<RectTransform>();
        // Anchored to the full width of the viewport's top edge with the pivot at the content's
        // own top, so AnchoredPosition.Y is the distance of the content's top from the view's top.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, rows * rowHeight);
        viewport.AddChild(contentNode);
        var scroll = root.AddComponent(new ScrollRect
        {
            Content = content,
            Viewport = viewport.GetComponent<RectTransform>(),
            Horizontal = false,
            MovementType = movement,
        });
        kit.Step();
        return (scroll, content);
    }

    [Fact]
    public void A_velocity_decays_every_frame_and_stops()
    {
        var kit = new UiKit();
        // 2000 units of content leave 1800 to scroll. Coasting from 800 at this decay covers about
        // 400, so the content stops by itself and never meets its end.
        var (scroll, content) = VerticalList(kit, 40, 50);
        scroll.Velocity = new Vector2(0, -800); // towards the bottom end

        var speeds = new List<float>();
        var positions = new List<float>();
        // The limit of 600 frames, ten seconds, ends the loop if the velocity never becomes zero.
        for (int i = 0; i < 600 && scroll.Velocity != Vector2.Zero; i++)
        {
            kit.Step();
            speeds.Add(MathF.Abs(scroll.Velocity.Y));
            positions.Add(content.AnchoredPosition.Y);
        }

        // Pure exponential decay would still leave a tiny speed after ten seconds, so an exact
        // zero needs a cut-off for slow movement.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(speeds.Count > 10, "the content coasted");
        for (int i = 1; i < speeds.Count; i++) Assert.True(speeds[i] <= speeds[i - 1], $"speed grew at frame {i}");
        // Decay: about DecelerationRate per second of the start speed after one second.
        Assert.InRange(speeds[59], 800 * 0.135f * 0.9f, 800 * 0.135f * 1.1f);
        float rest = content.AnchoredPosition.Y;
        kit.Step(30);
        // Compared exactly: once the velocity is zero, 30 more frames may not move the content at
        // all.
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.True(rest < -300, $"moved to {rest}");
    }

    [Fact]
    public void Elastic_content_pulled_past_its_end_springs_back()
    {
        var kit = new UiKit();
        var (scroll, content) = VerticalList(kit, 10, 50);
        content.AnchoredPosition = new Vector2(0, 80); // the top pulled down past the view's top

        kit.Step(60);

        // The position may settle within half a unit of the end, but the velocity must be exactly
        // zero.
        Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0.5f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Clamped_content_never_passes_its_ends()
    {
        var kit = new UiKit();
        var (scroll, content) = VerticalList(kit, 10, 50, MovementType.Clamped);
        // About 83 units per frame, so the end at -300 is reached within four frames; the
        // remaining frames show that the content is held there.
        scroll.Velocity = new Vector2(0, -5000);

        kit.Step(120);

        Assert.Equal(-300, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The content's Y is -(1 - normalized) × 300, so 0.1 gives -270. Both values are read without
    /// a frame in between, so the setter has to move the content itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -300f)]
    [InlineData(0.5f, -150f)]
    [InlineData(0.1f, -270f)]
    public void The_vertical_normalized_position_runs_from_the_bottom_at_0_to_the_top_at_1(float normalized, float contentY)
    {
        var kit = new UiKit();
        var (scroll, content) = VerticalList(kit, 10, 50);

        scroll.VerticalNormalizedPosition = normalized;

        Assert.Equal(contentY, content.AnchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var kit = new UiKit();
        var (scroll, content) = VerticalList(kit, 10, 50, MovementType.Clamped);
        scroll.ScrollSensitivity = 40;
        // The pointer must lie over the 300×200 view for the wheel to reach it.
        kit.Input.SetPointer(new Vector2(100, 100));

        kit.Input.AddWheel(-2); // towards the user: further down the list
        kit.Step();
        // Two notches × a sensitivity of 40 give 80 units.
        Assert.Equal(-80, content.AnchoredPosition.Y, 2);

        kit.Input.AddWheel(5);
        kit.Step();
        // Five notches back would lead to -80 + 200 = 120, which is clamped to the top.
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_scroll_bar_follows_the_view_and_moves_it()
    {
        var kit = new UiKit();
        var (scroll, content) = VerticalList(kit, 10, 50, MovementType.Clamped);
        var barNode = UiKit.Panel(kit.Canvas, "Bar", 300, 0, 20, 200);
        var handle = new Node("Handle");
        var hrt = handle.AddComponent<RectTransform>().Stretch();
        handle.AddComponent(new Image());
        barNode.AddChild(handle);
        var bar = barNode.AddComponent(new Scrollbar { HandleRect = hrt, Direction = SliderDirection.BottomToTop });
        scroll.VerticalScrollbar = bar;
        kit.Step();

        // The bar's size is the visible share of the content, and its value starts at 1 because
        // the view is at the top.
        Assert.Equal(200f / 500f, bar.Size, 3);
        Assert.Equal(1, bar.Value, 3);

        bar.Value = 0;
        kit.Step();
        Assert.Equal(-300, content.AnchoredPosition.Y, 2);
        // With value 0 at the bottom, the handle of 0.4 × 200 = 80 units fills 120 to 200.
        Assert.Equal(120, hrt.Rect.Y, 3);
        Assert.Equal(200, hrt.Rect.Bottom, 3);
    }
}
