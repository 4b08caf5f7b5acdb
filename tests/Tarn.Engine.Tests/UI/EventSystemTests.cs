/*
 * Tests which object receives pointer and submit events when UI graphics, canvas groups, masks,
 * scroll views and world colliders compete for them. A UiKit supplies a world with a canvas and
 * simulates the input; PointerLog components and click counters record what arrived. Tests build
 * the scene, step a frame so that it is in place before input, then move, click, drag or press
 * keys in screen pixels. Handler exceptions are collected in kit.Errors.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The cases separate two settings. Without BlocksRaycasts a group is transparent to the
    /// pointer and the click lands on what lies behind. Without Interactable it still stops the
    /// pointer, so neither the button nor the panel behind gets the click.
    /// </summary>
    public enum GroupCase { OverlayNotBlocking, ButtonInGroupNotBlocking, ButtonInGroupNotInteractable }

    [Theory]
    [InlineData(GroupCase.OverlayNotBlocking, 1, 0)]
    [InlineData(GroupCase.ButtonInGroupNotBlocking, 0, 1)]
    [InlineData(GroupCase.ButtonInGroupNotInteractable, 0, 0)]
    public void Canvas_groups_decide_what_a_click_reaches(GroupCase groupCase, int buttonClicks, int behindClicks)
    {
        var kit = new UiKit();
        // Created first, this panel lies behind the later siblings and catches whatever they let
        // through.
        var behind = UiKit.Panel(kit.Canvas, "Behind", 0, 0, 400, 400).AddComponent<PointerLog>();
        var holder = UiKit.Box(kit.Canvas, "Holder", 0, 0, 400, 400);
        var button = kit.Button(holder, "Button", 50, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (groupCase)
        {
            case GroupCase.OverlayNotBlocking:
                // A faded overlay in front that lets the pointer through.
                var overlay = UiKit.Panel(kit.Canvas, "Overlay", 0, 0, 400, 400);
                overlay.AddComponent(new CanvasGroup { BlocksRaycasts = false, Alpha = 0.5f });
                break;
            case GroupCase.ButtonInGroupNotBlocking:
                holder.AddComponent(new CanvasGroup { BlocksRaycasts = false });
                break;
            case GroupCase.ButtonInGroupNotInteractable:
                holder.AddComponent(new CanvasGroup { Interactable = false });
                break;
        }
        kit.Step();

        kit.Click(new Vector2(80, 70));

        Assert.Equal(buttonClicks, clicks);
        Assert.Equal(behindClicks, behind.Clicks);
        Assert.Empty(kit.Errors);
    }

    /// <summary>
    /// An orthographic size of 5 is half the view height, so 720 pixels show 10 world units, or 72
    /// pixels per unit. The 2 by 2 collider at the origin therefore covers x 568 to 712 and y 288
    /// to 432 on screen.
    /// </summary>
    private static (UiKit kit, PointerLog house) VillageWithHouse()
    {
        var kit = new UiKit();
        var cam = kit.World.CreateNode("Main Camera");
        cam.AddComponent(new Camera { OrthographicSize = 5 });
        var house = kit.World.CreateNode("House");
        house.AddComponent(new SpriteRenderer { Sprite = SpriteCatalog.White });
        house.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2) });
        var log = house.AddComponent<PointerLog>();
        kit.Step();
        return (kit, log);
    }

    [Fact]
    public void A_world_collider_takes_the_pointer_when_no_UI_lies_over_it()
    {
        var (kit, house) = VillageWithHouse();
        var centre = new Vector2(640, 360);

        kit.MoveTo(centre);
        Assert.False(kit.Events.IsPointerOverUI);
        kit.Click(centre);
        // Leaving the collider is what produces the final "exit".
        kit.MoveTo(new Vector2(10, 10));

        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, house.Events);
    }

    [Fact]
    public void UI_over_a_world_collider_keeps_the_pointer_from_it()
    {
        var (kit, house) = VillageWithHouse();
        // The panel covers x 600 to 680 and y 320 to 400, so the screen centre, where the house
        // is, falls inside it.
        var panel = UiKit.Panel(kit.Canvas, "Panel", 600, 320, 80, 80).AddComponent<PointerLog>();
        kit.Step();

        kit.MoveTo(new Vector2(640, 360));
        Assert.True(kit.Events.IsPointerOverUI);
        kit.Click(new Vector2(640, 360));

        Assert.Empty(house.Events);
        Assert.Equal(1, panel.Clicks);

        // A graphic that is no ray-cast target lets the pointer through to the world.
        panel.Node.GetComponent<Image>()!.RaycastTarget = false;
        // The pointer has not moved since the last click, so its target must be looked up again
        // for the changed setting to count.
        kit.Click(new Vector2(640, 360));
        Assert.False(kit.Events.IsPointerOverUI);
        Assert.Equal(1, house.Clicks);
    }

    [Fact]
    public void Overlapping_world_colliders_go_to_the_highest_sorting()
    {
        var (kit, low) = VillageWithHouse();
        var high = kit.World.CreateNode("Bird");
        // Half a unit to the right, the circle of radius 1 spans x from -0.5 to 1.5 and overlaps
        // the house, which spans -1 to 1.
        high.LocalPosition = new Vector2(0.5f, 0);
        high.AddComponent(new SpriteRenderer { Sprite = SpriteCatalog.White, SortingOrder = 5 });
        high.AddComponent(new CircleCollider2D { Radius = 1 });
        var highLog = high.AddComponent<PointerLog>();
        kit.Step();

        kit.Click(new Vector2(640 + 36, 360)); // inside both (0.5 world units right of the centre)
        Assert.Equal(1, highLog.Clicks);
        Assert.Equal(0, low.Clicks);

        // 50 pixels are about 0.69 units: beyond the circle's left edge at -0.5, still within the
        // box edge at -1.
        kit.Click(new Vector2(640 - 50, 360)); // left of the circle, inside the box only
        Assert.Equal(1, low.Clicks);
    }

    [Fact]
    public void Moving_from_a_child_to_its_parent_exits_only_the_child()
    {
        var kit = new UiKit();
        var parent = UiKit.Panel(kit.Canvas, "Parent", 0, 0, 300, 300).AddComponent<PointerLog>();
        // Placed inside the parent, the child covers 100 to 150 on both axes, so the three moves
        // below go to the child, then to the parent alone, then outside both.
        var child = UiKit.Panel(parent.Node, "Child", 100, 100, 50, 50).AddComponent<PointerLog>();
        kit.Step();

        kit.MoveTo(new Vector2(120, 120));
        kit.MoveTo(new Vector2(20, 20));
        kit.MoveTo(new Vector2(900, 600));

        // Entering the child enters its parent as well. The parent then sees nothing when the
        // pointer moves from child to parent, and gets its one exit at the last move.
        Assert.Equal(new[] { "enter", "exit" }, parent.Events);
        Assert.Equal(new[] { "enter", "exit" }, child.Events);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_hit_first()
    {
        var kit = new UiKit();
        var top = kit.World.CreateNode("Top");
        top.AddComponent(new Canvas { SortOrder = 10 });
        var topPanel = UiKit.Panel(top, "TopPanel", 0, 0, 200, 200).AddComponent<PointerLog>();
        // Created later, so it would win a tie; the sort order decides first.
        var bottom = kit.World.CreateNode("Bottom");
        bottom.AddComponent(new Canvas { SortOrder = 0 });
        var bottomPanel = UiKit.Panel(bottom, "BottomPanel", 0, 0, 200, 200).AddComponent<PointerLog>();
        kit.Step();

        // Both panels cover 0 to 200 on both axes, so this point lies in the two of them.
        kit.Click(new Vector2(50, 50));

        Assert.Equal(1, topPanel.Clicks);
        Assert.Equal(0, bottomPanel.Clicks);
    }

    [Fact]
    public void A_mask_keeps_the_pointer_from_what_it_hides()
    {
        var kit = new UiKit();
        var view = UiKit.Box(kit.Canvas, "View", 0, 0, 100, 100);
        view.AddComponent<RectMask2D>();
        // The button starts at y = 150, outside the 100 by 100 masked view. The click at (20, 160)
        // falls in the button's own rectangle, so the mask alone keeps it away.
        var hidden = kit.Button(view, "Hidden", 0, 150);
        int clicks = 0;
        hidden.OnClick.AddListener(() => clicks++);
        kit.Step();

        kit.Click(new Vector2(20, 160));
        Assert.Equal(0, clicks);
        Assert.False(kit.Events.IsPointerOverUI);
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_cancels_the_click()
    {
        var kit = new UiKit();
        var (scroll, content) = ScrollRectTests.VerticalList(kit, 10, 60);
        var button = kit.Button(content.Node, "Row", 0, 0, 300, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Step();

        // The press lands on the button, then the pointer travels 60 pixels along y in four steps.
        // That turns the press into a drag which the scroll view takes over, so the release must
        // not count as a click.
        kit.DragPath(new Vector2(50, 25), new Vector2(50, -35), steps: 4);

        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y < -20, $"content at {content.AnchoredPosition.Y}");

        // A plain click still clicks.
        kit.Step(120);
        scroll.StopMovement();
        content.AnchoredPosition = Vector2.Zero;
        kit.Step();
        kit.Click(new Vector2(50, 25));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Return_submits_the_selected_button_and_a_click_elsewhere_deselects_it()
    {
        var kit = new UiKit();
        var button = kit.Button(kit.Canvas, "Button", 10, 10);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Step();

        kit.Click(new Vector2(20, 20));
        // The click both fires the button and selects it, so Return brings the count to 2.
        Assert.Equal(button.Node, kit.Events.CurrentSelected);
        kit.Tap(Key.Return);
        Assert.Equal(2, clicks);

        // Nothing lies at this point, and clicking there clears the selection, which leaves Return
        // without a button to submit to.
        kit.Click(new Vector2(900, 600));
        Assert.Null(kit.Events.CurrentSelected);
        kit.Tap(Key.Return);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        var kit = new UiKit();
        var button = kit.Button(kit.Canvas, "Button", 10, 10);
        var trigger = button.Node.AddComponent<EventTrigger>();
        // The trigger shares the button's node, so one click is delivered to both. The exception
        // must end up as a single entry in kit.Errors while the button's own listener still runs.
        trigger.PointerClick += _ => throw new InvalidOperationException("boom");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Step();

        kit.Click(new Vector2(20, 20));

        Assert.Equal(1, clicks);
        Assert.Single(kit.Errors);
    }
}
