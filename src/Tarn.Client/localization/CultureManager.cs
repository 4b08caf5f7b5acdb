using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Sets the culture of the calling thread for a language; with it comes the text direction.</summary>
public static class CultureManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(CultureManager));

    public const string DefaultCulture = "en-US";

    // By language value; every value past the table gets the default.
    private static readonly string[] Cultures =
    {
        "af-ZA", "ar-SA", "en-US", "be-BY", "bg-BG", "ca-ES", "zh-CHS", "cs-CZ", "da-DK", "nl-NL",
        "en-US", "et-EE", "fo-FO", "fi-FI", "fr-FR", "de-DE", "el-GR", "he-IL", "hu-HU", "is-IS",
        "id-ID", "it-IT", "ja-JP", "ko-KR", "lv-LV", "lt-LT", "nb-NO", "pl-PL", "pt-BR", "ro-RO",
        "ru-RU", "hr-HR", "sk-SK", "sl-SI", "es-ES", "sv-SE", "th-TH", "tr-TR", "uk-UA", "vi-VN",
        "zh-CHS", "zh-CHT",
    };

    // Old names that the culture data on Linux no longer knows, and the names it has for them.
    private static readonly Dictionary<string, string> LegacyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["zh-CHS"] = "zh-Hans",
        ["zh-CHT"] = "zh-Hant",
    };

    /// <summary>The culture name of the table for a language.</summary>
    public static string CultureName(LanguageId language)
    {
        int i = (int)language;
        return i >= 0 && i < Cultures.Length ? Cultures[i] : DefaultCulture;
    }

    /// <summary>The language's two-letter code in capitals ("AR"), for a language without a flag; empty when unknown.</summary>
    public static string ShortCode(LanguageId language)
    {
        try { return System.Globalization.CultureInfo.GetCultureInfo(CurrentName(CultureName(language))).TwoLetterISOLanguageName.ToUpperInvariant(); }
        catch (System.Globalization.CultureNotFoundException) { return ""; }
    }

    /// <summary>The name the runtime knows for a culture name: legacy names map to their current ones.</summary>
    public static string CurrentName(string cultureName) =>
        LegacyNames.TryGetValue(cultureName, out var current) ? current : cultureName;

    public static void ChangeCulture(LanguageId language) => ChangeCulture(CultureName(language));

    /// <summary>
    /// Sets the calling thread's culture and UI culture. A legacy name is mapped (and the mapping
    /// logged); a name the runtime does not know is logged and leaves the culture as it was.
    /// </summary>
    public static void ChangeCulture(string cultureName)
    {
        if (string.IsNullOrWhiteSpace(cultureName))
        {
            LogManager.LogWarning(Tag, "No culture name given; the culture stays ", CultureInfo.CurrentCulture.Name);
            return;
        }
        var name = CurrentName(cultureName);
        if (!string.Equals(name, cultureName, StringComparison.Ordinal))
            LogManager.Log(Tag, "Culture ", cultureName, " is known here as ", name);
        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            LogManager.LogWarning(Tag, "Unknown culture ", cultureName, "; the culture stays ", CultureInfo.CurrentCulture.Name);
            return;
        }
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    public static CultureInfo CurrentCulture => CultureInfo.CurrentCulture;

    /// <summary>Whether text of the culture runs right to left (Arabic, Hebrew, Persian and the like).</summary>
    public static bool IsRightToLeft(CultureInfo culture) => culture.TextInfo.IsRightToLeft;

    /// <summary>The language of the device, from the screen's system language.</summary>
    public static LanguageId SystemLanguage => FromCulture(World.Current?.Screen.SystemLanguage);

    /// <summary>
    /// The language of a culture by its language part. Simplified Chinese is <see cref="LanguageId.Chinese"/>,
    /// the language that ships a file; traditional Chinese is <see cref="LanguageId.ChineseTraditional"/>.
    /// </summary>
    public static LanguageId FromCulture(CultureInfo? culture)
    {
        if (culture == null || culture.Name.Length == 0) return LanguageId.Unknown;
        var lang = culture.TwoLetterISOLanguageName;
        if (lang == "zh") return IsTraditionalChinese(culture) ? LanguageId.ChineseTraditional : LanguageId.Chinese;
        return lang switch
        {
            "af" => LanguageId.Afrikaans,
            "ar" => LanguageId.Arabic,
            "eu" => LanguageId.Basque,
            "be" => LanguageId.Belarusian,
            "bg" => LanguageId.Bulgarian,
            "ca" => LanguageId.Catalan,
            "cs" => LanguageId.Czech,
            "da" => LanguageId.Danish,
            "nl" => LanguageId.Dutch,
            "en" => LanguageId.English,
            "et" => LanguageId.Estonian,
            "fo" => LanguageId.Faroese,
            "fi" => LanguageId.Finnish,
            "fr" => LanguageId.French,
            "de" => LanguageId.German,
            "el" => LanguageId.Greek,
            "he" or "iw" => LanguageId.Hebrew,
            "hu" => LanguageId.Hungarian,
            "is" => LanguageId.Icelandic,
            "id" or "in" => LanguageId.Indonesian,
            "it" => LanguageId.Italian,
            "ja" => LanguageId.Japanese,
            "ko" => LanguageId.Korean,
            "lv" => LanguageId.Latvian,
            "lt" => LanguageId.Lithuanian,
            "nb" or "nn" or "no" => LanguageId.Norwegian,
            "pl" => LanguageId.Polish,
            "pt" => LanguageId.Portuguese,
            "ro" => LanguageId.Romanian,
            "ru" => LanguageId.Russian,
            "hr" or "sr" or "bs" or "sh" => LanguageId.SerboCroatian,
            "sk" => LanguageId.Slovak,
            "sl" => LanguageId.Slovenian,
            "es" => LanguageId.Spanish,
            "sv" => LanguageId.Swedish,
            "th" => LanguageId.Thai,
            "tr" => LanguageId.Turkish,
            "uk" => LanguageId.Ukrainian,
            "vi" => LanguageId.Vietnamese,
            _ => LanguageId.Unknown,
        };
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (var c = culture; c.Name.Length > 0; c = c.Parent)
        {
            var name = c.Name;
            if (name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || name.StartsWith("zh-Hant-", StringComparison.OrdinalIgnoreCase)
                || name.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase)
                || name.Equals("zh-TW", StringComparison.OrdinalIgnoreCase) || name.Equals("zh-HK", StringComparison.OrdinalIgnoreCase)
                || name.Equals("zh-MO", StringComparison.OrdinalIgnoreCase))
                return true;
            if (name.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase) || name.StartsWith("zh-Hans-", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return false;
    }
}
