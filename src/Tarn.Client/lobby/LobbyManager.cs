/*
 * Connects the VazivLobby transport to the single Lobby model and carries out the client's lobby
 * operations. Register routes joins, departures, data updates and chat inwards, and chat lines
 * that are commands go on to LobbyCommandManager. Owner operations share a pattern: return unless
 * IsOwner, read a value from the model, edit it and save it whole. GetData reads saved data while
 * a match runs, so GameStarting has to lock the entries before GameStarted sets the flag, and
 * GameEnded frees them.
 */
using System.Globalization;
using MessageStructures.Lobby;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using ChatCommands = MessageStructures.ChatCommands;

namespace Tarn.Client;

/// <summary>The lobby's front: owns the model, runs the lobby operations and the match start and end.</summary>
public static class LobbyManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(LobbyManager));
    public const string tryAgainText = "Try Again {0} Second Later!";
    public const float unreadyKickDelay = 60f;

    /// <summary>
    /// The settings are passed as a delegate because lobbysettings is initialised after this field
    /// and is replaced by CreateLobby and Reset; the model thus gets the current object, not an
    /// early null.
    /// </summary>
    public static readonly Lobby<User> Lobby = new() { settings = () => lobbysettings! };
    public static Lobby<User>.Settings lobbysettings = new();
    public static StartData? startData;
    public static bool IsGameStarted { get; private set; }
    private static Routine? _unreadyKick;
    private static bool _registered;

    static LobbyManager() => ClientState.RegisterReset(Reset);

    public static event Action? OnLobbyJoinFailed;
    public static event Action<string>? OnJoinedToLobby;
    public static event Action<List<NewGameLobbyMetadata>>? OnLobbyListRecieved;

    /// <summary>
    /// Both sides must be known, so a missing user or owner never counts as ownership and the owner
    /// operations do nothing.
    /// </summary>
    public static bool IsOwner => User.current != null && Lobby.Owner != null && Lobby.Owner == User.current.member;

    // ---- registration ----

    public static void Register()
    {
        // A second registration would attach the handlers twice, and each chat line or command
        // would then be handled twice.
        if (_registered) return;
        _registered = true;
        VazivLobby.StartListening();
        VazivLobby.OnChatMessageRecieved += OnChatMessageRecieved;
        VazivLobby.OnJoinedToLobby += OnLobbyJoin;
        VazivLobby.OnLobbyDataUpdated += Lobby.UpdateData;
        VazivLobby.OnUserJoined += OnUserJoin;
        VazivLobby.OnUserLeaved += OnUserLeft;
        VazivLobby.OnLobbyJoinFailed += RaiseJoinFailed;
        VazivLobby.OnLobbyListRecieved += RaiseList;
    }

    public static void UnRegister()
    {
        // Must mirror Register line by line: a handler left attached here would be doubled by the
        // next Register.
        if (!_registered) return;
        _registered = false;
        VazivLobby.StopListening();
        VazivLobby.OnChatMessageRecieved -= OnChatMessageRecieved;
        VazivLobby.OnJoinedToLobby -= OnLobbyJoin;
        VazivLobby.OnLobbyDataUpdated -= Lobby.UpdateData;
        VazivLobby.OnUserJoined -= OnUserJoin;
        VazivLobby.OnUserLeaved -= OnUserLeft;
        VazivLobby.OnLobbyJoinFailed -= RaiseJoinFailed;
        VazivLobby.OnLobbyListRecieved -= RaiseList;
    }

    /// <summary>
    /// A fixed method stands between the transport and the public event, so listeners who subscribe
    /// after Register are reached too.
    /// </summary>
    private static void RaiseJoinFailed() => OnLobbyJoinFailed?.Invoke();
    private static void RaiseList(List<NewGameLobbyMetadata> list) => OnLobbyListRecieved?.Invoke(list);

    private static void OnUserLeft(Member member)
    {
        Lobby.OnUserLeave(member);
        // Every client updates its own model, but only the owner's client goes on to clean the
        // shared colour and ready lists.
        RemoveLeavedUserData(member);
    }

    // ---- lobby life ----

    public static void CreateLobby(Lobby<User>.Settings settings)
    {
        LeaveLobby();
        // Stored before the request goes out, since the model reads the settings through its
        // delegate.
        lobbysettings = settings;
        InputLimiter.LimitInput<int>(VazivLobby.CreateLobby, 1, 1, settings.size);
    }

    public static void JoinLobby(string lobbyId)
    {
        LeaveLobby();
        int wait = InputLimiter.LimitInput<string>(VazivLobby.JoinLobby, 4, 60, lobbyId);
        // A positive result is the wait in seconds shown to the player; zero is the value
        // SearchLobby treats as accepted.
        if (wait > 0)
        {
            Notices.CloseBlocker();
            Notices.ShowWarning(string.Format(CultureInfo.InvariantCulture, tryAgainText, wait), nameof(LanguageKeys.yes));
        }
    }

    public static void JoinAvailableLobby()
    {
        // Unlike JoinLobby, this does not leave the present lobby first; it does nothing until
        // that has happened.
        if (!Lobby.Leaved) return;
        InputLimiter.LimitInput<string>(VazivLobby.JoinAvailableLobby, 1, 1, LocalizationManager.selectedLanguage.ToString().ToLowerInvariant());
    }

    public static bool SearchLobby(string name) => InputLimiter.LimitInput(VazivLobby.RequestLobbys, 1, 1) == 0;

    public static void LeaveLobby()
    {
        Lobby.Leave();
        // Cancelled so that the timer's own LeaveLobby cannot later remove the player from another
        // lobby.
        StopUnreadyPlayerKickRoutine();
        GameServerConnection.Disconnect();
    }

    public static void OnKicked()
    {
        Lobby.Leave();
        SearchLobby("");
    }

    private static void OnLobbyJoin(string id)
    {
        // One read of what the transport received with the join: the limit and the members in order.
        var joined = VazivLobby.GetCachedLobby(id);
        // An unknown lobby yields limit 0 and no members, and 0 >= 0 then takes the failure path
        // below.
        int limit = joined?.memberlimit ?? 0;
        var members = joined?.members.ToList() ?? new List<Member>();
        // With a limit of 13, a list of 12 members passes and one of 13 is refused.
        if (members.Count >= limit)
        {
            LeaveLobby();
            // The model was not yet initialised with this id, so the transport is told by id which
            // lobby to leave.
            VazivLobby.LeaveLobby(id);
            OnLobbyJoinFailed?.Invoke();
            return;
        }
        // Null entries count towards the limit above but do not become users. The model is filled
        // before the event, so listeners find the members in place.
        Lobby.Initalize(id, limit, members.Where(m => m != null).Select(m => new User(m, 0, 0)).ToList());
        OnJoinedToLobby?.Invoke(id);
        GlobalLobbyNotice();
    }

    private static void OnUserJoin(Member member)
    {
        Lobby.OnUserJoin(new User(member, 0, 0));
        GlobalLobbyNotice();
    }

    private static void GlobalLobbyNotice()
    {
        if (!IsGlobalLobby(Lobby.ID)) return;
        // MemberLimit - 1 is the highest member count that OnLobbyJoin lets through, so the notice
        // names a number the lobby can reach.
        var text = LocalizationManager.Format(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_auto_start_requirement_chatmsg), Lobby.users.Count, Lobby.MemberLimit - 1);
        // Fed directly into the receiving path with no sender, so the notice appears on this
        // client only and nothing is sent.
        OnChatMessageRecieved(null, ChatData.Notice(text), Lobby.ID);
    }

    private static void OnChatMessageRecieved(Member? sender, string text, string lobbyId)
    {
        LogManager.Log(Tag, text);
        // Commands are taken out here, so they never reach the model as chat messages.
        if (GameLobby.LobbyCommand.ISValidCommand(text))
        {
            LobbyCommandManager.OnLobbyCommandRecieved(new GameLobby.LobbyCommand(text, sender, lobbyId));
            return;
        }
        Lobby.OnMessageRecieved(sender, text);
    }

    // ---- member operations ----

    public static void SendMessage(string text) => InputLimiter.LimitInput<string>(SendSpaced, 6, 3, text);

    /// <summary>
    /// Chat lines and commands alike pass two limiters, the one in SendMessage and then this one,
    /// before they reach the transport.
    /// </summary>
    private static void SendSpaced(string text) => InputLimiter.LimitInputStrictSecond<string, string>(VazivLobby.SendLobbyChatMessage, 0.3f, Lobby.ID, text);

    public static void SendChatCommand(string commandKey, string data) => SendMessage(ChatCommands.Line(commandKey, data));

    /// <summary>
    /// Only asks: the owner's client chooses the colour when it receives the line and writes it to
    /// the lobby data.
    /// </summary>
    public static void RequestColor() => SendChatCommand(ChatCommands.availablecolor, "");

    /// <summary>
    /// The request travels as a chat line, so it passes this limiter and then both chat limiters.
    /// </summary>
    public static void SendColorChangeRequest(LobbyColor color) => InputLimiter.LimitInput<LobbyColor>(SendColorChange, 1, 1, color);

    private static void SendColorChange(LobbyColor color) => SendMessage(ChatCommands.ColorLine(color));

    public static void SendReadyPing() => SendChatCommand(ChatCommands.ready, "");

    // ---- owner operations ----

    public static void ChangeLobbyOwner(Member member)
    {
        if (!IsOwner) return;
        VazivLobby.SetLobbyOwner(Lobby.ID, member);
    }

    public static void SetJoinable(bool value)
    {
        if (!IsOwner) return;
        Lobby.SetJoinable(value);
    }

    public static void ChangeColor(Member? member, LobbyColor color)
    {
        if (!IsOwner || member == null) return;
        // A lobby without the entry starts from an empty list. The list is edited in place and
        // then written back as a whole.
        var colors = Lobby.GetData<List<LobbyUserColor>>(GameLobby.LobbyDataKey.lobbycolors) ?? new();
        ChatCommands.SetColor(colors, member, color);
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.lobbycolors, colors));
        // Comes after the save, as with the roles, because listeners read the saved value.
        Lobby.UpdateCurrentData();
    }

    public static void ChangeUserState(Member? member, bool ready)
    {
        if (!IsOwner || member == null) return;
        var states = Lobby.GetData<List<LobbyUserReady>>(GameLobby.LobbyDataKey.readyStates) ?? new();
        ChatCommands.SetReady(states, member, ready);
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.readyStates, states));
    }

    public static void RemoveLeavedUserData(Member member)
    {
        if (!IsOwner) return;
        var colors = Lobby.GetData<List<LobbyUserColor>>(GameLobby.LobbyDataKey.lobbycolors);
        // Saved only when the removal reports a change, which spares the lobby an update for a
        // member without an entry.
        if (ChatCommands.RemoveColor(colors, member))
            Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.lobbycolors, colors));
        var states = Lobby.GetData<List<LobbyUserReady>>(GameLobby.LobbyDataKey.readyStates);
        if (ChatCommands.RemoveReady(states, member))
            Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.readyStates, states));
    }

    public static void AddRole(RoleClass roleClass, RoleType type) => InputLimiter.LimitInputStrictSecond<RoleClass, RoleType>(AddRoleLimited, 0.2f, roleClass, type);

    public static void RemoveRole(RoleClass roleClass, RoleType type) => InputLimiter.LimitInputStrictSecond<RoleClass, RoleType>(RemoveRoleLimited, 0.2f, roleClass, type);

    /// <summary>
    /// Roles are grouped by the name of their class. A missing entry gives an empty dictionary, so
    /// callers need no null check.
    /// </summary>
    private static Dictionary<string, List<LobbyRoleData>> ReadRoles()
    {
        return Lobby.GetData<Dictionary<string, List<LobbyRoleData>>>(GameLobby.LobbyDataKey.roles) ?? new();
    }

    private static void AddRoleLimited(RoleClass roleClass, RoleType type)
    {
        if (!IsOwner) return;
        var roles = ReadRoles();
        var key = roleClass.ToString();
        if (!roles.TryGetValue(key, out var list)) roles[key] = list = new();
        // A role has one entry with a count: adding it twice gives a count of 2, not two entries.
        var entry = list.FirstOrDefault(r => r.type == type);
        if (entry != null) entry.count++;
        else list.Add(new LobbyRoleData { type = type, count = 1 });
        // Saved first: the listeners told of the change read the saved value.
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.roles, roles));
        Lobby.UpdateCurrentData();
    }

    private static void RemoveRoleLimited(RoleClass roleClass, RoleType type)
    {
        if (!IsOwner) return;
        var roles = ReadRoles();
        if (!roles.TryGetValue(roleClass.ToString(), out var list)) return;
        var entry = list.FirstOrDefault(r => r.type == type);
        if (entry == null) return;
        // Never below zero: the server refuses a negative count.
        if (entry.count > 0) entry.count--;
        // Saved first: the listeners told of the change read the saved value.
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.roles, roles));
        Lobby.UpdateCurrentData();
    }

    public static void BanUser(Member member)
    {
        if (!IsOwner) return;
        var banned = Lobby.GetData<List<Member>>(GameLobby.LobbyDataKey.bannedusers) ?? new();
        banned.Add(member);
        // The saved list records the ban; the kick line sent next is what makes the member's
        // client leave.
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.bannedusers, banned));
        SendMessage(ChatCommands.KickLine(member));
    }

    public static void KickUser(Member member)
    {
        if (!IsOwner) return;
        SendMessage(ChatCommands.KickLine(member));
    }

    public static void SaveData<T>(string key, T value)
    {
        if (!IsOwner) return;
        Lobby.GetData<T>(key);
        Lobby.SaveData(LobbyData.FromValue(key, value));
    }

    public static void AssignAutoRoles()
    {
        if (!IsOwner) return;
        var assigner = LobbyAutoRoleAssigner.Instance;
        var table = IsGlobalLobby(Lobby.ID) ? assigner.globalRoleSuggestions : assigner.roleSuggestions;
        // The user count must match exactly; there is no nearest suggestion, so a count missing
        // from the table ends in the notice below.
        var suggestion = table.FirstOrDefault(s => s.usercount == Lobby.users.Count);
        if (suggestion == null)
        {
            var min = LobbyAutoRoleAssigner.MinSuggestion(assigner.roleSuggestions).ToString(CultureInfo.InvariantCulture);
            Notices.ShowInfo(LocalizationManager.Format(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_auto_assign_not_enough_player), min), "", 2f);
            return;
        }
        var roles = ReadRoles();
        if (Matches(roles, suggestion)) return;
        // Old entries are set to zero rather than removed, and the suggested counts are then
        // added. A role at 3 with a suggestion of 1 ends at 1, and a role not suggested stays
        // listed at 0.
        foreach (var list in roles.Values)
            foreach (var entry in list) entry.count = 0;
        foreach (var auto in suggestion.roles)
        {
            var key = auto.@class.ToString();
            if (!roles.TryGetValue(key, out var list)) roles[key] = list = new();
            var entry = list.FirstOrDefault(r => r.type == auto.type);
            if (entry != null) entry.count += auto.count;
            else list.Add(new LobbyRoleData { type = auto.type, count = auto.count });
        }
        // Saved first: the listeners told of the change read the saved value.
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.roles, roles));
        Lobby.UpdateCurrentData();
    }

    /// <summary>
    /// Compares in both directions: each suggested role must be present with its exact count, and
    /// no other role may be listed. A leftover entry with count 0 also makes the result false, and
    /// the roles are then assigned and saved again.
    /// </summary>
    private static bool Matches(Dictionary<string, List<LobbyRoleData>> roles, LobbyAutoRoleAssigner.RoleSuggestion suggestion)
    {
        foreach (var auto in suggestion.roles)
        {
            if (!roles.TryGetValue(auto.@class.ToString(), out var list)) return false;
            if (!list.Any(r => r.type == auto.type && r.count == auto.count)) return false;
        }
        foreach (var (cls, list) in roles)
            foreach (var entry in list)
                if (!suggestion.roles.Any(a => a.@class.ToString() == cls && a.type == entry.type)) return false;
        return true;
    }

    // ---- queries ----

    public static T? GetData<T>(string key) => IsGameStarted ? Lobby.GetSavedData<T>(key) : Lobby.GetData<T>(key);

    public static LobbyColor? GetUserColor(Member member) => GetUserColor(member.id, member.platform);

    /// <summary>
    /// Id and platform must both match. The result is null when there is no colour list or no entry
    /// for the member.
    /// </summary>
    public static LobbyColor? GetUserColor(string? userid, User.Platform platform)
    {
        var colors = GetData<List<LobbyUserColor>>(GameLobby.LobbyDataKey.lobbycolors);
        return colors?.FirstOrDefault(c => c.user != null && c.user.id == userid && c.user.platform == platform)?.color;
    }

    /// <summary>
    /// Reads through GetData, so during a match the saved colours decide and not the live ones.
    /// </summary>
    public static bool IsColorAvailabe(LobbyColor color) => ChatCommands.IsColorFree(GetData<List<LobbyUserColor>>(GameLobby.LobbyDataKey.lobbycolors), color);

    public static LobbyColor GetAvailableColor() => ChatCommands.FreeColor(GetData<List<LobbyUserColor>>(GameLobby.LobbyDataKey.lobbycolors));

    /// <summary>
    /// Asks the transport by id, not the model, and compares the raw text: a missing value or
    /// "True" does not count as global.
    /// </summary>
    public static bool IsGlobalLobby(string? lobby) => VazivLobby.GetLobbyData(lobby, GameLobby.LobbyDataKey.isglobal) == "true";

    /// <summary>
    /// In a global lobby nobody gets the owner's controls, not even the member who owns it.
    /// </summary>
    public static bool OwnerActionAvailable(Member member, string? lobby) =>
        !IsGlobalLobby(lobby) && VazivLobby.GetLobbyOwner(lobby) == member;

    // ---- match hooks ----

    public static void GameStarting()
    {
        // Colours, roles and the user list are fixed on every client; only the closing of the
        // lobby at the end depends on ownership.
        Lobby.LockData(GameLobby.LobbyDataKey.lobbycolors);
        Lobby.LockData(GameLobby.LobbyDataKey.roles);
        Lobby.LockList(Lobby.users, Lobby.savedUsers);
        SetJoinable(false);
    }

    public static void GameStarted()
    {
        // Set on every client before the owner check, because it switches GetData to the saved
        // data for owner and members alike.
        IsGameStarted = true;
        StopUnreadyPlayerKickRoutine();
        if (!IsOwner) return;
        var states = Lobby.GetData<List<LobbyUserReady>>(GameLobby.LobbyDataKey.readyStates) ?? new();
        // Ready marks are cleared for the next round, so members have to report ready again after
        // this match.
        foreach (var s in states) s.ready = false;
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.readyStates, states));
        Lobby.SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.gamestarttime, DateTime.UtcNow));
    }

    public static void GameEnded()
    {
        // Cleared first, so that GetData returns to the live data before the locked entries are
        // freed.
        IsGameStarted = false;
        Lobby.FreeData(GameLobby.LobbyDataKey.lobbycolors, GameLobby.LobbyDataKey.roles);
        if (IsOwner) Lobby.SaveData(new LobbyData(GameLobby.LobbyDataKey.gamestarttime, ""));
        Lobby.savedUsers.Clear();
        if (IsGlobalLobby(Lobby.ID)) StartUnreadyPlayerKickRoutine();
    }

    /// <summary>
    /// Despite the name, no ready state is checked: the local player leaves after the delay of 60
    /// unless GameStarted, LeaveLobby or Reset cancels the timer. An earlier timer is stopped
    /// first, so at most one is pending.
    /// </summary>
    public static void StartUnreadyPlayerKickRoutine()
    {
        StopUnreadyPlayerKickRoutine();
        // Without a ConnectionManager instance the field becomes null and no timer runs.
        _unreadyKick = ConnectionManager.Instance?.CallDelayed(LeaveLobby, unreadyKickDelay);
    }

    public static void StopUnreadyPlayerKickRoutine()
    {
        _unreadyKick?.Stop();
        // Dropping the reference makes a repeated call harmless.
        _unreadyKick = null;
    }

    /// <summary>Forgets the lobby, the match state and every listener.</summary>
    private static void Reset()
    {
        // Also clears the registration flag, so a later Register attaches the handlers again.
        UnRegister();
        StopUnreadyPlayerKickRoutine();
        // The model is a readonly field, so it is emptied in place and code that holds a reference
        // to it keeps the right object.
        Lobby.users.Clear();
        Lobby.savedUsers.Clear();
        Lobby.Data.Clear();
        Lobby.SavedData.Clear();
        Lobby.ChatMessages.Clear();
        Lobby.Owner = null;
        Lobby.ID = "";
        Lobby.Leaved = true;
        Lobby.ClearEvents();
        lobbysettings = new();
        startData = null;
        IsGameStarted = false;
        OnLobbyJoinFailed = null;
        OnJoinedToLobby = null;
        OnLobbyListRecieved = null;
    }
}
