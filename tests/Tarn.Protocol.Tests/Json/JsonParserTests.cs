using MessageStructures;
using MessageStructures.Account;
using MessageStructures.Game;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Protocol.Tests.Json;

public class JsonParserTests
{
    private sealed class Stamp
    {
        public DateTime at;
        public float ratio;
        public RoleClass? cls;
        public LobbyColor color;
    }

    public static TheoryData<string, Func<object?>, string> Writes => new()
    {
        {
            "non-ASCII escaped, null kept, enum as integer",
            () => new Member("7", "Zoë 🦊", null, "eu", User.Platform.Google),
            """{"id":"7","username":"Zo\u00eb \ud83e\udd8a","avatarurl":null,"region":"eu","platform":1}"""
        },
        {
            "map keys escaped and kept verbatim",
            () => new Data.Set("L") { datas = { ["ñame"] = "Ölü", ["$type"] = "x" } },
            """{"datas":{"\u00f1ame":"\u00d6l\u00fc","$type":"x"},"lobbyid":"L"}"""
        },
        {
            "quotes and control characters, null number",
            () => new Notification { messages = [new Message { language = "türkçe", message = "a\"b\n\u0001" }] },
            """{"userid":null,"messages":[{"language":"t\u00fcrk\u00e7e","message":"a\"b\n\u0001"}]}"""
        },
        {
            "ISO date, float with point, null enum",
            () => new Stamp { at = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc), ratio = 1f, cls = null, color = LobbyColor.DarkOrange },
            """{"at":"2024-03-05T07:08:09Z","ratio":1.0,"cls":null,"color":14}"""
        },
        {
            "envelope value keeps the conventions",
            () => new Chat.Out("L", "héllo").asJson,
            """{"type":7,"data":{"lobbyid":"L","message":"h\u00e9llo"}}"""
        },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_with_the_codec_conventions(string _, Func<object?> build, string expected)
    {
        Assert.Equal(expected, JsonParser.Parser.Serialize(build()));
    }

    private const string NoSender = """{"lobbyid":"L","sender":null,"message":"hi"}""";

    public static TheoryData<string, string> LenientReads => new()
    {
        {
            """{"lobbyid":"L","x":[1,{"y":2}],"sender":{"id":"1","platform":1,"extra":true},"message":"hi"}""",
            """{"lobbyid":"L","sender":{"id":"1","username":null,"avatarurl":null,"region":null,"platform":1},"message":"hi"}"""
        },
        { "{}", """{"lobbyid":null,"sender":null,"message":null}""" },
        { "{ lobbyid:'L', /* note */ message:\"hi\", }", NoSender },
        {
            """{"LobbyId":"X","lobbyid":"L","Message":"no","message":"hi","sender":{"ID":"1","Platform":1,"id":"2"}}""",
            """{"lobbyid":"L","sender":{"id":"2","username":null,"avatarurl":null,"region":null,"platform":0},"message":"hi"}"""
        },
        {
            """{"lobbyid":"L","sender":{"id":"1","platform":9},"message":"hi"}""",
            """{"lobbyid":"L","sender":{"id":"1","username":null,"avatarurl":null,"region":null,"platform":9},"message":"hi"}"""
        },
        {
            """{"$id":"1","lobbyid":"L","sender":{"$ref":"1"},"message":"hi"}""",
            """{"lobbyid":"L","sender":{"id":null,"username":null,"avatarurl":null,"region":null,"platform":0},"message":"hi"}"""
        },
    };

    [Theory]
    [MemberData(nameof(LenientReads))]
    public void Reads_leniently_with_exact_keys(string json, string canonical)
    {
        var read = JsonParser.Parser.Parse<Chat.In>(json);
        Assert.Equal(canonical, JsonParser.Parser.Serialize(read));
    }

    [Fact]
    public void Reads_unquoted_single_value_objects()
    {
        Assert.Equal(0.5f, JsonParser.Parser.Parse<Holder<float>>("{ value:0.5}")!.value);
        Assert.Equal(RoleType.Stealer, JsonParser.Parser.Parse<Holder<RoleType>>("{ value:13}")!.value);
    }

    private sealed class Holder<T>
    {
        public T? value { get; set; }
    }

    [Theory]
    [InlineData("2024-03-05T07:08:09Z")]
    [InlineData("2024-03-05T09:08:09+02:00")]
    [InlineData("2024-03-05T07:08:09.000Z")]
    public void Reads_ISO_dates_as_the_same_instant(string text)
    {
        var read = JsonParser.Parser.Parse<Stamp>($$"""{"at":"{{text}}"}""")!;
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc), read.at.ToUniversalTime());
    }

    public static TheoryData<string?> Malformed => new()
    {
        null,
        "",
        "   ",
        "/* nothing */",
        "hello",
        "{",
        """{"size":}""",
        """{"size":13} {}""",
        """{"size":"abc"}""",
        """{"size":1.5}""",
        """{"size":99999999999}""",
        """{"size":null}""",
        """{"size":{"a":1}}""",
        "{\"size\":1,\"x\":" + new string('[', 100) + new string(']', 100) + "}",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_fails_and_is_dropped(string? json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonParser.Parser.Parse<Create.Out>(json));
        Assert.False(JsonParser.Parser.TryParse<Create.Out>(json, out var value));
        Assert.Null(value);
    }

    [Theory]
    [InlineData("""{"b":{"Mixed":[1,2.5,-0.0001,1.0,null,true]},"when":"2024-01-02T03:04:05+09:00","big":123456789012345678901234567890,"s":"\u00e9\ud83e\udd8a","Type":"x"}""")]
    [InlineData("false")]
    [InlineData("\"2024-01-02T03:04:05Z\"")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("0.1")]
    [InlineData("null")]
    public void Raw_data_is_kept_exactly_as_it_came(string data)
    {
        var envelope = $$"""{"type":7,"data":{{data}}}""";
        var read = JsonParser.Parser.Parse<MessageBase<MessageType>>(envelope)!;
        Assert.Equal(MessageType.TargetSelect, read.type);
        Assert.Equal(envelope, JsonParser.Parser.Serialize(read));
    }

    [Fact]
    public void Batched_delivery_keeps_groups_and_order()
    {
        const string batch = """{"events":[{"events":[{"type":1,"data":{"state":8,"duration":15000.0}},{"type":8,"data":{"type":2,"data":{},"iskilldata":false}}]},{"events":[{"type":99,"data":null}]}]}""";
        var read = JsonParser.Parser.Parse<GameEvent<MessageType>>(batch)!;

        Assert.Equal([2, 1], read.events.Select(g => g.events.Count));
        Assert.Equal([MessageType.GameStateChange, MessageType.RoleApplyData, (MessageType)99],
            read.events.SelectMany(g => g.events).Select(m => m.type));
        Assert.Equal(batch, JsonParser.Parser.Serialize(read));
    }

    [Fact]
    public void Lists_of_untyped_values_round_trip()
    {
        const string text = """[1,"\u00e9",null,{"A":[true]},2.5]""";
        var values = JsonParser.Parser.Decode(text);
        Assert.Equal(5, values.Count);
        Assert.Equal(text, JsonParser.Parser.Encode(values));
        Assert.ThrowsAny<JsonException>(() => JsonParser.Parser.Decode("{\"a\":1}"));
    }
}
