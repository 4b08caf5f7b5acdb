/*
 * Tests the small layout components on a 1280 by 720 canvas: the keyboard spacer, tabs, the slider
 * switch, the aspect setter, the position limiter and the screen tip. Each test builds its nodes
 * by hand, steps the host so that the components run, and compares the resulting rects with
 * numbers that follow from the canvas size. Y grows downwards, so an anchor of 1 is the lower
 * edge.
 */
using System.Numerics;
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.UI;

public class LayoutHelperTests
{
    private sealed class FakeKeyboard : IOnScreenKeyboard
    {
        public bool Visible { get; set; }
        public float Height { get; set; }
    }

    /// <summary>
    /// With a zero size delta the rect is exactly the part of the parent between the two anchors:
    /// (0, 0) to (1, 0.1) on the canvas is 1280 by 72.
    /// </summary>
    private static Node Rect(Node parent, string name, Vector2 min, Vector2 max)
    {
        var n = new Node(name);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        parent.AddChild(n);
        return n;
    }

    [Fact]
    public void The_panel_rises_above_the_keyboard_and_returns_when_it_closes()
    {
        using var f = new UiFixture();
        var keyboard = new FakeKeyboard();
        UISystem.Get(f.World).Keyboard = keyboard;
        var panel = new Node("ChatBar");
        var rt = panel.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The bar stretches across the canvas less 40 units, and its pivot on the lower edge with
        // an offset of -10 puts it between y 630 and 710.
        rt.SizeDelta = new Vector2(-40, 80);
        rt.AnchoredPosition = new Vector2(0, -10);
        panel.AddComponent(new Image());
        var text = new Node("Text");
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent(new Text());
        panel.AddChild(text);
        var field = panel.AddComponent(new InputField { TextComponent = label });
        // The spacer comes after the rect and the input field because it throws when either is
        // missing from its node.
        var spacer = panel.AddComponent<KeyboardSpacer>();
        f.Canvas.AddChild(panel);
        var before = rt.Rect;
        // The field takes the focus before the keyboard opens, as it does when a player taps it.
        field.Select();

        keyboard.Visible = true;
        keyboard.Height = 300;
        f.Host.Step();
        Assert.True(spacer.Repositioned);
        // The panel fills everything above the keyboard: 720 - 300 leaves a height of 420.
        Assert.Equal(new Rect(0, 0, 1280, 420), rt.Rect);

        keyboard.Height = 200;
        f.Host.Step();
        // A change of height while the keyboard stays open must be followed too: 720 - 200 = 520.
        Assert.Equal(new Rect(0, 0, 1280, 520), rt.Rect);

        keyboard.Visible = false;
        f.Host.Step();
        // The field still has the focus, so it is the closed keyboard alone that brings the panel
        // back.
        Assert.True(field.IsFocused);
        Assert.False(spacer.Repositioned);
        Assert.Equal(before, rt.Rect);
        // The anchors are checked as well as the rect, since the same rect could come from other
        // anchors and would then behave differently on a resize.
        Assert.Equal(new Vector2(0, 1), rt.AnchorMin);
        Assert.Contains(f.Client.Log, l => l.StartsWith("[KeyboardSpacer]: "));
    }

    [Fact]
    public void The_keyboard_spacer_names_what_it_is_missing()
    {
        using var f = new UiFixture();
        var node = new Node("Bare");
        node.AddComponent<RectTransform>();
        f.Canvas.AddChild(node);
        // AddComponent itself throws, so a wrong setup shows up when it is built and not in a
        // later frame.
        var error = Assert.Throws<InvalidOperationException>(() => node.AddComponent<KeyboardSpacer>());
        Assert.Equal("InputField is missing. InputField is required for KeyboardSpacer", error.Message);
        var bare = new Node("NoRect");
        f.Canvas.AddChild(bare);
        // This node lacks both parts, and the message names the RectTransform, so that check comes
        // first.
        error = Assert.Throws<InvalidOperationException>(() => bare.AddComponent<KeyboardSpacer>());
        Assert.Equal("RectTransform is missing. RectTransform is required for KeyboardSpacer", error.Message);
    }

    [Fact]
    public void Tabs_show_their_page_and_the_active_tab_stays_disabled()
    {
        using var f = new UiFixture();
        var bar = Rect(f.Canvas, "Bar", new Vector2(0, 0), new Vector2(1, 0.1f));
        var area = Rect(f.Canvas, "Area", new Vector2(0, 0.1f), new Vector2(1, 1));
        var buttons = new List<Button>();
        var spacerChild = new Node("Title"); // no button: not a tab
        bar.AddChild(spacerChild);
        for (int i = 0; i < 3; i++)
        {
            // Each tab takes a third of the bar, which gives it an area of its own to click.
            var b = Rect(bar, "Tab" + i, new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 1));
            b.AddComponent(new Image());
            buttons.Add(b.AddComponent<Button>());
            // Pages pair with tabs by position among the buttons, not among the bar's children,
            // because the title comes first in the bar.
            Rect(area, "Page" + i, Vector2.Zero, Vector2.One);
        }
        var tabs = f.Canvas.AddComponent(new TabController { navigationBar = bar, contentArea = area });
        f.Host.Step();

        f.Click(buttons[1].Node.GetComponent<RectTransform>()!.Rect.Center);
        // The active tab is the one that cannot be clicked, so the two lists are exact opposites.
        Assert.Equal(new[] { true, false, true }, buttons.Select(b => b.Interactable));
        Assert.Equal(new[] { false, true, false }, area.Children.Select(p => p.ActiveSelf));

        // A second click lands on a disabled button and must change neither the tab nor its page.
        f.Click(buttons[1].Node.GetComponent<RectTransform>()!.Rect.Center);
        Assert.False(buttons[1].Interactable);
        Assert.True(area.Children[1].ActiveSelf);
        Assert.Equal(3, tabs.tabs.Count);
    }

    [Fact]
    public void A_switch_plays_its_slider_states_and_keeps_a_restored_value()
    {
        using var f = new UiFixture();
        var node = Rect(f.Canvas, "Switch", Vector2.Zero, new Vector2(0.1f, 0.05f));
        node.AddComponent(new Image());
        var controller = new AnimatorController("Switch");
        var layer = controller.AddLayer("Base");
        layer.AddState("Normal");
        layer.AddState("Pressed");
        node.AddComponent(new Animator { Controller = controller });
        // The slider's own transition is off, so the animator states checked below come from the
        // toggle and not from the slider.
        var slider = node.AddComponent(new Slider { Transition = Transition.None });
        var toggle = node.AddComponent(new SliderToggle { slider = slider });

        // A screen restoring a stored "on".
        toggle.ToggleValue = true;
        slider.Value = 1;
        f.Host.Step();
        Assert.Equal(1, slider.Value);

        toggle.Toggle();
        Assert.False(toggle.ToggleValue);
        // Off plays "Normal" and on plays "Pressed", so the two states must exist in the
        // controller under these names.
        Assert.Equal("Normal", slider.Animator!.GetCurrentState().Name);
        toggle.Toggle();
        Assert.True(toggle.ToggleValue);
        Assert.Equal("Pressed", slider.Animator.GetCurrentState().Name);
    }

    [Fact]
    public void The_aspect_setter_makes_the_width_follow_the_height()
    {
        using var f = new UiFixture();
        // Both x anchors are 0, so the width starts at zero while the height is half of 720; the
        // setter has to bring the width to 360.
        var node = Rect(f.Canvas, "Square", new Vector2(0, 0), new Vector2(0, 0.5f));
        node.AddComponent<UIAspectSetter>();
        f.Host.Step();
        var r = node.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(r.Height, r.Width, 3);
        Assert.Equal(360, r.Width, 3);
    }

    /// <summary>
    /// The panel is 100 by 100 with its pivot at the upper left, so its position must stay within 0
    /// to 1180 across and 0 to 620 down. The first four rows each break one limit, and only that
    /// axis may change; the last row is inside and stays put.
    /// </summary>
    [Theory]
    [InlineData(-50f, 300f, 0f, 300f)]
    [InlineData(1250f, 300f, 1180f, 300f)]
    [InlineData(600f, 680f, 600f, 620f)]
    [InlineData(600f, -20f, 600f, 0f)]
    [InlineData(600f, 300f, 600f, 300f)]
    public void The_limiter_moves_an_element_back_inside_the_canvas(float x, float y, float expectedX, float expectedY)
    {
        using var f = new UiFixture();
        var node = new Node("Panel");
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(x, y);
        f.Canvas.AddChild(node);
        node.AddComponent<CanvasElementPositionLimiter>();
        f.Host.Step();
        Assert.Equal(new Vector2(expectedX, expectedY), rt.Rect.Min);
    }

    [Fact]
    public void One_tip_at_a_time_pointing_at_its_target_and_sized_to_its_text()
    {
        using var f = new UiFixture();
        var cam = f.World.CreateNode("Main Camera");
        // An orthographic size of 5 shows 10 world units over 720 pixels, which gives the 72
        // pixels per unit used below.
        cam.AddComponent(new Camera { OrthographicSize = 5 });
        var focuser = f.Helper.screenTip!;

        var first = focuser.SpawnTipAt(new Vector2(0, 0), new Vector2(0, 3), LanguageKeys.htp_clickHouse, 400, 40)!;
        // The second tip replaces the first, though both have the same text and place.
        var tip = focuser.SpawnTipAt(new Vector2(0, 0), new Vector2(0, 3), LanguageKeys.htp_clickHouse, 400, 40)!;
        f.Host.RunFor(0.5);
        Assert.False(first.IsAlive);
        Assert.Single(f.Canvas.Children, c => c.Name == "ScreenTip" && c.IsAlive);

        // 72 pixels per world unit: 3 units above the centre.
        var rt = tip.RectTransform;
        // Three units up is 3 × 72 = 216 pixels, so the tip sits at y 144, centred across at 640.
        Assert.Equal(new Vector2(640, 360 - 216), rt.AnchoredPosition);
        Assert.False(tip.Reversed);
        Assert.Equal(0, tip.arrow!.Node.LocalRotation, 2); // straight down at the target
        var text = tip.text!;
        Assert.Equal(40, text.FontSize);
        // The 400 passed in is a limit on the text's width; shorter text gets a narrower bubble.
        Assert.True(text.RectTransform.Rect.Width <= 400);
        // The background is the text's rect with the margin added on both sides, in width and in
        // height.
        Assert.Equal(text.RectTransform.Rect.Width + 2 * tip.bgMargin, tip.background!.Rect.Width, 2);
        Assert.Equal(text.PreferredHeightFor(text.RectTransform.Rect.Width) + 2 * tip.bgMargin, tip.background.Rect.Height, 2);

        // A target above the bubble puts the arrow on the upper edge.
        var below = focuser.SpawnTipAt(new Vector2(2, 0), new Vector2(0, -3), LanguageKeys.htp_discuss, 600, 0)!;
        Assert.True(below.Reversed);
        // The absolute value is taken because 180 and -180 degrees are the same direction.
        Assert.Equal(180, MathF.Abs(below.arrow!.Node.LocalRotation), 2);

        focuser.Close();
        // The tip is looked for only after a frame, when the closed one is no longer alive among
        // the canvas's children.
        f.Host.Step();
        Assert.DoesNotContain(f.Canvas.Children, c => c.Name == "ScreenTip" && c.IsAlive);
    }
}
