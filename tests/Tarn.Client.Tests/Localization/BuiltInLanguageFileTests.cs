/*
 * Holds the built-in language files against the English one and against the keys the client asks
 * for. `Files` is read once and feeds the theories through `FileNames`, so a new built-in file is
 * tested without being listed here. `LocalizationManager.Parse` gives the key and text pairs,
 * while `Placeholders` and `DuplicateKeys` work out what a plain comparison of keys would not
 * show. Icon keys are checked separately, under a Turkish culture.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Tarn.Client;

namespace Tarn.Client.Tests.Localization;

/// <summary>The language files the game ships: complete, parseable and consistent with English.</summary>
public class BuiltInLanguageFileTests
{
    /// <summary>
    /// Keyed by resource name, such as "english". `ToDictionary` throws on a repeated name, which
    /// would fail the whole class at its static initialisation.
    /// </summary>
    private static readonly Dictionary<string, string> Files = LocalizationManager.BuiltInFiles().ToDictionary(f => f.name, f => f.text);

    /// <summary>
    /// The lookarounds skip escaped braces: "{0} of {12}" gives {0} and {12}, while "{{0}}" gives
    /// nothing. A placeholder with a format, such as {0:N1}, is not matched either.
    /// </summary>
    private static readonly Regex Placeholder = new(@"(?<!\{)\{(\d+)\}(?!\})", RegexOptions.Compiled);

    public static TheoryData<string> FileNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Files.Keys) data.Add(name);
        return data;
    }

    /// <summary>
    /// Sorted, because a translation may put {1} before {0}; repeats are kept, so it must use each
    /// one as often as English does.
    /// </summary>
    private static List<string> Placeholders(string text) =>
        Placeholder.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void The_shipped_languages_include_every_flag_language_and_arabic()
    {
        var shipped = new HashSet<LanguageId>();
        foreach (var name in Files.Keys)
        {
            Assert.True(LanguageNames.TryParse(name, out var id), name + " is no language name");
            shipped.Add(id);
        }
        foreach (var required in new[]
                 {
                     LanguageId.English, LanguageId.Turkish, LanguageId.German, LanguageId.French, LanguageId.Russian,
                     LanguageId.Polish, LanguageId.Spanish, LanguageId.Italian, LanguageId.Dutch, LanguageId.Chinese,
                     LanguageId.Korean, LanguageId.Japanese, LanguageId.Czech, LanguageId.Indonesian, LanguageId.Arabic,
                 })
            Assert.Contains(required, shipped);
        // Resource names are the lowercased language names the files are installed under.
        Assert.All(Files.Keys, n => Assert.Equal(n.ToLowerInvariant(), n));
    }

    [Fact]
    public void English_holds_every_key_and_every_key_the_icon_database_looks_up()
    {
        var english = LocalizationManager.Parse(Files["english"]).Select(p => p.Key).ToHashSet();
        // The enum names are themselves the keys, so a member added to `LanguageKeys` without an
        // English text turns up in `missing`.
        var missing = Enum.GetNames<LanguageKeys>().Concat(IconTextKeys.All).Where(k => !english.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Icon_keys_are_the_same_whatever_the_culture()
    {
        using var f = new ClientFixture();
        // Turkish lowers "I" to a dotless "ı", so lowering "Insane" by the current culture would
        // give a key that no file holds.
        CultureManager.ChangeCulture(LanguageId.Turkish);
        Assert.Equal("insane_description", IconTextKeys.RoleDescriptionKey(Tarn.Protocol.Vocabulary.RoleType.Insane));
        Assert.Equal("doctor", IconTextKeys.RoleNameKey(Tarn.Protocol.Vocabulary.RoleType.Doctor));
        // The key for `Hang` is not built from its member name, and the one for `Indonesian` below
        // has no "icon_" prefix.
        Assert.Equal("icon_throw", IconTextKeys.IconNameKey(IconType.Hang));
        Assert.Equal("indonesian", IconTextKeys.IconNameKey(IconType.Indonesian));
        Assert.Equal("kill_description", IconTextKeys.IconDescriptionKey(IconType.Kill));
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void A_file_parses_has_the_english_keys_and_the_english_placeholders(string name)
    {
        var english = LocalizationManager.Parse(Files["english"]).ToDictionary(p => p.Key, p => p.Value);
        var pairs = LocalizationManager.Parse(Files[name]);

        // Looks at the raw JSON, because the key set built next would swallow a repeated key.
        Assert.Empty(DuplicateKeys(Files[name]));
        var keys = pairs.Select(p => p.Key).ToHashSet();
        // The two differences together demand equal key sets: the first finds keys the translation
        // lacks, the second finds keys English does not have.
        Assert.Empty(english.Keys.Except(keys));
        Assert.Empty(keys.Except(english.Keys));

        foreach (var (key, text) in pairs)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{name}: {key} is empty");
            Assert.True(Placeholders(english[key]).SequenceEqual(Placeholders(text)), $"{name}: {key} has other placeholders than English: {text}");
            // Every text goes through placeholder formatting: given its arguments, none may throw.
            var args = Enumerable.Range(0, 4).Select(i => (object)("a" + i)).ToArray();
            // The arguments are "a0" to "a3", so a text that uses {4} or higher throws a
            // `FormatException` here.
            var formatted = string.Format(CultureInfo.InvariantCulture, text, args);
            Assert.DoesNotContain("{", formatted.Replace("{{", ""));
        }
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Rich_text_tags_are_balanced(string name)
    {
        foreach (var (key, text) in LocalizationManager.Parse(Files[name]))
        {
            // The stack checks nesting as well as number: "<b><i>x</b></i>" fails at "</b>",
            // because "i" is on top. A tag's value is not pushed, so "<color=red>" is closed by
            // "</color>".
            var open = new Stack<string>();
            foreach (Match m in Regex.Matches(text, @"<(/?)([a-z]+)(=[^>]*)?>"))
            {
                if (m.Groups[1].Value == "") open.Push(m.Groups[2].Value);
                else Assert.True(open.Count > 0 && open.Pop() == m.Groups[2].Value, $"{name}: {key} closes a tag it did not open");
            }
            Assert.True(open.Count == 0, $"{name}: {key} leaves a tag open");
        }
    }

    private static List<string> DuplicateKeys(string json)
    {
        var seen = new HashSet<string>();
        var dups = new List<string>();
        using var reader = new JsonTextReader(new StringReader(json));
        // Depth 1 means the properties of the root object, so names inside a nested object do not
        // count. `Add` returns false from the second sighting on, so a key given three times is
        // listed twice.
        while (reader.Read())
            if (reader.TokenType == JsonToken.PropertyName && reader.Depth == 1 && !seen.Add((string)reader.Value!))
                dups.Add((string)reader.Value!);
        return dups;
    }
}
