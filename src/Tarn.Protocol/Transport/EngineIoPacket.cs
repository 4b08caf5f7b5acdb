
namespace Tarn.Protocol.Transport;

public enum EngineIoPacketType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}

/// <summary>One Engine.IO v4 text packet: a type digit followed by its data.</summary>
public readonly record struct EngineIoPacket(EngineIoPacketType Type, string Data)
{
    public static EngineIoPacket Open(EngineIoHandshake handshake) => new(EngineIoPacketType.Open, handshake.ToJson());
    public static EngineIoPacket Close() => new(EngineIoPacketType.Close, "");
    public static EngineIoPacket Ping(string data = "") => new(EngineIoPacketType.Ping, data);
    public static EngineIoPacket Pong(string data = "") => new(EngineIoPacketType.Pong, data);
    public static EngineIoPacket Message(string data) => new(EngineIoPacketType.Message, data);
    public static EngineIoPacket Noop() => new(EngineIoPacketType.Noop, "");

    public string Encode() => string.Concat(((char)('0' + (int)Type)).ToString(), Data);

    public static bool TryParse(string? text, out EngineIoPacket packet)
    {
        packet = default;
        if (string.IsNullOrEmpty(text) || text[0] is < '0' or > '6')
            return false;
        packet = new EngineIoPacket((EngineIoPacketType)(text[0] - '0'), text.Substring(1));
        return true;
    }

    public static EngineIoPacket Parse(string text)
        => TryParse(text, out var packet) ? packet : throw new FormatException("not an Engine.IO packet: " + Preview(text));

    internal static string Preview(string? text)
        => text is null ? "(null)" : text.Length <= 64 ? text : text[..64] + "…";
}
