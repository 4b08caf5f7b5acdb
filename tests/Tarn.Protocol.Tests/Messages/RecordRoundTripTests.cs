/*
 * Checks how records are read from the wire, mostly by parsing a text and writing it back. The
 * Records table drives the round trip, where With first expands the member placeholders. The other
 * tests cover what a round trip cannot show: missing or null collections, null entries, bad
 * enumeration codes, and payloads that stay raw until a second read. That second read is the usual
 * path for nested data: Parse gives the outer record, then FromToken turns its data into the type
 * the caller has chosen.
 */
using MessageStructures;
using MessageStructures.Account;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Tarn.Protocol.Json;
using static Tarn.Protocol.Tests.Messages.WireTexts;
using GameJoin = MessageStructures.Game.Join;
using LobbyJoin = MessageStructures.Lobby.GameLobby.Join;
using LobbyLeave = MessageStructures.Lobby.GameLobby.Leave;
using RoleBase = MessageStructures.Game.Roles.Base;

namespace Tarn.Protocol.Tests.Messages;

public class RecordRoundTripTests
{
    // Every key of each record in record order: reading and writing again must give the same text,
    // so a key missing from the record, misspelt, or of the wrong kind shows as a difference.
    public static TheoryData<System.Type, string> Records => new()
    {
        // account
        { typeof(Authenticate.In), """{"issucceed":true,"data":{"platform":1,"user":ANN,"money":250,"coin":12}}""" },
        { typeof(Authenticate.LoginData), """{"platform":1,"user":ANN,"money":250,"coin":12}""" },
        { typeof(Authenticate.Base), """{"platform":1,"data":{"type":0,"data":{"ticket":"4/0Ab"}}}""" },
        { typeof(Notification), """{"userid":18446744073709551615,"messages":[{"language":"english","message":"Maintenance at 10"},{"language":"t\u00fcrk\u00e7e","message":"Bak\u0131m"}]}""" },
        // lobby
        { typeof(Create.In), """{"result":1,"lobbyid":"L1"}""" },
        { typeof(LobbyJoin.In), """{"response":0,"lobby":{"id":"L1","owner":ANN,"memberlimit":13,"members":[ANN,BOB],"data":{"name":"K\u00f6y","roles":"{\"innocent\":[]}"}}}""" },
        { typeof(Data.Update), """{"lobbyid":"L1","data":{"$id":"1","$ref":"2","$type":"x","$values":"y","Name":"a","name":"b"}}""" },
        { typeof(Chat.In), """{"lobbyid":"L1","sender":BOB,"message":"/ready true"}""" },
        { typeof(Chat.Update), """{"lobbyid":"L1","type":3,"user":CID}""" },
        { typeof(Owner.Set), """{"lobbyid":"L1","owner":BOB}""" },
        { typeof(Request.In), """{"lobbys":[{"id":"L1","owner":ANN,"memberlimit":8,"members":[ANN],"data":{}},{"id":"L2","owner":null,"memberlimit":0,"members":[],"data":{}}]}""" },
        { typeof(StartFailMessage), """{"reason":3}""" },
        { typeof(GameStartResult), """{"startResponse":0,"reason":0,"user":ANN,"lobbyid":"L1","token":"tok","gameserver":{"ip":"127.0.0.1:5101","port":"5101","transportRule":"ws"}}""" },
        { typeof(StartData), """{"selfuseable":false,"remained":2,"number":4,"playerCount":9,"dayTime":45.5,"nightActionTime":20.0,"role":11,"roleClass":1,"imposters":[{"user":BOB,"role":13}]}""" },
        // read by the servers
        { typeof(Create.Out), """{"size":13}""" },
        { typeof(Data.Set), """{"datas":{"k":"v"},"lobbyid":"L1"}""" },
        { typeof(TargetSelect.Out), """{"user":BOB,"data":{"roleType":2,"roleClass":0}}""" },
        { typeof(GameJoin), """{"lobbyid":"L1","user":ANN,"token":"tok"}""" },
        { typeof(ReadyPing), "{}" },
        // match
        { typeof(JoinResponse), """{"joined":false}""" },
        { typeof(StateUpdate.In), """{"state":8,"duration":15000.0}""" },
        { typeof(GameEnd), """{"winnerClass":2,"win":true,"instant":false,"users":[{"user":ANN,"role":9,"roleclass":2,"winned":true}]}""" },
        { typeof(Die), """{"reason":3,"user":BOB,"role":2,"roleclass":0}""" },
        { typeof(Vote.In), """{"voter":null,"voted":CID}""" },
        { typeof(Vote.Result), """{"voted":null}""" },
        { typeof(TargetSelect.In), """{"user":BOB,"selected":true,"data":true}""" },
        { typeof(RoleUseCountUpdate), """{"remained":0,"useable":false}""" },
        { typeof(ImpostorsUpdate), """{"impostors":[ANN,BOB]}""" },
        { typeof(SpeakStatus.In), """{"user":CID,"speaking":true}""" },
        { typeof(RoleDataUpdate.Base), """{"member":BOB,"data":{"roleType":13,"roleClass":1,"useable":true}}""" },
        { typeof(RoleDataUpdate.UseabilityChange), """{"roleType":13,"roleClass":1,"useable":true}""" },
        { typeof(RelevantDataUpdate), """{"data":[{"user":BOB,"data":{"interest":11,"data":{"placedplayers":[ANN]}}}]}""" },
        { typeof(RoleExposeData), """{"roleclass":1,"roletype":18,"publicroleclass":0,"publicroletype":2,"remaineduse":null,"placedplayers":null,"storedCandle":CID,"removedCandle":null}""" },
        { typeof(BomberExpose), """{"placedplayers":[ANN,CID]}""" },
        { typeof(HaunterExpose), """{"storedCandle":null,"removedCandle":ANN}""" },
        { typeof(InspectorInvestigatedExpose), """{"userRolePairs":[{"member":CID,"data":[{"roleclass":0,"type":2},{"roleclass":1,"type":16}]}]}""" },
        // night actions
        { typeof(RoleBase), """{"type":2,"data":{"caster":null,"target":BOB},"iskilldata":true}""" },
        { typeof(Impostor.Kill), """{"caster":null,"target":BOB}""" },
        { typeof(Doctor.Heal), """{"casteruser":ANN,"targetuser":BOB,"ishealed":true}""" },
        { typeof(Blocker.Block), """{"casteruser":null,"targetuser":BOB,"isblocked":false}""" },
        { typeof(LookOut.RoleOut), """{"casteruser":ANN,"targetuser":BOB,"visitedplayers":[CID]}""" },
        { typeof(Inspector.RoleInfo), """{"casteruser":ANN,"targetuser":BOB,"leftRoleClass":0,"leftRoleType":2,"rightRoleClass":1,"rightRoleType":16}""" },
        { typeof(Trapper.TrapOut), """{"istrapped":true,"casteruser":ANN,"targetuser":BOB,"trappeduser":CID}""" },
        { typeof(Cleaner.RoleData), """{"casteruser":ANN,"targetuser":BOB}""" },
        { typeof(Survivor.RoleData), """{"casteruser":ANN,"iskilled":true,"remained":1}""" },
        { typeof(SerialKiller.RoleData), """{"casteruser":null,"targetuser":BOB}""" },
        { typeof(Bomber.RoleData), """{"casteruser":ANN,"targetuser":null,"exploded":true,"explodedplayers":[BOB,CID]}""" },
        { typeof(Stealer.RoleData), """{"casteruser":ANN,"targetuser":BOB,"selfuseable":true,"remained":0,"roleType":17,"roleClass":2}""" },
        { typeof(Rat.RoleData), """{"nightaction":false,"casteruser":ANN,"targetuser":BOB,"roleType":18,"roleClass":1}""" },
        { typeof(Provoker.RoleData), """{"casteruser":ANN,"targetuser":BOB}""" },
        { typeof(Blamer.RoleData), """{"casteruser":ANN,"targetuser":CID}""" },
        { typeof(Tracer.RoleData), """{"casteruser":ANN,"targetuser":BOB,"visiteduser":null}""" },
        { typeof(Haunter.RoleData), """{"casteruser":null,"targetuser":BOB,"isKill":true}""" },
        { typeof(Sorcerer.RoleData), """{"casteruser":ANN,"targetuser":BOB,"isKilled":false}""" },
        { typeof(Sorcerer.RoleGuess), """{"roleType":19,"roleClass":2}""" },
    };

    /// <summary>
    /// When a record gains a key, its row must gain it too, in the position where the serializer
    /// writes it, or the texts stop matching.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Records_read_and_write_their_wire_keys(System.Type record, string text)
    {
        // Expansion happens here and not in the table, so rows stay short. The replacement is
        // plain and case-sensitive, so capitals ANN, BOB or CID anywhere in a row's text would be
        // replaced as well.
        var wire = With(text);
        // The type is known only at run time, so this uses the overload that takes a Type and
        // returns an untyped object.
        var read = JsonParser.Parser.Parse(wire, record);
        // IsType demands exactly this type, so null, a raw JSON token or a derived record would
        // fail before the text is compared.
        Assert.IsType(record, read);
        // Comparing text catches what comparing values would miss. 20.0 must not become 20, a null
        // key must stay present, and 18446744073709551615, the largest unsigned 64-bit value, must
        // survive unrounded. In the lobby data, "$id" and "$ref" must stay ordinary keys, and
        // "Name" and "name" must stay separate.
        Assert.Equal(wire, JsonParser.Parser.Serialize(read));
    }

    /// <summary>
    /// The first row leaves the keys out and the second sends them as null. Both must end as empty
    /// collections, so that readers can loop over them without a null check.
    /// </summary>
    [Theory]
    [InlineData("""{"response":0,"lobby":{"id":"L1","memberlimit":13}}""")]
    [InlineData("""{"response":0,"lobby":{"id":"L1","memberlimit":13,"members":null,"data":null}}""")]
    public void A_lobby_without_members_or_data_reads_them_empty(string text)
    {
        var lobby = JsonParser.Parser.Parse<LobbyJoin.In>(text)!.lobby!;
        Assert.Empty(lobby.members);
        Assert.Empty(lobby.data);
        // The lobby list follows the same rule, with null for the whole list read as no lobbies.
        Assert.Empty(JsonParser.Parser.Parse<Request.In>("""{"lobbys":null}""")!.lobbys);
    }

    /// <summary>
    /// A null collection is read as empty, but a null inside one is an error. The rows place it at
    /// the top level, in a nested member list, in nested events and as a map value, so the check
    /// has to reach every depth shown here.
    /// </summary>
    [Theory]
    [InlineData(typeof(Request.In), """{"lobbys":[null]}""")]
    [InlineData(typeof(Request.In), """{"lobbys":[{"id":"L1","members":[null]}]}""")]
    [InlineData(typeof(GameEvent<MessageType>), """{"events":[{"events":[null]}]}""")]
    [InlineData(typeof(Data.Update), """{"lobbyid":"L1","data":{"name":"a","roles":null}}""")]
    public void A_null_entry_in_a_list_of_records_or_a_map_of_texts_fails_the_read(System.Type record, string text)
    {
        // ThrowsAny also accepts types derived from JsonException, so the test does not depend on
        // which reader or serializer exception is raised.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => JsonParser.Parser.Parse(text, record));
    }

    /// <summary>
    /// Each row fails for its own reason: 99999999999 is beyond the 32-bit maximum of 2147483647,
    /// -1.5 has a fraction, "nope" is not a number, and null has no place in a required
    /// enumeration.
    /// </summary>
    [Theory]
    [InlineData("""{"type":3,"data":{"result":99999999999}}""")]
    [InlineData("""{"type":3,"data":{"result":-1.5}}""")]
    [InlineData("""{"type":3,"data":{"result":"nope"}}""")]
    [InlineData("""{"type":3,"data":{"result":null}}""")]
    public void An_enumeration_value_that_is_no_integer_code_fails_the_read(string text)
    {
        // The envelope has to parse even though its content is bad, because data is kept as a raw
        // token. The error appears at the second read, so callers must guard FromToken as well as
        // Parse.
        var envelope = JsonParser.Parser.Parse<MessageBase<MessageStructures.Lobby.Type>>(text)!;
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => JsonParser.Parser.FromToken<Create.In>(envelope.data));
    }

    [Fact]
    public void Raw_data_is_read_once_its_shape_is_known()
    {
        var login = JsonParser.Parser.Parse<Authenticate.In>(With("""{"issucceed":true,"data":{"platform":1,"user":ANN,"money":250,"coin":12}}"""))!;
        // The login payload is converted in a separate step, after the outer record and its
        // issucceed flag are available.
        var data = JsonParser.Parser.FromToken<Authenticate.LoginData>(login.data)!;
        Assert.Equal(("g-1", 250, 12), (data.user!.id, data.money, data.coin));

        var kill = JsonParser.Parser.Parse<RoleBase>(With("""{"type":2,"data":{"caster":null,"target":BOB},"iskilldata":true}"""))!;
        Assert.True(kill.iskilldata);
        // Here the payload is read as Impostor.Kill because the test picks that type. The token
        // itself does not say which record it holds, so a caller must choose from the fields
        // around it.
        Assert.Equal("g-2", JsonParser.Parser.FromToken<Impostor.Kill>(kill.data)!.target!.id);

        // The text leaves out placedplayers and both candle keys, unlike the table row that sends
        // them as null. Both forms must be readable.
        var expose = JsonParser.Parser.Parse<RelevantDataBase>("""{"interest":0,"data":{"roleclass":1,"roletype":18,"publicroleclass":0,"publicroletype":2,"remaineduse":3}}""")!;
        var role = JsonParser.Parser.FromToken<RoleExposeData>(expose.data)!;
        // Code 18 reads as Haunter, and the optional use count comes through as 3.
        Assert.Equal((Tarn.Protocol.Vocabulary.RoleType.Haunter, 3), (role.roletype, role.remaineduse));
        Assert.Null(role.placedplayers);
        Assert.Null(role.storedCandle);

        // These two are nullable in the stealer's record, so null is accepted here although it
        // fails for the required result code above.
        Assert.Null(JsonParser.Parser.Parse<Stealer.RoleData>("""{"roleType":null,"roleClass":null}""")!.roleType);
        // The data of a target selection may be a bare boolean as well as an object, so it has to
        // be converted as whatever the sender put there.
        Assert.True(JsonParser.Parser.FromToken<bool>(JsonParser.Parser.Parse<TargetSelect.In>("""{"data":true}""")!.data));
        Assert.Null(JsonParser.Parser.Parse<Notification>("""{"userid":null,"messages":[]}""")!.userid);
        // An integer without a named member is kept as it is, so a message type this side does not
        // know can still be read and then ignored or handled by its number. Only values that are
        // not integer codes fail.
        Assert.Equal((MessageType)99, JsonParser.Parser.Parse<MessageBase<MessageType>>("""{"type":99,"data":{}}""")!.type);
    }
}
