using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The row of the roles in play, one icon per dealt role with a marker in its class colour;
/// the icon of the local player's own role is marked and carries its use count.
/// </summary>
public sealed class LobbyRolesDisplayer : Behaviour
{
    public Template? roleDisplayerTemplate;
    public bool isRoleShowed;
    public IconObject? UserIcon;
    /// <summary>Fill itself from the lobby's roles when shown.</summary>
    public bool displayAuto = true;
    /// <summary>The widest the row may be, in canvas units.</summary>
    public float maxWidth = 900;
    public float orthographicSize = 5;
    /// <summary>Width of one icon with its spacing, in canvas units.</summary>
    public float iconWidth = 52;

    public readonly List<IconObject> icons = new();

    protected override void OnEnable()
    {
        GameController.OnRoleChanged += UpdateRoles;
        if (displayAuto) UpdateRoles();
    }

    protected override void OnDisable() => GameController.OnRoleChanged -= UpdateRoles;

    /// <summary>Shows the lobby's roles again (after a steal the own role changes).</summary>
    public void UpdateRoles() => DisplayRoles(LobbyRoles());

    /// <summary>The lobby data "roles" by class.</summary>
    public static Dictionary<RoleClass, List<LobbyRoleData>> LobbyRoles()
    {
        var result = new Dictionary<RoleClass, List<LobbyRoleData>>();
        var data = LobbyManager.GetData<Dictionary<string, List<LobbyRoleData>>>(GameLobby.LobbyDataKey.roles);
        if (data == null) return result;
        foreach (var cls in new[] { RoleClass.innocent, RoleClass.impostor, RoleClass.netural })
        {
            if (data.TryGetValue(cls.ToString(), out var list) && list != null) result[cls] = list.Where(e => e != null).ToList();
        }
        return result;
    }

    public void DisplayRoles(Dictionary<RoleClass, List<LobbyRoleData>> roles)
    {
        UserIcon = null;
        foreach (var icon in icons) icon.Node.Destroy();
        icons.Clear();
        var localRole = LobbyManager.startData?.role ?? RoleType.Unknown;
        var localClass = LobbyManager.startData?.roleClass ?? RoleClass.unknown;
        foreach (var (cls, list) in roles)
        {
            foreach (var entry in list)
            {
                for (int i = 0; i < entry.count; i++)
                {
                    var icon = Add(entry.type, cls);
                    if (icon != null && UserIcon == null && entry.type == localRole && cls == localClass) Mark(icon, cls);
                }
            }
        }
        if (UserIcon == null && LobbyManager.startData != null)
        {
            // The role came from a Random slot: show it, and one Random of the class less.
            var own = Add(localRole, localClass);
            if (own != null) Mark(own, localClass);
            var random = icons.FirstOrDefault(i => i != own && i.Icon is RoleData { type: RoleType.Random } && i.Class == localClass);
            if (random != null)
            {
                icons.Remove(random);
                random.Node.Destroy();
            }
        }
        isRoleShowed = true;
        FitSize();
    }

    private IconObject? Add(RoleType type, RoleClass cls)
    {
        if (roleDisplayerTemplate == null) return null;
        var icon = roleDisplayerTemplate.Instantiate<IconObject>(Node);
        icon.Display(IconData.Instance.GetIcon(type));
        icon.SetClass(cls);
        icon.classColor?.Node.SetActive(true);
        icons.Add(icon);
        return icon;
    }

    private void Mark(IconObject icon, RoleClass cls)
    {
        UserIcon = icon;
        if (icon.background != null) icon.background.Color = LobbyColorSetting.Instance.GetClassColor(cls);
        icon.classColor?.Node.SetActive(false);
    }

    /// <summary>Scales the row down when it is wider than allowed.</summary>
    public void FitSize()
    {
        float width = icons.Count * iconWidth;
        float k = width > maxWidth && width > 0 ? maxWidth / width : 1;
        Node.LocalScale = new Vector2(k, k);
    }
}
