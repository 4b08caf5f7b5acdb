/*
 * Checks what FrameCollector gathers from a world for drawing, and in which order. Helpers build
 * small worlds of sprites and sorting groups, and Order runs a frame, collects and returns the
 * node names in drawing order, so most tests compare one string. The later tests look at
 * transforms, cameras, lights and canvases, largely by comparing the collector with the engine's
 * own answers. Worlds are stepped with Frame(0) before collecting, which lets no game time pass.
 */
using Tarn.Desktop.Rendering;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class FrameCollectorTests
{
    /// <summary>
    /// The layers are listed from back to front, and the expected orders below rely on this
    /// sequence.
    /// </summary>
    private static World NewWorld()
    {
        var w = new World();
        w.SortingLayers.Set("Back", "Default", "Front");
        return w;
    }

    /// <summary>
    /// The node is named after the sprite because the name is what Order reports. Names must not
    /// contain spaces, or the joined string would be hard to read back.
    /// </summary>
    private static SpriteRenderer Sprite(World w, string name, string layer = "Default", int order = 0, Node? parent = null, float z = 0)
    {
        var n = w.CreateNode(name, parent);
        n.Z = z;
        return n.AddComponent(new SpriteRenderer { Sprite = SpriteCatalog.White, SortingLayer = layer, SortingOrder = order });
    }

    private static Node Group(World w, string name, string layer, int order, Node? parent = null)
    {
        var n = w.CreateNode(name, parent);
        n.AddComponent(new SortingGroup { SortingLayer = layer, SortingOrder = order });
        return n;
    }

    private static string Order(World w)
    {
        w.Frame(0);
        var c = new FrameCollector();
        c.Collect(w);
        return string.Join(" ", c.Items.Select(i => i.Renderer.Node.Name));
    }

    [Fact]
    public void Layers_outrank_orders_and_ties_keep_tree_order()
    {
        // The layer decides before the order: front-low is drawn last despite -100, and back-high
        // comes before the Default sprites despite 100. The two sprites with order 5 stay as
        // created. A sprite on an unknown layer does not fall back to Default, where its order 0
        // would put it between default-neg and default-5.
        var w = NewWorld();
        Sprite(w, "front-low", "Front", -100);
        Sprite(w, "default-5", "Default", 5);
        Sprite(w, "back-high", "Back", 100);
        Sprite(w, "default-5b", "Default", 5);
        Sprite(w, "default-neg", "Default", -1);
        Sprite(w, "unknown-layer", "NoSuchLayer", 0);
        Assert.Equal("unknown-layer back-high default-neg default-5 default-5b front-low", Order(w));
    }

    [Fact]
    public void Farther_z_draws_first_among_equal_orders()
    {
        // Layer and order are equal here, so z decides, from 3 through 0 down to -1, against the
        // order of creation.
        var w = NewWorld();
        Sprite(w, "near", z: -1);
        Sprite(w, "far", z: 3);
        Sprite(w, "middle", z: 0);
        Assert.Equal("far middle near", Order(w));
    }

    [Fact]
    public void A_sorting_group_sorts_its_subtree_as_one_keeping_its_inner_order()
    {
        // Outside, the group counts as one item on Default with order 5, between 4 and 6. Inside,
        // its members sort by their own layers, Back, Default, Front, and inner-deep takes part
        // although a plain node lies between it and the group. The sprite same-order-later ties
        // with the group at 5 and follows it because it was created later.
        var w = NewWorld();
        Sprite(w, "before", "Default", 4);
        var g = Group(w, "group", "Default", 5);
        Sprite(w, "inner-high", "Front", 100, g);
        Sprite(w, "inner-low", "Back", -100, g);
        var deep = w.CreateNode("plain", g);
        Sprite(w, "inner-deep", "Default", 0, deep);
        Sprite(w, "after", "Default", 6);
        Sprite(w, "same-order-later", "Default", 5);
        // The group's members leave no room for outsiders between them.
        Assert.Equal("before inner-low inner-deep inner-high same-order-later after", Order(w));
    }

    [Fact]
    public void Renderers_on_the_group_node_belong_to_the_group()
    {
        // The sprite's own Front and 50 count only inside the group, so the group's Back layer
        // draws it before the Default sprite.
        var w = NewWorld();
        var g = Group(w, "group", "Back", 0);
        g.AddComponent(new SpriteRenderer { Sprite = SpriteCatalog.White, SortingLayer = "Front", SortingOrder = 50 });
        Sprite(w, "default", "Default", 0);
        Assert.Equal("group default", Order(w));
    }

    [Fact]
    public void Nested_groups_sort_inside_their_parent_group()
    {
        // Within outer the order is innerB with 1, innerA with 2 and loose with 3. The Front layer
        // of b and the 9 of a1 have no effect beyond their own groups, and outside follows because
        // outer as a whole has order 0.
        var w = NewWorld();
        var outer = Group(w, "outer", "Default", 0);
        var innerA = Group(w, "innerA", "Default", 2, outer);
        Sprite(w, "a1", "Default", 9, innerA);
        Sprite(w, "a0", "Default", -9, innerA);
        var innerB = Group(w, "innerB", "Default", 1, outer);
        Sprite(w, "b", "Front", 0, innerB);
        Sprite(w, "loose", "Default", 3, outer);
        Sprite(w, "outside", "Default", 1);
        Assert.Equal("b a0 a1 loose outside", Order(w));
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_are_left_out_and_a_disabled_group_does_not_group()
    {
        var w = NewWorld();
        Sprite(w, "hidden").Node.SetActive(false);
        var parent = w.CreateNode("off-parent");
        Sprite(w, "under-inactive", parent: parent);
        parent.SetActive(false);
        Sprite(w, "disabled").Enabled = false;
        Sprite(w, "gone").Node.Destroy();
        // If the disabled group still counted, its Front layer would draw free after shown.
        // Instead free sorts by its own Back layer and comes first.
        var g = Group(w, "disabled-group", "Front", 0);
        g.GetComponent<SortingGroup>()!.Enabled = false;
        Sprite(w, "free", "Back", 0, g);
        Sprite(w, "shown", "Default", 0);
        // The mask has a sprite too, but it must not appear among the items.
        w.CreateNode("mask").AddComponent(new SpriteMask { Sprite = SpriteCatalog.White });
        Assert.Equal("free shown", Order(w));
    }

    [Fact]
    public void Transforms_accumulate_down_the_tree()
    {
        var w = NewWorld();
        var root = w.CreateNode("root");
        root.LocalPosition = new(10, 0);
        root.LocalRotation = 90;
        root.LocalScale = new(2, 2);
        var child = Sprite(w, "child", parent: root);
        child.Node.LocalPosition = new(1, 0);
        child.Node.LocalRotation = 10;
        // The uneven, negative scale checks that mirroring survives the way down the tree.
        child.Node.LocalScale = new(1, -3);
        w.Frame(0);
        var c = new FrameCollector();
        c.Collect(w);
        var item = Assert.Single(c.Items);
        // The expected values come from the engine's node and not from fixed numbers, so this
        // proves that collector and engine agree, to four decimals for position and rotation.
        Assert.Equal(child.Node.Position.X, item.Position.X, 4);
        Assert.Equal(child.Node.Position.Y, item.Position.Y, 4);
        Assert.Equal(child.Node.RotationDegrees, item.Rotation, 4);
        Assert.Equal(child.Node.LossyScale, item.Scale);
    }

    [Fact]
    public void Camera_tint_lights_and_canvases_agree_with_the_engine()
    {
        var w = NewWorld();
        // Of the enabled cameras two share the highest depth, 5, and the one created first wins.
        // The camera with depth 9 is disabled and must not be chosen.
        w.CreateNode("cam-low").AddComponent(new Camera { Depth = 1 });
        var best = w.CreateNode("cam-high").AddComponent(new Camera { Depth = 5 });
        w.CreateNode("cam-tie").AddComponent(new Camera { Depth = 5 });
        w.CreateNode("cam-off").AddComponent(new Camera { Depth = 9 }).Enabled = false;
        // The canvas placed under this node shows that nodes kept across scene loads are collected
        // as well.
        var persistent = w.CreateNode("persistent");
        persistent.DontDestroyOnLoad();
        // An inactive red light, created before the real global light, would give a wrong tint if
        // it were counted.
        var globalOff = w.CreateNode("global-off").AddComponent(new Light2D { Type = LightType.Global, Color = Color.Red });
        globalOff.Node.SetActive(false);
        w.CreateNode("global").AddComponent(new Light2D { Type = LightType.Global, Color = new Color(0.5f, 0.8f, 1f), Intensity = 1.5f });
        var point = w.CreateNode("point");
        point.LocalPosition = new(3, 4);
        point.AddComponent(new Light2D { Type = LightType.Point });
        var c2 = w.CreateNode("canvas-2", persistent).AddComponent(new Canvas { SortOrder = 2 });
        var c0 = w.CreateNode("canvas-0").AddComponent(new Canvas { SortOrder = 0 });
        var cm = w.CreateNode("canvas-minus").AddComponent(new Canvas { SortOrder = -1 });
        var c0b = w.CreateNode("canvas-0b").AddComponent(new Canvas { SortOrder = 0 });
        w.Frame(0);

        var c = new FrameCollector();
        c.Collect(w);
        Assert.Same(Camera.Main(w), c.Camera);
        Assert.Same(best, c.Camera);
        Assert.Equal(Light2D.GlobalTint(w), c.GlobalTint);
        var light = Assert.Single(c.PointLights);
        Assert.Equal(new System.Numerics.Vector2(3, 4), light.Position);
        // Canvases sort by SortOrder and not by creation, which began with canvas-2. The two with
        // order 0 keep the order of the tree.
        Assert.Equal(new[] { cm, c0, c0b, c2 }, c.Canvases);
    }

    [Fact]
    public void Collecting_again_starts_afresh()
    {
        var w = NewWorld();
        var a = Sprite(w, "a");
        var g = Group(w, "g", "Default", 1);
        Sprite(w, "b", parent: g);
        // One collector serves both calls. If Collect did not clear its list first, the destroyed
        // a and a second b would turn up in the result.
        var c = new FrameCollector();
        w.Frame(0);
        c.Collect(w);
        a.Node.Destroy();
        w.Frame(0);
        c.Collect(w);
        Assert.Equal(new[] { "b" }, c.Items.Select(i => i.Renderer.Node.Name));
    }
}
