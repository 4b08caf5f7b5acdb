using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Tarn.Protocol.Json;

/// <summary>
/// A text reader that knows which record each object belongs to and hides every key that does
/// not name one of the record's members exactly, so that the serializer cannot match it by case.
/// Values whose shape is not a record (raw values, maps, untyped lists) pass unchanged.
/// </summary>
internal sealed class ExactKeyReader : JsonTextReader
{
    // Prefix of a hidden key; no member name starts with a NUL character.
    private const string Hidden = "\0";

    private readonly JsonSerializer _serializer;
    private readonly JsonContract? _root;
    private readonly List<Scope> _scopes = new();
    private int _nesting;

    public ExactKeyReader(TextReader text, JsonSerializer serializer, Type root) : base(text)
    {
        _serializer = serializer;
        _root = Resolve(root);
    }

    /// <summary>True once a token other than a comment has been read.</summary>
    public bool SawValue { get; private set; }

    public override bool Read() => Track(() => base.Read());
    public override string? ReadAsString() => Track(() => base.ReadAsString());
    public override int? ReadAsInt32() => Track(() => base.ReadAsInt32());
    public override bool? ReadAsBoolean() => Track(() => base.ReadAsBoolean());
    public override double? ReadAsDouble() => Track(() => base.ReadAsDouble());
    public override decimal? ReadAsDecimal() => Track(() => base.ReadAsDecimal());
    public override DateTime? ReadAsDateTime() => Track(() => base.ReadAsDateTime());
    public override DateTimeOffset? ReadAsDateTimeOffset() => Track(() => base.ReadAsDateTimeOffset());
    public override byte[]? ReadAsBytes() => Track(() => base.ReadAsBytes());

    private TResult Track<TResult>(Func<TResult> read)
    {
        _nesting++;
        TResult result;
        try
        {
            result = read();
        }
        finally
        {
            _nesting--;
        }
        if (_nesting == 0)
            OnToken();
        return result;
    }

    private void OnToken()
    {
        var token = TokenType;
        if (token != JsonToken.None && token != JsonToken.Comment)
            SawValue = true;
        int depth = Depth;
        switch (token)
        {
            case JsonToken.StartObject:
            case JsonToken.StartArray:
                var contract = ValueContract(depth);
                Truncate(depth);
                _scopes.Add(new Scope(contract));
                break;
            case JsonToken.EndObject:
            case JsonToken.EndArray:
                Truncate(depth);
                break;
            case JsonToken.PropertyName:
                if (depth >= 1 && depth - 1 < _scopes.Count)
                    OnKey(_scopes[depth - 1]);
                break;
            case JsonToken.Null:
                // Lists of records and maps of texts have no empty places: a null there would reach
                // the reader of the record as a player, a lobby or a text that is not there.
                if (depth >= 1 && depth - 1 < _scopes.Count && HoldsNoNulls(_scopes[depth - 1].Contract))
                    throw new JsonSerializationException($"Null where a value is required. Path '{Path}'.");
                break;
        }
    }

    private void OnKey(Scope scope)
    {
        var name = (string)Value!;
        switch (scope.Contract)
        {
            case JsonObjectContract record:
                var member = record.Properties.GetProperty(name, StringComparison.Ordinal);
                if (member is null)
                {
                    SetToken(JsonToken.PropertyName, Hidden + name);
                    scope.Pending = null;
                }
                else
                {
                    scope.Pending = member.Ignored || member.Converter is not null ? null : Resolve(member.PropertyType);
                }
                break;
            case JsonDictionaryContract map:
                scope.Pending = Resolve(map.DictionaryValueType);
                break;
        }
    }

    private bool HoldsNoNulls(JsonContract? container) => container switch
    {
        JsonArrayContract list => Resolve(list.CollectionItemType) is JsonObjectContract,
        JsonDictionaryContract map => map.DictionaryValueType == typeof(string),
        _ => false,
    };

    // The contract of the object or array starting at this depth.
    private JsonContract? ValueContract(int depth)
    {
        if (depth == 0)
            return _root;
        if (depth - 1 >= _scopes.Count)
            return null;
        var parent = _scopes[depth - 1];
        return parent.Contract switch
        {
            JsonArrayContract list => Resolve(list.CollectionItemType),
            JsonObjectContract or JsonDictionaryContract => parent.Pending,
            _ => null,
        };
    }

    private void Truncate(int count)
    {
        if (_scopes.Count > count)
            _scopes.RemoveRange(count, _scopes.Count - count);
    }

    // Null for every shape whose keys are not member names.
    private JsonContract? Resolve(Type? type)
    {
        if (type is null || type == typeof(object) || type.IsInterface || type.IsAbstract)
            return null;
        var contract = _serializer.ContractResolver.ResolveContract(type);
        if (contract.Converter is not null || _serializer.Converters.Any(c => c.CanConvert(type)))
            return null;
        return contract is JsonObjectContract or JsonDictionaryContract or JsonArrayContract ? contract : null;
    }

    private sealed class Scope(JsonContract? contract)
    {
        public JsonContract? Contract { get; } = contract;
        public JsonContract? Pending { get; set; }
    }
}
