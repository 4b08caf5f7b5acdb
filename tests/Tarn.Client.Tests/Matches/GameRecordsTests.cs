/*
 * Holds the fast record readers in GameRecords to the behaviour of the JSON codec,
 * JsonParser.Parser. Records are turned into tokens by the codec, read by the fast reader, and
 * compared with the codec's result or with the record they started from. Where input is unreadable
 * the two differ in form only: the reader returns null and the codec throws. Further tests cover
 * the choice of role record by type and the reading of whole batches. Ada and Bo are the players
 * used throughout.
 */
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Matches;

public class GameRecordsTests
{
    /// <summary>
    /// Ada has a value in each field, while Bo has two nulls, a non-ASCII letter and quotation
    /// marks, so the pair covers both absent values and text that needs escaping.
    /// </summary>
    private static readonly Member Ada = new("g-1", "Ada", "https://img.example/a.png", "eu", User.Platform.Google);
    private static readonly Member Bo = new("d-2", "Bö \"quoted\"", null, null, User.Platform.Steam);

    /// <summary>
    /// Tokens come from the codec itself, so key names and enumeration forms are those the codec
    /// writes, not ones typed by hand here.
    /// </summary>
    private static JToken Tok(object record) => JsonParser.Parser.ToToken(record);

    // Each record written by the codec and read back by the fast reader gives what the codec reads.
    public static TheoryData<string, object, Func<JToken?, object?>, Type> Records => new()
    {
        { "state", new StateUpdate.In { state = State.NightTargetSelect, duration = 15500 }, t => GameRecords.StateUpdate(t), typeof(StateUpdate.In) },
        { "end", new GameEnd { winnerClass = RoleClass.impostor, win = true, instant = false, users = new() { new GameEnd.EndData { user = Ada, role = RoleType.Blamer, roleclass = RoleClass.impostor, winned = true }, new GameEnd.EndData { user = Bo } } }, t => GameRecords.GameEnd(t), typeof(GameEnd) },
        { "die", new Die { reason = DeathReason.Sorcerer, user = Bo, role = RoleType.Doctor, roleclass = RoleClass.innocent }, t => GameRecords.Die(t), typeof(Die) },
        { "vote skip", new Vote.In { voter = Ada, voted = null }, t => GameRecords.VoteIn(t), typeof(Vote.In) },
        { "vote result", new Vote.Result { voted = Bo }, t => GameRecords.VoteResult(t), typeof(Vote.Result) },
        { "target", new TargetSelect.In { user = Ada, selected = true, data = new JObject { ["roleType"] = 2, ["roleClass"] = 0 } }, t => GameRecords.TargetSelectIn(t), typeof(TargetSelect.In) },
        { "use count", new RoleUseCountUpdate { remained = -1, useable = true }, t => GameRecords.UseCount(t), typeof(RoleUseCountUpdate) },
        { "team", new ImpostorsUpdate { impostors = new() { Ada, Bo } }, t => GameRecords.Impostors(t), typeof(ImpostorsUpdate) },
        { "speak", new SpeakStatus.In { user = Bo, speaking = true }, t => GameRecords.SpeakStatus(t), typeof(SpeakStatus.In) },
        { "useability", new RoleDataUpdate.Base { member = Ada, data = Tok(new RoleDataUpdate.UseabilityChange { roleType = RoleType.Blamer, roleClass = RoleClass.impostor, useable = false }) }, t => GameRecords.RoleDataUpdate(t), typeof(RoleDataUpdate.Base) },
        { "expose", new RelevantDataUpdate { data = new() { new RelevantData { user = Ada, data = new RelevantDataBase { interest = RoleType.Unknown, data = Tok(new RoleExposeData { roletype = RoleType.Bomber, roleclass = RoleClass.netural, publicroletype = RoleType.Bomber, publicroleclass = RoleClass.netural, remaineduse = 2, placedplayers = new() { Bo } }) } } } }, t => GameRecords.RelevantDataUpdate(t), typeof(RelevantDataUpdate) },
        { "expose data", new RoleExposeData { roletype = RoleType.Haunter, roleclass = RoleClass.netural, remaineduse = null, storedCandle = Bo, removedCandle = Ada }, t => GameRecords.RoleExpose(t), typeof(RoleExposeData) },
        { "invest expose", new InspectorInvestigatedExpose { userRolePairs = new() { new RelevantDataUpdate.RoleInfo { member = Bo, data = new() { new() { type = RoleType.Doctor, roleclass = RoleClass.innocent }, new() { type = RoleType.Blamer, roleclass = RoleClass.impostor } } } } }, t => GameRecords.InvestExpose(t), typeof(InspectorInvestigatedExpose) },
        { "role apply", new Base { type = RoleType.Trapper, iskilldata = false, data = Tok(new Trapper.TrapOut { istrapped = true, casteruser = Ada, targetuser = Bo, trappeduser = null }) }, t => GameRecords.RoleApply(t), typeof(Base) },
        { "unnamed code", new Die { reason = (DeathReason)42, user = Ada }, t => GameRecords.Die(t), typeof(Die) },
    };

    /// <summary>
    /// Runs once per entry of Records; a new reader is covered by adding an entry with a filled
    /// record, its read function and the type the codec should parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_as_the_codec_reads_it(string name, object record, Func<JToken?, object?> read, Type type)
    {
        // One token feeds both sides: the fast reader takes it as it is, the codec takes its text.
        var token = Tok(record);
        var fast = read(token);
        var codec = JsonParser.Parser.Parse(token.ToString(Newtonsoft.Json.Formatting.None), type);
        // The entry's name is the failure message, so a null result points to the record that
        // could not be read.
        Assert.True(fast != null, name);
        // Both results are written out again and compared as text, which compares nested members
        // and lists by content without needing equality on the record types.
        Assert.Equal(JsonParser.Parser.Serialize(codec), JsonParser.Parser.Serialize(fast));
    }

    [Fact]
    public void Every_role_record_reads_by_its_type_and_a_kill_whatever_the_type()
    {
        // Pairs each role type with the record its data must become. The names do not always
        // match: Invest reads as Inspector.RoleInfo, Snitch as Rat.RoleData and Tracker as
        // Tracer.RoleData, so the type cannot be derived from the role's name.
        var records = new (RoleType type, object record)[]
        {
            (RoleType.Doctor, new Doctor.Heal { casteruser = Ada, targetuser = Bo, ishealed = true }),
            (RoleType.Blocker, new Blocker.Block { casteruser = Ada, targetuser = Bo, isblocked = true }),
            (RoleType.LookOut, new LookOut.RoleOut { casteruser = Ada, targetuser = Bo, visitedplayers = new() { Ada } }),
            (RoleType.Invest, new Inspector.RoleInfo { casteruser = Ada, targetuser = Bo, leftRoleType = RoleType.Doctor, rightRoleType = RoleType.Cleaner, rightRoleClass = RoleClass.impostor }),
            (RoleType.Trapper, new Trapper.TrapOut { istrapped = true, casteruser = null, targetuser = Bo, trappeduser = Ada }),
            (RoleType.Cleaner, new Cleaner.RoleData { casteruser = Ada, targetuser = Bo }),
            (RoleType.Survivor, new Survivor.RoleData { casteruser = Ada, iskilled = true, remained = 1 }),
            (RoleType.SerialKiller, new SerialKiller.RoleData { casteruser = null, targetuser = Bo }),
            (RoleType.Bomber, new Bomber.RoleData { casteruser = Ada, exploded = true, explodedplayers = new() { Ada, Bo } }),
            (RoleType.Stealer, new Stealer.RoleData { casteruser = Ada, targetuser = Bo, selfuseable = true, remained = 2, roleType = RoleType.Doctor, roleClass = RoleClass.innocent }),
            (RoleType.Snitch, new Rat.RoleData { nightaction = false, targetuser = Bo, roleType = RoleType.Bomber, roleClass = RoleClass.netural }),
            (RoleType.Provoker, new Provoker.RoleData { casteruser = Ada, targetuser = Bo }),
            (RoleType.Blamer, new Blamer.RoleData { casteruser = Ada, targetuser = Bo }),
            (RoleType.Tracker, new Tracer.RoleData { casteruser = Ada, targetuser = Bo, visiteduser = Ada }),
            (RoleType.Haunter, new Haunter.RoleData { targetuser = Bo, isKill = true }),
            (RoleType.Sorcerer, new Sorcerer.RoleData { casteruser = Ada, targetuser = Bo, isKilled = true }),
        };
        foreach (var (type, record) in records)
        {
            // The flag iskilldata is not set here, so the role type alone picks the record.
            var read = GameRecords.RoleRecord(new Base { type = type, data = Tok(record) });
            Assert.NotNull(read);
            // IsType demands the exact type; a base or derived class would fail.
            Assert.IsType(record.GetType(), read);
            Assert.Equal(JsonParser.Parser.Serialize(record), JsonParser.Parser.Serialize(read));
        }
        // With iskilldata set the data is a kill even under type Doctor, so the flag has to be
        // looked at before the type.
        var kill = GameRecords.RoleRecord(new Base { type = RoleType.Doctor, iskilldata = true, data = Tok(new Impostor.Kill { caster = null, target = Bo }) });
        var k = Assert.IsType<Impostor.Kill>(kill);
        Assert.Null(k.caster);
        // The target was rebuilt from a token, so it is a different object from Bo and the match
        // rests on Member's own == operator.
        Assert.True(k.target == Bo);
        // A type without a record of its own gives null, not an exception, and callers have to
        // expect that.
        Assert.Null(GameRecords.RoleRecord(new Base { type = RoleType.Unknown, data = new JObject() }));
    }

    [Fact]
    public void Keys_are_exact_missing_keys_keep_defaults_and_wrong_shapes_are_unreadable()
    {
        // A key in another case is not the field.
        var die = GameRecords.Die(JObject.Parse("""{"Reason":1,"user":null,"extra":[1,2],"role":3}"""));
        // The misspelt "Reason" and the unknown "extra" are passed over without making the record
        // unreadable.
        Assert.NotNull(die);
        // The 1 under "Reason" was not taken, so the field keeps the value a new record has.
        Assert.Equal(DeathReason.Hang, die!.reason);
        // Numbers are accepted for enumerations too: 3 reads as Blocker.
        Assert.Equal(RoleType.Blocker, die.role);
        Assert.Null(die.user);

        // Enumerations by exact name, as the codec reads them.
        Assert.Equal(State.Hang, GameRecords.StateUpdate(JObject.Parse("""{"state":"Hang","duration":8000}"""))!.state);

        // Four wrong shapes: a name in the wrong case, a fraction for an enumeration, words for a
        // number, and an array for an enumeration.
        foreach (var bad in new[]
        {
            """{"state":"hang"}""", """{"state":1.5}""", """{"duration":"soon"}""", """{"state":[]}""",
        })
        {
            // The reader answers null for the whole record, not a half-filled one, exactly where
            // the codec throws.
            Assert.Null(GameRecords.StateUpdate(JObject.Parse(bad)));
            Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => JsonParser.Parser.Parse<StateUpdate.In>(bad));
        }
        // A wrong shape one level down also spoils the record: here a string stands where a member
        // object belongs, and on the next line an object where a list belongs.
        Assert.Null(GameRecords.Die(JObject.Parse("""{"user":"Ada"}""")));
        Assert.Null(GameRecords.Impostors(JObject.Parse("""{"impostors":{"id":"x"}}""")));
        // Lists of records have no empty places, as the codec reads them.
        Assert.Null(GameRecords.Impostors(JObject.Parse("""{"impostors":[{"id":"x"},null]}""")));
        // Shows that the codec refuses the same list, so the reader's null above is agreement and
        // not extra strictness.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => JsonParser.Parser.Parse<ImpostorsUpdate>("""{"impostors":[{"id":"x"},null]}"""));
        // The root must be an object: an array, a JSON null and a missing token each give null.
        Assert.Null(GameRecords.StateUpdate(new JArray()));
        Assert.Null(GameRecords.StateUpdate(JValue.CreateNull()));
        Assert.Null(GameRecords.StateUpdate(null));
    }

    [Fact]
    public void A_batch_keeps_its_groups_and_envelopes_in_order_with_the_data_as_it_came()
    {
        // The second group holds the awkward cases: an envelope whose type has no name and whose
        // data is a bare string, and one with no data at all.
        var batch = new GameEvent<MessageType>
        {
            events =
            {
                new() { events = { new(MessageType.GameStateChange, Tok(new StateUpdate.In { state = State.DayVoting, duration = 30000 })) } },
                new() { events = { new(MessageType.Vote, Tok(new Vote.In { voter = Ada, voted = Bo })), new((MessageType)99, new JValue("x")), new(MessageType.ReadyPing, null) } },
            },
        };
        // Goes through text and back, so the reader sees a tree parsed from JSON and not the
        // objects built above.
        var token = JToken.Parse(JsonParser.Parser.Serialize(batch));
        var read = GameRecords.Batch(token)!;
        Assert.Equal(2, read.events.Count);
        // The unnamed type 99 survives as a number in its place, leaving it to the receiver to
        // decide what to do with it.
        Assert.Equal(new[] { MessageType.Vote, (MessageType)99, MessageType.ReadyPing }, read.events[1].events.Select(e => e.type));
        // The data is the very node of the parsed tree, not a copy, so changing one changes the
        // other.
        Assert.Same(token["events"]![1]!["events"]![0]!["data"], read.events[1].events[0].data);
        // Data sent as null comes back as a JSON null token, not as a C# null, so a check for null
        // alone would miss it.
        Assert.Equal(JTokenType.Null, read.events[1].events[2].data!.Type);

        // A batch without an "events" key is readable and empty, unlike the two cases below.
        Assert.Empty(GameRecords.Batch(new JObject())!.events);
        // One envelope with an unreadable type makes the entire batch null; the envelopes around
        // it are not rescued.
        Assert.Null(GameRecords.Batch(JObject.Parse("""{"events":[{"events":[{"type":"nine"}]}]}""")));
        Assert.Null(GameRecords.Batch(new JArray()));
    }
}
