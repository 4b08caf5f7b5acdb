namespace Tarn.Client;

/// <summary>One loaded language: its keys and, at the same positions, their texts.</summary>
public sealed class Language
{
    public LanguageId language;
    public List<string> keys = new();
    public List<string> values = new();

    public Language() { }

    /// <summary>A language from its pairs, in the order given.</summary>
    public Language(LanguageId language, IEnumerable<KeyValuePair<string, string>> pairs)
    {
        this.language = language;
        foreach (var (key, value) in pairs)
        {
            keys.Add(key);
            values.Add(value);
        }
    }

    /// <summary>The text of the first key equal to <paramref name="key"/>; null when none is.</summary>
    public string? Find(string key)
    {
        int n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++)
            if (string.Equals(keys[i], key, StringComparison.Ordinal)) return values[i];
        return null;
    }
}
