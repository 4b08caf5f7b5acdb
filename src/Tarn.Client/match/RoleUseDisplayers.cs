using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The panel of role buttons that opens over a house at night, and the mark that shows the
/// chosen action once the server has confirmed it.
/// </summary>
public abstract class RoleUseDisplayer : Behaviour
{
    /// <summary>The hit area of the open panel; the pointer leaving it closes the panel.</summary>
    public Collider2D? collider;
    /// <summary>The role button that marks a targeted house.</summary>
    public RoleButton? usedRole;
    /// <summary>Holds the panel's buttons.</summary>
    public Node? roleButtonHolder;
    /// <summary>The button template.</summary>
    public Template? button;

    public event Action<RoleUseDisplayer>? OnRoleUsed;

    /// <summary>What the pressed button carries, sent with the target.</summary>
    public object? usageData;

    protected RoleType LocalRole => LobbyManager.startData?.role ?? RoleType.Unknown;
    protected RoleClass LocalClass => LobbyManager.startData?.roleClass ?? RoleClass.unknown;

    public abstract void Init();

    public virtual void ShowRoleUsePanel(bool show)
    {
        roleButtonHolder?.SetActive(show);
        if (collider != null) collider.Enabled = show;
    }

    public abstract void DisplayUsed(RoleType roleType, RoleClass roleClass, object? data);

    public virtual void ShowActionData(bool show) => usedRole?.Node.SetActive(show);

    public abstract void DataUpdate(object? data);

    protected void RaiseUsed(object? data)
    {
        usageData = data;
        OnRoleUsed?.Invoke(this);
    }

    /// <summary>Takes the hit area, switches it off, and closes the panel when the pointer leaves it.</summary>
    protected void TakeCollider()
    {
        collider ??= GetComponent<Collider2D>();
        if (collider == null) return;
        collider.Enabled = false;
        // Only the exit: a full event trigger would take the presses meant for the buttons inside.
        var exit = collider.Node.GetComponent<PointerExitReport>() ?? collider.Node.AddComponent<PointerExitReport>();
        exit.Exited -= OnPointerLeft;
        exit.Exited += OnPointerLeft;
    }

    private void OnPointerLeft(PointerEventData e) => ShowRoleUsePanel(false);

    /// <summary>Removes the panel's buttons under a holder, keeping the mark and any fixed button.</summary>
    protected void ClearButtons(Node? holder, RoleButton? keep = null)
    {
        if (holder == null) return;
        foreach (var child in holder.Children.ToArray())
        {
            var b = child.GetComponent<RoleButton>();
            if (b != null && !ReferenceEquals(b, usedRole) && !ReferenceEquals(b, keep)) child.Destroy();
        }
    }

    protected RoleButton? CreateButton(Node? holder, IIconData? icon, RoleType type, RoleClass roleClass, object? data)
    {
        if (holder == null || button == null) return null;
        var b = button.Instantiate<RoleButton>(holder);
        b.roleType = type;
        b.@class = roleClass;
        b.data = data;
        b.SetIcon(icon);
        b.SetBackgroundColor(roleClass);
        return b;
    }

    protected void ShowMark(IIconData? icon, RoleClass roleClass)
    {
        if (usedRole == null) return;
        usedRole.SetIcon(icon);
        usedRole.SetBackgroundColor(roleClass);
        usedRole.Node.SetActive(true);
    }

    protected static bool ReadUseable(object? data, out bool useable)
    {
        useable = true;
        var change = data switch
        {
            RoleDataUpdate.UseabilityChange u => u,
            JToken t => GameRecords.UseabilityChange(t),
            _ => null,
        };
        if (change == null) return false;
        useable = change.useable;
        return true;
    }
}

/// <summary>One button for the local role; the usage data is an empty object.</summary>
public sealed class StandartRoleUseUI : RoleUseDisplayer
{
    public RoleButton? btn;

    public override void Init()
    {
        TakeCollider();
        ClearButtons(roleButtonHolder);
        btn = CreateButton(roleButtonHolder, IconData.Instance.GetIcon(LocalRole), LocalRole, LocalClass, new JObject());
        if (btn != null) btn.OnElementClicked += _ => RaiseUsed(new JObject());
        ShowRoleUsePanel(false);
        ShowActionData(false);
    }

    public override void DisplayUsed(RoleType roleType, RoleClass roleClass, object? data) =>
        ShowMark(IconData.Instance.GetIcon(roleType), roleClass);

    public override void DataUpdate(object? data)
    {
        if (btn != null && ReadUseable(data, out bool useable)) btn.SetUseable(useable);
    }
}

/// <summary>The impostors' panel: the role's own action (false) and the kill (true).</summary>
public sealed class ImposterRoleUseUI : RoleUseDisplayer
{
    public RoleButton? roleButton;
    public RoleButton? killButton;

    public override void Init()
    {
        ClearButtons(roleButtonHolder);
        TakeCollider();
        roleButton = CreateButton(roleButtonHolder, IconData.Instance.GetIcon(LocalRole), LocalRole, LocalClass, false);
        killButton = CreateButton(roleButtonHolder, IconData.Instance.GetIcon(IconType.Kill), LocalRole, LocalClass, true);
        if (roleButton != null) roleButton.OnElementClicked += b => RaiseUsed(b.data);
        if (killButton != null) killButton.OnElementClicked += b => RaiseUsed(b.data);
        ShowRoleUsePanel(false);
        ShowActionData(false);
    }

    public override void DisplayUsed(RoleType roleType, RoleClass roleClass, object? data)
    {
        bool kill = data switch
        {
            bool b => b,
            JValue { Type: JTokenType.Boolean } v => (bool)v,
            _ => false,
        };
        ShowMark(kill ? IconData.Instance.GetIcon(IconType.Kill) : IconData.Instance.GetIcon(roleType), roleClass);
    }

    /// <summary>Greys the role's own button; the kill stays usable.</summary>
    public override void DataUpdate(object? data)
    {
        if (roleButton != null && ReadUseable(data, out bool useable)) roleButton.SetUseable(useable);
    }
}

/// <summary>The Sorcerer's panel: a guess among the roles, by class.</summary>
public sealed class KiraRoleUI : RoleUseDisplayer
{
    /// <summary>Stands for the impostor roles that are not offered one by one.</summary>
    public RoleButton? imposterRole;
    public Node? innocentHolder;
    public Node? imposterHolder;
    public Node? neutralHolder;

    public override void Init()
    {
        TakeCollider();
        ClearButtons(innocentHolder);
        ClearButtons(imposterHolder, imposterRole);
        ClearButtons(neutralHolder);
        foreach (var role in IconData.Instance.roles)
        {
            if (role.hidden || (role.roleside != RoleSide.shared && role.@class == RoleClass.impostor)) continue;
            var holder = role.@class switch
            {
                RoleClass.innocent => innocentHolder,
                RoleClass.netural => neutralHolder,
                RoleClass.impostor => imposterHolder,
                _ => null,
            };
            var b = CreateButton(holder, role, role.type, role.@class, new Sorcerer.RoleGuess(role.type, role.@class));
            if (b != null) b.OnElementClicked += Guess;
        }
        if (imposterRole != null)
        {
            imposterRole.OnElementClicked -= Guess;
            imposterRole.OnElementClicked += Guess;
            imposterRole.SetBackgroundColor(imposterRole.@class);
        }
        ShowRoleUsePanel(false);
        ShowActionData(false);
    }

    private void Guess(RoleButton b) => RaiseUsed(new Sorcerer.RoleGuess(b.roleType, b.@class));

    public override void DisplayUsed(RoleType roleType, RoleClass roleClass, object? data)
    {
        var guess = data switch
        {
            Sorcerer.RoleGuess g => g,
            JToken t => GameRecords.RoleGuess(t),
            _ => null,
        };
        if (guess == null) return;
        ShowMark(IconData.Instance.GetIcon(guess.roleType), guess.roleClass);
    }

    public override void DataUpdate(object? data) { }
}

/// <summary>Reports the pointer leaving a node, and takes no other pointer event.</summary>
public sealed class PointerExitReport : Behaviour, IPointerExitHandler
{
    public event Action<PointerEventData>? Exited;

    public void OnPointerExit(PointerEventData e) => Exited?.Invoke(e);
}
