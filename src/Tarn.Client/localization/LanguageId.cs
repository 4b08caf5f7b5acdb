namespace Tarn.Client;

/// <summary>
/// The platform's languages. The numbers are stored in the user data and sent in chat records;
/// the names, lowercased, name the language files.
/// </summary>
public enum LanguageId
{
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>Language names as file names use them.</summary>
public static class LanguageNames
{
    private static readonly (string lower, LanguageId id)[] Names =
        Enum.GetValues<LanguageId>().Select(id => (id.ToString().ToLowerInvariant(), id)).ToArray();

    /// <summary>The language whose name is <paramref name="name"/>, compared in lower case with invariant rules.</summary>
    public static bool TryParse(string? name, out LanguageId language)
    {
        if (name != null)
        {
            var lower = name.ToLowerInvariant();
            foreach (var (n, id) in Names)
                if (n == lower) { language = id; return true; }
        }
        language = LanguageId.Unknown;
        return false;
    }

    /// <summary>The language a file such as "english.json" (any case) holds; false for any other name.</summary>
    public static bool TryParseFileName(string fileName, out LanguageId language)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(LocalizationManager.extension, StringComparison.Ordinal))
            return TryParse(lower[..^LocalizationManager.extension.Length], out language);
        language = LanguageId.Unknown;
        return false;
    }

    /// <summary>The lowercased name, as in file names and lobby records ("english").</summary>
    public static string Lower(LanguageId language) => language.ToString().ToLowerInvariant();
}
