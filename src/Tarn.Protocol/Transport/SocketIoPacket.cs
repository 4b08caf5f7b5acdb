using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn.Protocol.Transport;

public enum SocketIoPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One Socket.IO v5 packet in text form: type digit, attachment count and '-' (binary types only),
/// namespace and ',' (when not "/"), ack id digits, then the JSON payload.
/// Arguments are kept as the exact JSON text found in the packet, never re-serialized.
/// </summary>
public sealed class SocketIoPacket
{
    public const string DefaultNamespace = "/";

    /// <summary>Largest ack id accepted, the same bound JavaScript peers can represent exactly.</summary>
    public const long MaxAckId = (1L << 53) - 1;

    private SocketIoPacket(SocketIoPacketType type, string nsp, long? ackId, int attachments, string? payload,
        string? eventName, IReadOnlyList<string> arguments)
    {
        Type = type;
        Namespace = nsp;
        AckId = ackId;
        Attachments = attachments;
        Payload = payload;
        EventName = eventName;
        Arguments = arguments;
    }

    public SocketIoPacketType Type { get; }
    public string Namespace { get; }
    public long? AckId { get; }

    /// <summary>Number of binary attachments announced by a binary event or ack; 0 otherwise.</summary>
    public int Attachments { get; }

    /// <summary>The JSON payload text exactly as it appears after the header, or null when there is none.</summary>
    public string? Payload { get; }

    /// <summary>The event name of an event or binary event.</summary>
    public string? EventName { get; }

    /// <summary>The raw JSON text of each argument: after the name for events, all elements for acks.</summary>
    public IReadOnlyList<string> Arguments { get; }

    public string? FirstArgument => Arguments.Count > 0 ? Arguments[0] : null;

    public static SocketIoPacket Connect(string? authJson = null, string nsp = DefaultNamespace)
    {
        CheckNamespace(nsp);
        if (authJson is not null && !IsObject(authJson))
            throw new ArgumentException("connect data must be a JSON object", nameof(authJson));
        return new SocketIoPacket(SocketIoPacketType.Connect, nsp, null, 0, authJson, null, []);
    }

    /// <summary>The server's answer to a connect: {"sid": sid}.</summary>
    public static SocketIoPacket ConnectAccepted(string sid, string nsp = DefaultNamespace)
        => Connect("{\"sid\":" + JsonConvert.ToString(sid) + "}", nsp);

    public static SocketIoPacket Disconnect(string nsp = DefaultNamespace)
    {
        CheckNamespace(nsp);
        return new SocketIoPacket(SocketIoPacketType.Disconnect, nsp, null, 0, null, null, []);
    }

    public static SocketIoPacket ConnectError(string message, string nsp = DefaultNamespace)
    {
        CheckNamespace(nsp);
        return new SocketIoPacket(SocketIoPacketType.ConnectError, nsp, null, 0,
            "{\"message\":" + JsonConvert.ToString(message) + "}", null, []);
    }

    /// <summary>An event with one argument given as JSON text (null for an event without argument).</summary>
    public static SocketIoPacket Event(string name, string? rawJsonArg, string nsp = DefaultNamespace, long? ackId = null)
        => Event(name, rawJsonArg is null ? [] : [rawJsonArg], nsp, ackId);

    public static SocketIoPacket Event(string name, IReadOnlyList<string> rawJsonArgs, string nsp = DefaultNamespace, long? ackId = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckNamespace(nsp);
        CheckAckId(ackId);
        var payload = new StringBuilder();
        payload.Append('[').Append(JsonConvert.ToString(name));
        AppendArguments(payload, rawJsonArgs, leadingComma: true);
        payload.Append(']');
        return new SocketIoPacket(SocketIoPacketType.Event, nsp, ackId, 0, payload.ToString(), name, rawJsonArgs.ToArray());
    }

    public static SocketIoPacket Ack(long ackId, IReadOnlyList<string> rawJsonArgs, string nsp = DefaultNamespace)
    {
        CheckNamespace(nsp);
        CheckAckId(ackId);
        var payload = new StringBuilder().Append('[');
        AppendArguments(payload, rawJsonArgs, leadingComma: false);
        payload.Append(']');
        return new SocketIoPacket(SocketIoPacketType.Ack, nsp, ackId, 0, payload.ToString(), null, rawJsonArgs.ToArray());
    }

    /// <summary>For a connect answer: the "sid" string of its payload.</summary>
    public string? Sid => Type == SocketIoPacketType.Connect && Payload is not null
        && JsonText.ParseToken(Payload) is JObject o && o["sid"] is JValue { Type: JTokenType.String } v ? (string?)v : null;

    /// <summary>For a connect error: the "message" of its payload (or the payload string itself).</summary>
    public string? ErrorMessage
    {
        get
        {
            if (Type != SocketIoPacketType.ConnectError || Payload is null)
                return null;
            return JsonText.ParseToken(Payload) switch
            {
                JObject o when o["message"] is JValue { Type: JTokenType.String } m => (string?)m,
                JValue { Type: JTokenType.String } s => (string?)s,
                _ => Payload,
            };
        }
    }

    public string Encode()
    {
        var sb = new StringBuilder(1 + (Payload?.Length ?? 0) + 24);
        sb.Append((char)('0' + (int)Type));
        if (Type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
            sb.Append(Attachments.ToString(CultureInfo.InvariantCulture)).Append('-');
        if (Namespace != DefaultNamespace)
            sb.Append(Namespace).Append(',');
        if (AckId is long id)
            sb.Append(id.ToString(CultureInfo.InvariantCulture));
        if (Payload is not null)
            sb.Append(Payload);
        return sb.ToString();
    }

    public override string ToString() => Encode();

    public static SocketIoPacket Parse(string text)
        => TryParse(text, out var packet, out var error) ? packet : throw new FormatException(error);

    public static bool TryParse(string? text, [NotNullWhen(true)] out SocketIoPacket? packet, [NotNullWhen(false)] out string? error)
    {
        packet = null;
        if (string.IsNullOrEmpty(text))
            return Fail("empty packet", out error);
        if (text[0] is < '0' or > '6')
            return Fail("unknown packet type", out error);
        var type = (SocketIoPacketType)(text[0] - '0');
        int i = 1;

        int attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            int dash = text.IndexOf('-', i);
            if (dash <= i || !int.TryParse(text.AsSpan(i, dash - i), NumberStyles.None, CultureInfo.InvariantCulture, out attachments))
                return Fail("illegal attachments", out error);
            i = dash + 1;
        }

        string nsp = DefaultNamespace;
        if (i < text.Length && text[i] == '/')
        {
            int comma = text.IndexOf(',', i);
            int end = comma < 0 ? text.Length : comma;
            nsp = text.Substring(i, end - i);
            i = comma < 0 ? text.Length : comma + 1;
        }

        long? ackId = null;
        if (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            int start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
                i++;
            if (!long.TryParse(text.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out long id) || id > MaxAckId)
                return Fail("illegal ack id", out error);
            ackId = id;
        }

        string? payload = i < text.Length ? text.Substring(i) : null;
        if (payload is not null && !JsonText.IsSingleValue(payload))
            return Fail("invalid payload JSON", out error);

        string? name = null;
        IReadOnlyList<string> args = [];
        switch (type)
        {
            case SocketIoPacketType.Connect:
                if (payload is not null && !IsObject(payload))
                    return Fail("connect payload must be an object", out error);
                break;
            case SocketIoPacketType.Disconnect:
                if (payload is not null)
                    return Fail("disconnect carries no payload", out error);
                break;
            case SocketIoPacketType.ConnectError:
                if (payload is null || payload.TrimStart()[0] is not ('{' or '"'))
                    return Fail("connect error payload must be an object or a string", out error);
                break;
            case SocketIoPacketType.Event:
            case SocketIoPacketType.BinaryEvent:
                if (payload is null || !TrySplitArray(payload, out var items) || items.Count == 0 || items[0][0] != '"')
                    return Fail("event payload must be an array starting with the event name", out error);
                name = JsonText.DecodeString(items[0], 0, items[0].Length);
                items.RemoveAt(0);
                args = items;
                break;
            case SocketIoPacketType.Ack:
            case SocketIoPacketType.BinaryAck:
                if (ackId is null)
                    return Fail("ack without id", out error);
                if (payload is null || !TrySplitArray(payload, out var ackItems))
                    return Fail("ack payload must be an array", out error);
                args = ackItems;
                break;
        }

        packet = new SocketIoPacket(type, nsp, ackId, attachments, payload, name, args);
        error = null;
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    /// <summary>Splits a JSON array into the exact text of its elements.</summary>
    private static bool TrySplitArray(string payload, out List<string> items)
    {
        items = [];
        int i = JsonText.SkipWhitespace(payload, 0);
        if (i >= payload.Length || payload[i] != '[')
            return false;
        i = JsonText.SkipWhitespace(payload, i + 1);
        if (i < payload.Length && payload[i] == ']')
            return true;
        while (true)
        {
            int end = JsonText.ScanValue(payload, i, 1);
            if (end < 0)
                return false;
            items.Add(payload.Substring(i, end - i));
            i = JsonText.SkipWhitespace(payload, end);
            if (i >= payload.Length)
                return false;
            if (payload[i] == ']')
                return true;
            if (payload[i] != ',')
                return false;
            i = JsonText.SkipWhitespace(payload, i + 1);
        }
    }

    private static void AppendArguments(StringBuilder sb, IReadOnlyList<string> args, bool leadingComma)
    {
        for (int k = 0; k < args.Count; k++)
        {
            var arg = args[k] ?? throw new ArgumentNullException(nameof(args));
            if (!JsonText.IsSingleValue(arg))
                throw new ArgumentException("argument is not a single JSON value: " + EngineIoPacket.Preview(arg), nameof(args));
            if (leadingComma || k > 0)
                sb.Append(',');
            sb.Append(arg);
        }
    }

    private static bool IsObject(string json)
        => JsonText.IsSingleValue(json) && json[JsonText.SkipWhitespace(json, 0)] == '{';

    private static void CheckNamespace(string nsp)
    {
        ArgumentNullException.ThrowIfNull(nsp);
        if (nsp.Length == 0 || nsp[0] != '/' || nsp.Contains(','))
            throw new ArgumentException("namespace must start with '/' and contain no ','", nameof(nsp));
    }

    private static void CheckAckId(long? ackId)
    {
        if (ackId is < 0 or > MaxAckId)
            throw new ArgumentOutOfRangeException(nameof(ackId));
    }
}
