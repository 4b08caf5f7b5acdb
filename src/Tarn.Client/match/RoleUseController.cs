using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>Which panel serves a role: by role and class, by class, or the standard one.</summary>
public sealed class RoleUseDisplayerInfo
{
    public RoleType roletype;
    public RoleClass roleClass;
    public Template? RoleUseDisplayer;
}

/// <summary>The role-use panel templates, chosen by the local player's class and role.</summary>
public sealed class RoleUseStore : SingletonAsset<RoleUseStore>
{
    public RoleUseDisplayerInfo? standartUI;
    public List<RoleUseDisplayerInfo> classRoleUseInfos = new();
    public List<RoleUseDisplayerInfo> roleUseInfos = new();

    public Template? GetRoleUseDisplayer(RoleClass roleClass, RoleType roleType) =>
        roleUseInfos.FirstOrDefault(i => i.roletype == roleType && i.roleClass == roleClass)?.RoleUseDisplayer
        ?? classRoleUseInfos.FirstOrDefault(i => i.roleClass == roleClass)?.RoleUseDisplayer
        ?? standartUI?.RoleUseDisplayer;
}

/// <summary>
/// The night-action control of one house: opens the local role's panel when the house is
/// tapped, sends the chosen action through its owner, and shows the mark once the server has
/// confirmed the target. At most one house shows the local player's target.
/// </summary>
public sealed class RoleUseController : Behaviour, IActionUI
{
    static RoleUseController() => ClientState.RegisterReset(ResetStatics);

    private static readonly string Tag = LogManager.Prefix(nameof(RoleUseController));

    /// <summary>Spacing of the player's presses on one house, in seconds.</summary>
    public const float PressSpacing = 0.75f;

    public static event Action<RoleUseController>? OnTargetSet;
    public static RoleUseController? targetedUI;

    public Template? roleUseDisplayerTemplate;
    public RoleUseDisplayer? roleUseDisplayer;
    /// <summary>Where the panel is placed.</summary>
    public Node? rudHolder;
    /// <summary>This house holds the local player's target.</summary>
    public bool roleUsed;
    private bool _enabled;
    private bool _listening;

    public bool Used { get; set; }
    public Action<object?>? OnActionUsed { get; set; }
    public Action<object?>? OnActionCanceled { get; set; }

    /// <summary>Whether the control accepts actions (not the component's own switch, which stays on).</summary>
    public new bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (value)
            {
                roleUsed = false;
                return;
            }
            roleUseDisplayer?.ShowActionData(false);
            roleUseDisplayer?.ShowRoleUsePanel(false);
        }
    }

    protected override void Awake() => SetUp();

    /// <summary>Listens to role changes and to other targets, then builds the panel (once).</summary>
    public void SetUp()
    {
        if (_listening) return;
        _listening = true;
        GameController.OnRoleChanged += Init;
        OnTargetSet += OtherTargetSet;
        Init();
    }

    protected override void OnDestroy()
    {
        GameController.OnRoleChanged -= Init;
        OnTargetSet -= OtherTargetSet;
        if (ReferenceEquals(targetedUI, this)) targetedUI = null;
    }

    /// <summary>Builds the panel of the local player's class and role under the holder.</summary>
    public void Init()
    {
        if (roleUseDisplayer != null) roleUseDisplayer.OnRoleUsed -= UseAction;
        roleUseDisplayer = null;
        var holder = rudHolder ?? Node;
        foreach (var child in holder.Children.ToArray()) child.Destroy();
        var start = LobbyManager.startData;
        roleUseDisplayerTemplate = RoleUseStore.Instance.GetRoleUseDisplayer(start?.roleClass ?? RoleClass.unknown, start?.role ?? RoleType.Unknown);
        if (roleUseDisplayerTemplate == null)
        {
            LogManager.LogWarning(Tag, "No role panel for ", start?.role.ToString() ?? "no role");
            return;
        }
        roleUseDisplayer = roleUseDisplayerTemplate.Instantiate<RoleUseDisplayer>(holder);
        roleUseDisplayer.Init();
        roleUseDisplayer.OnRoleUsed += UseAction;
    }

    private void OtherTargetSet(RoleUseController other)
    {
        if (!ReferenceEquals(other, this)) roleUseDisplayer?.ShowActionData(false);
    }

    /// <summary>The house was tapped (or the pointer left it): open or close the panel, or withdraw the target.</summary>
    public void ShowAction(bool show)
    {
        if (!_enabled) return;
        if (roleUsed && show)
        {
            roleUsed = false;
            if (OnActionCanceled == null || !InputLimiter.LimitInputStrictSecond(OnActionCanceled, PressSpacing, (object?)roleUseDisplayer))
                roleUsed = true;
            return;
        }
        roleUseDisplayer?.ShowRoleUsePanel(show);
    }

    public void UseAction(object? user)
    {
        if (!_enabled) return;
        roleUseDisplayer?.ShowRoleUsePanel(false);
        if (OnActionUsed != null) InputLimiter.LimitInputStrictSecond(OnActionUsed, PressSpacing, user);
    }

    private void UseAction(RoleUseDisplayer panel) => UseAction((object?)panel);

    public void CancelAction(object? canceler)
    {
        if (OnActionCanceled != null) InputLimiter.LimitInputStrictSecond(OnActionCanceled, PressSpacing, canceler);
    }

    public void ShowCancelAction(bool show) { }

    public void ShowCurrentActionData(bool show) => roleUseDisplayer?.ShowActionData(show);

    /// <summary>The server confirmed this house as the target: show the mark here and nowhere else.</summary>
    public void InitCurrentAction(RoleType roleType, RoleClass roleClass, object? useData)
    {
        if (targetedUI != null && !ReferenceEquals(targetedUI, this)) targetedUI.roleUsed = false;
        targetedUI = this;
        roleUsed = true;
        roleUseDisplayer?.DisplayUsed(roleType, roleClass, useData);
        roleUseDisplayer?.ShowRoleUsePanel(false);
        OnTargetSet?.Invoke(this);
    }

    public void UnSelect() => roleUsed = false;

    public void DataUpdate(object? data) => roleUseDisplayer?.DataUpdate(data);

    /// <summary>Forgets the static state (between matches and tests).</summary>
    public static void ResetStatics()
    {
        OnTargetSet = null;
        targetedUI = null;
    }
}
