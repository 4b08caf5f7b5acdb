/*
 * Tests the expandable list, in which a layer holds containers and each container holds rows. Rows
 * are added by container id and then sorted, slid, dragged or removed, and the tests compare their
 * order and positions with values worked out from the layer's own sizes and paddings. Tests of
 * movement use a fixed frame time of 0.02 seconds, so the number of frames in a wait is known.
 * Pointer input goes through the world's input state, as it would for a player.
 */
using System.Numerics;
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.UI;

public class ExpandableLayerTests
{
    private static VerticalExpandableLayer Layer(UiFixture f)
    {
        var node = new Node("Layer");
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(400, 600);
        // The node joins the canvas with its size already set, and the layer component is added
        // last, so it starts with a parent and a rect.
        f.Canvas.AddChild(node);
        return node.AddComponent<VerticalExpandableLayer>();
    }

    private static Node Item(string name)
    {
        var n = new Node(name);
        n.AddComponent<RectTransform>();
        n.AddComponent(new Image());
        return n;
    }

    /// <summary>
    /// The contents list keeps the order of insertion, so the order shown on screen has to be read
    /// from each row's order value.
    /// </summary>
    private static string[] ByOrder(ExpandableContainerLayer c) =>
        c.contents.OrderBy(r => r.order).Select(r => r.content!.Name).ToArray();

    [Fact]
    public void Rows_added_one_after_another_appear_newest_first_and_removing_one_closes_the_gap()
    {
        using var f = new UiFixture();
        var layer = Layer(f);
        var a = Item("a");
        layer.Add(0, a);
        layer.Add(0, Item("b"));
        layer.Add(0, Item("c"));
        var container = layer.containers.Single();

        Assert.Equal(new[] { "c", "b", "a" }, ByOrder(container));
        // Ids follow insertion while order runs the other way: "a" has id 0 but order 2 once "c"
        // is in.
        Assert.Equal(new[] { 0, 1, 2 }, container.contents.Select(r => r.contentId));

        layer.Remove(0, 1); // "b", the middle one
        Assert.Equal(new[] { "c", "a" }, ByOrder(container));
        // The orders must close up to 0 and 1, so "a" moves from 2 to 1 when "b" goes.
        Assert.Equal(new[] { 0, 1 }, container.contents.OrderBy(r => r.order).Select(r => r.order));

        layer.Remove(a);
        Assert.Equal(new[] { "c" }, ByOrder(container));
        Assert.Equal(0, container.contents.Single().order);

        // A row added to an unknown container id makes a new container.
        layer.Add(7, Item("d"));
        Assert.Equal(2, layer.containers.Count);
        // The new container takes the next id, 1, and not the 7 that was asked for.
        Assert.Equal(1, layer.containers[1].containerId);
    }

    [Fact]
    public void A_closed_container_shows_only_its_header_and_opening_slides_in_proportion_to_what_is_left()
    {
        using var f = new UiFixture(frameTime: 0.02);
        var layer = Layer(f);
        var first = layer.CreateContainer();
        var second = layer.CreateContainer();
        for (int i = 0; i < 3; i++) layer.Add(0, Item("r" + i));
        layer.Add(1, Item("s"));
        f.Host.Step();

        // Clicking the second header selects it and closes the first.
        var header = second.header!.RectTransform();
        f.Click(header.VisualRect.Center);
        Assert.Equal(ExpandableContainerLayer.State.Selected, second._state);
        Assert.Equal(ExpandableContainerLayer.State.Deselected, first._state);

        f.Host.RunFor(3);
        // Each of the three rows takes one padding and one height. When the container is closed,
        // contentAreaDelta, the hidden part of the content area, equals this whole sum; when it is
        // open it is near 0.
        float raw = (layer.contentPadding + layer.contentHeigth) * 3;
        Assert.Equal(raw, first.contentAreaDelta, 2);
        Assert.Equal(layer.headerHeigth, first.Height, 2);
        // Hidden rows must not catch clicks meant for what is drawn in their place, so their
        // colliders are off.
        Assert.All(first.contents, r => Assert.False(r.collider!.Enabled));
        // The second container sits below the first one's header.
        Assert.Equal(layer.containerPadding * 2 + layer.headerHeigth, second.RectTransform.AnchoredPosition.Y, 2);

        // Opening: each frame removes resizeSpeed × frame time of what is still hidden.
        first.Select();
        var deltas = new List<float> { first.contentAreaDelta };
        for (int i = 0; i < 5; i++) { f.Host.Step(); deltas.Add(first.contentAreaDelta); }
        // The hidden part shrinks by a fixed share per frame: a resizeSpeed of 5, for example,
        // would leave 1 - 5 × 0.02 = 90% of it each time.
        for (int i = 1; i < deltas.Count; i++)
            Assert.Equal(deltas[i - 1] * (1 - layer.resizeSpeed * 0.02f), deltas[i], 2);
        Assert.Equal(ExpandableContainerLayer.State.Deselected, second._state);

        f.Host.RunFor(3);
        Assert.True(first.contentAreaDelta < 0.01f);
        var rows = first.contents.OrderBy(r => r.order).ToList();
        for (int k = 0; k < rows.Count; k++)
            Assert.Equal(layer.headerHeigth + layer.contentHeigth * k + layer.contentPadding * (k + 1), rows[k].Y, 1);
        Assert.All(rows, r => Assert.True(r.collider!.Enabled));
        // One padding at the top, then each container's height with a padding after it.
        float total = layer.containerPadding + (layer.containerPadding + first.Height) + (layer.containerPadding + second.Height);
        Assert.Equal(total, layer.content!.Rect.Height, 2);
    }

    [Fact]
    public void A_row_held_down_moves_with_the_pointer_and_trades_places()
    {
        using var f = new UiFixture(frameTime: 0.02);
        var layer = Layer(f);
        for (int i = 0; i < 3; i++) layer.Add(0, Item("r" + i));
        // The rows slide into place first, so that the pointer position taken from the top row
        // stays valid.
        f.Host.RunFor(2);
        var container = layer.containers.Single();
        var top = container.GetContentbyOrder(0)!;
        int moves = 0, releases = 0, clicks = 0;
        // The two events are static and outlive this layer, so the handlers are kept in variables;
        // removing them at the end needs the same delegates.
        Action<ExpandableContentLayer, ExpandableContainerLayer> onMove = (_, _) => moves++, onRelease = (_, _) => releases++;
        ExpandableContentLayer.OnContentMove += onMove;
        ExpandableContentLayer.OnContentRelase += onRelease;
        layer.OnContentClick += (_, _) => clicks++;

        var start = top.RectTransform.VisualRect.Center;
        f.World.Input.SetPointer(start);
        f.Host.Step();
        f.World.Input.SetButton(PointerButton.Left, true);
        // Holding still for 0.3 seconds turns the press into a move, and scrolling is switched off
        // so that the drag does not also scroll the list.
        f.Host.RunFor(0.3);
        Assert.True(top.moving);
        Assert.Equal(1, moves);
        Assert.False(layer.scroolRect!.Vertical);

        // Down past half a row: the row takes the next slot.
        for (int i = 1; i <= 6; i++)
        {
            // Six steps of 5 units carry the row 30 units down, one frame for each step.
            f.World.Input.SetPointer(start + new Vector2(0, i * 5));
            f.Host.Step();
        }
        Assert.Equal(1, top.order);
        f.World.Input.SetButton(PointerButton.Left, false);
        f.Host.Step();

        Assert.False(top.moving);
        Assert.Equal(1, releases);
        // The release that ends a move must not also count as a click.
        Assert.Equal(0, clicks);
        Assert.True(layer.scroolRect.Vertical);
        // Newest first, the list began as r2, r1, r0; moving r2 down one slot swaps it with r1
        // only.
        Assert.Equal(new[] { "r1", "r2", "r0" }, ByOrder(container));

        // A quick press and release is a click.
        f.Host.RunFor(1);
        var row = container.GetContentbyOrder(0)!;
        f.Click(row.RectTransform.VisualRect.Center);
        Assert.Equal(1, clicks);
        ExpandableContentLayer.OnContentMove -= onMove;
        ExpandableContentLayer.OnContentRelase -= onRelease;
    }
}

internal static class NodeRectExtensions
{
    public static RectTransform RectTransform(this Behaviour b) => b.Node.GetComponent<RectTransform>()!;
}
