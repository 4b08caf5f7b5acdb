using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Matches;

/// <summary>What the server deals: each role's class, whether it may target its own player, and its uses.</summary>
public static class RoleCatalog
{
    public sealed record Entry(RoleType Type, RoleClass Class, RoleSide Side, bool SelfUseable, int Uses);

    public static IReadOnlyList<Entry> Entries { get; } =
    [
        new(RoleType.Doctor, RoleClass.innocent, RoleSide.onlyClass, true, 0),
        new(RoleType.Blocker, RoleClass.innocent, RoleSide.onlyClass, false, 0),
        new(RoleType.LookOut, RoleClass.innocent, RoleSide.onlyClass, false, 0),
        new(RoleType.Invest, RoleClass.innocent, RoleSide.onlyClass, false, 0),
        new(RoleType.Trapper, RoleClass.innocent, RoleSide.onlyClass, false, 0),
        new(RoleType.Tracker, RoleClass.innocent, RoleSide.onlyClass, false, 0),
        new(RoleType.Snitch, RoleClass.innocent, RoleSide.onlyClass, false, 0),
        new(RoleType.Cleaner, RoleClass.impostor, RoleSide.onlyClass, false, 0),
        new(RoleType.Provoker, RoleClass.impostor, RoleSide.onlyClass, false, 0),
        new(RoleType.Blamer, RoleClass.impostor, RoleSide.onlyClass, false, 0),
        new(RoleType.Stealer, RoleClass.impostor, RoleSide.onlyClass, false, 0),
        new(RoleType.Haunter, RoleClass.impostor, RoleSide.onlyClass, false, 0),
        new(RoleType.Sorcerer, RoleClass.impostor, RoleSide.onlyClass, false, 0),
        new(RoleType.Survivor, RoleClass.netural, RoleSide.onlyClass, true, 4),
        new(RoleType.SerialKiller, RoleClass.netural, RoleSide.onlyClass, false, 0),
        new(RoleType.Bomber, RoleClass.netural, RoleSide.onlyClass, false, 0),
        new(RoleType.Insane, RoleClass.netural, RoleSide.onlyClass, false, 0),
    ];

    public static Entry? Find(RoleType type) => Entries.FirstOrDefault(e => e.Type == type);

    /// <summary>Whether a lobby slot of this type may sit in this class: <c>Random</c> in any playable class, a role in its own class (any class when shared).</summary>
    public static bool Allowed(RoleClass cls, RoleType type)
    {
        if (cls is not (RoleClass.innocent or RoleClass.impostor or RoleClass.netural))
            return false;
        if (type == RoleType.Random)
            return true;
        return Find(type) is { } e && (e.Side == RoleSide.shared || e.Class == cls);
    }

    /// <summary>The roles a <c>Random</c> slot of a class is drawn from.</summary>
    public static IReadOnlyList<Entry> Candidates(RoleClass cls)
        => Entries.Where(e => e.Side == RoleSide.shared || e.Class == cls).ToArray();
}
