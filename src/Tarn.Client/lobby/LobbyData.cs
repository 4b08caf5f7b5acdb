using Newtonsoft.Json;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>One value of the lobby's data map, with its parsed value cached after the first typed read.</summary>
public sealed class LobbyData
{
    public string key;
    public string? data;
    private object? _parsed;
    private bool _hasParsed;

    public LobbyData(string key) => this.key = key;

    public LobbyData(string key, string? text)
    {
        this.key = key;
        data = text;
    }

    /// <summary>A value written as JSON, kept as the parsed cache.</summary>
    public static LobbyData FromValue<T>(string key, T value) => new(key, JsonParser.Parser.Serialize(value)) { _parsed = value, _hasParsed = true };

    public K? GetParsedData<K>()
    {
        if (_hasParsed && _parsed is K cached) return cached;
        if (string.IsNullOrEmpty(data)) return default;
        var value = JsonParser.Parser.Parse<K>(data);
        _parsed = value;
        _hasParsed = true;
        return value;
    }

    /// <summary>The value's text now: the cached value written again when it was edited in place.</summary>
    public string? CurrentText() => _hasParsed && _parsed != null ? JsonParser.Parser.Serialize(_parsed) : data;

    /// <summary>The typed read; false when the text is not JSON of that type.</summary>
    public bool TryGetParsedData<K>(out K? value)
    {
        try
        {
            value = GetParsedData<K>();
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            value = default;
            return false;
        }
    }
}
