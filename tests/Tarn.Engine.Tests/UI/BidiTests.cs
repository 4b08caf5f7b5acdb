namespace Tarn.Engine.Tests.UI;

/// <summary>
/// Lines that mix Latin, Arabic, CJK and emoji, in the visual order the Unicode bidirectional
/// algorithm gives them (the expected strings agree with two independent implementations of the
/// algorithm; emoji sequences stay whole, as a renderer draws them).
/// </summary>
public class BidiTests
{
    private const string Fsi = "\u2068", Pdi = "\u2069";

    // Paragraph: "auto" by the first strong character, else the given direction.
    [Theory]
    [InlineData("auto", "Hello مرحبا بالعالم (test) 日本語のテキスト 😀 ok!", "Hello ملاعلاب ابحرم (test) 日本語のテキスト 😀 ok!")]
    [InlineData("auto", "مرحبا (test) عالم", "ملاع (test) ابحرم")]
    [InlineData("auto", "مرحبا Tarn 123 رسالة", "ةلاسر Tarn 123 ابحرم")]
    [InlineData("auto", "مرحبا بكم في Tarn 😀!", "!😀 Tarn يف مكب ابحرم")]
    [InlineData("auto", "أنا (Bot 1) هنا", "انه (Bot 1) انأ")]
    [InlineData("auto", "نعم (yes) لا [no]", "[no] ال (yes) معن")]
    [InlineData("auto", "abc (مرحبا) def", "abc (ابحرم) def")]
    [InlineData("auto", "مرحبا 日本語のテキスト عالم", "ملاع 日本語のテキスト ابحرم")]
    [InlineData("auto", "日本語 (مرحبا) です", "日本語 (ابحرم) です")]
    [InlineData("auto", "الساعة 12:30 الآن", "نآلا 12:30 ةعاسلا")]
    [InlineData("auto", "مرحبا -5% عالم", "ملاع %5- ابحرم")]
    [InlineData("auto", "😀 مرحبا", "ابحرم 😀")]
    [InlineData("auto", "مرحبا 👍🏽 عالم", "ملاع 👍🏽 ابحرم")]
    [InlineData("rtl", "hello (world) مرحبا", "ابحرم hello (world)")]
    [InlineData("rtl", "(abc)", "(abc)")]
    [InlineData("rtl", "Hello 😀 ok!", "!Hello 😀 ok")]
    [InlineData("ltr", "مرحبا (test) عالم", "ابحرم (test) ملاع")]
    // A sender's name set apart as an isolate stays first and leaves the line's direction to the message.
    [InlineData("auto", Fsi + "root" + Pdi + " مرحبا 123", "123 ابحرم root")]
    [InlineData("auto", Fsi + "علي" + Pdi + " 123 ok", "يلع 123 ok")]
    [InlineData("auto", Fsi + "Bot 1" + Pdi + " مرحبا (hi) 😀", "😀 (hi) ابحرم Bot 1")]
    // Explicit embeddings and overrides.
    [InlineData("auto", "abc \u202Bمرحبا def\u202C ghi", "abc def ابحرم ghi")]
    [InlineData("auto", "abc \u202Eabc def\u202C ghi", "abc fed cba ghi")]
    public void Mixed_lines_are_shown_in_the_standard_visual_order(string paragraph, string logical, string visual)
    {
        int level = paragraph switch { "rtl" => 1, "ltr" => 0, _ => Bidi.ParagraphLevel(logical, 0) };
        Assert.Equal(visual, Bidi.ToVisual(logical, level));
    }

    [Theory]
    [InlineData("Hello مرحبا", 0)]
    [InlineData("مرحبا Hello", 1)]
    [InlineData("123 مرحبا", 1)]
    [InlineData("😀 (日本)", 0)]
    [InlineData(Fsi + "root" + Pdi + " مرحبا", 1)]
    [InlineData(Fsi + "علي" + Pdi + " hi", 0)]
    [InlineData("123 😀", -1)]
    public void The_paragraph_direction_is_the_first_strong_character_outside_isolates(string text, int expected)
    {
        Assert.Equal(expected, Bidi.FirstStrongLevel(text));
    }

    [Theory]
    [InlineData(0x0041, BidiClass.L)]
    [InlineData(0x05D0, BidiClass.R)]
    [InlineData(0x0627, BidiClass.AL)]
    [InlineData(0x0661, BidiClass.AN)]
    [InlineData(0x06F1, BidiClass.EN)]
    [InlineData(0x00B2, BidiClass.EN)]
    [InlineData(0x00BD, BidiClass.ON)]
    [InlineData(0x3001, BidiClass.ON)]
    [InlineData(0x65E5, BidiClass.L)]
    [InlineData(0x30FC, BidiClass.L)]
    [InlineData(0x1F600, BidiClass.ON)]
    [InlineData(0x1F3FD, BidiClass.ON)]
    [InlineData(0x1F1EF, BidiClass.L)]
    [InlineData(0x200D, BidiClass.BN)]
    [InlineData(0xFE0F, BidiClass.NSM)]
    [InlineData(0x064B, BidiClass.NSM)]
    [InlineData(0x2068, BidiClass.FSI)]
    [InlineData(0x2069, BidiClass.PDI)]
    [InlineData(0x20AC, BidiClass.ET)]
    public void Characters_have_their_unicode_classes(int cp, BidiClass expected)
    {
        Assert.Equal(expected, Bidi.Classify(cp));
    }
}
