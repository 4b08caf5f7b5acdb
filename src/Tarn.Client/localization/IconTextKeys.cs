using System.Globalization;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The text keys of the icon database's entries: the name key of every role and icon, and the
/// description key, the lower-case enum name followed by "_description". Every built-in language
/// file holds all of them.
/// </summary>
public static class IconTextKeys
{
    public const string DescriptionSuffix = "_description";

    private static readonly CultureInfo KeyCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The name key of a role: its lower-case enum name ("doctor", "serialkiller").</summary>
    public static string RoleNameKey(RoleType role) => role.ToString().ToLower(KeyCulture);

    /// <summary>The description key of a role ("doctor_description").</summary>
    public static string RoleDescriptionKey(RoleType role) => RoleNameKey(role) + DescriptionSuffix;

    /// <summary>The name key of an icon; a language flag is named by its language ("english").</summary>
    public static string IconNameKey(IconType icon) => icon switch
    {
        IconType.Town => "icon_town",
        IconType.Hang => nameof(LanguageKeys.icon_throw),
        IconType.Disconnect => "icon_disconnect",
        IconType.Kill => nameof(LanguageKeys.icon_kill),
        _ => icon.ToString().ToLower(KeyCulture),
    };

    /// <summary>The description key of an icon ("hang_description", "english_description").</summary>
    public static string IconDescriptionKey(IconType icon) => icon.ToString().ToLower(KeyCulture) + DescriptionSuffix;

    /// <summary>Every key the icon database looks up, roles first, each once, in a fixed order.</summary>
    public static IReadOnlyList<string> All { get; } = BuildAll();

    private static List<string> BuildAll()
    {
        var keys = new List<string>();
        void Add(string k) { if (!keys.Contains(k)) keys.Add(k); }
        foreach (var role in Enum.GetValues<RoleType>())
        {
            Add(RoleNameKey(role));
            Add(RoleDescriptionKey(role));
        }
        foreach (var icon in Enum.GetValues<IconType>())
        {
            Add(IconNameKey(icon));
            Add(IconDescriptionKey(icon));
        }
        return keys;
    }
}
