using MessageStructures.Account;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using static Tarn.Protocol.Tests.Messages.WireTexts;
using GameJoin = MessageStructures.Game.Join;
using LobbyJoin = MessageStructures.Lobby.GameLobby.Join;
using LobbyLeave = MessageStructures.Lobby.GameLobby.Leave;
using GameLeave = MessageStructures.Game.Leave;

namespace Tarn.Protocol.Tests.Messages;

public class OutgoingRecordTests
{
    /// <summary>
    /// Parses a member from its wire text, so a row's input and its expected output come from the
    /// same constant and differ only if reading or writing changes something.
    /// </summary>
    private static Member Player(string json) => JsonParser.Parser.Parse<Member>(json)!;

    /// <summary>
    /// Uses the protocol's own serializer and not JToken.ToString, whose default output is indented
    /// and would not match the compact expected texts.
    /// </summary>
    private static string Wire(JToken value) => JsonParser.Parser.Serialize(value);

    // Each record is built the way its sender builds it and compared with the text the server reads.
    public static TheoryData<string, Func<string>, string> Records => new()
    {
        { "create", () => Wire(new Create.Out(13).asJson), """{"type":3,"data":{"size":13}}""" },
        { "join", () => Wire(new LobbyJoin.Out("L1").asJson), """{"type":4,"data":{"lobbyid":"L1"}}""" },
        { "leave", () => Wire(new LobbyLeave.Out("L1").asJson), """{"type":5,"data":{"lobbyid":"L1"}}""" },
        { "quick play", () => Wire(new FindAvailableLobby("english").asJson), """{"type":11,"data":{"language":"english"}}""" },
        {
            "data set", () => Wire(new Data.Set("L1") { datas = { ["name"] = "Köy", ["roles"] = "{}" } }.asJson),
            """{"type":6,"data":{"datas":{"name":"K\u00f6y","roles":"{}"},"lobbyid":"L1"}}"""
        },
        { "chat", () => Wire(new Chat.Out("L1", "/kick").asJson), """{"type":7,"data":{"lobbyid":"L1","message":"/kick"}}""" },
        { "owner", () => Wire(new Owner.Set("L1", Player(Bob)).asJson), With("""{"type":8,"data":{"lobbyid":"L1","owner":BOB}}""") },
        { "lobby list", () => Wire(new Request.Out().asJson), """{"type":9,"data":{}}""" },
        { "start", () => Wire(new StartGame("L1").asJson), """{"type":0,"data":{"lobbyid":"L1"}}""" },
        {
            "sign-in nests the platform envelope",
            () => JsonParser.Parser.Serialize(new Authenticate.Base(User.Platform.Google, new Authenticate.GoogleAuth("4/0Ab").wrappedMessage)),
            """{"platform":1,"data":{"type":0,"data":{"ticket":"4/0Ab"}}}"""
        },
        {
            "game join is bare",
            () => JsonParser.Parser.Serialize(new GameJoin("L1", Player(Ann), "tok")),
            With("""{"lobbyid":"L1","user":ANN,"token":"tok"}""")
        },
        { "ready", () => Wire(new ReadyPing().asJson), """{"type":4,"data":{}}""" },
        { "leave match", () => Wire(new GameLeave().asJson), """{"type":10,"data":{}}""" },
        { "skip vote keeps the key", () => Wire(new Vote.Out(null).asJson), """{"type":5,"data":{"user":null}}""" },
        { "vote", () => Wire(new Vote.Out(Player(Cid)).asJson), With("""{"type":5,"data":{"user":CID}}""") },
        { "self use", () => Wire(new TargetSelect.Out(Player(Ann), false).asJson), With("""{"type":7,"data":{"user":ANN,"data":false}}""") },
        { "role target", () => Wire(new TargetSelect.Out(Player(Bob), new JObject()).asJson), With("""{"type":7,"data":{"user":BOB,"data":{}}}""") },
        {
            "sorcerer guess",
            () => Wire(new TargetSelect.Out(Player(Bob), JsonParser.Parser.ToToken(new Sorcerer.RoleGuess(RoleType.Doctor, RoleClass.innocent))).asJson),
            With("""{"type":7,"data":{"user":BOB,"data":{"roleType":2,"roleClass":0}}}""")
        },
        { "speaking", () => Wire(new SpeakStatus.Out(Player(Ann), true).asJson), With("""{"type":13,"data":{"user":ANN,"speaking":true}}""") },
    };

    /// <summary>
    /// Type codes repeat across rows: lobby join and ready both carry 4, lobby leave and vote both
    /// carry 5. A code therefore identifies a record only within its own family of messages, and a
    /// changed code must be checked against that family.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_in_their_envelope_with_their_type_code(string _, Func<string> write, string expected)
    {
        // The record is built here and not while the table is filled, so a constructor or
        // serializer that throws fails inside the test.
        Assert.Equal(expected, write());
    }
}
