/*
 * Checks line breaking, preferred sizes, alignment, best fit, bidirectional order and caret
 * positions of laid-out text. Label() puts a Text component in a box of known size, and reading
 * its Layout gives lines, runs and positions without stepping a frame. Lines() turns the layout's
 * index ranges back into strings. The widths in the tests can be added up by hand, as the measurer
 * gives fixed widths per kind of character.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

/// <summary>Layouts measured with the simple measurer: at size 20 a letter is 10 units, a space 5, an ideograph 20; lines are 24.</summary>
public class TextLayoutTests
{
    private static Text Label(UiKit kit, string value, float width, float height = 200, float size = 20)
    {
        var node = UiKit.Box(kit.Canvas, "Label", 0, 0, width, height);
        return node.AddComponent(new Text { Value = value, FontSize = size, Alignment = TextAlignment.TopLeft });
    }

    private static List<string> Lines(Text text)
    {
        var l = text.Layout;
        // The ranges index Plain, the text without its tags, and leave out the space or line feed
        // at which a line broke.
        return l.Lines.Select(x => l.Plain[x.Start..x.End]).ToList();
    }

    /// <summary>
    /// In "これは、テスト" three characters would fit, but the comma may not start a line, so "は" moves
    /// down with it. "日本語" moves whole although two of its characters would fit (50 + 5 + 40 = 95).
    /// The longer run after "ab" is wider than a whole line, so it is split from the current line
    /// on.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("first\nsecond", 1000, new[] { "first", "second" })]
    [InlineData("漢字かな交じり文", 60, new[] { "漢字か", "な交じ", "り文" })]
    [InlineData("これは、テスト", 60, new[] { "これ", "は、テ", "スト" })]
    [InlineData("ภาษาไทย", 30, new[] { "ภาษ", "าไท", "ย" })]
    // A short word of ideographs moves to the next line whole instead of being split.
    [InlineData("Hello 日本語 ok", 100, new[] { "Hello", "日本語 ok" })]
    [InlineData("ab 漢字かな交じり文", 60, new[] { "ab 漢", "字かな", "交じり", "文" })]
    public void Lines_break_at_spaces_around_ideographs_and_inside_words_too_wide(string value, float width, string[] expected)
    {
        var kit = new UiKit();
        Assert.Equal(expected, Lines(Label(kit, value, width)));
    }

    [Fact]
    public void Preferred_sizes_come_from_the_measurer()
    {
        var kit = new UiKit();
        var text = Label(kit, "<b>bold</b> text here", 100);
        // Unwrapped: "bold" bold (4 × 11) + " text here" (5 + 40 + 5 + 40).
        Assert.Equal(44 + 90, text.PreferredWidth, 3);
        // At the label's width of 100, "bold text" takes 89 and "here" no longer fits, which makes
        // two lines of 24.
        Assert.Equal(48, text.PreferredHeight, 3);
        Assert.Equal(24, text.PreferredHeightFor(1000), 3);
    }

    /// <summary>
    /// The line is 100 wide and 24 high in a 200×100 box. Centring halves the spare room, (200 -
    /// 100) / 2 = 50 and (100 - 24) / 2 = 38, and the far corner takes all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0)]
    [InlineData(TextAlignment.Center, 50, 38)]
    [InlineData(TextAlignment.BottomRight, 100, 76)]
    public void Alignment_places_lines_and_the_block(TextAlignment alignment, float x, float y)
    {
        var kit = new UiKit();
        var text = Label(kit, "abcdefghij", 200, 100);
        text.Alignment = alignment;
        var layout = text.Layout;
        Assert.Equal(x, layout.AlignX(0, 200, alignment));
        Assert.Equal(y, layout.AlignY(100, alignment));
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var kit = new UiKit();
        // At size 20 the text makes two lines, 140 and 110 wide and 48 high, which fits; the
        // search may go up to 40, where it does not.
        var text = Label(kit, "many words that will not fit", 150, 60);
        text.BestFit = true;
        text.MinSize = 8;
        text.MaxSize = 40;

        var layout = text.Layout;

        Assert.True(layout.Height <= 60);
        Assert.True(layout.FontSize < 40);
        // One step up would no longer fit (or would cut a word).
        text.MinSize = text.MaxSize = layout.FontSize + 1;
        // With both bounds equal there is only one size to try, so this tests that the size found
        // was the largest that fits.
        Assert.True(text.Layout.Height > 60 || text.Layout.Lines.Count > layout.Lines.Count);
    }

    /// <summary>
    /// Base level 0 is a left-to-right paragraph and 1 a right-to-left one. Digits keep their order
    /// inside right-to-left text, a final "!" follows the paragraph's direction, and brackets are
    /// mirrored, so they still enclose the word.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, "abc")]
    [InlineData("אבג", 0, "גבא")]
    [InlineData("abc אבג def", 0, "abc גבא def")]
    [InlineData("abc אבג def", 1, "def גבא abc")]
    [InlineData("אבג 123 דה", 1, "הד 123 גבא")]
    [InlineData("سلام ۱۲۳", 1, "۱۲۳ مالس")]
    [InlineData("مرحبا!", 1, "!ابحرم")]
    [InlineData("مرحبا!", 0, "ابحرم!")]
    [InlineData("(אב)", 1, "(בא)")]
    public void Bidirectional_text_is_ordered_for_display(string logical, int baseLevel, string visual)
    {
        Assert.Equal(visual, Bidi.ToVisual(logical, baseLevel));
    }

    [Fact]
    public void A_mixed_line_is_laid_out_in_visual_runs()
    {
        var kit = new UiKit();
        var text = Label(kit, "Hi <color=#FF0000>שלום</color> 42", 1000);
        text.RightToLeft = true;
        var layout = text.Layout;
        // The runs come in display order, but each substring is cut from the logical text, so the
        // Hebrew word reads here as it was typed.
        var runs = layout.Runs.Select(r => (layout.Plain.Substring(r.Start, r.Length), r.RightToLeft, r.HasColor)).ToList();

        // Right-to-left paragraph: the number, then the red Hebrew word, then the English word, from the left.
        Assert.Equal(new[] { "42", " ", "שלום", " ", "Hi" }, runs.Select(r => r.Item1));
        Assert.True(runs[2].RightToLeft);
        Assert.True(runs[2].HasColor);
        Assert.False(runs[4].RightToLeft);
        float x = 0;
        // Runs touch without gaps: each starts where the widths before it end.
        foreach (var r in layout.Runs) { Assert.Equal(x, r.X, 3); x += r.Width; }
    }

    [Fact]
    public void Caret_positions_follow_the_visual_order()
    {
        var kit = new UiKit();
        var text = Label(kit, "ab אב", 1000);
        text.RichText = false;
        var layout = text.Layout;
        var m = text.Measurer;
        // "ab " left to right, then the Hebrew run drawn right to left after it.
        Assert.Equal(0, layout.CaretX(0, m));
        Assert.Equal(20, layout.CaretX(2, m));
        Assert.Equal(45, layout.CaretX(3, m));   // before alef: the right end of the Hebrew run
        Assert.Equal(35, layout.CaretX(4, m));   // between alef and bet
        // A point maps to the nearest caret position: 44 is closest to 45 (index 3) and 19 to 20
        // (index 2).
        Assert.Equal(3, layout.IndexAt(0, 44, m));
        Assert.Equal(2, layout.IndexAt(0, 19, m));
    }
}
