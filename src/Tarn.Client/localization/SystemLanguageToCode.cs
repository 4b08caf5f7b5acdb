/*
 * Holds a table that pairs languages with translation codes, filled by the constructor and
 * searched by GetLanguageCode. The table is a plain list, not a dictionary, so it may hold a
 * language twice, and the earlier pair then wins. Callers must be ready for null, the answer for a
 * language without a pair.
 */
namespace Tarn.Client;

/// <summary>A language and the code the translation service knows it by.</summary>
public sealed class LanguageCodePair
{
    public LanguageId language;
    public string code = "";

    public LanguageCodePair() { }

    public LanguageCodePair(LanguageId language, string code)
    {
        this.language = language;
        this.code = code;
    }
}

/// <summary>The translation service's (version 2) language codes of the platform's languages.</summary>
public sealed class SystemLanguageToCode : SingletonAsset<SystemLanguageToCode>
{
    public List<LanguageCodePair> languageCodePairs = new();

    /// <summary>The authored table. Faroese and Unknown have no code.</summary>
    public SystemLanguageToCode()
    {
        Add(LanguageId.Afrikaans, "af");
        Add(LanguageId.Arabic, "ar");
        Add(LanguageId.Basque, "eu");
        Add(LanguageId.Belarusian, "be");
        Add(LanguageId.Bulgarian, "bg");
        Add(LanguageId.Catalan, "ca");
        // Plain Chinese shares its code with ChineseSimplified below, so a code does not lead back
        // to a single language.
        Add(LanguageId.Chinese, "zh-CN");
        Add(LanguageId.Czech, "cs");
        Add(LanguageId.Danish, "da");
        Add(LanguageId.Dutch, "nl");
        Add(LanguageId.English, "en");
        Add(LanguageId.Estonian, "et");
        Add(LanguageId.Finnish, "fi");
        Add(LanguageId.French, "fr");
        Add(LanguageId.German, "de");
        Add(LanguageId.Greek, "el");
        // The older ISO 639 code for Hebrew; the present one is "he".
        Add(LanguageId.Hebrew, "iw");
        Add(LanguageId.Hungarian, "hu");
        Add(LanguageId.Icelandic, "is");
        Add(LanguageId.Indonesian, "id");
        Add(LanguageId.Italian, "it");
        Add(LanguageId.Japanese, "ja");
        Add(LanguageId.Korean, "ko");
        Add(LanguageId.Latvian, "lv");
        Add(LanguageId.Lithuanian, "lt");
        Add(LanguageId.Norwegian, "no");
        Add(LanguageId.Polish, "pl");
        Add(LanguageId.Portuguese, "pt");
        Add(LanguageId.Romanian, "ro");
        Add(LanguageId.Russian, "ru");
        // hr is the code of Croatian, the one code this language is given here.
        Add(LanguageId.SerboCroatian, "hr");
        Add(LanguageId.Slovak, "sk");
        Add(LanguageId.Slovenian, "sl");
        Add(LanguageId.Spanish, "es");
        Add(LanguageId.Swedish, "sv");
        Add(LanguageId.Thai, "th");
        Add(LanguageId.Turkish, "tr");
        Add(LanguageId.Ukrainian, "uk");
        Add(LanguageId.Vietnamese, "vi");
        Add(LanguageId.ChineseSimplified, "zh-CN");
        Add(LanguageId.ChineseTraditional, "zh-TW");
    }

    /// <summary>
    /// Appends without looking for an earlier pair, so a second entry for a language would be
    /// stored but not found by GetLanguageCode.
    /// </summary>
    private void Add(LanguageId language, string code) => languageCodePairs.Add(new LanguageCodePair(language, code));

    /// <summary>The code of the first pair for the language; null when there is none.</summary>
    public string? GetLanguageCode(LanguageId language)
    {
        foreach (var pair in languageCodePairs)
            if (pair.language == language) return pair.code;
        return null;
    }
}
