/*
 * Tests the order, clipping and alpha of the draw calls made for a user interface. Walk collects a
 * world's canvases, lets a UiWalker draw them for a 1280x720 window, and returns what the Recorder
 * wrote down. Each call becomes one short string, so a position in the list is a position in the
 * drawing order, and a later entry lies over an earlier one.
 */
using System.Numerics;
using Tarn.Desktop.Rendering;
using Tarn.Desktop.Text;
using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tarn.Desktop.Tests;

public class UiWalkerTests
{
    private sealed class Recorder : IUiTarget
    {
        public readonly List<string> Calls = new();
        public Rect Clip = new(0, 0, 1280, 720);
        public void SetClip(Rect clip) { Clip = clip; Calls.Add($"clip {clip.X},{clip.Y},{clip.Width},{clip.Height}"); }
        /// <summary>
        /// Only name and alpha are kept, not the place; full alpha reads "1" and half reads "0.5".
        /// </summary>
        public void Image(Image image, RectTransform rt, Rect pixels, float scale, float alpha) => Calls.Add($"image {image.Node.Name} {alpha:0.##}");
        public void Solid(Rect pixels, Color color) => Calls.Add($"solid {pixels.Width:0}x{pixels.Height:0}");
        public void RawImage(RawImage image, Rect pixels, float alpha) => Calls.Add($"raw {image.Node.Name} {alpha:0.##}");
        public void Glyph(int page, in GlyphEntry glyph, int x, int y, XnaColor color) => Calls.Add("glyph");
    }

    private static readonly Lazy<TextRenderer> Fonts = new(TextRenderer.FromSystem);

    /// <summary>
    /// Anchors and pivot are all zero, so x and y are the offset from the parent's corner: View at
    /// (100,100) gives the clip 100,100,200,100. With image false the node has a rectangle but
    /// draws nothing itself.
    /// </summary>
    private static Node Box(Node parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var n = new Node(name);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (image) n.AddComponent(new Image());
        parent.AddChild(n);
        return n;
    }

    private static List<string> Walk(World world)
    {
        var collector = new FrameCollector();
        collector.Collect(world);
        var recorder = new Recorder();
        new UiWalker(Fonts.Value).Draw(collector.Canvases, 1280, 720, recorder);
        return recorder.Calls;
    }

    [Fact]
    public void Masks_clip_their_subtree_and_a_hidden_mask_graphic_is_not_drawn()
    {
        var world = new World();
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        var view = Box(canvas, "View", 100, 100, 200, 100);
        view.AddComponent(new Mask { ShowMaskGraphic = false });
        Box(view, "Inside", 0, 0, 50, 50);
        Box(view, "Outside", 0, 300, 50, 50);   // wholly outside the mask: not drawn
        Box(canvas, "After", 0, 0, 10, 10);
        var faded = Box(canvas, "Faded", 0, 0, 10, 10);
        faded.AddComponent(new CanvasGroup { Alpha = 0.5f });

        // View's own image is missing because its mask graphic is hidden, yet its rectangle still
        // clips. The clip goes back to the whole window before After, which would otherwise be cut
        // to View. Faded gets its 0.5 from the CanvasGroup.
        Assert.Equal(new[] { "clip 100,100,200,100", "image Inside 1", "clip 0,0,1280,720", "image After 1", "image Faded 0.5" }, Walk(world));
    }

    [Fact]
    public void A_nested_canvas_that_sorts_on_its_own_draws_in_its_turn()
    {
        var world = new World();
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent(new Canvas { SortOrder = 0 });
        var list = Box(canvas, "List", 0, 0, 100, 100);
        list.AddComponent(new Canvas { OverrideSorting = true, SortOrder = 50 });
        var inline = Box(canvas, "Inline", 0, 0, 100, 100);
        inline.AddComponent(new Canvas()); // does not override: part of its parent
        var top = world.CreateNode("Top");
        top.AddComponent(new Canvas { SortOrder = 10 });
        Box(top, "TopPanel", 0, 0, 10, 10);

        // Sort orders run 0, 10, 50. Inline is drawn with its parent at 0, while List waits until
        // after Top although it comes first in the tree.
        Assert.Equal(new[] { "image Inline 1", "image TopPanel 1", "image List 1" }, Walk(world));
    }

    [Fact]
    public void A_focused_field_draws_its_selection_under_the_text_and_its_caret_over_it()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        var field = Box(canvas, "Field", 0, 0, 300, 40);
        var area = Box(field, "Area", 5, 5, 290, 30, image: false);
        area.AddComponent<RectMask2D>();
        var label = Box(area, "Text", 0, 0, 290, 30, image: false);
        var text = label.AddComponent(new Tarn.Engine.Text { FontSize = 20, Alignment = TextAlignment.Left });
        // A rate of 0 keeps the caret from blinking, so the result does not hang on the moment of
        // the frame.
        var input = field.AddComponent(new InputField { TextComponent = text, CaretBlinkRate = 0 });
        input.Text = "hello";
        input.Select();
        host.Step();

        var calls = Walk(world);
        Assert.Equal("image Field 1", calls[0]);
        Assert.Equal("solid 2x24", calls[^1]);                  // the caret, last, inside the text area's clip
        Assert.Contains("clip 5,5,290,30", calls);

        // Only the anchor moves; the other end stays behind the last letter, so characters 0 to 5
        // are selected.
        input.SelectionAnchorPosition = 0;                     // select "hello"
        calls = Walk(world);
        // With the caret gone, the first solid is the selection, and a lower index than the first
        // glyph means it lies under the text. A missing selection or missing glyphs give -1, and
        // either one fails the check.
        int selection = calls.FindIndex(c => c.StartsWith("solid"));
        int firstGlyph = calls.IndexOf("glyph");
        Assert.True(selection >= 0 && selection < firstGlyph, string.Join(" | ", calls));
        Assert.DoesNotContain("solid 2x24", calls);            // no caret while a selection shows
    }
}
