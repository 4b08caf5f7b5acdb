using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Matches;

/// <summary>One slot of the lobby's role list.</summary>
public readonly record struct RoleSlot(RoleClass Class, RoleType Type);

/// <summary>One dealt seat: the player, its number (index in the lobby's member order) and its role.</summary>
public sealed record Seat(Member Member, int Number, RoleClass Class, RoleType Role);

/// <summary>Reads the lobby's role list and duration settings and deals the roles of a match.</summary>
public static class MatchSetup
{
    public const int MaxRoleCount = 25;

    /// <summary>Seconds of day per "votingduration" index.</summary>
    public static readonly int[] DayTimes = [30, 45, 60, 75, 90, 120, 150, 180];

    /// <summary>Seconds of night action per "roleuseduration" index.</summary>
    public static readonly int[] NightActionTimes = [10, 15, 20, 25, 30, 40];

    private static readonly (string Key, RoleClass Class)[] ClassKeys =
    [
        ("innocent", RoleClass.innocent), ("impostor", RoleClass.impostor), ("netural", RoleClass.netural),
    ];

    /// <summary>
    /// The slots of a "roles" value (an object of class name to entries of type and count); an
    /// absent or empty value has none. Null when the value is malformed or names a slot that
    /// cannot be dealt.
    /// </summary>
    public static List<RoleSlot>? ParseRoles(string? json)
    {
        var slots = new List<RoleSlot>();
        if (string.IsNullOrWhiteSpace(json))
            return slots;
        JToken? root;
        try
        {
            root = JsonParser.Parser.Parse<JToken>(json);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
        if (root is not JObject obj)
            return null;
        foreach (var property in obj.Properties())
        {
            var cls = ClassKeys.FirstOrDefault(k => k.Key == property.Name);
            if (cls.Key is null || property.Value is not JArray entries)
                return null;
            foreach (var entry in entries)
            {
                if (entry is not JObject e || e["type"] is not JValue { Type: JTokenType.Integer } t
                    || e["count"] is not JValue { Type: JTokenType.Integer } c)
                    return null;
                long type = (long)t, count = (long)c;
                if (count < 0 || count > MaxRoleCount || !Enum.IsDefined(typeof(RoleType), (int)type) || type != (int)type)
                    return null;
                if (count == 0)
                    continue;
                if (!RoleCatalog.Allowed(cls.Class, (RoleType)type))
                    return null;
                for (int i = 0; i < count; i++)
                    slots.Add(new RoleSlot(cls.Class, (RoleType)type));
                if (slots.Count > MaxRoleCount)
                    return null;
            }
        }
        return slots;
    }

    /// <summary>The seconds for a duration index stored as JSON; the default index when absent or unreadable; clamped to the table.</summary>
    public static float Duration(string? json, int[] table, int defaultIndex)
    {
        int index = defaultIndex;
        if (!string.IsNullOrWhiteSpace(json) && JsonParser.Parser.TryParse<JToken>(json, out var token)
            && token is JValue { Type: JTokenType.Integer or JTokenType.Float } v)
            index = (int)Math.Clamp(Math.Round((double)v), 0, table.Length - 1);
        return table[Math.Clamp(index, 0, table.Length - 1)];
    }

    /// <summary>Deals the slots to the members in a random order; <c>Random</c> becomes a role of its class.</summary>
    public static List<Seat> Deal(IReadOnlyList<Member> members, IReadOnlyList<RoleSlot> slots)
    {
        if (members.Count != slots.Count)
            throw new ArgumentException("one slot per member is needed");
        var shuffled = slots.ToArray();
        RandomNumberGenerator.Shuffle(shuffled.AsSpan());
        var seats = new List<Seat>(members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            var slot = shuffled[i];
            var role = slot.Type;
            if (role == RoleType.Random)
            {
                var candidates = RoleCatalog.Candidates(slot.Class);
                role = candidates[RandomNumberGenerator.GetInt32(candidates.Count)].Type;
            }
            seats.Add(new Seat(members[i], i, slot.Class, role));
        }
        return seats;
    }
}
