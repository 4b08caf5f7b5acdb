using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace MessageStructures;

/// <summary>
/// Base of every outgoing record. The type code travels only in the envelope, never among the
/// record's own keys.
/// </summary>
public abstract class Base<T> where T : struct
{
    protected Base(T type)
    {
        this.type = type;
    }

    [JsonIgnore]
    public T type { get; }

    /// <summary>The record in its envelope, as the JSON value a connection sends.</summary>
    [JsonIgnore]
    public JToken asJson => JsonParser.Parser.ToToken(wrappedMessage);

    /// <summary>The record in its envelope, for nesting inside another record.</summary>
    [JsonIgnore]
    public MessageBase<T> wrappedMessage => new(type, JsonParser.Parser.ToToken(this));
}

/// <summary>The single envelope: a type code and the record as a JSON value.</summary>
public class MessageBase<T> where T : struct
{
    public T type;
    /// <summary>The record exactly as it came; read it again once <see cref="type"/> is known.</summary>
    public JToken? data;

    public MessageBase() { }

    public MessageBase(T type, JToken? data)
    {
        this.type = type;
        this.data = data;
    }
}

/// <summary>One group of a batched delivery.</summary>
public class SubGameEvent<T> where T : struct
{
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public List<MessageBase<T>> events = new();
}

/// <summary>The batched envelope: groups of single envelopes, in order.</summary>
public class GameEvent<T> where T : struct
{
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public List<SubGameEvent<T>> events = new();
}
