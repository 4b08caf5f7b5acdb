using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Rules;

/// <summary>One player of a match: seat index = position in the lobby's member order.</summary>
public sealed record SeatSetup(Member Member, RoleType Role, RoleClass Class)
{
    public RoleSide Side => RoleTable.SideOf(Role);
}

/// <summary>One slot of a lobby's role list.</summary>
public readonly record struct RoleSlot(RoleClass Class, RoleType Type);

/// <summary>Reads a lobby's "roles" list and deals it to the members.</summary>
public static class Dealer
{
    public const int MaxSlots = 25;

    private static readonly (string Key, RoleClass Class)[] ClassKeys =
    [
        ("innocent", RoleClass.innocent), ("impostor", RoleClass.impostor), ("netural", RoleClass.netural),
    ];

    /// <summary>
    /// The slots of a "roles" value: an object of class name to a list of entries with "type" and
    /// "count". Null when the text is unreadable, a class or role is unknown, a slot does not fit
    /// its class, or there are more than <see cref="MaxSlots"/> slots.
    /// </summary>
    public static List<RoleSlot>? ParseRoles(string? json)
    {
        var slots = new List<RoleSlot>();
        if (string.IsNullOrWhiteSpace(json))
            return slots;
        if (!JsonParser.Parser.TryParse<JToken>(json, out var root) || root is not JObject classes)
            return null;
        foreach (var property in classes.Properties())
        {
            var cls = Array.Find(ClassKeys, k => k.Key == property.Name);
            if (cls.Key is null || property.Value is not JArray entries)
                return null;
            foreach (var entry in entries)
            {
                // An integer beyond 64 bits is read as a BigInteger: refused like any other misfit.
                if (entry is not JObject e || e["type"] is not JValue { Type: JTokenType.Integer, Value: long type }
                    || e["count"] is not JValue { Type: JTokenType.Integer, Value: long count })
                    return null;
                if (type < 0 || type > int.MaxValue || !Enum.IsDefined((RoleType)(int)type)
                    || count < 0 || count > MaxSlots || !RoleTable.IsValidSlot((RoleType)(int)type, cls.Class))
                    return null;
                for (long i = 0; i < count; i++)
                    slots.Add(new RoleSlot(cls.Class, (RoleType)(int)type));
                if (slots.Count > MaxSlots)
                    return null;
            }
        }
        return slots;
    }

    /// <summary>
    /// Why a role list cannot start a match with this many players, or null when it can: the slot
    /// count must equal the player count, and the list needs an impostor or a neutral killer and
    /// fewer impostor slots than other slots.
    /// </summary>
    public static MessageStructures.Lobby.StartFailReason? Check(IReadOnlyList<RoleSlot> slots, int players)
    {
        if (slots.Count != players || players == 0)
            return MessageStructures.Lobby.StartFailReason.RoleCountMatch;
        int impostors = slots.Count(s => s.Class == RoleClass.impostor);
        bool killer = slots.Any(s => RoleTable.IsNeutralKiller(s.Type, s.Class));
        if ((impostors == 0 && !killer) || impostors >= slots.Count - impostors)
            return MessageStructures.Lobby.StartFailReason.RoleRequirmentFail;
        return null;
    }

    /// <summary>Deals the slots to the members in a random order; "Random" becomes a role of its class.</summary>
    public static List<SeatSetup> Deal(IReadOnlyList<Member> members, IReadOnlyList<RoleSlot> slots, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (members.Count != slots.Count)
            throw new ArgumentException("one slot per member is needed", nameof(slots));
        var shuffled = slots.ToArray();
        random.Shuffle(shuffled);
        var seats = new List<SeatSetup>(members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            var slot = shuffled[i];
            var role = slot.Type;
            if (role == RoleType.Random)
            {
                var candidates = RoleTable.CandidatesFor(slot.Class);
                role = candidates[random.Next(candidates.Count)].Type;
            }
            seats.Add(new SeatSetup(members[i], role, slot.Class));
        }
        return seats;
    }
}
