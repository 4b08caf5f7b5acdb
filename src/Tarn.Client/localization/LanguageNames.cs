namespace Tarn.Client;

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
