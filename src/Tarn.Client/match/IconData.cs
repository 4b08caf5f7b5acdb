using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>An entry of the icon database: its picture, name and description keys.</summary>
public interface IIconData
{
    string? Sprite();
    string getName();
    string descriptionKey();
}

/// <summary>A role of the icon database.</summary>
public sealed class RoleData : IIconData
{
    public string nameKey = "unknown";
    public bool hidden;
    public RoleType type;
    public RoleClass @class;
    public RoleSide roleside;
    public string? sprite;

    public string? Sprite() => sprite;
    public string getName() => nameKey;
    public string descriptionKey() => type.ToString().ToLower(CultureInfo.GetCultureInfo("en-US")) + "_description";
}

/// <summary>A non-role icon of the icon database (match events, language flags).</summary>
public sealed class IconDatabase : IIconData
{
    public IconType iconType;
    public string nameKey = "unknown";
    public string? sprite;

    public string? Sprite() => sprite;
    public string getName() => nameKey;
    public string descriptionKey() => iconType.ToString().ToLower(CultureInfo.GetCultureInfo("en-US")) + "_description";
}

/// <summary>The icon database: every role and icon with its picture. Look-ups answer the first match.</summary>
public sealed class IconData : SingletonAsset<IconData>
{
    public List<RoleData> roles = new();
    public List<IconDatabase> icons = new();

    public IconData()
    {
        Content.IconSprites.Register();
        Content.IconSprites.Fill(this);
    }

    public RoleData? GetIcon(RoleType type) => roles.FirstOrDefault(r => r.type == type);
    public IconDatabase? GetIcon(IconType type) => icons.FirstOrDefault(i => i.iconType == type);
    public string? GetSprite(RoleType type) => GetIcon(type)?.sprite;
    public RoleData? GetRole(RoleType type) => GetIcon(type);

    /// <summary>The flag entry whose name is the language's name, compared without case; none when there is no flag.</summary>
    public IconDatabase? GetFlag(LanguageId language)
    {
        string name = language.ToString();
        return icons.FirstOrDefault(i => string.Equals(i.iconType.ToString(), name, StringComparison.OrdinalIgnoreCase));
    }
}
