using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Rules;

/// <summary>
/// One role: its class (for a shared role, the class it is listed under), whether it can be
/// dealt, when its night action takes effect, and how it may be used.
/// </summary>
/// <param name="Uses">Counted uses at the start; -1 when the role's uses are not counted.</param>
/// <param name="SelfUse">The role has an action on its own player (the self-use button).</param>
/// <param name="ActsOnOthers">The role has an action on another player's house.</param>
public sealed record RoleInfo(
    RoleType Type,
    RoleClass Class,
    RoleSide Side,
    bool Dealt,
    RoleOrder Order,
    bool SelfUse,
    bool ActsOnOthers,
    int Uses);

/// <summary>Every role's class and side, the one table the rules and the lobby agree on.</summary>
public static class RoleTable
{
    public const int SurvivorVests = 2;
    public const int SnitchReveals = 2;
    public const int SorcererGuesses = 2;

    private static readonly RoleInfo[] Table = BuildTable();

    private static RoleInfo[] BuildTable()
    {
        var roles = new RoleInfo[]
        {
            new(RoleType.Unknown, RoleClass.unknown, RoleSide.onlyClass, false, RoleOrder.Unknown, false, false, -1),
            new(RoleType.Random, RoleClass.innocent, RoleSide.shared, false, RoleOrder.Unknown, false, false, -1),
            new(RoleType.Doctor, RoleClass.innocent, RoleSide.shared, true, RoleOrder.Healer, true, true, -1),
            new(RoleType.Blocker, RoleClass.innocent, RoleSide.shared, true, RoleOrder.Block, false, true, -1),
            new(RoleType.Insane, RoleClass.innocent, RoleSide.onlyClass, true, RoleOrder.Informative, false, true, -1),
            new(RoleType.LookOut, RoleClass.innocent, RoleSide.shared, true, RoleOrder.LateInformative, false, true, -1),
            new(RoleType.Invest, RoleClass.innocent, RoleSide.onlyClass, true, RoleOrder.Informative, false, true, -1),
            new(RoleType.Trapper, RoleClass.innocent, RoleSide.onlyClass, true, RoleOrder.Immune, false, true, -1),
            new(RoleType.Cleaner, RoleClass.impostor, RoleSide.onlyClass, true, RoleOrder.PostKill, false, true, -1),
            new(RoleType.Survivor, RoleClass.netural, RoleSide.onlyClass, true, RoleOrder.Immune, true, false, SurvivorVests),
            new(RoleType.SerialKiller, RoleClass.netural, RoleSide.onlyClass, true, RoleOrder.RegularKiller, false, true, -1),
            new(RoleType.Bomber, RoleClass.netural, RoleSide.onlyClass, true, RoleOrder.LateKiller, true, true, -1),
            new(RoleType.Plauge, RoleClass.netural, RoleSide.onlyClass, false, RoleOrder.Unknown, false, false, -1),
            new(RoleType.Stealer, RoleClass.netural, RoleSide.onlyClass, true, RoleOrder.RegularKiller, false, true, 1),
            new(RoleType.Snitch, RoleClass.innocent, RoleSide.shared, true, RoleOrder.Informative, false, true, SnitchReveals),
            new(RoleType.Provoker, RoleClass.innocent, RoleSide.shared, true, RoleOrder.PreBlock, false, true, -1),
            new(RoleType.Blamer, RoleClass.impostor, RoleSide.onlyClass, true, RoleOrder.PostKill, false, true, -1),
            new(RoleType.Tracker, RoleClass.innocent, RoleSide.shared, true, RoleOrder.LateInformative, false, true, -1),
            new(RoleType.Haunter, RoleClass.netural, RoleSide.onlyClass, true, RoleOrder.PostKill, false, true, -1),
            new(RoleType.Sorcerer, RoleClass.innocent, RoleSide.shared, true, RoleOrder.LateKiller, false, true, SorcererGuesses),
        };
        for (int i = 0; i < roles.Length; i++)
        {
            if ((int)roles[i].Type != i)
                throw new InvalidOperationException("the role table must follow the role codes");
        }
        return roles;
    }

    /// <summary>Every role, in code order.</summary>
    public static IReadOnlyList<RoleInfo> All => Table;

    /// <summary>The roles a match can deal.</summary>
    public static IEnumerable<RoleInfo> Dealable => Table.Where(r => r.Dealt);

    public static RoleInfo Of(RoleType type) =>
        (int)type >= 0 && (int)type < Table.Length ? Table[(int)type] : Table[0];

    public static RoleSide SideOf(RoleType type) => Of(type).Side;

    /// <summary>The classes a player can belong to in a match.</summary>
    public static bool IsPlayableClass(RoleClass cls) =>
        cls is RoleClass.innocent or RoleClass.impostor or RoleClass.netural;

    /// <summary>Whether a player of this class may be dealt this role.</summary>
    public static bool CanHold(RoleType type, RoleClass cls)
    {
        var role = Of(type);
        return role.Dealt && IsPlayableClass(cls) && (role.Side == RoleSide.shared || role.Class == cls);
    }

    /// <summary>Whether a lobby slot of this class and type is valid: "Random" fits every class.</summary>
    public static bool IsValidSlot(RoleType type, RoleClass cls) =>
        type == RoleType.Random ? IsPlayableClass(cls) : CanHold(type, cls);

    /// <summary>The roles a "Random" slot of this class is drawn from, in code order.</summary>
    public static IReadOnlyList<RoleInfo> CandidatesFor(RoleClass cls) =>
        Table.Where(r => CanHold(r.Type, cls)).ToArray();

    /// <summary>A neutral killer wins alone.</summary>
    public static bool IsNeutralKiller(RoleType type, RoleClass cls) =>
        cls == RoleClass.netural && type is RoleType.SerialKiller or RoleType.Bomber;
}
