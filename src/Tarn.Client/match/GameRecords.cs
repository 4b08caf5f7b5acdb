/*
 * Turns received JSON tokens into typed match records, one public reader per record shape. A
 * reader hands its token and a lambda to Guard, which requires a JSON object and runs the lambda;
 * the lambda builds the record through the private field helpers at the end of the class. A helper
 * that meets a value of the wrong kind throws Unreadable, and Guard turns that into null for the
 * whole record, so no half-read record comes out. Payloads whose shape depends on a type code stay
 * raw tokens: Batch leaves envelope data that way, and RoleApply leaves action data for RoleRecord
 * to read in a second step.
 */
using System.Globalization;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// Reads the match records straight from the received JSON values, without writing them back
/// to text: keys exactly as named, unknown keys ignored, missing keys left at their default,
/// enumerations as integers (codes without a name kept) or their exact names, no empty places
/// in lists of records. Each reader answers null for a value that is not its record.
/// </summary>
public static class GameRecords
{
    /// <summary>
    /// Carries a refusal from a field helper up to Guard. Guard catches this type alone, so any
    /// other exception thrown while reading passes on to the caller.
    /// </summary>
    private sealed class Unreadable(string message) : FormatException(message);

    /// <summary>A "game" batch: its groups of envelopes, in order; null when the value is not a batch.</summary>
    public static GameEvent<MessageType>? Batch(JToken? token) => Guard(token, t =>
    {
        var batch = new GameEvent<MessageType>();
        // A missing or null "events" gives an empty batch, not null; any other value that is not
        // an array makes the batch null. The "events" of each group follow the same rule.
        if (t.TryGetValue("events", out var groups) && groups.Type != JTokenType.Null)
        {
            foreach (var g in Array(groups))
            {
                var group = new SubGameEvent<MessageType>();
                // One entry that is not an object, JSON null included, throws here and loses the
                // whole batch, along with the groups already read.
                var o = Object(g);
                if (o.TryGetValue("events", out var envelopes) && envelopes.Type != JTokenType.Null)
                {
                    foreach (var e in Array(envelopes))
                    {
                        var env = Object(e);
                        // The payload is not inspected here, so one of the wrong shape costs only
                        // its own record when it is read later, not the batch.
                        group.events.Add(new MessageBase<MessageType>(Enum<MessageType>(env, "type"), Raw(env, "data")));
                    }
                }
                batch.events.Add(group);
            }
        }
        return batch;
    });

    /// <summary>
    /// An empty object gives the zero state and a duration of 0, not null. A JSON null in either
    /// field is refused, since neither Enum nor Float accepts it.
    /// </summary>
    public static StateUpdate.In? StateUpdate(JToken? token) => Guard(token, t => new StateUpdate.In
    {
        state = Enum<State>(t, "state"),
        duration = Float(t, "duration"),
    });

    /// <summary>
    /// A missing or null "users" leaves the list null, which GameEndPanel.ShowPanel takes as no
    /// cards. One unreadable entry makes the whole result null, so no player is silently left out
    /// of it.
    /// </summary>
    public static GameEnd? GameEnd(JToken? token) => Guard(token, t => new GameEnd
    {
        winnerClass = Enum<RoleClass>(t, "winnerClass"),
        win = Bool(t, "win"),
        instant = Bool(t, "instant"),
        users = List(t, "users", u => new GameEnd.EndData
        {
            user = Member(u, "user"),
            role = Enum<RoleType>(u, "role"),
            roleclass = Enum<RoleClass>(u, "roleclass"),
            winned = Bool(u, "winned"),
        }),
    });

    public static Die? Die(JToken? token) => Guard(token, t => new Die
    {
        reason = Enum<DeathReason>(t, "reason"),
        user = Member(t, "user"),
        role = Enum<RoleType>(t, "role"),
        roleclass = Enum<RoleClass>(t, "roleclass"),
    });

    /// <summary>
    /// A missing or null voter or voted stays null in a record that is still returned, so callers
    /// must check the members as well as the record.
    /// </summary>
    public static Vote.In? VoteIn(JToken? token) => Guard(token, t => new Vote.In
    {
        voter = Member(t, "voter"),
        voted = Member(t, "voted"),
    });

    public static Vote.Result? VoteResult(JToken? token) => Guard(token, t => new Vote.Result { voted = Member(t, "voted") });

    public static TargetSelect.In? TargetSelectIn(JToken? token) => Guard(token, t => new TargetSelect.In
    {
        user = Member(t, "user"),
        selected = Bool(t, "selected"),
        data = Raw(t, "data"),
    });

    public static RoleUseCountUpdate? UseCount(JToken? token) => Guard(token, t => new RoleUseCountUpdate
    {
        remained = Int(t, "remained"),
        useable = Bool(t, "useable"),
    });

    public static ImpostorsUpdate? Impostors(JToken? token) => Guard(token, t => new ImpostorsUpdate { impostors = Members(t, "impostors") });

    public static SpeakStatus.In? SpeakStatus(JToken? token) => Guard(token, t => new SpeakStatus.In
    {
        user = Member(t, "user"),
        speaking = Bool(t, "speaking"),
    });

    public static RoleDataUpdate.Base? RoleDataUpdate(JToken? token) => Guard(token, t => new RoleDataUpdate.Base
    {
        member = Member(t, "member"),
        data = Raw(t, "data"),
    });

    public static RoleDataUpdate.UseabilityChange? UseabilityChange(JToken? token) => Guard(token, t => new RoleDataUpdate.UseabilityChange
    {
        roleType = Enum<RoleType>(t, "roleType"),
        roleClass = Enum<RoleClass>(t, "roleClass"),
        useable = Bool(t, "useable"),
    });

    public static Sorcerer.RoleGuess? RoleGuess(JToken? token) => Guard(token, t => new Sorcerer.RoleGuess
    {
        roleType = Enum<RoleType>(t, "roleType"),
        roleClass = Enum<RoleClass>(t, "roleClass"),
    });

    /// <summary>
    /// An item without "data" keeps its place in the list with null data, while an item whose
    /// "data" is not an object makes the whole update null.
    /// </summary>
    public static RelevantDataUpdate? RelevantDataUpdate(JToken? token) => Guard(token, t => new RelevantDataUpdate
    {
        data = List(t, "data", item => new RelevantData
        {
            user = Member(item, "user"),
            data = Object(item, "data", d => new RelevantDataBase
            {
                interest = Enum<RoleType>(d, "interest"),
                data = Raw(d, "data"),
            }),
        }),
    });

    /// <summary>
    /// remaineduse keeps "not given" apart from "none left": a missing or null key reads as null, 0
    /// as 0.
    /// </summary>
    public static RoleExposeData? RoleExpose(JToken? token) => Guard(token, t => new RoleExposeData
    {
        roleclass = Enum<RoleClass>(t, "roleclass"),
        roletype = Enum<RoleType>(t, "roletype"),
        publicroleclass = Enum<RoleClass>(t, "publicroleclass"),
        publicroletype = Enum<RoleType>(t, "publicroletype"),
        remaineduse = NullableInt(t, "remaineduse"),
        placedplayers = Members(t, "placedplayers"),
        storedCandle = Member(t, "storedCandle"),
        removedCandle = Member(t, "removedCandle"),
    });

    /// <summary>
    /// Its one key is also read by RoleExpose, so the same JSON object satisfies both. An object
    /// without the key still gives a record, with a null list: a non-null answer does not prove
    /// that the key was there.
    /// </summary>
    public static BomberExpose? BomberExpose(JToken? token) => Guard(token, t => new BomberExpose { placedplayers = Members(t, "placedplayers") });

    public static HaunterExpose? HaunterExpose(JToken? token) => Guard(token, t => new HaunterExpose
    {
        storedCandle = Member(t, "storedCandle"),
        removedCandle = Member(t, "removedCandle"),
    });

    /// <summary>
    /// Lists nest here under a single Guard, so a bad role entry inside one pair discards all the
    /// pairs.
    /// </summary>
    public static InspectorInvestigatedExpose? InvestExpose(JToken? token) => Guard(token, t => new InspectorInvestigatedExpose
    {
        userRolePairs = List(t, "userRolePairs", p => new RelevantDataUpdate.RoleInfo
        {
            member = Member(p, "member"),
            data = List(p, "data", r => new RelevantDataUpdate.RoleData
            {
                roleclass = Enum<RoleClass>(r, "roleclass"),
                type = Enum<RoleType>(r, "type"),
            }),
        }),
    });

    /// <summary>
    /// The first of two steps: type and iskilldata are read now, and RoleRecord uses them to choose
    /// how data is read.
    /// </summary>
    public static Base? RoleApply(JToken? token) => Guard(token, t => new Base
    {
        type = Enum<RoleType>(t, "type"),
        data = Raw(t, "data"),
        iskilldata = Bool(t, "iskilldata"),
    });

    /// <summary>The role's record of a night action, chosen by its type (a kill whatever the type says when flagged); null when unreadable or the type has none.</summary>
    public static object? RoleRecord(Base action)
    {
        var t = action.data;
        // The flag must be tested before the type. A kill payload names its players "caster" and
        // "target", not "casteruser" and "targetuser", so read as a Doctor's heal it would not
        // fail but give a record with null players.
        if (action.iskilldata) return Kill(t);
        // Some roles and record classes differ in name: Invest gives Inspector, Snitch gives Rat
        // and Tracker gives Tracer. The static result is object, so callers must match on the
        // runtime type.
        return action.type switch
        {
            RoleType.Doctor => Guard(t, o => new Doctor.Heal { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), ishealed = Bool(o, "ishealed") }),
            RoleType.Blocker => Guard(t, o => new Blocker.Block { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), isblocked = Bool(o, "isblocked") }),
            RoleType.LookOut => Guard(t, o => new LookOut.RoleOut { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), visitedplayers = Members(o, "visitedplayers") }),
            RoleType.Invest => Guard(t, o => new Inspector.RoleInfo
            {
                casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"),
                leftRoleClass = Enum<RoleClass>(o, "leftRoleClass"), leftRoleType = Enum<RoleType>(o, "leftRoleType"),
                rightRoleClass = Enum<RoleClass>(o, "rightRoleClass"), rightRoleType = Enum<RoleType>(o, "rightRoleType"),
            }),
            RoleType.Trapper => Guard(t, o => new Trapper.TrapOut
            {
                istrapped = Bool(o, "istrapped"), casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), trappeduser = Member(o, "trappeduser"),
            }),
            RoleType.Cleaner => Guard(t, o => new Cleaner.RoleData { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser") }),
            RoleType.Survivor => Guard(t, o => new Survivor.RoleData { casteruser = Member(o, "casteruser"), iskilled = Bool(o, "iskilled"), remained = Int(o, "remained") }),
            RoleType.SerialKiller => Guard(t, o => new SerialKiller.RoleData { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser") }),
            RoleType.Bomber => Guard(t, o => new Bomber.RoleData
            {
                casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), exploded = Bool(o, "exploded"), explodedplayers = Members(o, "explodedplayers"),
            }),
            RoleType.Stealer => Guard(t, o => new Stealer.RoleData
            {
                casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), selfuseable = Bool(o, "selfuseable"), remained = Int(o, "remained"),
                roleType = NullableEnum<RoleType>(o, "roleType"), roleClass = NullableEnum<RoleClass>(o, "roleClass"),
            }),
            RoleType.Snitch => Guard(t, o => new Rat.RoleData
            {
                nightaction = Bool(o, "nightaction"), casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"),
                roleType = Enum<RoleType>(o, "roleType"), roleClass = Enum<RoleClass>(o, "roleClass"),
            }),
            RoleType.Provoker => Guard(t, o => new Provoker.RoleData { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser") }),
            RoleType.Blamer => Guard(t, o => new Blamer.RoleData { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser") }),
            RoleType.Tracker => Guard(t, o => new Tracer.RoleData { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), visiteduser = Member(o, "visiteduser") }),
            RoleType.Haunter => Guard(t, o => new Haunter.RoleData { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), isKill = Bool(o, "isKill") }),
            RoleType.Sorcerer => Guard(t, o => new Sorcerer.RoleData { casteruser = Member(o, "casteruser"), targetuser = Member(o, "targetuser"), isKilled = Bool(o, "isKilled") }),
            _ => null,
        };
    }

    public static Impostor.Kill? Kill(JToken? token) => Guard(token, t => new Impostor.Kill
    {
        caster = Member(t, "caster"),
        target = Member(t, "target"),
    });

    /// <summary>A player record alone (null for JSON null or a value that is not one).</summary>
    public static Member? ReadMember(JToken? token) => token is JObject o ? Guard(o, MemberOf) : null;

    // ---- the pieces --------------------------------------------------------------

    private static T? Guard<T>(JToken? token, Func<JObject, T> read) where T : class
    {
        // A C# null, a JSON null and an array all end here without an exception. An empty object
        // goes on and usually yields a record of defaults.
        if (token is not JObject o) return null;
        try
        {
            return read(o);
        }
        catch (Unreadable)
        {
            return null;
        }
    }

    /// <summary>
    /// JSON null is refused here too, so callers with an optional value must test for null first.
    /// </summary>
    private static JObject Object(JToken token) =>
        token as JObject ?? throw new Unreadable($"expected an object, got {token.Type}");

    /// <summary>
    /// The nested read runs inside the outer reader's Guard, so a failure in it discards the outer
    /// record as well.
    /// </summary>
    private static T? Object<T>(JObject o, string key, Func<JObject, T> read) where T : class
    {
        if (!o.TryGetValue(key, out var v) || v.Type == JTokenType.Null) return null;
        return read(Object(v));
    }

    private static JArray Array(JToken token) =>
        token as JArray ?? throw new Unreadable($"expected an array, got {token.Type}");

    /// <summary>
    /// Only a missing key gives a C# null; a JSON null comes back as a token of type Null, which
    /// Guard later answers with null.
    /// </summary>
    private static JToken? Raw(JObject o, string key) => o.TryGetValue(key, out var v) ? v : null;

    private static bool Bool(JObject o, string key)
    {
        if (!o.TryGetValue(key, out var v)) return false;
        // Numbers count as flags: 0 is false, 1 and -1 are true. JSON null and text such as "true"
        // are refused, unlike a missing key.
        return v.Type switch
        {
            JTokenType.Boolean => (bool)((JValue)v).Value!,
            JTokenType.Integer => Convert.ToInt64(((JValue)v).Value, CultureInfo.InvariantCulture) != 0,
            _ => throw new Unreadable($"'{key}' is not a boolean"),
        };
    }

    private static int Int(JObject o, string key) => o.TryGetValue(key, out var v) ? IntOf(key, v) : 0;

    private static int? NullableInt(JObject o, string key) =>
        !o.TryGetValue(key, out var v) || v.Type == JTokenType.Null ? null : IntOf(key, v);

    private static int IntOf(string key, JToken v)
    {
        var value = ((JValue)v).Value;
        switch (v.Type)
        {
            // The range is tested before the cast, which could otherwise wrap: 2147483648 would
            // become -2147483648, and is refused instead.
            case JTokenType.Integer when value is long l && l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            // Whole numbers written with a fraction pass: 3.0 gives 3, while 3.5 fails because its
            // floor is 3. NaN fails too, as it never equals itself.
            case JTokenType.Float when value is double d && Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue:
                return (int)d;
            default:
                throw new Unreadable($"'{key}' is not a 32-bit integer");
        }
    }

    private static float Float(JObject o, string key)
    {
        if (!o.TryGetValue(key, out var v)) return 0;
        return v.Type switch
        {
            JTokenType.Integer or JTokenType.Float => Convert.ToSingle(((JValue)v).Value, CultureInfo.InvariantCulture),
            _ => throw new Unreadable($"'{key}' is not a number"),
        };
    }

    private static string? String(JObject o, string key)
    {
        if (!o.TryGetValue(key, out var v)) return null;
        // Plain values are accepted as text, so an id sent as 42 reads "42" and true reads "True".
        // The invariant culture keeps 1.5 as "1.5" whatever the system's locale.
        return v.Type switch
        {
            JTokenType.Null => null,
            JTokenType.String => (string)((JValue)v).Value!,
            JTokenType.Integer or JTokenType.Float or JTokenType.Boolean => Convert.ToString(((JValue)v).Value, CultureInfo.InvariantCulture),
            _ => throw new Unreadable($"'{key}' is not a string"),
        };
    }

    /// <summary>
    /// A missing key gives the zero value, which callers cannot tell from a 0 that was sent;
    /// NullableEnum keeps the two apart.
    /// </summary>
    private static T Enum<T>(JObject o, string key) where T : struct, Enum =>
        o.TryGetValue(key, out var v) ? EnumOf<T>(key, v) : default;

    private static T? NullableEnum<T>(JObject o, string key) where T : struct, Enum =>
        !o.TryGetValue(key, out var v) || v.Type == JTokenType.Null ? null : EnumOf<T>(key, v);

    private static T EnumOf<T>(string key, JToken v) where T : struct, Enum
    {
        if (v.Type == JTokenType.Integer && ((JValue)v).Value is long l && l is >= int.MinValue and <= int.MaxValue)
        {
            int i = (int)l;
            // Reinterprets the four bytes of the int as T without boxing, so T must be an enum
            // with a 32-bit underlying type.
            return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref i);
        }
        // System.Enum is spelled out because plain Enum here means this class's own method.
        // TryParse also takes digits in quotes, so "3" gives the value 3.
        if (v.Type == JTokenType.String && System.Enum.TryParse<T>((string)((JValue)v).Value!, ignoreCase: false, out var named))
            return named;
        throw new Unreadable($"'{key}' is not a {typeof(T).Name}");
    }

    private static Member? Member(JObject o, string key)
    {
        if (!o.TryGetValue(key, out var v) || v.Type == JTokenType.Null) return null;
        return MemberOf(Object(v));
    }

    /// <summary>
    /// The arguments are positional, four strings in a row, so a swapped pair would still compile.
    /// A missing string is null, and the member is still built.
    /// </summary>
    private static Member MemberOf(JObject m) => new(String(m, "id"), String(m, "username"), String(m, "avatarurl"), String(m, "region"), Enum<User.Platform>(m, "platform"));

    private static List<Member>? Members(JObject o, string key)
    {
        // Null means the list was not sent, an empty list that it was sent with nobody in it.
        if (!o.TryGetValue(key, out var v) || v.Type == JTokenType.Null) return null;
        var array = Array(v);
        var list = new List<Member>(array.Count);
        foreach (var item in array) list.Add(MemberOf(Object(item)));
        return list;
    }

    private static List<T>? List<T>(JObject o, string key, Func<JObject, T> read) where T : class
    {
        if (!o.TryGetValue(key, out var v) || v.Type == JTokenType.Null) return null;
        var array = Array(v);
        var list = new List<T>(array.Count);
        // A null or non-object item throws instead of being skipped, so a returned list has as
        // many entries, in the same order, as the JSON array.
        foreach (var item in array) list.Add(read(Object(item)));
        return list;
    }
}
