using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>A callback that takes the newly selected language.</summary>
public delegate void LocalizationEvent(LanguageId language);

/// <summary>
/// The texts of every language, looked up by key in the selected language. Language files live in
/// the data folder; the built-in ones are written there before every scan of the folder.
/// </summary>
public static class LocalizationManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(LocalizationManager));

    static LocalizationManager() => ClientState.RegisterReset(Reset);

    public const string dataFolderName = "Languages";
    public const string extension = ".json";
    public const string missingtext = "missing text";
    /// <summary>The text of a key that the language does not have.</summary>
    public const string notext = "no text";
    /// <summary>The base path under the data folder that the game gives to <see cref="Init"/>.</summary>
    public const string gameDataFolder = "/GameData/";
    /// <summary>Name prefix of the built-in language files among the assembly's resources.</summary>
    public const string resourcePrefix = dataFolderName + ".";
    /// <summary>The user data flag set once the built-in files are in the data folder.</summary>
    public const string langLoadedKey = "langloaded";
    /// <summary>The user data key of the player's chosen language (written by the settings, never here).</summary>
    public const string preferedLangKey = "preferedLang";

    private static readonly Dictionary<LanguageId, Language> _loadedLanguages = new();

    public static LanguageId selectedLanguage { get; private set; } = LanguageId.English;

    /// <summary>The languages that have a file, in the order of the folder listing.</summary>
    public static List<LanguageId> AvailableLanguages { get; } = new();

    public static string? languagesPath { get; private set; }

    public static event LocalizationEvent? OnLanguageChanged;

    private static IPersistentStorage Storage =>
        World.Current?.Storage ?? throw new InvalidOperationException("LocalizationManager has no data folder.");

    /// <summary>The base path of the running game: the data folder followed by "/GameData/".</summary>
    public static string DefaultLanguagesPath => Storage.DataPath + gameDataFolder;

    /// <summary>The folder of the language files under a base path.</summary>
    public static string LanguagesFolder(string basePath) =>
        (basePath.EndsWith('/') ? basePath : basePath + "/") + dataFolderName;

    public static void Init(string path)
    {
        languagesPath = path;
        var folder = LanguagesFolder(path);
        try
        {
            if (!Storage.DirectoryExists(folder)) Storage.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(Tag, "Could not make the languages folder: ", e.Message);
        }
        CheckLanguage();
        LoadAvailableLanguages();
    }

    // Built-in files that could not be written into the folder: loaded from memory instead, so a
    // data folder that cannot be written still shows every text (and the reason) in the player's language.
    private static readonly Dictionary<string, string> _notInstalled = new(StringComparer.OrdinalIgnoreCase);

    private static IReadOnlyList<string> ListLanguageFiles(string basePath)
    {
        try
        {
            return Storage.ListFiles(LanguagesFolder(basePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(Tag, "Could not list the language files: ", e.Message);
            return Array.Empty<string>();
        }
    }

    private static void LoadNotInstalled()
    {
        foreach (var (name, text) in _notInstalled)
            if (LanguageNames.TryParseFileName(name + extension, out var language) && !IsLoaded(language))
                LoadLanguageText(language, () => text);
    }

    /// <summary>
    /// Writes every built-in language file into the languages folder, replacing a file of that name,
    /// except a file that a data update installed there (its record lists it): the update's text stays.
    /// </summary>
    public static void CheckLanguage()
    {
        if (languagesPath == null) return;
        var folder = LanguagesFolder(languagesPath);
        var updated = DataPatcher.InstalledPaths(Storage, languagesPath.TrimEnd('/'));
        _notInstalled.Clear();
        foreach (var (name, text) in BuiltInFiles())
        {
            var path = folder + "/" + name + extension;
            try
            {
                if (updated.Contains(dataFolderName + "/" + name + extension) && Storage.FileExists(path)) continue;
                // An identical copy is already the restored file.
                if (Storage.FileExists(path) && Storage.ReadAllText(path) == text) continue;
                Storage.WriteAllText(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.LogWarning(Tag, "Could not install ", name, extension, ": ", e.Message);
                _notInstalled[name] = text;
            }
        }
        UserData.Set(langLoadedKey, true);
    }

    /// <summary>
    /// Loads every file and lists the languages that have a table, once each, in the order of the
    /// folder listing: a file that failed to load offers no language the player could not use.
    /// </summary>
    public static void LoadAvailableLanguages()
    {
        LoadAllLanguages();
        AvailableLanguages.Clear();
        if (languagesPath == null) return;
        var names = ListLanguageFiles(languagesPath).Select(f => Path.GetFileName(f)).Concat(_notInstalled.Keys.Select(n => n + extension));
        foreach (var name in names)
            if (LanguageNames.TryParseFileName(name, out var language) && IsLoaded(language) && !AvailableLanguages.Contains(language))
                AvailableLanguages.Add(language);
    }

    public static void LoadAllLanguages(string? basePath = null)
    {
        basePath ??= languagesPath;
        CheckLanguage();
        if (basePath == null) return;
        var files = ListLanguageFiles(basePath);
        LogManager.Log(Tag, "Language files ", files.Count);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (!name.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) continue;
            LogManager.LogDebug(Tag, "checking language ", name);
            if (LanguageNames.TryParseFileName(name, out var language))
                LoadLanguageFile(language, file);
        }
        LoadNotInstalled();
    }

    public static void LoadLanguage(LanguageId language, string? basePath = null)
    {
        basePath ??= languagesPath;
        CheckLanguage();
        if (basePath == null) return;
        var files = ListLanguageFiles(basePath);
        LogManager.Log(Tag, "Language  files ", files.Count);
        foreach (var file in files)
        {
            if (LanguageNames.TryParseFileName(Path.GetFileName(file), out var found) && found == language)
            {
                LoadLanguageFile(language, file);
                return;
            }
        }
        LoadNotInstalled();
    }

    /// <summary>
    /// Reads one language file. A file that cannot be read, is not one JSON object or holds a
    /// value that is not a text is logged and leaves the language as it was.
    /// </summary>
    public static void LoadLanguageFile(LanguageId language, string path) => LoadLanguageText(language, () => Storage.ReadAllText(path));

    private static void LoadLanguageText(LanguageId language, Func<string> read)
    {
        Language loaded;
        try
        {
            var text = read();
            var pairs = Parse(text);
            LogManager.LogDebug(Tag, "Language converted");
            loaded = new Language(language, pairs);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            EngineLog.LogError("Language load failed " + e.Message);
            return;
        }
        lock (_loadedLanguages) _loadedLanguages[language] = loaded;
        LogManager.LogDebug(Tag, "Language added to loaded languages.");
    }

    /// <summary>The pairs of a language file, in file order.</summary>
    public static List<KeyValuePair<string, string>> Parse(string text)
    {
        var map = JsonParser.Parser.Parse<Dictionary<string, JToken?>>(text)
            ?? throw new JsonSerializationException("A language file must hold one JSON object.");
        var pairs = new List<KeyValuePair<string, string>>(map.Count);
        foreach (var (key, token) in map)
        {
            if (token is not JValue { Type: JTokenType.String, Value: string value })
                throw new JsonSerializationException($"The value of \"{key}\" is not a text.");
            pairs.Add(new(key, value));
        }
        return pairs;
    }

    /// <summary>Whether a language's table is loaded.</summary>
    public static bool IsLoaded(LanguageId language)
    {
        lock (_loadedLanguages) return _loadedLanguages.ContainsKey(language);
    }

    /// <summary>
    /// Selects a language. The culture changes first, also when the change fails; a language that is
    /// not loaded is loaded from its file. Without a table the selection and the event stay untouched.
    /// </summary>
    public static bool ChangeLanguage(LanguageId language)
    {
        CultureManager.ChangeCulture(language);
        if (!IsLoaded(language)) LoadLanguage(language, languagesPath);
        if (!IsLoaded(language)) return false;
        selectedLanguage = language;
        OnLanguageChanged?.Invoke(language);
        return true;
    }

    public static string GetLocalizedText(LanguageKeys key) => Lookup(selectedLanguage, KeyName(key));

    public static string GetLocalizedText(string key) => Lookup(selectedLanguage, key);

    public static string GetLocalizedText(LanguageId language, string key)
    {
        LogManager.LogDebug(language + " translation of " + key + " requested!");
        return Lookup(language, key);
    }

    /// <summary>The language whose text stands in for a key that another language lacks.</summary>
    public const LanguageId fallbackLanguage = LanguageId.English;

    // A key the language lacks shows the English text; "no text" only when English lacks it too.
    private static string Lookup(LanguageId language, string key)
    {
        lock (_loadedLanguages)
        {
            if (!_loadedLanguages.TryGetValue(language, out var table)) return missingtext;
            var text = table.Find(key);
            if (text == null && language != fallbackLanguage && _loadedLanguages.TryGetValue(fallbackLanguage, out var fallback))
                text = fallback.Find(key);
            return text ?? notext;
        }
    }

    private static readonly string[] KeyNames = Enum.GetNames<LanguageKeys>();

    /// <summary>The text under which a key is stored: the member's name.</summary>
    public static string KeyName(LanguageKeys key)
    {
        int i = (int)key;
        return i >= 0 && i < KeyNames.Length ? KeyNames[i] : key.ToString();
    }

    public static void SetText(Text text, LanguageKeys key, params object?[] args) =>
        SetText(text, selectedLanguage, KeyName(key), args);

    public static void SetText(Text text, string key, params object?[] args) =>
        SetText(text, selectedLanguage, key, args);

    public static void SetText(Text text, LanguageId language, LanguageKeys key, params object?[] args) =>
        SetText(text, language, KeyName(key), args);

    /// <summary>
    /// Fills a text with the key's text in the selected language, each "{n}" replaced by argument n.
    /// The language given picks only the font. A "{0}" without arguments throws a <see cref="FormatException"/>.
    /// </summary>
    public static void SetText(Text text, LanguageId language, string key, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(text);
        var value = Format(GetLocalizedText(key), args);
        ApplyLanguage(text, language);
        text.Value = value;
    }

    /// <summary>Shows a message as it is, with the language's font and the culture's direction.</summary>
    public static void SetTextDirect(Text text, LanguageId language, string message)
    {
        ArgumentNullException.ThrowIfNull(text);
        ApplyLanguage(text, language);
        text.Value = message;
    }

    /// <summary>Placeholder formatting of a text, also without arguments: a doubled brace is one brace.</summary>
    public static string Format(string text, params object?[]? args) =>
        string.Format(CultureManager.CurrentCulture, text, args ?? Array.Empty<object?>());

    private static void ApplyLanguage(Text text, LanguageId language)
    {
        var font = LanguageFontSetting.Instance.GetFont(language);
        if (font.HasFont) text.Font = font.font;
        text.RightToLeft = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
    }

    /// <summary>Writes languages into the languages folder under a base path, as "name.json" each.</summary>
    public static void SaveLanguage(string basePath, IReadOnlyDictionary<LanguageId, Language> languages)
    {
        var folder = LanguagesFolder(basePath);
        if (!Storage.DirectoryExists(folder)) Storage.CreateDirectory(folder);
        foreach (var (id, language) in languages)
        {
            var map = new JObject();
            int n = Math.Min(language.keys.Count, language.values.Count);
            for (int i = 0; i < n; i++)
                if (!map.ContainsKey(language.keys[i])) map[language.keys[i]] = language.values[i];
            Storage.WriteAllText(folder + "/" + LanguageNames.Lower(id) + extension, JsonParser.Parser.Serialize(map));
        }
    }

    /// <summary>The built-in language files: resource name (the language's name) and text.</summary>
    public static IEnumerable<(string name, string text)> BuiltInFiles()
    {
        var assembly = typeof(LocalizationManager).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith(resourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(resource);
            if (stream == null) continue;
            using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(false));
            yield return (resource[resourcePrefix.Length..], reader.ReadToEnd());
        }
    }

    /// <summary>Forgets every loaded language, the selection and the listeners.</summary>
    internal static void Reset()
    {
        lock (_loadedLanguages) _loadedLanguages.Clear();
        _notInstalled.Clear();
        AvailableLanguages.Clear();
        selectedLanguage = LanguageId.English;
        languagesPath = null;
        OnLanguageChanged = null;
    }
}
