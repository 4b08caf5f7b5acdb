/*
 * Converts the Engine.IO open packet between JSON and an immutable record. TryParse does the
 * checking and hands over a handshake only once every field has passed; Parse wraps it for callers
 * that prefer an exception. ToJson writes the values as they stand, without those checks. Equality
 * goes by content, including the order of the upgrades.
 */
using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn.Protocol.Transport;

/// <summary>The data of the Engine.IO open packet. Intervals are in milliseconds, the payload limit in bytes.</summary>
public sealed record EngineIoHandshake(string Sid, IReadOnlyList<string> Upgrades, int PingInterval, int PingTimeout, int MaxPayload)
{
    /// <summary>
    /// TryParse does not fall back to these defaults: a packet without pingInterval is refused, not
    /// read as 25000.
    /// </summary>
    public const int DefaultPingInterval = 25000;
    public const int DefaultPingTimeout = 20000;
    public const int DefaultMaxPayload = 1000000;

    public string ToJson()
    {
        using var sw = new StringWriter();
        // The inner block closes the JSON writer, which flushes it, before the text is taken; a
        // closed StringWriter still returns its text.
        using (var w = new JsonTextWriter(sw))
        {
            w.WriteStartObject();
            w.WritePropertyName("sid");
            w.WriteValue(Sid);
            w.WritePropertyName("upgrades");
            w.WriteStartArray();
            foreach (var u in Upgrades)
                w.WriteValue(u);
            w.WriteEndArray();
            w.WritePropertyName("pingInterval");
            w.WriteValue(PingInterval);
            w.WritePropertyName("pingTimeout");
            w.WriteValue(PingTimeout);
            w.WritePropertyName("maxPayload");
            w.WriteValue(MaxPayload);
            w.WriteEndObject();
        }
        return sw.ToString();
    }

    /// <summary>
    /// Reads the open packet's JSON. sid, pingInterval and pingTimeout are required; a missing
    /// maxPayload means no announced limit (int.MaxValue); missing upgrades means none.
    /// </summary>
    public static bool TryParse(string? json, [NotNullWhen(true)] out EngineIoHandshake? handshake)
    {
        handshake = null;
        if (json is null || !JsonText.IsSingleValue(json))
            return false;
        if (JsonText.ParseToken(json) is not JObject obj)
            return false;
        if (obj["sid"] is not JValue { Type: JTokenType.String } sid || string.IsNullOrEmpty((string?)sid))
            return false;
        if (!TryPositiveInt(obj["pingInterval"], out int interval) || !TryPositiveInt(obj["pingTimeout"], out int timeout))
            return false;
        // Only a missing key leaves this value in place. An explicit JSON null arrives as a token,
        // fails the integer test and refuses the packet; a null upgrades is refused likewise
        // because it is not an array.
        int maxPayload = int.MaxValue;
        if (obj["maxPayload"] is { } mp && !TryPositiveInt(mp, out maxPayload))
            return false;
        var upgrades = new List<string>();
        if (obj["upgrades"] is { } up)
        {
            if (up is not JArray arr)
                return false;
            foreach (var u in arr)
            {
                if (u.Type != JTokenType.String)
                    return false;
                upgrades.Add((string)u!);
            }
        }
        handshake = new EngineIoHandshake((string)sid!, upgrades, interval, timeout, maxPayload);
        return true;
    }

    public static EngineIoHandshake Parse(string json)
        => TryParse(json, out var h) ? h : throw new FormatException("not an Engine.IO handshake: " + EngineIoPacket.Preview(json));

    private static bool TryPositiveInt(JToken? token, out int value)
    {
        value = 0;
        // The range is checked on the long before the cast, so 2147483648 is refused and cannot
        // wrap to a negative int. Zero, 25000.0 (a float token) and "25000" (a string) are refused
        // too.
        if (token is not JValue { Type: JTokenType.Integer, Value: long l } || l <= 0 || l > int.MaxValue)
            return false;
        value = (int)l;
        return true;
    }

    // Record equality would compare the upgrades list by reference.
    public bool Equals(EngineIoHandshake? other)
        => other is not null && Sid == other.Sid && Upgrades.SequenceEqual(other.Upgrades)
           && PingInterval == other.PingInterval && PingTimeout == other.PingTimeout && MaxPayload == other.MaxPayload;

    /// <summary>
    /// Uses the number of upgrades because the list's own hash goes by reference and would differ
    /// between equal records. Lists of equal length, such as ["a"] and ["b"], add the same value
    /// here, and Equals tells them apart.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Sid, Upgrades.Count, PingInterval, PingTimeout, MaxPayload);
}
