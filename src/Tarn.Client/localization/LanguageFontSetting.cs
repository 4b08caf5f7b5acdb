namespace Tarn.Client;

/// <summary>The font of one language: a font family name that the desktop finds through fontconfig.</summary>
public sealed class FontSetting
{
    public LanguageId language = LanguageId.English;
    /// <summary>Font family; null or empty keeps a text's own font.</summary>
    public string? font;

    public FontSetting() { }

    public FontSetting(LanguageId language, string? font)
    {
        this.language = language;
        this.font = font;
    }

    public bool HasFont => !string.IsNullOrEmpty(font);
}

/// <summary>Which font shows which language, with a fallback for languages without an entry.</summary>
public sealed class LanguageFontSetting : SingletonAsset<LanguageFontSetting>
{
    public const string LatinFont = "Noto Sans";
    public const string FallbackFont = "DejaVu Sans";

    public List<FontSetting> fontSettings = new();
    public FontSetting fallbackFontSettings = new(LanguageId.English, FallbackFont);
    /// <summary>Languages the default font covers (authored for reference).</summary>
    public List<LanguageId> defaultFontSupportedLanguages = new();

    /// <summary>The authored table.</summary>
    public LanguageFontSetting()
    {
        foreach (var language in Enum.GetValues<LanguageId>())
        {
            if (language == LanguageId.Unknown) continue;
            var family = FamilyFor(language);
            fontSettings.Add(new FontSetting(language, family));
            if (family == LatinFont) defaultFontSupportedLanguages.Add(language);
        }
    }

    private static string FamilyFor(LanguageId language) => language switch
    {
        LanguageId.Chinese or LanguageId.ChineseSimplified => "Noto Sans CJK SC",
        LanguageId.ChineseTraditional => "Noto Sans CJK TC",
        LanguageId.Japanese => "Noto Sans CJK JP",
        LanguageId.Korean => "Noto Sans CJK KR",
        LanguageId.Arabic => "Noto Sans Arabic",
        LanguageId.Hebrew => "Noto Sans Hebrew",
        LanguageId.Thai => "Noto Sans Thai",
        // Latin, Cyrillic and Greek scripts.
        _ => LatinFont,
    };

    /// <summary>
    /// The first entry for the language; otherwise a copy of the fallback entry carrying the
    /// requested language (the shared fallback entry itself is left as authored).
    /// </summary>
    public FontSetting GetFont(LanguageId language)
    {
        foreach (var setting in fontSettings)
            if (setting.language == language) return setting;
        return new FontSetting(language, fallbackFontSettings.font);
    }
}
