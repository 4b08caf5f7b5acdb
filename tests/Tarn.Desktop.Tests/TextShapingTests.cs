/*
 * Tests the path from a string to drawn glyphs. The shaper turns text into glyphs, each with a
 * face and the index of its source character; the font chain decides the face, the atlas holds the
 * rasterized images, and the renderer sends a label's glyphs to a sink. The tests share one
 * renderer and so its caches, which is why they compare counts before and after a call and never
 * expect fixed totals.
 */
using System.Numerics;
using Tarn.Desktop.Text;
using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tarn.Desktop.Tests;

/// <summary>Shaping, fallback, atlas and drawing with the machine's fonts (test.sh installs the Noto fonts).</summary>
public class TextShapingTests
{
    /// <summary>
    /// Built by the first test that needs it. If the assertion fails, Lazy keeps the exception and
    /// rethrows it, so the other users of the renderer fail with the same message.
    /// </summary>
    private static readonly Lazy<TextRenderer> Shared = new(() =>
    {
        var r = TextRenderer.FromSystem();
        Assert.True(r.Available, "no fonts on this machine: install fonts-noto-core and fonts-noto-cjk (test.sh does)");
        return r;
    });

    private static TextRenderer Renderer => Shared.Value;
    private static TextShaper Shaper => Renderer.Shaper;

    /// <summary>
    /// Takes the place of a real drawing target and keeps position, width and colour in call order;
    /// the atlas page is dropped.
    /// </summary>
    private sealed class RecordingSink : IGlyphSink
    {
        public readonly List<(int x, int y, int w, XnaColor color)> Glyphs = new();
        public void Glyph(int page, in GlyphEntry glyph, int x, int y, XnaColor color) => Glyphs.Add((x, y, glyph.Width, color));
    }

    private static string Family(ShapedGlyph g) => Renderer.Fonts.Face(g.Face).Face.Families[0];

    [Fact]
    public void Arabic_letters_take_their_joined_forms()
    {
        // Chain 0 is the default font chain, the one ChainFor also returns for an unknown family.
        var alone = Shaper.Shape("ب", 0).Glyphs.Single();
        var word = Shaper.Shape("ببب", 0).Glyphs;
        Assert.Equal(3, word.Length);
        // Final, medial and initial forms (left to right) all differ from the isolated letter.
        Assert.All(word, g => Assert.NotEqual(alone.Glyph, g.Glyph));
        Assert.Equal(3, word.Select(g => g.Glyph).Distinct().Count());
    }

    [Fact]
    public void Right_to_left_runs_are_placed_last_character_first()
    {
        var hebrew = Shaper.Shape("שלום", 0).Glyphs;
        // Cluster is the character's index in the string, while the glyphs are listed from left to
        // right on screen, so the leftmost one is character 3.
        Assert.Equal(new[] { 3, 2, 1, 0 }, hebrew.Select(g => g.Cluster));

        var mixed = Shaper.Shape("ab שלום", 0).Glyphs;
        var clusters = mixed.Select(g => g.Cluster).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, clusters[..3]);      // "ab " left to right
        Assert.Equal(new[] { 6, 5, 4, 3 }, clusters[3..]);   // then the Hebrew word, reversed
    }

    [Theory]
    [InlineData('A', "Noto Sans")]
    [InlineData('Ж', "Noto Sans")]
    [InlineData('ب', "Noto Sans Arabic")]
    [InlineData('ש', "Noto Sans Hebrew")]
    [InlineData('ก', "Noto Sans Thai")]
    [InlineData('漢', "Noto Sans CJK SC")]
    [InlineData('한', "Noto Sans CJK SC")]
    public void Each_character_takes_the_first_face_that_has_it(char c, string family)
    {
        var g = Shaper.Shape(c.ToString(), 0).Glyphs.Single();
        // Glyph 0 is the font's "missing character" shape, so any other number means the face
        // really has the letter.
        Assert.NotEqual(0u, g.Glyph);
        Assert.Equal(family, Family(g));
    }

    [Fact]
    public void A_label_asking_for_a_family_gets_it_first_and_still_falls_back()
    {
        int jp = Renderer.Fonts.ChainFor("Noto Sans CJK JP");
        Assert.NotEqual(0, jp);
        Assert.Equal(jp, Renderer.Fonts.ChainFor("noto sans cjk jp"));
        // The default chain would take the Han character from the SC face, so getting JP proves
        // that the asked family comes first. The Arabic letter then has to come from a fallback
        // face.
        var glyphs = Shaper.Shape("漢ب", jp).Glyphs;
        Assert.Equal("Noto Sans CJK JP", Family(glyphs[0]));
        Assert.Equal("Noto Sans Arabic", Family(glyphs[1]));
        Assert.Equal(0, Renderer.Fonts.ChainFor("No Such Family"));
    }

    [Theory]
    [InlineData("村に夜が訪れる")]
    [InlineData("กลางคืนมาเยือนหมู่บ้าน")]
    [InlineData("شب بر روستا فرود می‌آید")]
    [InlineData("마을에 밤이 찾아옵니다")]
    [InlineData("Η νύχτα πέφτει")]
    public void Every_script_of_the_game_shapes_without_missing_glyphs(string text)
    {
        var glyphs = Shaper.Shape(text, 0).Glyphs;
        Assert.NotEmpty(glyphs);
        // The Persian sample also holds a zero-width non-joiner, which must not turn into a
        // missing glyph.
        Assert.DoesNotContain(glyphs, g => g.Glyph == 0);
    }

    [Fact]
    public void Shaping_is_kept_per_text_and_measures_add_up()
    {
        var style = new TextStyle(null, 20);
        float one = Shaper.Measure("abcd", style);
        int shaped = Shaper.ShapeCount;
        float again = Shaper.Measure("abcd".AsSpan(), style);
        // The span overload must find the text already shaped through the string overload, so the
        // count stays put.
        Assert.Equal(shaped, Shaper.ShapeCount);
        Assert.Equal(one, again);
        // Width grows in step with size, from 20 to 40, without rounding to whole pixels.
        Assert.Equal(2 * one, Shaper.Measure("abcd", style with { Size = 40 }), 3);
        var metrics = Shaper.GetMetrics(style);
        Assert.InRange(metrics.LineHeight, 20, 32);
        Assert.True(metrics.Ascent > metrics.Descent);
    }

    [Fact]
    public void Glyphs_are_rasterized_once_per_size_and_style()
    {
        var g = Shaper.Shape("W", 0).Glyphs.Single();
        var a = Renderer.Atlas.Get(g.Face, g.Glyph, 30, bold: false, italic: false);
        // Read after the first Get, so that only a second rasterizing of the same glyph could
        // raise it.
        int count = Renderer.Atlas.GlyphCount;
        var b = Renderer.Atlas.Get(g.Face, g.Glyph, 30, bold: false, italic: false);
        Assert.Equal(a, b);
        Assert.Equal(count, Renderer.Atlas.GlyphCount);
        var bold = Renderer.Atlas.Get(g.Face, g.Glyph, 30, bold: true, italic: false);
        Assert.True(bold.Width > a.Width);
        Assert.InRange(a.Width, 20, 40);
        var space = Shaper.Shape(" ", 0).Glyphs.Single();
        // A space has an atlas entry of width 0, which is why the drawing tests count only glyphs
        // with w > 0.
        Assert.Equal(0, Renderer.Atlas.Get(space.Face, space.Glyph, 30, false, false).Width);
    }

    /// <summary>
    /// Builds a world with one label under a canvas. The shaper is set as the text measurer, so
    /// layout and drawing use the same widths. Callers pass Draw their own rectangle, 400 by 200 as
    /// here.
    /// </summary>
    private static (World world, Tarn.Engine.Text text) Label(string value, bool rtl = false, TextAlignment alignment = TextAlignment.TopLeft, float width = 400)
    {
        var world = new World();
        UISystem.Get(world).TextMeasurer = Shaper;
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        var node = new Node("Label");
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, 200);
        canvas.AddChild(node);
        var text = node.AddComponent(new Tarn.Engine.Text { Value = value, FontSize = 24, Alignment = alignment, RightToLeft = rtl });
        return (world, text);
    }

    [Fact]
    public void Drawn_runs_keep_their_colours_and_the_label_alpha()
    {
        var (_, text) = Label("<color=#FF0000>red</color> plain");
        text.Color = Color.White.WithAlpha(0.5f);
        var sink = new RecordingSink();
        Renderer.Draw(sink, text, new Rect(0, 0, 400, 200), 1f, 1f, new Rect(0, 0, 1280, 720));

        // The tags are not drawn, and "red" and "plain" give 3 + 5 = 8 inked glyphs; the space has
        // no width.
        Assert.Equal(8, sink.Glyphs.Count(g => g.w > 0));
        var colours = sink.Glyphs.Select(g => g.color).ToList();
        // Colours reach the sink premultiplied: full red at alpha 0.5 becomes (0.5, 0, 0, 0.5).
        Assert.All(colours.Take(3), c => Assert.Equal(new XnaColor(0.5f, 0, 0, 0.5f), c));
        Assert.All(colours.Skip(3), c => Assert.Equal(new XnaColor(0.5f, 0.5f, 0.5f, 0.5f), c));
        // Left to right, inside the rectangle.
        var xs = sink.Glyphs.Select(g => g.x).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.All(xs, x => Assert.InRange(x, -2, 400));
    }

    [Fact]
    public void A_right_to_left_label_ends_at_its_right_edge_and_reads_from_there()
    {
        var (_, text) = Label("שלום עולם", rtl: true, alignment: TextAlignment.TopRight);
        var sink = new RecordingSink();
        Renderer.Draw(sink, text, new Rect(0, 0, 400, 200), 1f, 1f, new Rect(0, 0, 1280, 720));

        var inked = sink.Glyphs.Where(g => g.w > 0).ToList();
        // Nine characters, of which the one at index 4 is the space.
        Assert.Equal(8, inked.Count);
        Assert.InRange(inked.Max(g => g.x + g.w), 380, 404);
        // One right-to-left run; its leftmost glyph is the last letter and its rightmost the first.
        var run = Assert.Single(text.Layout.Runs);
        Assert.True(run.RightToLeft);
        var clusters = Shaper.Shape("שלום עולם", 0).Glyphs.Select(g => g.Cluster).ToList();
        Assert.Equal(8, clusters[0]);
        Assert.Equal(0, clusters[^1]);
    }

    [Fact]
    public void Lines_outside_the_clip_are_not_drawn()
    {
        var (_, text) = Label(string.Join("\n", Enumerable.Range(0, 20).Select(i => "line " + i)));
        var all = new RecordingSink();
        Renderer.Draw(all, text, new Rect(0, 0, 400, 200), 1f, 1f, new Rect(0, 0, 1280, 720));
        var clipped = new RecordingSink();
        // Only the clip height differs from the first call, 60 in place of 720, which leaves room
        // for about two of the twenty lines.
        Renderer.Draw(clipped, text, new Rect(0, 0, 400, 200), 1f, 1f, new Rect(0, 0, 1280, 60));

        Assert.True(clipped.Glyphs.Count < all.Glyphs.Count / 4);
        // The bound is above 60 because a line that the clip cuts through may still be drawn.
        Assert.All(clipped.Glyphs, g => Assert.True(g.y < 80));
    }
}
