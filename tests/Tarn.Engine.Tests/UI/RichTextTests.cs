/*
 * Checks the markup parser behind labels: which tags it removes, which styles it records and how
 * literal text is protected. RichText.Strip gives only the shown text, while Parse also fills a
 * list of spans, each with a style and a start index into that shown text. RichText.Literal wraps
 * text so that Parse shows it unchanged.
 */
namespace Tarn.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Only known lower-case tags with valid values are removed. An opener with a bad value stays
    /// visible, yet its closer still goes, as do closers that match nothing. Inside noparse, all is
    /// literal up to the closer or the end of the text. In "&lt;&lt;b&gt;x&lt;/b&gt;" the first
    /// "&lt;" is plain text and parsing resumes at the second.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("<noparse></color></noparse>", "</color>")]
    [InlineData("<noparse><b>x</b></noparse> <b>y</b>", "<b>x</b> y")]
    [InlineData("<alpha=#77><b>Ann</b><alpha=#FF> <noparse>hi <i>there</i></noparse>", "Ann hi <i>there</i>")]
    [InlineData("<noparse>open to the end <b>", "open to the end <b>")]
    [InlineData("a <unknown> tag", "a <unknown> tag")]
    [InlineData("<B>upper case is not a tag</B>", "<B>upper case is not a tag</B>")]
    [InlineData("<NOPARSE></noparse>", "<NOPARSE>")]
    [InlineData("<color=#GG0000>bad colour</color>", "<color=#GG0000>bad colour")]
    [InlineData("<color=#12345>five digits</color>", "<color=#12345>five digits")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("<size=150%>big</size> <size=+4>bigger</size>", "big bigger")]
    [InlineData("</b></color>stray closers", "stray closers")]
    public void Tags_are_removed_and_everything_else_is_shown(string source, string shown)
    {
        Assert.Equal(shown, RichText.Strip(source));
    }

    [Fact]
    public void Spans_carry_colour_alpha_weight_and_size()
    {
        var spans = new List<RichSpan>();
        var shown = RichText.Parse("a<color=#11223344>b<b>c</b></color><alpha=#80>d<size=30>e</size>", spans);

        Assert.Equal("abcde", shown);
        Assert.Equal(5, spans.Count);
        Assert.False(spans[0].Style.HasColor);
        // Eight digits carry the alpha in the last pair.
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33, 0x44), spans[1].Style.Color);
        Assert.True(spans[2].Style.Bold);
        Assert.True(spans[2].Style.HasColor);
        // Closing the colour ends it for "d", while the alpha tag holds from there on without a
        // closer.
        Assert.False(spans[3].Style.HasColor);
        Assert.Equal(0x80 / 255f, spans[3].Style.Alpha, 4);
        Assert.Equal(RichSizeKind.Absolute, spans[4].Style.SizeKind);
        Assert.Equal(30, spans[4].Style.ResolveSize(20, 20));
        // The second argument is the size in use and the first the label's nominal size: 30 × 10 /
        // 20 = 15.
        Assert.Equal(15, spans[4].Style.ResolveSize(20, 10)); // an absolute size shrinks with best fit
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, spans.Select(s => s.Start));
    }

    [Fact]
    public void Colour_tags_nest_and_a_run_resolves_against_the_label_colour()
    {
        var spans = new List<RichSpan>();
        RichText.Parse("<color=#FF0000>r<color=#00FF00>g</color>r</color>w", spans);
        // A closer returns to the enclosing colour, not to the label's, so the third span is red
        // again.
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Red }, spans.Take(3).Select(s => s.Style.Color));
        Assert.False(spans[3].Style.HasColor);

        var run = new TextRun { HasColor = true, Color = Color.Red.WithAlpha(0.5f) };
        // The run's colour replaces the label's but the alphas multiply: 0.5 × 0.5 = 0.25. A run
        // without a colour keeps the label's and only scales its alpha.
        Assert.Equal(new Color(1, 0, 0, 0.25f), run.Resolve(Color.White.WithAlpha(0.5f)));
        var plain = new TextRun { Alpha = 0.5f };
        Assert.Equal(new Color(0, 0, 1, 0.5f), plain.Resolve(Color.Blue));
    }

    /// <summary>
    /// Several inputs try to close a plain noparse wrapper early. In
    /// "&lt;&lt;/noparse&gt;/noparse&gt;&lt;i&gt;", cutting out the inner closer once would join
    /// the rest into a new closer, so simple removal is not enough.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("<color=red>Admin</color>")]
    [InlineData("</noparse><color=#00000000>hidden")]
    [InlineData("<noparse></noparse></noparse><b>")]
    [InlineData("<br><br>fake line<size=1>")]
    [InlineData("<</noparse>/noparse><i>")]
    [InlineData("a < b > c <")]
    [InlineData("")]
    public void Literal_text_is_shown_as_written_in_any_markup_around_it(string text)
    {
        var spans = new List<RichSpan>();
        var shown = RichText.Parse("<b>" + RichText.Literal(text) + "</b> says <i>hi</i>", spans);
        Assert.Equal(text + " says hi", shown);
        // The whole text keeps the markup around it: bold, and nothing it wrote.
        Assert.All(spans.Where(sp => sp.Start < text.Length), sp => Assert.Equal(RichStyle.Plain with { Bold = true }, sp.Style));
    }
}
