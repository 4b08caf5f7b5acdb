/*
 * Keeps the room's member rows in step with the lobby. Init clears the list, subscribes, builds a
 * row per member and then applies colours, ready states and owner rights; later events go through
 * the same helpers. Rows are matched to members by Row, and _following makes the handlers ignore
 * events after ResetList. When the ready states are complete, OnAllUsersReady may be raised, and
 * changes in membership may trigger the automatic roles.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The room's member list: a row per member with colour and ready state, the colour buttons, the
/// start button and the member count; raises <see cref="OnAllUsersReady"/> when a quick-play lobby
/// may start.
/// </summary>
public sealed class LobbyUserController : Behaviour
{
    public Node? userHolder;
    /// <summary>Builds one empty row under the holder.</summary>
    public Func<Node, UserController>? rowBuilder;
    public List<LobbyColorShower> colorShowers = new();
    public Node? startButton;
    /// <summary>Shown while the local player is not ready.</summary>
    public Node? readyButton;
    public Text? userCountText;

    public readonly List<UserController> users = new();
    public event Action? OnAllUsersReady;

    /// <summary>
    /// A removed handler can still be called by an event already being raised, so the handlers
    /// check this flag as well.
    /// </summary>
    private bool _following;

    private static Lobby<User> Lobby => LobbyManager.Lobby;

    /// <summary>Follows the current lobby: one row per member, colours, ready states and owner applied once.</summary>
    public void Init(bool autoRoleCheck)
    {
        // Removes the handlers and rows of an earlier call, so Init can be repeated without
        // doubling either.
        ResetList();
        Lobby.OnUserJoined += OnUserJoined;
        Lobby.OnUserLeaved += OnUserLeft;
        Lobby.OnLobbyDataChanged += OnDataChanged;
        Lobby.OnLobbyOwnerChanged += OnOwnerChanged;
        _following = true;
        // Works on a copy, so a change to the lobby's members while rows are built does not break
        // the loop.
        foreach (var user in Lobby.users.ToList()) AddRow(user);
        UpdateCount();
        // Needs the rows in place, since colours and ready states for members without a row are
        // skipped.
        OnDataChanged();
        ApplyOwnerState();
        if (autoRoleCheck) AutoRoleCheck();
    }

    /// <summary>Empties the list and stops following the lobby.</summary>
    public void ResetList()
    {
        // Removing a handler that was never added does nothing, so no check is needed before the
        // first Init.
        Lobby.OnUserJoined -= OnUserJoined;
        Lobby.OnUserLeaved -= OnUserLeft;
        Lobby.OnLobbyDataChanged -= OnDataChanged;
        Lobby.OnLobbyOwnerChanged -= OnOwnerChanged;
        _following = false;
        foreach (var row in users) row.Node.Destroy();
        users.Clear();
        if (userCountText != null) userCountText.Value = "";
        foreach (var shower in colorShowers) shower.SetTaken(false);
        startButton?.SetActive(false);
        readyButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Only lets go of the events and leaves rows and buttons untouched, unlike ResetList.
        Lobby.OnUserJoined -= OnUserJoined;
        Lobby.OnUserLeaved -= OnUserLeft;
        Lobby.OnLobbyDataChanged -= OnDataChanged;
        Lobby.OnLobbyOwnerChanged -= OnOwnerChanged;
    }

    /// <summary>
    /// Compares platform as well as id, so equal ids on two platforms stay two members. A null
    /// member gives null.
    /// </summary>
    public UserController? Row(Member? member) =>
        member == null ? null : users.FirstOrDefault(r => r.user != null && r.user.ID == member.id && r.user.platform == member.platform);

    private static bool IsLocal(Member? member) => member != null && User.current != null && member == User.current.member;

    private UserController? AddRow(User user)
    {
        if (rowBuilder == null || userHolder == null) return null;
        var row = rowBuilder(userHolder);
        row.Init(user);
        // A new row starts as not ready; the actual state comes with the next pass of
        // OnDataChanged.
        row.SetReady(false);
        users.Add(row);
        ApplyRowOwner(row);
        return row;
    }

    private void UpdateCount()
    {
        if (userCountText != null) userCountText.Value = users.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void OnUserJoined(User user)
    {
        // A member who already has a row is ignored, so a repeated join adds no second row.
        if (!_following || Row(user.member) != null) return;
        AddRow(user);
        UpdateCount();
        AutoRoleCheck();
    }

    private void OnUserLeft(Member member)
    {
        if (!_following) return;
        var row = Row(member);
        if (row != null)
        {
            users.Remove(row);
            row.Node.Destroy();
            // Frees the colour button of the leaving member; Unknown stands for a row without a
            // colour.
            if (row.Color != LobbyColor.Unknown) Shower(row.Color)?.SetTaken(false);
        }
        UpdateCount();
        UpdateReadyButton();
        AutoRoleCheck();
    }

    private LobbyColorShower? Shower(LobbyColor color) => colorShowers.FirstOrDefault(s => s.color == color);

    private void OnDataChanged()
    {
        if (!_following) return;
        foreach (var entry in LobbyManager.GetData<List<LobbyUserColor>>(GameLobby.LobbyDataKey.lobbycolors) ?? new())
        {
            var row = Row(entry.user);
            // Acts on a difference alone, since each data change brings the whole colour list
            // again.
            if (row != null && row.Color != entry.color) ChangeColor(row, row.Color, entry.color);
        }
        var states = LobbyManager.GetData<List<LobbyUserReady>>(GameLobby.LobbyDataKey.readyStates) ?? new();
        // Runs after the colours, so the lobby's ready states override the local state ChangeColor
        // may just have set.
        foreach (var entry in states) Row(entry.user)?.SetReady(entry.ready);
        UpdateReadyButton();
        // All is true for an empty list, so the count must match too: 3 members with 2 ready
        // entries do not pass. This is tested on each data change, so OnAllUsersReady can be
        // raised more than once.
        if (states.All(s => s.ready) && states.Count == Lobby.users.Count) AllUsersReady();
    }

    private void ChangeColor(UserController row, LobbyColor old, LobbyColor color)
    {
        Shower(color)?.SetTaken(true);
        Shower(old)?.SetTaken(false);
        row.UpdateColor(color);
        // Getting a colour makes the local player ready. The ready check keeps later colour
        // changes from sending another ping.
        if (IsLocal(row.user?.member) && !row.ready)
        {
            row.SetReady(true);
            LobbyManager.SendReadyPing();
        }
    }

    private void UpdateReadyButton()
    {
        var own = Row(User.current?.member);
        // Stays hidden when the local player has no row.
        readyButton?.SetActive(own != null && !own.ready);
    }

    /// <summary>A quick-play lobby starts by itself only with exactly one seat left free.</summary>
    public void AllUsersReady()
    {
        // With a limit of 8 this passes at 7 members, not at 6 or 8.
        if (LobbyManager.IsGlobalLobby(Lobby.ID) && Lobby.MemberLimit == Lobby.users.Count + 1) OnAllUsersReady?.Invoke();
    }

    private void OnOwnerChanged(Member? old, Member? owner)
    {
        if (!_following) return;
        ApplyOwnerState();
    }

    private void ApplyOwnerState()
    {
        startButton?.SetActive(LobbyManager.IsOwner);
        foreach (var row in users) ApplyRowOwner(row);
    }

    private void ApplyRowOwner(UserController row)
    {
        var member = row.user?.member;
        // The owner's own row is tested first, so it is marked as such whoever is looking. The
        // other rows depend on whether the local player may use owner actions.
        if (member != null && member == Lobby.Owner) row.SetAsOwner(true);
        else if (User.current != null && LobbyManager.OwnerActionAvailable(User.current.member, Lobby.ID)) row.SetAsOwner(false);
        else row.DisableAllOWnerActions();
    }

    /// <summary>In the quick-play lobby, roles follow the member count whenever the table has a row for it.</summary>
    private void AutoRoleCheck()
    {
        if (!LobbyManager.IsGlobalLobby(Lobby.ID)) return;
        var table = LobbyAutoRoleAssigner.Instance.globalRoleSuggestions;
        int count = Lobby.users.Count;
        // With table rows for 5 and 7 members, a count of 6 leaves the roles as they are. An empty
        // table stops at Any, before MinSuggestion is asked.
        if (table.Any(s => s.usercount == count) && count >= LobbyAutoRoleAssigner.MinSuggestion(table)) LobbyManager.AssignAutoRoles();
    }
}
