/*
 * Sends lobby requests through the ConnectionManager and mirrors the replies in cachedLobbys,
 * which the query methods read. Requests return nothing: after StartListening has subscribed,
 * OnLobbyMessage decodes each reply, updates the cache and then raises the matching event, so
 * listeners can query the new state. SetLobbyData changes the cache first and sends later, keeping
 * its unconfirmed values in Pending. KeepNewerWrites lays those values over a received data map,
 * so an older map does not undo local edits.
 */
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Client;

/// <summary>The only path to the lobby service: requests on "lobby", a cache of described lobbies, batched data writes.</summary>
public static class VazivLobby
{
    private static readonly string Tag = LogManager.Prefix(nameof(VazivLobby));

    static VazivLobby() => ClientState.RegisterReset(Reset);
    public const string EventName = "lobby";
    /// <summary>Seconds data writes wait to travel together.</summary>
    public const float DataBatchDelay = 0.3f;

    /// <summary>
    /// Filled by list replies and successful joins. A position in this list serves as the id of a
    /// metadata row and as the index of GetLobbyByIndex, so it holds only until the list next
    /// changes.
    /// </summary>
    public static readonly List<RawLobby> cachedLobbys = new();

    /// <summary>
    /// The unconfirmed writes of one lobby. A value starts in waitingData, where a later write to
    /// the same key replaces it, and moves to inFlight when its batch is sent.
    /// </summary>
    private sealed class PendingData
    {
        public readonly Dictionary<string, string> waitingData = new(StringComparer.Ordinal);
        public Routine? sendDataRoutine;
        // Batches sent whose values no received map has shown yet, oldest first.
        public readonly List<Dictionary<string, string>> inFlight = new();
    }

    /// <summary>
    /// Keyed by object identity, not by lobby id: another RawLobby object with the same id does not
    /// take over these writes.
    /// </summary>
    private static readonly Dictionary<RawLobby, PendingData> Pending = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The connection subscribed to, or null when not listening. It is kept so that StopListening
    /// unsubscribes from that same object even if ConnectionManager.Instance has changed since.
    /// </summary>
    private static ConnectionManager? _listening;

    public static event Action<List<NewGameLobbyMetadata>>? OnLobbyListRecieved;
    public static event Action<string>? OnLobbyDataUpdated;
    public static event Action<Member?, string, string>? OnChatMessageRecieved;
    public static event Action<Member>? OnUserJoined;
    public static event Action<Member>? OnUserLeaved;
    public static event Action<string>? OnJoinedToLobby;
    public static event Action? OnLobbyJoinFailed;

    // ---- requests ----

    public static void CreateLobby(int size) => Send(new Create.Out(size));
    public static void JoinLobby(string lobbyId) => Send(new Join.Out(lobbyId));
    public static void JoinAvailableLobby(string language) => Send(new FindAvailableLobby(language));

    public static void LeaveLobby(string? lobbyId)
    {
        if (string.IsNullOrEmpty(lobbyId)) return;
        Send(new Leave.Out(lobbyId));
    }

    public static void RequestLobbys() => Send(new Request.Out());
    public static void SendLobbyChatMessage(string lobbyId, string message) => Send(new Chat.Out(lobbyId, message));
    public static void SetLobbyOwner(string lobbyId, Member member) => Send(new Owner.Set(lobbyId, member));
    public static void InviteToLobby() { }

    /// <summary>Writes the value into the cache at once and sends it with the other writes of the next 0.3 seconds.</summary>
    public static void SetLobbyData(string lobbyId, string key, string value)
    {
        var lobby = GetCachedLobby(lobbyId);
        if (lobby == null) return;
        // The cache changes before anything is sent, so GetLobbyData returns the new value at
        // once.
        lobby.data[key] = value;
        if (!Pending.TryGetValue(lobby, out var pending)) Pending[lobby] = pending = new PendingData();
        pending.waitingData[key] = value;
        // A scheduled batch picks up this value too. Writes at 0 and 0.2 seconds both leave at
        // about 0.3; the second does not restart the delay.
        if (pending.sendDataRoutine != null) return;
        var host = ConnectionManager.Instance;
        // The value stays in waitingData, so it travels with the next write to this lobby that
        // finds a connection.
        if (host == null)
        {
            LogManager.LogError(Tag, "No main connection to send lobby data");
            return;
        }
        pending.sendDataRoutine = host.CallDelayed(() =>
        {
            // The record is built when the delay ends, not when it starts, so it carries the last
            // value written for each key.
            var record = new Data.Set(lobbyId);
            foreach (var (k, v) in pending.waitingData) record.datas[k] = v;
            pending.waitingData.Clear();
            // Cleared together with waitingData, so that the next write schedules a batch of its
            // own.
            pending.sendDataRoutine = null;
            // Recorded before sending, as a separate dictionary, so that KeepNewerWrites can
            // compare it with the maps received later.
            pending.inFlight.Add(new Dictionary<string, string>(record.datas, StringComparer.Ordinal));
            Send(record);
        }, DataBatchDelay);
    }

    /// <summary>
    /// Without a connection the record is logged as an error and dropped; nothing here queues it
    /// for another attempt.
    /// </summary>
    private static void Send<T>(MessageStructures.Base<T> record) where T : struct
    {
        var main = ConnectionManager.Instance;
        if (main == null)
        {
            LogManager.LogError(Tag, "No main connection");
            return;
        }
        main.SendData(EventName, record.asJson);
    }

    // ---- cache queries ----

    public static RawLobby? GetCachedLobby(string? id) =>
        id == null ? null : cachedLobbys.FirstOrDefault(l => l.id == id);

    public static int GetNumLobbyMembers(string? id) => GetCachedLobby(id)?.members.Count ?? 0;

    public static Member? GetLobbyMemberByIndex(string? id, int index)
    {
        var lobby = GetCachedLobby(id);
        // An unknown lobby and an index outside the member list both give null, so callers need no
        // range check of their own.
        return lobby == null || index < 0 || index >= lobby.members.Count ? null : lobby.members[index];
    }

    public static int GetLobbyMemberLimit(string? id) => GetCachedLobby(id)?.memberlimit ?? 0;

    /// <summary>None when the lobby is cached without the key; empty text when the lobby is unknown.</summary>
    public static string? GetLobbyData(string? id, string key)
    {
        var lobby = GetCachedLobby(id);
        if (lobby == null) return "";
        return lobby.data.TryGetValue(key, out var value) ? value : null;
    }

    public static Member? GetLobbyOwner(string? id) => GetCachedLobby(id)?.owner;

    public static string? GetLobbyByIndex(int index) =>
        index >= 0 && index < cachedLobbys.Count ? cachedLobbys[index].id : null;

    // ---- receiving ----

    public static void StartListening()
    {
        var main = ConnectionManager.Instance;
        if (main == null)
        {
            LogManager.LogError(Tag, "No main connection to listen on");
            return;
        }
        // A second call while listening does nothing; a second subscription could have each
        // message handled twice.
        if (_listening != null) return;
        _listening = main;
        main.Subscribe(EventName, OnLobbyMessage);
    }

    public static void StopListening()
    {
        _listening?.UnSubscribe(EventName, OnLobbyMessage);
        _listening = null;
    }

    /// <summary>
    /// Decodes in two steps: the envelope gives the type, then each case reads the envelope's data
    /// as the record of that type. Unreadable messages are logged and dropped, and types without a
    /// case are ignored.
    /// </summary>
    public static void OnLobbyMessage(JToken payload)
    {
        if (!WireRead.TryRead<MessageStructures.MessageBase<LobbyType>>(payload, out var envelope))
        {
            LogManager.LogWarning(Tag, "Unreadable lobby message dropped");
            return;
        }
        switch (envelope!.type)
        {
            case LobbyType.CreateLobby:
                // Only a failure is reported here, through the same event as a failed join.
                if (Read<Create.In>(envelope, out var created) && created!.result == Create.LobbyCreateResult.FAIL) OnLobbyJoinFailed?.Invoke();
                break;
            case LobbyType.JoinLobby:
                if (!Read<Join.In>(envelope, out var joined)) break;
                // A reply without a lobby or a lobby id counts as a failure, because the cache
                // finds lobbies by id.
                if (joined!.response == Join.LobbyJoinResponse.FAIL || joined.lobby?.id == null)
                {
                    OnLobbyJoinFailed?.Invoke();
                    break;
                }
                // Removing the old entry first keeps a rejoined lobby from appearing twice, where
                // GetCachedLobby would return the older one.
                cachedLobbys.RemoveAll(l => l.id == joined.lobby.id);
                cachedLobbys.Add(joined.lobby);
                OnJoinedToLobby?.Invoke(joined.lobby.id);
                break;
            case LobbyType.LobbyData:
                if (!Read<Data.Update>(envelope, out var update)) break;
                var dataLobby = GetCachedLobby(update!.lobbyid);
                if (dataLobby == null)
                {
                    LogManager.LogWarning(Tag, "Data update for a lobby that is not cached: ", update.lobbyid);
                    break;
                }
                dataLobby.SetData(update.data ?? new());
                // Must run after SetData and before the event, so that listeners see the received
                // map with the local writes on top.
                KeepNewerWrites(dataLobby);
                OnLobbyDataUpdated?.Invoke(dataLobby.id!);
                break;
            case LobbyType.Chat:
                if (!Read<Chat.In>(envelope, out var chat)) break;
                OnChatMessageRecieved?.Invoke(chat!.sender, chat.message ?? "", chat.lobbyid ?? "");
                break;
            case LobbyType.Owner:
                if (!Read<Owner.Set>(envelope, out var owner)) break;
                var ownerLobby = GetCachedLobby(owner!.lobbyid);
                if (ownerLobby == null) break;
                ownerLobby.SetOwner(owner.owner);
                OnLobbyDataUpdated?.Invoke(ownerLobby.id!);
                break;
            case LobbyType.LobbyRequest:
                if (!Read<Request.In>(envelope, out var list)) break;
                cachedLobbys.Clear();
                // The list replaces the whole cache. Null entries are left out because the queries
                // read the id of each entry.
                cachedLobbys.AddRange(list!.lobbys.Where(l => l != null));
                // The rows are built only when somebody listens.
                if (OnLobbyListRecieved != null) OnLobbyListRecieved(BuildMetadata());
                break;
            case LobbyType.ChatUpdate:
                if (!Read<Chat.Update>(envelope, out var change) || change!.user == null) break;
                var lobby = GetCachedLobby(change.lobbyid);
                if (lobby == null) break;
                if (change.type == Chat.Update.Type.Join)
                {
                    lobby.members.Add(change.user);
                    OnUserJoined?.Invoke(change.user);
                }
                else if (change.type == Chat.Update.Type.Leave)
                {
                    // The member is found by Member's equality. One that is not in the list raises
                    // no event; otherwise listeners get the cached object, not the received one.
                    var index = lobby.members.FindIndex(m => m == change.user);
                    if (index < 0) break;
                    var left = lobby.members[index];
                    lobby.members.RemoveAt(index);
                    OnUserLeaved?.Invoke(left);
                }
                break;
        }
    }

    // A received map may predate writes still waiting or on their way: those stay on top, so a
    // later edit never starts from the older value and overwrites them.
    private static void KeepNewerWrites(RawLobby lobby)
    {
        if (!Pending.TryGetValue(lobby, out var pending)) return;
        // Finds the newest batch whose values all appear in the received map; it and the older
        // ones count as confirmed. With {a=1}, {a=2}, {b=3} in flight and a received a=2, the
        // first two go and b=3 is laid over the map again.
        int shown = pending.inFlight.FindLastIndex(batch => batch.All(kv => lobby.data.TryGetValue(kv.Key, out var v) && v == kv.Value));
        if (shown >= 0) pending.inFlight.RemoveRange(0, shown + 1);
        // Oldest batch first and waiting values last, so the latest write to a key wins.
        foreach (var batch in pending.inFlight)
            foreach (var (k, v) in batch) lobby.data[k] = v;
        foreach (var (k, v) in pending.waitingData) lobby.data[k] = v;
        // An entry with nothing in flight, waiting or scheduled is dropped; the next SetLobbyData
        // creates a new one.
        if (pending.inFlight.Count == 0 && pending.waitingData.Count == 0 && pending.sendDataRoutine == null) Pending.Remove(lobby);
    }

    /// <summary>
    /// Callers may use the record only when this returns true. The failure is logged here, so they
    /// simply stop.
    /// </summary>
    private static bool Read<T>(MessageStructures.MessageBase<LobbyType> envelope, out T? record) where T : class
    {
        if (WireRead.TryRead(envelope.data, out record)) return true;
        LogManager.LogWarning(Tag, "Unreadable lobby record of type ", envelope.type, " dropped");
        return false;
    }

    /// <summary>
    /// Makes one row per cached lobby, in cache order, with the position as its id. Keys missing
    /// from the lobby's data become null texts, a start time or ban list that cannot be parsed
    /// becomes null, and an unparsable global flag becomes false.
    /// </summary>
    public static List<NewGameLobbyMetadata> BuildMetadata()
    {
        var result = new List<NewGameLobbyMetadata>(cachedLobbys.Count);
        for (int i = 0; i < cachedLobbys.Count; i++)
        {
            var lobby = cachedLobbys[i];
            string? Raw(string key) => lobby.data.TryGetValue(key, out var v) ? v : null;
            var start = new LobbyData(GameLobby.LobbyDataKey.gamestarttime, Raw(GameLobby.LobbyDataKey.gamestarttime));
            result.Add(new NewGameLobbyMetadata
            {
                lobbyid = lobby.id,
                id = i,
                name = Raw(GameLobby.LobbyDataKey.name),
                language = Raw(GameLobby.LobbyDataKey.language),
                joinable = Raw(GameLobby.LobbyDataKey.joinable),
                @private = Raw(GameLobby.LobbyDataKey.@private),
                starttime = start.TryGetParsedData<DateTime?>(out var time) ? time : null,
                maxusercount = lobby.memberlimit - 1,
                usercount = lobby.members.Count,
                bannedusers = new LobbyData(GameLobby.LobbyDataKey.bannedusers, Raw(GameLobby.LobbyDataKey.bannedusers)).TryGetParsedData<List<Member>>(out var banned) ? banned : null,
                global = new LobbyData(GameLobby.LobbyDataKey.isglobal, Raw(GameLobby.LobbyDataKey.isglobal)).TryGetParsedData<bool>(out var global) && global,
            });
        }
        return result;
    }

    /// <summary>Forgets the cache, pending writes and listeners.</summary>
    public static void Reset()
    {
        // The routines are stopped before Pending is cleared: each holds its own PendingData and
        // would otherwise still send its batch after the reset.
        foreach (var pending in Pending.Values) pending.sendDataRoutine?.Stop();
        Pending.Clear();
        cachedLobbys.Clear();
        _listening = null;
        OnLobbyListRecieved = null;
        OnLobbyDataUpdated = null;
        OnChatMessageRecieved = null;
        OnUserJoined = null;
        OnUserLeaved = null;
        OnJoinedToLobby = null;
        OnLobbyJoinFailed = null;
    }
}
