/*
 * Checks `LocalizationManager` against the fixture's storage: loading language files, choosing a
 * language, looking texts up and putting them into `Text` components. A file written with
 * `WriteFile` before `Init` is read by it; one written later is picked up by the next `Init`,
 * `LoadLanguage` or `ChangeLanguage`. The manager is static, so each test starts with a
 * `ClientFixture`, and a second `Init` plays the next start of the game. Failed lookups come back
 * as texts: "missing text" when the language is not loaded, "no text" when the key is not found.
 */
using System.Globalization;
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Localization;

public class LocalizationManagerTests
{
    /// <summary>
    /// The slash at the end is needed, because `Folder` appends "Languages" directly.
    /// </summary>
    private static string BasePath(ClientFixture f) => f.World.Storage.DataPath + "/GameData/";
    private static string Folder(ClientFixture f) => BasePath(f) + "Languages";
    private static void WriteFile(ClientFixture f, string name, string json) => f.World.Storage.WriteAllText(Folder(f) + "/" + name, json);

    private static Text NewText() => new Node("label").AddComponent<Text>();

    [Fact]
    public void Lookups_give_missing_text_for_an_unloaded_language_and_no_text_for_an_unknown_key()
    {
        using var f = new ClientFixture();
        // Before `Init` not even English is loaded, so there is nothing to fall back on.
        Assert.Equal("missing text", LocalizationManager.GetLocalizedText(LanguageKeys.yes));

        LocalizationManager.Init(BasePath(f));
        LogManager.logLevel = LogLevel.All; // the lookup for a named language is a debug line
        Assert.Equal("Yes", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
        Assert.Equal("Doctor", LocalizationManager.GetLocalizedText("doctor"));
        Assert.Equal("no text", LocalizationManager.GetLocalizedText("no_such_key"));
        Assert.Equal("no text", LocalizationManager.GetLocalizedText("Doctor")); // keys are case-sensitive
        // Greek has no built-in file. The fallback to English covers a key missing from a loaded
        // language; a language asked for by name that is not loaded gives "missing text", even for
        // a key English has.
        Assert.Equal("missing text", LocalizationManager.GetLocalizedText(LanguageId.Greek, "yes"));
        Assert.Equal("Evet", LocalizationManager.GetLocalizedText(LanguageId.Turkish, "yes"));
        Assert.Contains("Turkish translation of yes requested!", f.Log);
    }

    [Fact]
    public void A_key_missing_from_the_selected_language_shows_the_english_text_and_no_text_when_english_lacks_it_too()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        // This small file takes the four lookups below through their cases: "yes" is its own text,
        // "no" comes from English, "only_here" is unknown to English, and "no_such_key" is in
        // neither.
        WriteFile(f, "ukrainian.json", "{\"yes\":\"Так\",\"only_here\":\"тут\"}");
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Ukrainian));
        Assert.Equal("Так", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
        Assert.Equal("No", LocalizationManager.GetLocalizedText(LanguageKeys.no));
        Assert.Equal("тут", LocalizationManager.GetLocalizedText("only_here"));
        Assert.Equal("no text", LocalizationManager.GetLocalizedText("no_such_key"));
        var label = NewText();
        // Shows that `SetText` takes the same fallback as the plain lookups.
        LocalizationManager.SetText(label, LanguageKeys.game_quit);
        Assert.Equal("Quit", label.Value);
    }

    [Fact]
    public void File_names_match_language_names_in_any_case_and_nothing_else_is_loaded()
    {
        using var f = new ClientFixture();
        CultureManager.ChangeCulture(LanguageId.Turkish); // where "I" does not lower to "i"
        WriteFile(f, "UKRAINIAN.JSON", "{\"yes\":\"upper\"}");
        // Lowered by the Turkish culture this name becomes "ıcelandıc", which is no language, so
        // the file loads only if names are compared without regard to the culture.
        WriteFile(f, "ICELANDIC.JSON", "{\"yes\":\"Já\"}");
        WriteFile(f, "greek.txt", "{\"yes\":\"txt\"}");
        WriteFile(f, "klingon.json", "{\"yes\":\"none\"}");
        // `Enum.TryParse` accepts digits as a value, so a loader that leaned on it alone would
        // take this file for a language.
        WriteFile(f, "10.json", "{\"yes\":\"number\"}");
        // Guards against a search that finds ".json" anywhere in the name instead of at its end.
        WriteFile(f, "greek.json.bak", "{\"yes\":\"backup\"}");
        LocalizationManager.Init(BasePath(f));

        Assert.True(LocalizationManager.IsLoaded(LanguageId.Ukrainian));
        Assert.Equal("upper", LocalizationManager.GetLocalizedText(LanguageId.Ukrainian, "yes"));
        Assert.Equal("Já", LocalizationManager.GetLocalizedText(LanguageId.Icelandic, "yes"));
        Assert.False(LocalizationManager.IsLoaded(LanguageId.Greek));
        Assert.Equal("Yes", LocalizationManager.GetLocalizedText(LanguageId.English, "yes"));
        // The built-in files and the two upper-case ones, nothing more.
        var builtIn = LocalizationManager.BuiltInFiles().Count();
        Assert.Equal(builtIn + 2, LocalizationManager.AvailableLanguages.Count);
        Assert.Single(LocalizationManager.AvailableLanguages, LanguageId.Ukrainian);
        Assert.DoesNotContain(LanguageId.Greek, LocalizationManager.AvailableLanguages);
    }

    [Fact]
    public void An_upper_case_english_file_loads_as_english()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        // `Init` has already installed the built-in english.json, so two files now stand for
        // English and the first one in the listing must win.
        WriteFile(f, "ENGLISH.JSON", "{\"yes\":\"YES!\"}");
        // The listing is sorted, so the upper-case name comes before the built-in one.
        LocalizationManager.LoadLanguage(LanguageId.English);
        Assert.Equal("YES!", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
    }

    [Fact]
    public void A_built_in_file_edited_in_the_data_folder_is_restored_at_the_next_start_while_an_extra_language_stays()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        // The first start leaves this flag set, so the second `Init` below has to restore the
        // files even with the flag in storage.
        Assert.True(UserData.Get("langloaded", false));
        var original = f.World.Storage.ReadAllText(Folder(f) + "/english.json");

        WriteFile(f, "english.json", "{\"yes\":\"edited\"}");
        WriteFile(f, "ukrainian.json", "{\"yes\":\"Так\"}");
        LocalizationManager.Init(BasePath(f)); // the next start

        Assert.Equal(original, f.World.Storage.ReadAllText(Folder(f) + "/english.json"));
        Assert.Equal("Yes", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
        // Compares the raw file, so an extra language must not even be rewritten in another
        // format.
        Assert.Equal("{\"yes\":\"Так\"}", f.World.Storage.ReadAllText(Folder(f) + "/ukrainian.json"));
        Assert.Contains(LanguageId.Ukrainian, LocalizationManager.AvailableLanguages);
        Assert.Equal("Так", LocalizationManager.GetLocalizedText(LanguageId.Ukrainian, "yes"));
    }

    [Fact]
    public void A_built_in_file_a_data_update_installed_survives_the_next_start_and_the_others_are_restored()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        var turkish = f.World.Storage.ReadAllText(Folder(f) + "/turkish.json");
        WriteFile(f, "english.json", "{\"yes\":\"Yes (updated)\"}");
        WriteFile(f, "turkish.json", "{\"yes\":\"edited\"}");
        // The record names english.json as installed by an update, so `Init` keeps that file,
        // while turkish.json is not listed and goes back to the built-in text. The size and hash
        // given here do not fit the file written above, yet it is expected to stay, so the listed
        // path is what counts.
        var record = new Tarn.Protocol.Updates.UpdateManifest { project = "tarn", version = "2" };
        record.files.Add(new() { path = "Languages/english.json", size = 1, sha256 = "x" });
        f.World.Storage.CreateDirectory(BasePath(f) + ".tarn-patch");
        // The record must be in place before the second `Init`, which otherwise would restore
        // english.json like any other built-in file.
        f.World.Storage.WriteAllText(BasePath(f) + ".tarn-patch/" + DataPatcher.InstalledFileName, Tarn.Protocol.Json.JsonParser.Parser.Serialize(record));

        LocalizationManager.Init(BasePath(f)); // the next start

        Assert.Equal("Yes (updated)", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
        Assert.Equal(turkish, f.World.Storage.ReadAllText(Folder(f) + "/turkish.json"));
        Assert.Equal("Evet", LocalizationManager.GetLocalizedText(LanguageId.Turkish, "yes"));
    }

    /// <summary>
    /// A file has to be one JSON object whose values are all strings. One wrong value rejects the
    /// whole file, as in the row where "yes" is fine but "no" is 5, and so does a second object
    /// after the first.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[\"yes\"]")]
    [InlineData("null")]
    [InlineData("{\"yes\":\"Так\",\"no\":5}")]
    [InlineData("{\"yes\":true}")]
    [InlineData("{\"yes\":null}")]
    [InlineData("{\"yes\":{\"text\":\"Так\"}}")]
    [InlineData("{\"yes\":[\"Так\"]}")]
    [InlineData("{\"yes\":\"Так\"} {\"no\":\"Ні\"}")]
    public void A_bad_file_is_logged_and_skipped_and_the_other_languages_load(string content)
    {
        using var f = new ClientFixture();
        WriteFile(f, "ukrainian.json", content);
        LocalizationManager.Init(BasePath(f));

        Assert.Contains(f.Errors, l => l.StartsWith("Language load failed ", StringComparison.Ordinal));
        Assert.False(LocalizationManager.IsLoaded(LanguageId.Ukrainian));
        // Only languages that loaded are offered: no button for the broken file.
        Assert.DoesNotContain(LanguageId.Ukrainian, LocalizationManager.AvailableLanguages);
        // The count equals that of the built-in files, so the broken file has not cost any other
        // language its place.
        Assert.Equal(LocalizationManager.BuiltInFiles().Count(), LocalizationManager.AvailableLanguages.Count);
        Assert.Equal("missing text", LocalizationManager.GetLocalizedText(LanguageId.Ukrainian, "yes"));
        Assert.Equal("Evet", LocalizationManager.GetLocalizedText(LanguageId.Turkish, "yes"));
        Assert.Equal("Yes", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
    }

    [Fact]
    public void A_file_that_turns_bad_keeps_the_table_loaded_before()
    {
        using var f = new ClientFixture();
        WriteFile(f, "ukrainian.json", "{\"yes\":\"Так\"}");
        LocalizationManager.Init(BasePath(f));
        // Cut off in the middle, this no longer parses. Unlike a file that was bad from the start,
        // there is a table from the first `Init`, and it must stay in use.
        WriteFile(f, "ukrainian.json", "{\"yes\":");
        LocalizationManager.Init(BasePath(f));
        Assert.Contains(f.Errors, l => l.StartsWith("Language load failed ", StringComparison.Ordinal));
        Assert.Equal("Так", LocalizationManager.GetLocalizedText(LanguageId.Ukrainian, "yes"));
    }

    [Fact]
    public void Changing_to_the_selected_language_raises_the_event_again_and_sets_the_culture()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        var seen = new List<LanguageId>();
        // Subscribed after `Init`, so `seen` holds only the changes made below.
        LocalizationManager.OnLanguageChanged += seen.Add;

        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.English));
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Turkish));
        Assert.Equal("tr-TR", CultureInfo.CurrentCulture.Name);
        Assert.Equal("tr-TR", CultureInfo.CurrentUICulture.Name);
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Turkish));

        // English was already selected and Turkish is chosen twice, yet each call raises the
        // event, so listeners must cope with being told the same language again.
        Assert.Equal(new[] { LanguageId.English, LanguageId.Turkish, LanguageId.Turkish }, seen);
        Assert.Equal(LanguageId.Turkish, LocalizationManager.selectedLanguage);
        Assert.Equal("Evet", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
    }

    [Fact]
    public void A_language_without_a_file_changes_the_culture_and_nothing_else()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        // German is chosen first so that a silent fall back to English would show in the checks
        // below.
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.German));
        var seen = new List<LanguageId>();
        LocalizationManager.OnLanguageChanged += seen.Add;

        Assert.False(LocalizationManager.ChangeLanguage(LanguageId.Greek));

        // The culture has moved to Greek although the call returned false and the texts stay
        // German, so after a failed change the two can differ.
        Assert.Equal("el-GR", CultureInfo.CurrentCulture.Name);
        Assert.Equal(LanguageId.German, LocalizationManager.selectedLanguage);
        Assert.Empty(seen);
        Assert.Equal("Ja", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
    }

    [Fact]
    public void A_preferred_language_without_a_file_keeps_english_and_the_stored_preference()
    {
        using var f = new ClientFixture();
        // The preference is stored as a number and read back below as a `LanguageId`.
        UserData.Set(LocalizationManager.preferedLangKey, (int)LanguageId.Greek);
        Assert.False(LocalizationManager.ChangeLanguage(LanguageId.Turkish)); // before Init nothing is loaded

        LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        Assert.False(LocalizationManager.ChangeLanguage(UserData.Get(LocalizationManager.preferedLangKey, LanguageId.English)));

        Assert.Equal(LanguageId.English, LocalizationManager.selectedLanguage);
        Assert.Equal("Yes", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
        UserData.data = null; // read the file again
        // Shows that the failed change did not overwrite the player's choice, which can therefore
        // take effect once a file for it exists.
        Assert.Equal(LanguageId.Greek, UserData.Get(LocalizationManager.preferedLangKey, LanguageId.English));
    }

    [Fact]
    public void A_language_file_added_after_start_is_loaded_when_it_is_chosen()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        // Written after `Init`, so the text can only come from a load made by `ChangeLanguage`
        // itself.
        WriteFile(f, "greek.json", "{\"yes\":\"Ναι\"}");
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Greek));
        Assert.Equal("Ναι", LocalizationManager.GetLocalizedText(LanguageKeys.yes));
    }

    [Fact]
    public void SetText_formats_the_selected_language_s_text_with_the_font_of_the_given_language()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        var text = NewText();
        // A font set beforehand shows that `SetText` replaces it with the one for the language.
        text.Font = "Authored";

        LocalizationManager.SetText(text, LanguageKeys.president_select, "Ada");
        Assert.Equal("Ada is the new president!", text.Value);
        Assert.Equal("Noto Sans", text.Font);
        Assert.False(text.RightToLeft);

        // The language argument picks the font only; the text stays in the selected language.
        LocalizationManager.SetText(text, LanguageId.Japanese, LanguageKeys.yes);
        Assert.Equal("Yes", text.Value);
        Assert.Equal("Noto Sans CJK JP", text.Font);

        // The numbers fill the placeholders in order. Only the start is compared, so the rest of
        // the sentence can be reworded freely.
        LocalizationManager.SetText(text, "lobby_auto_start_requirement_chatmsg", 3, 9);
        Assert.StartsWith("3/9 players.", text.Value);
    }

    [Fact]
    public void SetText_with_a_placeholder_and_no_arguments_is_a_formatting_error_while_doubled_braces_show_once()
    {
        using var f = new ClientFixture();
        WriteFile(f, "ukrainian.json", "{\"one\":\"{0} joined\",\"braces\":\"{{0}} and {{x}}\",\"plain\":\"no braces\"}");
        LocalizationManager.Init(BasePath(f));
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Ukrainian));
        var text = NewText();

        // The text is formatted even when no arguments are given, so {0} has nothing to take and
        // throws. Braces meant to be shown must therefore be doubled in the file.
        Assert.Throws<FormatException>(() => LocalizationManager.SetText(text, "one"));
        LocalizationManager.SetText(text, "braces");
        Assert.Equal("{0} and {x}", text.Value);
        // Formatting ignores arguments that the text does not use, so a translation without
        // placeholders is no error here.
        LocalizationManager.SetText(text, "plain", "unused");
        Assert.Equal("no braces", text.Value);
        LocalizationManager.SetText(text, "one", "Ada");
        Assert.Equal("Ada joined", text.Value);
    }

    [Fact]
    public void Arabic_text_runs_right_to_left_and_SetTextDirect_shows_the_message_as_given()
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(BasePath(f));
        var text = NewText();

        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Arabic));
        LocalizationManager.SetText(text, LanguageId.Arabic, LanguageKeys.yes);
        Assert.True(text.RightToLeft);
        Assert.Equal("Noto Sans Arabic", text.Font);
        Assert.Equal("نعم", text.Value);

        // This way skips formatting, so "{0}" is shown and does not throw, as it would through
        // `SetText` without arguments. The direction is still set from the language.
        LocalizationManager.SetTextDirect(text, LanguageId.Arabic, "{0} <b>raw</b>");
        Assert.Equal("{0} <b>raw</b>", text.Value);
        Assert.True(text.RightToLeft);

        // The same component is used again on purpose: going back to English has to clear the
        // right-to-left flag.
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.English));
        LocalizationManager.SetText(text, LanguageKeys.yes);
        Assert.False(text.RightToLeft);
    }

    [Fact]
    public void Saved_languages_read_back_with_their_order_and_texts()
    {
        using var f = new ClientFixture();
        // "zeta" stands before "alpha" so that sorting on save would be noticed. The quotes, dash
        // and tags check that JSON escaping keeps the texts intact.
        var language = new Language(LanguageId.Ukrainian, new Dictionary<string, string>
        {
            ["zeta"] = "Останній \"ключ\"",
            ["alpha"] = "{0} — <b>перший</b>",
        });
        // Given the base path only; the "Languages" folder and the lower-case file name are added
        // by the call, as the next line checks.
        LocalizationManager.SaveLanguage(BasePath(f), new Dictionary<LanguageId, Language> { [LanguageId.Ukrainian] = language });
        Assert.True(f.World.Storage.FileExists(Folder(f) + "/ukrainian.json"));

        // There is no built-in Ukrainian file, so `Init` reads the saved one and does not replace
        // it.
        LocalizationManager.Init(BasePath(f));
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Ukrainian));
        Assert.Equal("Останній \"ключ\"", LocalizationManager.GetLocalizedText("zeta"));
        Assert.Equal("{0} — <b>перший</b>", LocalizationManager.GetLocalizedText("alpha"));
        // Order cannot be seen through lookups by key, so the saved file is parsed again and its
        // keys are compared as a sequence.
        var parsed = LocalizationManager.Parse(f.World.Storage.ReadAllText(Folder(f) + "/ukrainian.json"));
        Assert.Equal(new[] { "zeta", "alpha" }, parsed.Select(p => p.Key));
    }
}
