/*
 * Holds the client's copy of one lobby: its users, owner, chat and key/value data, with events for
 * the UI. Initalize enters a lobby, the On... and Update... methods apply changes, and Leave
 * empties the state again. Data is a cache over VazivLobby: GetData fetches a missing key once and
 * keeps it until UpdateData or Leave clears it. SavedData is a second cache holding values frozen
 * by LockData until FreeData drops them. Most calls to the transport use ID, so it must be set
 * first.
 */
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>The client's picture of the lobby the player is in.</summary>
public sealed class Lobby<U> where U : class, ILobbyUser
{
    private static readonly string Tag = LogManager.Prefix("Lobby");

    /// <summary>Chosen when creating a lobby.</summary>
    public sealed class Settings
    {
        public string name = "";
        public string language = "english";
        public bool showrolesWhenDied = true;
        public int size;
        public bool showrolesondie = true;
        public int maxrolesize = 25;
        public bool isprivate;
        public string? lobbyType;
    }

    /// <summary>
    /// Stands in as the chat key for messages without a sender, since a dictionary key cannot be
    /// null.
    /// </summary>
    public static readonly Member LobbyManagerMember = new("0", "::Lobby Manager::", "", null, User.Platform.Steam);

    public string ID = "";
    public int MemberLimit;
    public Member? Owner;
    public bool Leaved = true;
    public readonly List<U> users = new();
    public List<U> savedUsers = new();
    public readonly List<LobbyData> Data = new();
    public readonly List<LobbyData> SavedData = new();
    public readonly List<Dictionary<Member, string>> ChatMessages = new();

    public event Action<U>? OnUserJoined;
    public event Action<Member>? OnUserLeaved;
    public event Action<Member?, string>? OnChatMessageRecieved;
    public event Action<Member?, Member?>? OnLobbyOwnerChanged;
    public event Action? OnLobbyDataChanged;


    /// <summary>The settings of the lobby being created, read when the owner writes the initial data.</summary>
    public Func<Settings> settings = () => new Settings();

    /// <summary>Drops every subscriber (between tests).</summary>
    internal void ClearEvents()
    {
        OnUserJoined = null;
        OnUserLeaved = null;
        OnChatMessageRecieved = null;
        OnLobbyOwnerChanged = null;
        OnLobbyDataChanged = null;
    }

    /// <summary>
    /// A missing list and an empty one both count as ready; otherwise a single entry with ready
    /// false blocks the start.
    /// </summary>
    public bool CanStart
    {
        get
        {
            var states = GetData<List<LobbyUserReady>>(GameLobby.LobbyDataKey.readyStates);
            return states == null || states.All(s => s.ready);
        }
    }

    public T? GetData<T>(string key) => GetData<T>(Data, key);
    public T? GetSavedData<T>(string key) => GetData<T>(SavedData, key);

    /// <summary>
    /// Looks in the given list first and asks the transport only on a miss. The fetched entry is
    /// stored even when it holds no value, so a second read of an absent key does not fetch again.
    /// Through GetSavedData this means that reading a key never locked freezes the value found at
    /// that moment.
    /// </summary>
    private T? GetData<T>(List<LobbyData> list, string key)
    {
        foreach (var entry in list)
            if (entry.key == key) return entry.GetParsedData<T>();
        var fetched = FetchData<T>(ID, key);
        list.Add(fetched);
        return fetched.GetParsedData<T>();
    }

    public static LobbyData FetchData<T>(string lobbyid, string key) => new(key, VazivLobby.GetLobbyData(lobbyid, key));

    /// <summary>
    /// Writes a value: the read cache takes it at once (an edit is seen before the server's echo)
    /// and the transport sends it with the other writes of its batch. The one way a value is written.
    /// </summary>
    public void SaveData(LobbyData data)
    {
        // With no cached lobby for this ID nothing is written, neither to the cache nor to the
        // transport.
        if (VazivLobby.GetCachedLobby(ID) == null) return;
        int index = Data.FindIndex(d => d.key == data.key);
        if (index >= 0) Data[index] = data;
        else Data.Add(data);
        VazivLobby.SetLobbyData(ID, data.key, data.data ?? "");
    }

    /// <summary>
    /// Changes only the local cache and tells subscribers; nothing is sent. SaveData does the
    /// reverse: it sends but raises no event.
    /// </summary>
    public void SaveDataLocal(LobbyData data)
    {
        Data.RemoveAll(d => d.key == data.key);
        Data.Add(data);
        OnLobbyDataChanged?.Invoke();
    }

    public void SetJoinable(bool value)
    {
        SaveData(new LobbyData(GameLobby.LobbyDataKey.joinable, value ? "true" : "false"));
        SaveData(new LobbyData(GameLobby.LobbyDataKey.gamestarttime, ""));
    }

    /// <summary>
    /// ID is set before the users and owner are loaded because the owner lookup needs it. Only the
    /// owner goes on to write the starting data, so other members joining do not overwrite it.
    /// </summary>
    public void Initalize(string lobbyId, int memberlimit, List<U> joining)
    {
        ID = lobbyId;
        MemberLimit = memberlimit;
        Leaved = false;
        LoadUsersInLobby(joining);
        CheckOwnerChange();
        if (User.current != null && Owner == User.current.member)
        {
            var s = settings();
            SaveData(new LobbyData(GameLobby.LobbyDataKey.@private, s.isprivate ? "True" : "False"));
            SaveData(new LobbyData(GameLobby.LobbyDataKey.joinable, "true"));
            SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.bannedusers, new List<Member>()));
            SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.showrolesondie, s.showrolesondie));
            // Asks the transport rather than the cache, so a name the lobby already has is kept.
            if (VazivLobby.GetLobbyData(ID, GameLobby.LobbyDataKey.name) == null)
                SaveData(new LobbyData(GameLobby.LobbyDataKey.name, s.name));
            SaveData(new LobbyData(GameLobby.LobbyDataKey.language, s.language));
            SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.votingduration, 5));
            SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.roleuseduration, 2));
            SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.lobbycolors, new List<LobbyUserColor>()));
            SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.roles, new Dictionary<string, List<LobbyRoleData>>()));
            SaveData(LobbyData.FromValue(GameLobby.LobbyDataKey.readyStates, new List<LobbyUserReady>()));
        }
        LobbyManager.RequestColor();
    }

    public void LoadUsersInLobby(List<U> joining)
    {
        foreach (var user in joining)
            if (!users.Any(u => u.ID == user.ID && u.platform == user.platform)) OnUserJoin(user);
    }

    /// <summary>
    /// A user whose ID is already listed is ignored, so a repeated join gives no second notice or
    /// event.
    /// </summary>
    public void OnUserJoin(U user)
    {
        if (users.Any(u => u.ID == user.ID)) return;
        users.Add(user);
        PostNotice(LanguageKeys.lobbyjoin, user.username);
        OnUserJoined?.Invoke(user);
    }

    public void OnUserLeave(Member? member)
    {
        if (member == null) return;
        // ToList takes a copy, because removing from users while enumerating it would throw.
        foreach (var user in users.Where(u => u.ID == member.id && u.platform == member.platform).ToList())
        {
            PostNotice(LanguageKeys.lobbyleave, user.username);
            users.Remove(user);
            OnUserLeaved?.Invoke(member);
        }
        // Checked even when no listed user matched, as the departure may have passed ownership on.
        CheckOwnerChange();
    }

    private void PostNotice(LanguageKeys key, string? name)
    {
        // The name goes in as literal rich text, so markup typed into a username is not meant to
        // take effect in the notice.
        var text = LocalizationManager.Format(LocalizationManager.GetLocalizedText(key), Tarn.Engine.RichText.Literal(name));
        OnMessageRecieved(null, ChatData.Notice(text));
    }

    public void OnMessageRecieved(Member? sender, string text)
    {
        // History stores LobbyManagerMember for a null sender, while subscribers still receive the
        // null and can tell a notice by it.
        ChatMessages.Add(new Dictionary<Member, string> { [sender ?? LobbyManagerMember] = text });
        OnChatMessageRecieved?.Invoke(sender, text);
    }

    public void CheckOwnerChange()
    {
        var owner = VazivLobby.GetLobbyOwner(ID);
        if (owner == Owner) return;
        var old = Owner;
        // Owner is updated before the event, so handlers that read it see the new owner.
        Owner = owner;
        OnLobbyOwnerChanged?.Invoke(old, owner);
    }

    public void Leave()
    {
        // The transport call and OnUserLeave both need the ID, so they run before the fields are
        // cleared. SavedData and savedUsers are left untouched.
        VazivLobby.LeaveLobby(ID);
        if (User.current != null) OnUserLeave(User.current.member);
        users.Clear();
        Data.Clear();
        ChatMessages.Clear();
        Owner = null;
        ID = "";
        Leaved = true;
    }

    /// <summary>
    /// Clearing the cache makes the next GetData of each key fetch afresh; UpdateCurrentData alone
    /// keeps the cached values and only rechecks the owner and notifies.
    /// </summary>
    public void UpdateData()
    {
        Data.Clear();
        UpdateCurrentData();
    }

    public void UpdateData(string id) => UpdateData();

    public void UpdateCurrentData()
    {
        if (string.IsNullOrEmpty(ID)) return;
        CheckOwnerChange();
        OnLobbyDataChanged?.Invoke();
    }

    /// <summary>Freezes the key's current value; a key not read yet is read first, so the freeze always holds.</summary>
    public void LockData(string key)
    {
        var current = Data.FirstOrDefault(d => d.key == key);
        if (current == null)
        {
            // Called for its side effect: it adds the entry to Data, which the First below relies
            // on.
            GetData<JToken>(key);
            current = Data.First(d => d.key == key);
        }
        // Removing the old entry first lets a second lock replace the frozen value, since lookups
        // return the first match.
        SavedData.RemoveAll(d => d.key == key);
        SavedData.Add(new LobbyData(current.key, current.CurrentText()));
    }

    /// <summary>
    /// The two lists must be different objects: passing the same one twice would empty it.
    /// </summary>
    public void LockList(List<U> current, List<U> target)
    {
        target.Clear();
        target.AddRange(current);
    }

    public void FreeData(params string[] keys) => SavedData.RemoveAll(d => keys.Contains(d.key));

    public U? GetUser(string? id, User.Platform? platform) =>
        id == null || platform == null ? null : users.FirstOrDefault(u => u.platform == platform && u.ID == id);

    public U? GetUser(Member? member) => member == null ? null : GetUser(member.id, member.platform);

    /// <summary>
    /// Data that does not parse as JSON is written as its raw text. Roles gives the total per
    /// class, so entries with counts 2 and 1 become 3. An owner not among the users is written as
    /// platform and id, and no owner as an empty string.
    /// </summary>
    public string AsJson()
    {
        var data = new JObject();
        foreach (var entry in Data)
            data[entry.key] = entry.TryGetParsedData<JToken>(out var token) ? token : entry.data;
        var owner = GetUser(Owner);
        var roles = new JObject();
        // Must stay after the loop over Data, because a miss here appends to that list.
        if (GetData<Dictionary<string, List<LobbyRoleData>>>(GameLobby.LobbyDataKey.roles) is { } map)
            foreach (var (cls, list) in map) roles[cls] = list.Sum(r => r.count);
        return JsonParser.Parser.Serialize(new JObject
        {
            ["ID"] = ID,
            ["Users"] = new JArray(users.Select(u => new JObject { ["steamID"] = u.ID, ["username"] = u.username })),
            ["Data"] = data,
            ["Owner"] = owner != null ? new JObject { ["steamID"] = owner.ID, ["username"] = owner.username } : (JToken)(Owner == null ? "" : Owner.platform + " " + Owner.id),
            ["Roles"] = roles,
        });
    }
}
