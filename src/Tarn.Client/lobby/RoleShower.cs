using System.Numerics;
using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// One role of the lobby's role editor: its icon, name and count, with an add button (one per
/// class for a shared role) in the palette or a remove button among the chosen roles.
/// </summary>
public sealed class RoleShower : Behaviour
{
    public static event Action<RoleType, RoleClass>? OnRoleAddRequest;
    public static event Action<RoleType, RoleClass>? OnRoleRemoveRequest;

    static RoleShower() => ClientState.RegisterReset(ResetStatics);

    public RoleType type;
    public RoleClass @class;
    public RoleSide roleside;
    public IconObject? spriteRenderer;
    public Image? background;
    public Image? panelBackground;
    public Text? nameTextBox;
    public Node? countBox;
    public Text? countText;
    public Button? addButton;
    public Node? sharedButtons;
    public Color sharedButtonColor = Color.FromHex("#5A6475");
    public Button? removeButton;
    /// <summary>The owner control in use: the add button, the shared buttons or the remove button.</summary>
    public Node? activeUI;
    public RoleData? data;
    public int count = 1;

    /// <summary>Shows a role of the icon database in a class; no data removes the entry.</summary>
    public void Init(RoleData? role, RoleClass? inClass = null)
    {
        if (role == null)
        {
            Node.Destroy();
            return;
        }
        data = role;
        type = role.type;
        @class = inClass ?? role.@class;
        roleside = role.roleside;
        spriteRenderer?.Display(role);
        bool shared = roleside == RoleSide.shared;
        panelBackground?.Node.SetActive(shared);
        addButton?.Node.SetActive(!shared);
        sharedButtons?.SetActive(shared);
        removeButton?.Node.SetActive(false);
        activeUI = shared ? sharedButtons : addButton?.Node;
        countBox?.SetActive(false);
        ShowName();
        LanguageRefresh.Follow(Node, ShowName);
        FitName();
    }

    /// <summary>
    /// Gives the name the row's width up to the controls shown at its right (count, add or remove
    /// buttons), so that a long name is not shrunk for buttons that are hidden.
    /// </summary>
    public void FitName()
    {
        if (nameTextBox?.Node.Parent?.GetComponent<RectTransform>() is not { } area) return;
        float reserved = 6;
        foreach (var control in new[] { countBox, addButton?.Node, sharedButtons, removeButton?.Node })
        {
            if (control is not { ActiveSelf: true } || control.GetComponent<RectTransform>() is not { } rt) continue;
            // Controls sit against the right edge: their inset plus their width.
            reserved = Math.Max(reserved, -rt.AnchoredPosition.X + rt.SizeDelta.X + 4);
        }
        area.OffsetMax = new Vector2(-reserved, area.OffsetMax.Y);
    }

    private void ShowName()
    {
        if (nameTextBox != null && data != null) LocalizationManager.SetText(nameTextBox, data.getName());
    }

    public void SetBackgroundColor(RoleClass roleClass, RoleSide side)
    {
        var color = side == RoleSide.shared ? sharedButtonColor : LobbyColorSetting.Instance.GetClassColor(roleClass);
        // The authored transparency of each background stays.
        if (background != null) background.Color = color.WithAlpha(background.Color.A);
        if (panelBackground != null) panelBackground.Color = color.WithAlpha(panelBackground.Color.A);
    }

    /// <summary>The add button of an only-class role.</summary>
    public void Add() => OnRoleAddRequest?.Invoke(type, @class);

    public void AddToInnocent() => OnRoleAddRequest?.Invoke(type, RoleClass.innocent);
    public void AddToImpostor() => OnRoleAddRequest?.Invoke(type, RoleClass.impostor);
    public void AddToNetural() => OnRoleAddRequest?.Invoke(type, RoleClass.netural);

    public void Remove() => OnRoleRemoveRequest?.Invoke(type, @class);

    public void AddCount(int n)
    {
        if (count == 1) countBox?.SetActive(true);
        count += n;
        ShowCount();
        FitName();
    }

    public void RemoveCount(int n)
    {
        count = Math.Max(0, count - n);
        if (count <= 1) countBox?.SetActive(false);
        ShowCount();
        FitName();
    }

    private void ShowCount()
    {
        if (countText != null) countText.Value = "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A chosen role: the remove button replaces the add buttons.</summary>
    public void SetAsRemover()
    {
        addButton?.Node.SetActive(false);
        sharedButtons?.SetActive(false);
        removeButton?.Node.SetActive(true);
        activeUI = removeButton?.Node;
        FitName();
    }

    public void SetOwnerButtonsActive(bool active)
    {
        activeUI?.SetActive(active);
        FitName();
    }

    public void SetOwnerUIActive(bool active) => SetOwnerButtonsActive(active);

    /// <summary>Drops every listener of the requests.</summary>
    internal static void ResetStatics()
    {
        OnRoleAddRequest = null;
        OnRoleRemoveRequest = null;
    }
}
