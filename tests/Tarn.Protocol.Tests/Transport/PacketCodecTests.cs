/*
 * Checks the text codec on plain strings, with no socket involved. EngineIoPacket is the outer
 * layer, one type digit and its data; SocketIoPacket is the layer carried inside a message;
 * EngineIoHandshake is the JSON inside the open packet. Valid input is parsed, compared part by
 * part and encoded again, while malformed input has to fail through TryParse, and for both packet
 * types through Parse as well. A recurring rule is that JSON arguments stay the exact text that
 * was received or supplied.
 */
using Tarn.Protocol.Transport;

namespace Tarn.Protocol.Tests.Transport;

public class PacketCodecTests
{
    /// <summary>
    /// The first character picks the type and the rest is kept as data. For example 42["a",1] is a
    /// Message whose data is 2["a",1], which is itself a Socket.IO packet.
    /// </summary>
    [Theory]
    [InlineData("0{\"sid\":\"a\"}", EngineIoPacketType.Open, "{\"sid\":\"a\"}")]
    [InlineData("1", EngineIoPacketType.Close, "")]
    [InlineData("2", EngineIoPacketType.Ping, "")]
    [InlineData("2probe", EngineIoPacketType.Ping, "probe")]
    [InlineData("3", EngineIoPacketType.Pong, "")]
    [InlineData("42[\"a\",1]", EngineIoPacketType.Message, "2[\"a\",1]")]
    [InlineData("4", EngineIoPacketType.Message, "")]
    [InlineData("5", EngineIoPacketType.Upgrade, "")]
    [InlineData("6", EngineIoPacketType.Noop, "")]
    public void Engine_io_packets_parse_and_encode_back(string text, EngineIoPacketType type, string data)
    {
        Assert.True(EngineIoPacket.TryParse(text, out var packet));
        // Compares by value, so type and data are both checked at once.
        Assert.Equal(new EngineIoPacket(type, data), packet);
        Assert.Equal(text, packet.Encode());
    }

    /// <summary>
    /// Only the digits 0 to 6 are packet types, so 7, 9 and letters fail whatever follows them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("9hello")]
    [InlineData("x")]
    [InlineData("b4AAEC")] // a base64 binary message of the polling transport
    public void Malformed_engine_io_packets_are_rejected(string text)
    {
        // Both entry points must agree: where TryParse returns false, Parse throws
        // FormatException.
        Assert.False(EngineIoPacket.TryParse(text, out _));
        Assert.Throws<FormatException>(() => EngineIoPacket.Parse(text));
    }

    [Fact]
    public void Handshake_round_trips_and_reads_what_a_server_sends()
    {
        var h = new EngineIoHandshake("abc", ["websocket"], 25000, 20000, 1000000);
        // The parsed handshake has its own upgrades list, so this passes only if equality compares
        // that list by content and not by reference.
        Assert.Equal(h, EngineIoHandshake.Parse(h.ToJson()));

        var read = EngineIoHandshake.Parse("{\"sid\":\"lv_VI97HAXpY6yYWAAAC\",\"upgrades\":[],\"pingInterval\":300,\"pingTimeout\":200,\"maxPayload\":1000000}");
        Assert.Equal(new EngineIoHandshake("lv_VI97HAXpY6yYWAAAC", [], 300, 200, 1000000), read);

        // No announced limit reads as no limit.
        Assert.Equal(int.MaxValue, EngineIoHandshake.Parse("{\"sid\":\"x\",\"pingInterval\":1,\"pingTimeout\":1}").MaxPayload);
    }

    /// <summary>
    /// The sid and both ping values are required, the sid must be a string with text in it, and the
    /// numbers must be whole JSON numbers that fit an int, with a ping interval above 0. For
    /// example 99999999999 exceeds 2147483647 and "25000" is a string. The payload limit may be
    /// left out but not be negative, upgrades must be an array when given, and nothing may follow
    /// the object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":1}")]
    [InlineData("{\"pingInterval\":1,\"pingTimeout\":1}")]
    [InlineData("{\"sid\":\"\",\"pingInterval\":1,\"pingTimeout\":1}")]
    [InlineData("{\"sid\":5,\"pingInterval\":1,\"pingTimeout\":1}")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":0,\"pingTimeout\":1}")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":\"25000\",\"pingTimeout\":1}")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":1.5,\"pingTimeout\":1}")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":1,\"pingTimeout\":99999999999}")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":1,\"pingTimeout\":1,\"maxPayload\":-1}")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":1,\"pingTimeout\":1,\"upgrades\":\"websocket\"}")]
    [InlineData("{\"sid\":\"x\",\"pingInterval\":1,\"pingTimeout\":1} trailing")]
    public void Bad_handshakes_are_rejected(string json)
        => Assert.False(EngineIoHandshake.TryParse(json, out _));

    // type, namespace, ack id (-1 none), attachments, event name, arguments joined by " | "
    public static TheoryData<string, SocketIoPacketType, string, long, int, string?, string> ValidSocketIoPackets => new()
    {
        { "0", SocketIoPacketType.Connect, "/", -1, 0, null, "" },
        { "0{\"token\":\"t\"}", SocketIoPacketType.Connect, "/", -1, 0, null, "" },
        { "0/admin,", SocketIoPacketType.Connect, "/admin", -1, 0, null, "" },
        { "0/admin", SocketIoPacketType.Connect, "/admin", -1, 0, null, "" },
        { "0/admin,{\"sid\":\"oSO0OpakMV_3jnilAAAA\"}", SocketIoPacketType.Connect, "/admin", -1, 0, null, "" },
        { "1", SocketIoPacketType.Disconnect, "/", -1, 0, null, "" },
        { "1/admin,", SocketIoPacketType.Disconnect, "/admin", -1, 0, null, "" },
        { "2[\"hello\"]", SocketIoPacketType.Event, "/", -1, 0, "hello", "" },
        { "2[\"hello\",1]", SocketIoPacketType.Event, "/", -1, 0, "hello", "1" },
        { "2[\"a\",{\"x\":[1,2]},\"two\",null]", SocketIoPacketType.Event, "/", -1, 0, "a", "{\"x\":[1,2]} | \"two\" | null" },
        { "2[ \"a\" , 1.0 , { \"k\" : true } ]", SocketIoPacketType.Event, "/", -1, 0, "a", "1.0 | { \"k\" : true }" },
        { "2[\"caf\\u00e9 \\\"q\\\"\",0]", SocketIoPacketType.Event, "/", -1, 0, "café \"q\"", "0" },
        { "212[\"ask\",\"x\"]", SocketIoPacketType.Event, "/", 12, 0, "ask", "\"x\"" },
        { "2/admin,7[\"ask\"]", SocketIoPacketType.Event, "/admin", 7, 0, "ask", "" },
        { "312[]", SocketIoPacketType.Ack, "/", 12, 0, null, "" },
        { "3/admin,13[\"bar\",2]", SocketIoPacketType.Ack, "/admin", 13, 0, null, "\"bar\" | 2" },
        { "4{\"message\":\"Not authorized\"}", SocketIoPacketType.ConnectError, "/", -1, 0, null, "" },
        { "4/admin,\"Invalid namespace\"", SocketIoPacketType.ConnectError, "/admin", -1, 0, null, "" },
        { "51-[\"up\",{\"_placeholder\":true,\"num\":0}]", SocketIoPacketType.BinaryEvent, "/", -1, 1, "up", "{\"_placeholder\":true,\"num\":0}" },
        { "62-/admin,9[{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]", SocketIoPacketType.BinaryAck, "/admin", 9, 2, null,
            "{\"_placeholder\":true,\"num\":0} | {\"_placeholder\":true,\"num\":1}" },
    };

    /// <summary>
    /// The parts come in a fixed order: type, attachment count with a dash, namespace with a comma,
    /// ack id, payload. So 62-/admin,9[...] is a BinaryAck with 2 attachments in /admin with id 9,
    /// and 212["ask","x"] is an Event with id 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidSocketIoPackets))]
    public void Socket_io_packets_parse_into_their_parts(string text, SocketIoPacketType type, string nsp, long ackId, int attachments, string? name, string args)
    {
        var p = SocketIoPacket.Parse(text);
        Assert.Equal(type, p.Type);
        Assert.Equal(nsp, p.Namespace);
        // The rows write -1 for a packet without an ack id, which the packet itself reports as
        // null.
        Assert.Equal(ackId < 0 ? null : ackId, p.AckId);
        Assert.Equal(attachments, p.Attachments);
        Assert.Equal(name, p.EventName);
        Assert.Equal(args, string.Join(" | ", p.Arguments));

        // What was parsed encodes to a packet that parses to the same parts and payload.
        var again = SocketIoPacket.Parse(p.Encode());
        // Compares parts and not the text, because different texts can mean the same packet:
        // 0/admin and 0/admin, both connect to /admin.
        Assert.Equal((p.Type, p.Namespace, p.AckId, p.Attachments, p.EventName, p.Payload),
            (again.Type, again.Namespace, again.AckId, again.Attachments, again.EventName, again.Payload));
        // Compared on its own because a collection inside a tuple is judged by its own Equals,
        // whereas Assert.Equal goes through the elements.
        Assert.Equal(p.Arguments, again.Arguments);
    }

    /// <summary>
    /// Each packet type has its own payload rule: an event needs an array starting with a string,
    /// an ack an id and an array, a connect an object or nothing, a connect error an object or a
    /// string, and a disconnect nothing. Arguments must be strict JSON. In the overflow row, the
    /// digits after the type 2 form an ack id too large for a long.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("7", "unknown type")]
    [InlineData("a[\"x\"]", "unknown type")]
    [InlineData("2", "event without payload")]
    [InlineData("2[]", "event without name")]
    [InlineData("2[1,2]", "numeric event name")]
    [InlineData("2{\"a\":1}", "event payload not an array")]
    [InlineData("2[\"a\",]", "trailing comma")]
    [InlineData("2[\"a\",{]", "broken argument")]
    [InlineData("2[\"a\",01]", "leading zero")]
    [InlineData("2[\"a\",1.]", "bare decimal point")]
    [InlineData("2[\"a\",.5]", "no integer part")]
    [InlineData("2[\"a\",tru]", "broken literal")]
    [InlineData("2[\"a\",\"\\x\"]", "bad escape")]
    [InlineData("2[\"a\",\"\\u12\"]", "short unicode escape")]
    [InlineData("2[\"a\",\"tab\tinside\"]", "control character in string")]
    [InlineData("2[\"a\",'single']", "single quotes")]
    [InlineData("2[\"a\"]x", "garbage after payload")]
    [InlineData("2[\"a\"", "unterminated array")]
    [InlineData("299999999999999999999[\"a\"]", "ack id overflow")]
    [InlineData("0[1]", "connect payload not an object")]
    [InlineData("0\"x\"", "connect payload a string")]
    [InlineData("1{}", "disconnect with payload")]
    [InlineData("4", "connect error without payload")]
    [InlineData("4[1]", "connect error payload an array")]
    [InlineData("4true", "connect error payload a literal")]
    [InlineData("3[1]", "ack without id")]
    [InlineData("31{}", "ack payload not an array")]
    [InlineData("5[\"a\"]", "binary event without attachment count")]
    [InlineData("5x-[\"a\"]", "binary event with bad attachment count")]
    public void Malformed_socket_io_packets_are_rejected(string text, string why)
    {
        // The second value of each row describes the case and is shown if the packet is accepted
        // by mistake.
        Assert.False(SocketIoPacket.TryParse(text, out _, out var error), why);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<FormatException>(() => SocketIoPacket.Parse(text));
    }

    [Fact]
    public void Deeply_nested_arguments_are_rejected_not_overflowing_the_stack()
    {
        // A stack overflow cannot be caught in .NET and ends the process, so the parser has to
        // limit depth itself. The limit must lie above the 100 levels accepted below and under
        // 100000.
        string deep = new string('[', 100000) + new string(']', 100000);
        Assert.False(SocketIoPacket.TryParse("2[\"a\"," + deep + "]", out _, out _));
        string fine = new string('[', 100) + new string(']', 100);
        Assert.Equal(fine, SocketIoPacket.Parse("2[\"a\"," + fine + "]").FirstArgument);
    }

    /// <summary>
    /// These are texts that a parse and rewrite would tend to alter: 1.0, 1E+2, a number with more
    /// digits than a double holds, escaped next to raw letters, and whitespace between tokens.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"\\u00e7\\u00f6\",\"n\":1.0}")]
    [InlineData("{\"name\":\"çö\",\"n\":1.0}")]
    [InlineData("[1.0,-0.0,1E+2,1e-7,12345678901234567890123,\"\\ud83d\\ude00\",\"😀\"]")]
    [InlineData("{ \"spaced\" :\t[ 1 ,\r\n 2 ] }")]
    [InlineData("\"just a string with \\\\ and \\/\"")]
    [InlineData("null")]
    public void Event_arguments_are_kept_as_the_exact_text_of_the_frame(string arg)
    {
        string frame = "2[\"e\"," + arg + "]";
        // For the last row the result is the four-character text null, not a null reference.
        Assert.Equal(arg, SocketIoPacket.Parse(frame).FirstArgument);

        // Our own encoding carries the argument unchanged too.
        var built = SocketIoPacket.Event("e", arg);
        Assert.Equal(frame, built.Encode());
        Assert.Equal(arg, SocketIoPacket.Parse(built.Encode()).FirstArgument);
    }

    [Fact]
    public void Built_packets_encode_to_the_wire_form()
    {
        // The root namespace is left out of the text, so a bare connect is just the type digit.
        Assert.Equal("0", SocketIoPacket.Connect().Encode());
        Assert.Equal("0/admin,{\"token\":\"t\"}", SocketIoPacket.Connect("{\"token\":\"t\"}", "/admin").Encode());
        // The id is written as a JSON string, so the quote in s"1 has to be escaped; the next line
        // reads it back unescaped.
        Assert.Equal("0{\"sid\":\"s\\\"1\"}", SocketIoPacket.ConnectAccepted("s\"1").Encode());
        Assert.Equal("s\"1", SocketIoPacket.Parse("0{\"sid\":\"s\\\"1\"}").Sid);
        // The comma that ends a namespace is written even when no payload follows.
        Assert.Equal("1/admin,", SocketIoPacket.Disconnect("/admin").Encode());
        Assert.Equal("4/admin,{\"message\":\"Invalid namespace\"}", SocketIoPacket.ConnectError("Invalid namespace", "/admin").Encode());
        // ErrorMessage is taken from the message member of an object, or is the payload itself
        // when that is a string, as on the next line.
        Assert.Equal("Invalid namespace", SocketIoPacket.Parse("4/admin,{\"message\":\"Invalid namespace\"}").ErrorMessage);
        Assert.Equal("plain", SocketIoPacket.Parse("4\"plain\"").ErrorMessage);
        // A null argument leaves the name alone in the array; it does not write a JSON null.
        Assert.Equal("2[\"n\\\"q\"]", SocketIoPacket.Event("n\"q", (string?)null).Encode());
        // Arguments are passed as JSON text and joined as they are, so "1" becomes the number 1.
        // The id 5 stands between the namespace's comma and the array.
        Assert.Equal("2/admin,5[\"a\",1,{}]", SocketIoPacket.Event("a", ["1", "{}"], "/admin", 5).Encode());
        // An ack has no event name, so its array holds arguments only: type 3, id 7, then ["ok"].
        Assert.Equal("37[\"ok\"]", SocketIoPacket.Ack(7, ["\"ok\""]).Encode());
    }

    /// <summary>
    /// Bad input from the caller throws ArgumentException, not the FormatException used for
    /// parsing. An argument must be exactly one JSON value, so 1 2 fails. A namespace must start
    /// with a slash and hold no comma, since a comma ends it on the wire: /a,b would be read back
    /// as /a.
    /// </summary>
    [Theory]
    [InlineData("{", "/")]
    [InlineData("1 2", "/")]
    [InlineData("", "/")]
    [InlineData("1", "admin")]
    [InlineData("1", "/a,b")]
    public void Building_an_event_from_bad_json_or_namespace_throws(string arg, string nsp)
        => Assert.Throws<ArgumentException>(() => SocketIoPacket.Event("e", arg, nsp));
}
