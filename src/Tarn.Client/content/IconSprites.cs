/*
 * Ties each role and icon type to a sprite name and to its entry in IconData. Role and Icon derive
 * the names from the enum members, and both Register and Fill go through them, so the catalog and
 * the database agree on every name. Register announces the sprites with their sizes to
 * SpriteCatalog, while Fill writes the database entries from the Roles table and the IconType
 * values.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The icon database's built-in entries and the names of their sprites. The desktop paints
/// "role-*", "icon-*" and "flag-*" sprites; anything else falls back to the placeholder look.
/// </summary>
public static class IconSprites
{
    public const int Size = 128;
    /// <summary>
    /// 0 until the first Register, then 1 for the rest of the process.
    /// </summary>
    private static int _registered;

    public static string Role(RoleType type) => "role-" + type.ToString().ToLowerInvariant();
    public static string Icon(IconType type) => (IsFlag(type) ? "flag-" : "icon-") + type.ToString().ToLowerInvariant();
    /// <summary>
    /// Relies on the numeric order of IconType: English and all values above it count as flags, so
    /// a new ordinary icon needs a value below English.
    /// </summary>
    public static bool IsFlag(IconType type) => type >= IconType.English;

    public static void Register()
    {
        // Exchange returns the previous value, so just one caller gets past this line and scenes
        // can call Register freely.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var type in Enum.GetValues<RoleType>())
            SpriteCatalog.Register(new SpriteInfo(Role(type), Size, Size, Size));
        // Flags are registered as 96 by 64, other icons as squares of Size.
        foreach (var type in Enum.GetValues<IconType>())
            SpriteCatalog.Register(IsFlag(type) ? new SpriteInfo(Icon(type), 96, 64, 64) : new SpriteInfo(Icon(type), Size, Size, Size));
    }

    // Class and side of every role; shared roles are listed under the innocents.
    private static readonly (RoleType type, RoleClass cls, RoleSide side, bool hidden)[] Roles =
    {
        (RoleType.Unknown, RoleClass.unknown, RoleSide.onlyClass, true),
        (RoleType.Random, RoleClass.innocent, RoleSide.shared, true),
        (RoleType.Doctor, RoleClass.innocent, RoleSide.shared, false),
        (RoleType.Blocker, RoleClass.innocent, RoleSide.shared, false),
        (RoleType.Insane, RoleClass.innocent, RoleSide.onlyClass, false),
        (RoleType.LookOut, RoleClass.innocent, RoleSide.shared, false),
        (RoleType.Invest, RoleClass.innocent, RoleSide.onlyClass, false),
        (RoleType.Trapper, RoleClass.innocent, RoleSide.onlyClass, false),
        (RoleType.Cleaner, RoleClass.impostor, RoleSide.onlyClass, false),
        (RoleType.Survivor, RoleClass.netural, RoleSide.onlyClass, false),
        (RoleType.SerialKiller, RoleClass.netural, RoleSide.onlyClass, false),
        (RoleType.Bomber, RoleClass.netural, RoleSide.onlyClass, false),
        (RoleType.Plauge, RoleClass.netural, RoleSide.onlyClass, true),
        (RoleType.Stealer, RoleClass.netural, RoleSide.onlyClass, false),
        (RoleType.Snitch, RoleClass.innocent, RoleSide.shared, false),
        (RoleType.Provoker, RoleClass.innocent, RoleSide.shared, false),
        (RoleType.Blamer, RoleClass.impostor, RoleSide.onlyClass, false),
        (RoleType.Tracker, RoleClass.innocent, RoleSide.shared, false),
        (RoleType.Haunter, RoleClass.netural, RoleSide.onlyClass, false),
        (RoleType.Sorcerer, RoleClass.innocent, RoleSide.shared, false),
    };

    /// <summary>
    /// Appends without clearing, so call it once for each IconData; a second call would double the
    /// entries.
    /// </summary>
    internal static void Fill(IconData data)
    {
        foreach (var (type, cls, side, hidden) in Roles)
        {
            // nameKey is the role's lower-cased name, as in "doctor"; Plauge alone takes the
            // "unknown" text, yet keeps its own sprite name.
            data.roles.Add(new RoleData
            {
                type = type, @class = cls, roleside = side, hidden = hidden,
                nameKey = type == RoleType.Plauge ? "unknown" : type.ToString().ToLowerInvariant(),
                sprite = Role(type),
            });
        }
        foreach (var type in Enum.GetValues<IconType>())
        {
            // The text key is the lower-cased member name except for the four types listed first.
            // English gives the key "english" and the sprite "flag-english".
            string key = type switch
            {
                IconType.Hang => "icon_throw",
                IconType.Kill => "icon_kill",
                IconType.Town or IconType.Disconnect => "unknown",
                _ => type.ToString().ToLowerInvariant(),
            };
            data.icons.Add(new IconDatabase { iconType = type, nameKey = key, sprite = Icon(type) });
        }
    }
}
