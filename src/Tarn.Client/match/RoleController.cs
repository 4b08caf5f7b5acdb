using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>A player whose house night actions and votes can be aimed at.</summary>
public interface IActionUser
{
    Member? member { get; }
    void SetActionUse(bool useable);
    void ShowActionData(RoleType roleType, RoleClass roleClass, bool kill);
    IHighlightable? highlightObject { get; }
}

/// <summary>One control of a house: its role panel or its vote panel.</summary>
public interface IActionUI
{
    bool Used { get; set; }
    bool Enabled { get; set; }
    Action<object?>? OnActionUsed { get; set; }
    Action<object?>? OnActionCanceled { get; set; }
    void UseAction(object? user);
    void CancelAction(object? canceler);
    void ShowAction(bool show);
    void ShowCancelAction(bool show);
    void ShowCurrentActionData(bool show);
}

/// <summary>
/// The registry of the houses night actions can be aimed at: switches role use and vote
/// highlighting on and off for every living player.
/// </summary>
public static class RoleController
{
    static RoleController() => ClientState.RegisterReset(Reset);

    private static readonly string Tag = LogManager.Prefix(nameof(RoleController));

    public static event Action<IActionUser>? OnRoleUsed;
    public static event Action<IActionUser>? OnRoleCanceled;

    public static List<IActionUser> roleUsers = new();
    private static bool enabled = true;
    private static bool voteEnabled = true;

    /// <summary>Role use allowed; switching it off stops role use at once.</summary>
    public static bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (!value) StopRoleUsage();
        }
    }

    /// <summary>Vote highlighting allowed; switching it off removes the highlights at once.</summary>
    public static bool VoteEnabled
    {
        get => voteEnabled;
        set
        {
            voteEnabled = value;
            if (!value) StopVoteusage();
        }
    }

    public static void Reset()
    {
        roleUsers = new List<IActionUser>();
        OnRoleUsed = null;
        OnRoleCanceled = null;
        enabled = true;
        voteEnabled = true;
    }

    public static void AddRoleUser(IActionUser user)
    {
        if (!roleUsers.Contains(user)) roleUsers.Add(user);
    }

    public static void RemoveRoleUser(IActionUser user) => roleUsers.Remove(user);

    internal static void RaiseUsed(IActionUser user) => OnRoleUsed?.Invoke(user);
    internal static void RaiseCanceled(IActionUser user) => OnRoleCanceled?.Invoke(user);

    /// <summary>Night target selection begins: every other house becomes a target, outlined.</summary>
    public static void StartRoleUsage()
    {
        if (!enabled || LobbyManager.startData?.role == RoleType.Survivor) return;
        var local = User.current?.member;
        foreach (var user in roleUsers.ToArray())
        {
            if (local != null && user.member == local) continue;
            LogManager.Log(Tag, "setting user role actions");
            user.SetActionUse(true);
            LogManager.Log(Tag, "highligting");
            HighligtManager.Instance.Highlight(user.highlightObject);
        }
    }

    public static void StopRoleUsage()
    {
        foreach (var user in roleUsers.ToArray())
        {
            user.SetActionUse(false);
            HighligtManager.Instance.LowLight(user.highlightObject);
        }
    }

    public static void StartVoteUsage()
    {
        if (!voteEnabled) return;
        foreach (var user in roleUsers.ToArray()) HighligtManager.Instance.Highlight(user.highlightObject);
    }

    public static void StopVoteusage()
    {
        foreach (var user in roleUsers.ToArray()) HighligtManager.Instance.LowLight(user.highlightObject);
    }
}
