/*
 * Checks sliders, toggle groups and drop-downs through simulated pointer and key input, with
 * attention to how many change events each action raises. MakeSlider and MakeDropdown build a
 * widget at a known place and run a frame, so that tests can click at positions worked out from
 * its size. Events are gathered in lists and compared whole, which catches missing, repeated and
 * misordered ones.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>A 200×20 left-to-right slider at (100, 100) with a fill and a 20×20 handle.</summary>
    private static Slider MakeSlider(UiKit kit, float min = 0, float max = 10, bool whole = false)
    {
        var node = UiKit.Panel(kit.Canvas, "Slider", 100, 100, 200, 20);
        var area = new Node("Area");
        // The area covers the whole 200 units of the slider, so a pointer at X stands for the
        // share (X - 100) / 200.
        area.AddComponent<RectTransform>().Stretch();
        node.AddChild(area);
        var fill = new Node("Fill");
        var frt = fill.AddComponent<RectTransform>().Stretch();
        fill.AddComponent(new Image());
        area.AddChild(fill);
        var handle = new Node("Handle");
        var hrt = handle.AddComponent<RectTransform>();
        hrt.SizeDelta = new Vector2(20, 20);
        handle.AddComponent(new Image());
        area.AddChild(handle);
        var slider = node.AddComponent(new Slider { FillRect = frt, HandleRect = hrt, MinValue = min, MaxValue = max, WholeNumbers = whole });
        kit.Step();
        return slider;
    }

    [Fact]
    public void A_slider_raises_one_event_per_change_and_none_when_set_without_notify()
    {
        var kit = new UiKit();
        var slider = MakeSlider(kit);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 4;
        slider.Value = 4;          // no change, no event
        slider.Value = 25;         // clamped to the maximum
        slider.SetValueWithoutNotify(2);

        Assert.Equal(new[] { 4f, 10f }, seen);
        Assert.Equal(2, slider.Value);
        Assert.Equal(0.2f, slider.NormalizedValue, 4);
        // The silent setter still moves the visuals: 2 of 10 fills 40 of the 200 units, with no
        // frame needed.
        Assert.Equal(new Rect(100, 100, 40, 20), slider.FillRect!.Rect);
    }

    [Fact]
    public void Pressing_and_dragging_on_the_track_moves_the_value()
    {
        var kit = new UiKit();
        var slider = MakeSlider(kit, whole: true);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        kit.Press(new Vector2(150, 110));        // a quarter along: 2.5 rounds to 2
        kit.MoveTo(new Vector2(250, 110));       // three quarters
        kit.MoveTo(new Vector2(400, 110));       // past the end
        kit.Release();

        // The shares 0.25 and 0.75 give 2.5 and 7.5, which become 2 and 8: ties go to the even
        // number. The last move lies past the end at X 300 and is clamped.
        Assert.Equal(new[] { 2f, 8f, 10f }, seen);
        // Pressing the track also selects the slider.
        Assert.Equal(slider.Node, kit.Events.CurrentSelected);
    }

    [Fact]
    public void Arrow_keys_step_a_selected_slider()
    {
        var kit = new UiKit();
        var slider = MakeSlider(kit, 0, 1);
        slider.Value = 0.5f;
        slider.Select();

        // One press moves a tenth of the 0 to 1 range.
        kit.Tap(Key.Right);
        Assert.Equal(0.6f, slider.Value, 4);
        kit.Tap(Key.Left);
        kit.Tap(Key.Left);
        Assert.Equal(0.4f, slider.Value, 4);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var kit = new UiKit();
        var group = kit.Canvas.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var n = UiKit.Panel(kit.Canvas, "T" + i, i * 100, 0, 80, 40);
            // IsOn is set before the listener is attached, so the starting state leaves no entry
            // in the log.
            var t = n.AddComponent(new Toggle { Group = group, IsOn = i == 0 });
            // The lambda needs its own copy: the loop variable is shared by all rounds and would
            // read 3 by the time a toggle changes.
            int index = i;
            t.OnValueChanged.AddListener(on => log.Add($"{index}:{on}"));
            toggles.Add(t);
        }
        kit.Step();

        kit.Click(new Vector2(150, 20));       // turns 1 on, 0 off
        kit.Click(new Vector2(150, 20));       // the only one on stays on
        toggles[2].SetIsOnWithoutNotify(true); // silent, still exclusive

        // The toggle that loses its place reports before the one that gains it. The second click
        // and the silent change add nothing.
        Assert.Equal(new[] { "0:False", "1:True" }, log);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));

        group.AllowSwitchOff = true;
        // This hits toggle 2, at X 200 to 280, which is now allowed to turn off and leave none on.
        kit.Click(new Vector2(250, 20));
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The drop-down covers X 100 to 300 and, by default, Y 50 to 90, so a click at (150, 70) hits
    /// it. The caption is its own node, whose text the drop-down keeps up to date.
    /// </summary>
    private static Dropdown MakeDropdown(UiKit kit, int options, float y = 50)
    {
        var node = UiKit.Panel(kit.Canvas, "Dropdown", 100, y, 200, 40);
        var caption = new Node("Label");
        caption.AddComponent<RectTransform>().Stretch();
        var text = caption.AddComponent(new Text { FontSize = 20 });
        node.AddChild(caption);
        var dropdown = node.AddComponent(new Dropdown { CaptionText = text, ItemHeight = 30, MaxListHeight = 158 });
        dropdown.AddOptions(Enumerable.Range(0, options).Select(i => "Option " + i));
        kit.Step();
        return dropdown;
    }

    [Fact]
    public void Choosing_a_drop_down_item_raises_one_event_and_closes_the_list()
    {
        var kit = new UiKit();
        var dropdown = MakeDropdown(kit, 3);
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);

        kit.Click(new Vector2(150, 70));
        Assert.True(dropdown.IsExpanded);
        var items = dropdown.ListContent!.Children;
        Assert.Equal(3, items.Count);
        // The item of the current value, 0 at the start, is shown as chosen.
        Assert.True(items[0].GetComponent<Toggle>()!.IsOn);

        // The list opens below: item 2 lies 2.5 rows under the drop-down's bottom edge (plus the inset).
        kit.Click(new Vector2(150, 90 + 4 + 2.5f * 30));

        Assert.Equal(new[] { 2 }, seen);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("Option 2", dropdown.CaptionText!.Value);
        // IsExpanded is already false, but the list and blocker nodes are looked for only after
        // another frame.
        kit.Step();
        Assert.Null(kit.Canvas.FindInDescendants("Dropdown List"));
        Assert.Null(kit.Canvas.FindInDescendants("Blocker"));

        dropdown.SetValueWithoutNotify(0);
        // The value is 0 already, so this raises no event, while the caption has followed the
        // silent change.
        dropdown.Value = 0;
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal("Option 0", dropdown.CaptionText.Value);
    }

    [Fact]
    public void A_click_outside_the_open_list_closes_it_without_a_change()
    {
        var kit = new UiKit();
        var dropdown = MakeDropdown(kit, 3);
        var behind = UiKit.Panel(kit.Canvas, "Behind", 800, 400, 100, 100).AddComponent<PointerLog>();
        // Added last, the panel would be drawn over its siblings; as first sibling it lies beneath
        // them and whatever the open list puts over the canvas.
        behind.Node.SetAsFirstSibling();
        int changes = 0;
        dropdown.OnValueChanged.AddListener(_ => changes++);

        kit.Click(new Vector2(150, 70));
        kit.Click(new Vector2(850, 450));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, changes);
        // The click that closes the list is used up and does not reach the panel under the
        // pointer.
        Assert.Equal(0, behind.Clicks);
    }

    [Fact]
    public void A_long_drop_down_list_scrolls_inside_its_height()
    {
        var kit = new UiKit();
        var dropdown = MakeDropdown(kit, 20);
        dropdown.Value = 15;
        kit.Click(new Vector2(150, 70));

        var list = dropdown.List!.GetComponent<RectTransform>()!;
        var scroll = dropdown.ListScrollRect!;
        // 20 items of 30 need 600 units, so the list stops at its maximum of 158 and the content
        // scrolls inside it.
        Assert.Equal(158, list.Rect.Height);
        Assert.Equal(600, scroll.Content!.Rect.Height);
        // The chosen item is scrolled into view.
        var chosen = dropdown.ListContent!.Children[15].GetComponent<RectTransform>()!.Rect;
        var view = scroll.Viewport!.Rect;
        Assert.True(chosen.Y >= view.Y && chosen.Bottom <= view.Bottom, $"item at {chosen}, view {view}");

        float before = scroll.Content.AnchoredPosition.Y;
        // The list opens at Y 90 and is 158 high, so this point lies over it.
        kit.Input.SetPointer(new Vector2(150, 150));
        kit.Input.AddWheel(-1);
        kit.Step();
        // One notch scrolls by one item height, 30.
        Assert.Equal(before - 30, scroll.Content.AnchoredPosition.Y, 2);
    }
}
