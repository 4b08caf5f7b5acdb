using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>
/// The client's persistent typed key/value store: one JSON file in the data folder with
/// parallel "keys" and "values" arrays, saved whole on every write.
/// </summary>
public static class UserData
{
    private static readonly string Tag = LogManager.Prefix(nameof(UserData));

    public const string dataFileName = "/user.data";

    /// <summary>The store's record on disk.</summary>
    public sealed class Data
    {
        public List<string> keys = new();
        public List<object?> values = new();
    }

    /// <summary>Reads a stored value in text form as a T.</summary>
    public sealed class BluePrint<T>
    {
        public T value = default!;
    }

    public static Data? data;

    private static IPersistentStorage? _storage;

    // Forgets the folder and the loaded copy; the file stays.
    static UserData() => ClientState.RegisterReset(() => { _storage = null; data = null; });

    /// <summary>The data folder used; defaults to the running world's.</summary>
    public static IPersistentStorage Storage
    {
        get => _storage ?? World.Current?.Storage ?? throw new InvalidOperationException("UserData has no storage.");
        set { _storage = value; data = null; }
    }

    private static string FilePath => Storage.DataPath + dataFileName;

    public static T Get<T>(string name) => Get<T>(name, true, default!);

    public static T Get<T>(string name, T def) => Get(name, false, def);

    public static T Get<T>(string name, bool returnDefault, T def)
    {
        var fallback = returnDefault ? default! : def;
        if (!EnsureLoaded()) return fallback;
        int i = data!.keys.IndexOf(name);
        if (i < 0) return fallback;
        var stored = data.values[i];
        if (stored is T t) return t;
        try
        {
            // Values read back from the file are plain JSON numbers, booleans and texts: read the
            // value's text as a T, accepting a decimal comma.
            var text = ValueText(stored).Replace(",", ".");
            var blue = JsonParser.Parser.Parse<BluePrint<T>>("{ value:" + text + "}");
            return blue == null ? fallback : blue.value;
        }
        catch (JsonException e)
        {
            LogManager.LogWarning(Tag, "Could not read ", name, " as ", typeof(T).Name, ": ", e.Message);
            return fallback;
        }
    }

    private static string ValueText(object? stored) => stored switch
    {
        null => "null",
        string s => JsonConvert.ToString(s),
        JToken token => token.ToString(Formatting.None),
        _ => JsonParser.Parser.Serialize(stored),
    };

    public static void Set(string name, object? value)
    {
        if (!EnsureLoaded()) return;
        int i = data!.keys.IndexOf(name);
        if (i >= 0) data.values[i] = value;
        else
        {
            data.keys.Insert(0, name);
            data.values.Insert(0, value);
        }
        Save(data);
    }

    public static void Delete(string name)
    {
        if (!EnsureLoaded()) return;
        int i = data!.keys.IndexOf(name);
        if (i >= 0)
        {
            data.keys.RemoveAt(i);
            data.values.RemoveAt(i);
        }
        Save(data);
    }

    public static void Reset()
    {
        data = null;
        try { Storage.DeleteFile(FilePath); }
        catch (IOException e) { LogManager.LogWarning(Tag, e.Message); }
    }

    private static bool EnsureLoaded()
    {
        if (data != null) return true;
        data = GetData();
        return data != null;
    }

    /// <summary>Loads and parses the file, creating an empty store when there is none.</summary>
    public static Data? GetData()
    {
        try
        {
            if (!Storage.FileExists(FilePath)) Save(new Data());
            var parsed = JsonParser.Parser.Parse<Data>(Storage.ReadAllText(FilePath));
            if (parsed == null) return null;
            parsed.keys ??= new();
            parsed.values ??= new();
            if (parsed.keys.Count != parsed.values.Count) throw new JsonSerializationException("keys and values differ in length");
            return parsed;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogManager.LogError(e.Message);
            return null;
        }
    }

    public static string GetDataAsJson() => Storage.ReadAllText(FilePath);

    public static void Save(Data value)
    {
        try
        {
            // The storage replaces the file whole (a temporary file renamed over it), so a
            // failed save leaves the previous file as it was.
            Storage.WriteAllText(FilePath, JsonParser.Parser.Serialize(value));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(Tag, "Save failed: ", e.Message);
        }
    }

    public static string asJsonLog => data != null ? JsonParser.Parser.Serialize(data) : SafeFileText();

    private static string SafeFileText()
    {
        try { return GetDataAsJson(); } catch (IOException) { return ""; }
    }
}
