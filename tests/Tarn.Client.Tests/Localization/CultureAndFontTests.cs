/*
 * Checks the tables that turn a `LanguageId` into a culture, a font and a translation code, and
 * the way back from the system's culture to a language. Tests that change the culture or the
 * screen open a `ClientFixture`, because the current culture is ambient state that the fixture
 * puts back on disposal. The font and code tables are plain objects built for each test and need
 * no fixture. Two tests walk the built-in language files, so that a newly shipped language is
 * checked against both tables.
 */
using System.Globalization;
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Localization;

public class CultureAndFontTests
{
    public static TheoryData<LanguageId> AllLanguages()
    {
        var data = new TheoryData<LanguageId>();
        foreach (var id in Enum.GetValues<LanguageId>()) data.Add(id);
        data.Add((LanguageId)99);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_culture_of_the_table_can_be_set_here(LanguageId language)
    {
        using var f = new ClientFixture();
        // Turkish is set first so that a change which does nothing is noticed: "tr-TR" would still
        // be current and differ from the expected name, unless the row expects Turkish itself.
        CultureManager.ChangeCulture(LanguageId.Turkish);
        CultureManager.ChangeCulture(language);
        // The table may hold a legacy name, so the expected name goes through `CurrentName` first;
        // "zh-CHS", for one, becomes "zh-Hans".
        var expected = CultureManager.CurrentName(CultureManager.CultureName(language));
        Assert.Equal(expected, CultureManager.CurrentCulture.Name);
        Assert.Equal(expected, CultureInfo.CurrentUICulture.Name);
        Assert.DoesNotContain(f.Log, l => l.Contains("Unknown culture", StringComparison.Ordinal));
    }

    [Fact]
    public void Legacy_chinese_names_map_to_their_current_names_and_the_mapping_is_logged()
    {
        using var f = new ClientFixture();
        CultureManager.ChangeCulture(LanguageId.Chinese);
        Assert.Equal("zh-Hans", CultureInfo.CurrentCulture.Name);
        Assert.Contains("[CultureManager]: Culture zh-CHS is known here as zh-Hans", f.Log);
        CultureManager.ChangeCulture("zh-CHT");
        Assert.Equal("zh-Hant", CultureInfo.CurrentCulture.Name);
        // Basque and Unknown both come out as "en-US", so a culture name alone does not tell which
        // language was asked for.
        Assert.Equal("en-US", CultureManager.CultureName(LanguageId.Basque));
        Assert.Equal("en-US", CultureManager.CultureName(LanguageId.Unknown));
    }

    [Theory]
    [InlineData("xx-QQ")]
    [InlineData("")]
    [InlineData("not a culture name")]
    public void An_unknown_culture_name_is_logged_and_leaves_the_culture(string name)
    {
        using var f = new ClientFixture();
        // Starts from a known culture, so the check below can tell "left alone" from "set to some
        // default".
        CultureManager.ChangeCulture("de-DE");
        CultureManager.ChangeCulture(name);
        Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
        Assert.Contains(f.Log, l => l.StartsWith("[CultureManager]: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ar-SA", true)]
    [InlineData("he-IL", true)]
    [InlineData("fa-IR", true)]
    [InlineData("tr-TR", false)]
    [InlineData("zh-Hans", false)]
    [InlineData("en-US", false)]
    public void Arabic_hebrew_and_persian_cultures_run_right_to_left(string culture, bool rtl)
    {
        // The culture is passed in and the current one is not touched, so this test needs no
        // fixture.
        Assert.Equal(rtl, CultureManager.IsRightToLeft(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// Script or region decides between the two Chinese entries: "zh-CN" and "zh-Hans-SG" give
    /// `Chinese`, "zh-TW" and "zh-Hant-HK" give `ChineseTraditional`. Elsewhere the region does not
    /// matter, as in "en-GB", and some codes map to a broader language, as "nn-NO" does to
    /// `Norwegian`. A culture with no counterpart, such as "sw-KE", gives `Unknown`.
    /// </summary>
    [Theory]
    [InlineData("tr-TR", LanguageId.Turkish)]
    [InlineData("en-GB", LanguageId.English)]
    [InlineData("zh-CN", LanguageId.Chinese)]
    [InlineData("zh-Hans-SG", LanguageId.Chinese)]
    [InlineData("zh-TW", LanguageId.ChineseTraditional)]
    [InlineData("zh-Hant-HK", LanguageId.ChineseTraditional)]
    [InlineData("pt-PT", LanguageId.Portuguese)]
    [InlineData("nn-NO", LanguageId.Norwegian)]
    [InlineData("sr-Latn-RS", LanguageId.SerboCroatian)]
    [InlineData("he-IL", LanguageId.Hebrew)]
    [InlineData("sw-KE", LanguageId.Unknown)]
    [InlineData("", LanguageId.Unknown)]
    public void The_system_language_is_found_from_the_screen_s_culture(string culture, LanguageId expected)
    {
        // The culture is planted in the fixture's own screen, so the result does not depend on the
        // machine that runs the test.
        using var f = new ClientFixture();
        ((TestScreen)f.World.Screen).SystemLanguage = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, CultureManager.SystemLanguage);
    }

    [Fact]
    public void Every_shipped_language_has_a_font_that_covers_its_script()
    {
        var fonts = new LanguageFontSetting();
        foreach (var (name, _) in LocalizationManager.BuiltInFiles())
        {
            Assert.True(LanguageNames.TryParse(name, out var id));
            var setting = fonts.GetFont(id);
            Assert.Equal(id, setting.language);
            Assert.True(setting.HasFont, name);
        }
        // Chinese, Japanese and Korean share code points that are drawn differently in each, so
        // each language needs its own regional font and not just one that has the glyphs.
        Assert.Equal("Noto Sans CJK SC", fonts.GetFont(LanguageId.Chinese).font);
        Assert.Equal("Noto Sans CJK TC", fonts.GetFont(LanguageId.ChineseTraditional).font);
        Assert.Equal("Noto Sans CJK JP", fonts.GetFont(LanguageId.Japanese).font);
        Assert.Equal("Noto Sans CJK KR", fonts.GetFont(LanguageId.Korean).font);
        Assert.Equal("Noto Sans Arabic", fonts.GetFont(LanguageId.Arabic).font);
        Assert.Equal("Noto Sans Hebrew", fonts.GetFont(LanguageId.Hebrew).font);
        Assert.Equal("Noto Sans Thai", fonts.GetFont(LanguageId.Thai).font);
        Assert.Equal("Noto Sans", fonts.GetFont(LanguageId.Russian).font);
    }

    [Fact]
    public void A_language_without_an_entry_gets_the_fallback_font_under_its_own_name()
    {
        var fonts = new LanguageFontSetting();
        // Taking out the Thai entry forces the fallback for a language that normally has a font.
        fonts.fontSettings.RemoveAll(s => s.language == LanguageId.Thai);

        var thai = fonts.GetFont(LanguageId.Thai);
        var unknown = fonts.GetFont(LanguageId.Unknown);

        // Both results are fetched before either is checked. If `GetFont` handed out the shared
        // fallback with its language overwritten, the second call would have turned `thai` into
        // `Unknown`.
        Assert.Equal(("DejaVu Sans", LanguageId.Thai), (thai.font, thai.language));
        Assert.Equal(("DejaVu Sans", LanguageId.Unknown), (unknown.font, unknown.language));
        // An entry handed out earlier keeps the language it was asked for.
        Assert.Equal(LanguageId.Thai, thai.language);
        Assert.Equal(LanguageId.English, fonts.fallbackFontSettings.language);
    }

    /// <summary>
    /// These codes differ from the culture names used elsewhere: Hebrew is "iw", Norwegian is "no",
    /// and `Chinese` is "zh-CN" although its culture is "zh-Hans". Null means that the language has
    /// no code.
    /// </summary>
    [Theory]
    [InlineData(LanguageId.English, "en")]
    [InlineData(LanguageId.Turkish, "tr")]
    [InlineData(LanguageId.Chinese, "zh-CN")]
    [InlineData(LanguageId.ChineseSimplified, "zh-CN")]
    [InlineData(LanguageId.ChineseTraditional, "zh-TW")]
    [InlineData(LanguageId.Hebrew, "iw")]
    [InlineData(LanguageId.Norwegian, "no")]
    [InlineData(LanguageId.Indonesian, "id")]
    [InlineData(LanguageId.Arabic, "ar")]
    [InlineData(LanguageId.Faroese, null)]
    [InlineData(LanguageId.Unknown, null)]
    public void Translation_codes_are_the_service_s_codes(LanguageId language, string? code)
    {
        Assert.Equal(code, new SystemLanguageToCode().GetLanguageCode(language));
    }

    [Fact]
    public void Every_shipped_language_has_a_translation_code()
    {
        var codes = new SystemLanguageToCode();
        foreach (var (name, _) in LocalizationManager.BuiltInFiles())
        {
            Assert.True(LanguageNames.TryParse(name, out var id));
            // The file name is the failure message; without it the loop would not say which
            // language lacks a code.
            Assert.False(string.IsNullOrEmpty(codes.GetLanguageCode(id)), name);
        }
    }
}
