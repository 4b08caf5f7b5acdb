/*
 * Lets a test drive LobbyRules step by step in memory. The message helpers build the JSON a client
 * would send and pass it to Rules.Receive at the kit's current time; that step, like Advance and
 * Disconnect, ends by draining the outputs into Last and Sent. Tests then read a connection's
 * messages through Got, or look at Rules and Matches directly. FakeMatches records the matches it
 * opens and answers rejoin and chat questions from that record until the lobby id is in Ended. A
 * connection id must come from Player before it is used.
 */
using MessageStructures;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Accounts;
using Tarn.Server.Lobbies;
using Tarn.Server.Rules;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests.Lobbies;

/// <summary>The lobby rules on a hand-moved clock, with a recording match host and seeded chance; no sockets.</summary>
internal sealed class LobbyKit
{
    /// <summary>
    /// Sign-in codes handed out by Player and not yet redeemed; the lookup removes a code as it
    /// answers, so each works once.
    /// </summary>
    private readonly Dictionary<string, Account> _codes = new(StringComparer.Ordinal);
    private readonly List<LobbyOutbox> _taken = new();
    private int _next;

    public LobbyKit(LocalServerOptions? options = null, int seed = 1)
    {
        // One generator supplies the rules' random bytes, so the same seed and the same calls give
        // the same lobby ids.
        var random = new Random(seed);
        // Property initialisers run before this body, so Log and Matches already exist. The
        // options are copied with Log replaced, which sends both log routes to one list.
        Rules = new LobbyRules((options ?? new LocalServerOptions()) with { Log = Log.Add }, new ServerLog(Log.Add), Matches,
            code => code is not null && _codes.Remove(code, out var account) ? account : null, randomBytes: random.NextBytes)
        {
            SeatsBots = true,
        };
    }

    public LobbyRules Rules { get; }

    public FakeMatches Matches { get; } = new();

    public List<string> Log { get; } = new();

    /// <summary>
    /// Setting this alone moves the clock without letting the rules act on it; Advance does both.
    /// </summary>
    public TimeSpan Now { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Every output since the kit was made, in order.</summary>
    public List<LobbyDelivery> Sent { get; } = new();

    public LobbyOutbox Last { get; private set; } = new();

    /// <summary>A connected, signed-in player; returns its connection id.</summary>
    public string Player(string? name = null)
    {
        string id = "c" + ++_next;
        // Connect has no Take of its own, so anything it puts out is collected with the sign-in
        // below.
        Rules.Connect(id, Now);
        var code = "code-" + id;
        _codes[code] = new Account("acc-" + id, name ?? "Player " + _next, "device-" + id);
        Emit(id, CommKeys.account, SignInText(code));
        return id;
    }

    public static string SignInText(string code) => JsonParser.Parser.Serialize(new JObject
    {
        ["platform"] = (int)User.Platform.Google,
        ["data"] = new JObject { ["type"] = 0, ["data"] = new JObject { ["ticket"] = code } },
    });

    /// <summary>
    /// Rebuilds the account id by the same rule as Player, so connection c3 gives acc-c3; the name
    /// stays null.
    /// </summary>
    public Member MemberOf(string connection) => new("acc-" + connection, null, null, null, User.Platform.Google);

    public void Emit(string connection, string eventName, string? json)
    {
        Rules.Receive(connection, eventName, json, Now);
        Take();
    }

    /// <summary>
    /// Null data is written as an explicit JSON null, so the "data" field is present even for a
    /// request without content.
    /// </summary>
    public void Lobby(string connection, LobbyType type, object? data) => Emit(connection, CommKeys.lobby,
        JsonParser.Parser.Serialize(new JObject { ["type"] = (int)type, ["data"] = data is null ? JValue.CreateNull() : JToken.FromObject(data) }));

    public string Create(string owner, int size = 13)
    {
        Lobby(owner, LobbyType.CreateLobby, new { size });
        return Rules.LobbyOf(owner)!;
    }

    public void Join(string connection, string lobbyId) => Lobby(connection, LobbyType.JoinLobby, new { lobbyid = lobbyId });

    public void QuickPlay(string connection, string language = "english") => Lobby(connection, LobbyType.FindAvailableLobby, new { language });

    public void SetData(string connection, Dictionary<string, string> datas) =>
        Lobby(connection, LobbyType.LobbyData, new { lobbyid = Rules.LobbyOf(connection), datas });

    public void Chat(string connection, string message) => Lobby(connection, LobbyType.Chat, new { lobbyid = Rules.LobbyOf(connection), message });

    public void Advance(TimeSpan by)
    {
        // The jump is made in one call with the final time. A test that wants two deadlines
        // handled in turn has to advance twice.
        Now += by;
        Rules.Advance(Now);
        Take();
    }

    public void Disconnect(string connection)
    {
        Rules.Disconnect(connection, "transport close", Now);
        Take();
    }

    /// <summary>
    /// Last is replaced even when a step produced nothing, so an empty Last means that this step
    /// was silent.
    /// </summary>
    private void Take()
    {
        Last = Rules.TakeOutputs();
        Sent.AddRange(Last.Sends);
    }

    /// <summary>The (type, data) of each "lobby" message a connection got in the last step, batches unpacked.</summary>
    public List<(LobbyType Type, JToken? Data)> Got(string connection, bool sinceStart = false)
    {
        var list = new List<(LobbyType, JToken?)>();
        foreach (var text in (sinceStart ? Sent : Last.Sends).Where(s => s.Connection == connection && s.Event == CommKeys.lobby).Select(s => s.Body))
        {
            var token = JObject.Parse(text);
            // A body is either one message or a batch of groups. A batch with groups of two and
            // one messages gives three entries, in their order.
            if (token["events"] is JArray groups)
            {
                foreach (var message in groups.SelectMany(g => (JArray)g["events"]!))
                    list.Add(((LobbyType)(int)message["type"]!, message["data"]));
            }
            else
                list.Add(((LobbyType)(int)token["type"]!, token["data"]));
        }
        return list;
    }

    /// <summary>An owner and members in a custom lobby whose roles and ready marks let it start; answers the connections, owner first.</summary>
    public string[] ReadyLobby(int players, out string lobbyId)
    {
        // ToArray matters because Player signs someone in: enumerating the query again would make
        // new players.
        var all = Enumerable.Range(0, players).Select(_ => Player()).ToArray();
        lobbyId = Create(all[0]);
        foreach (var p in all.Skip(1))
            Join(p, lobbyId);
        // For 4 players the roles are 1 Cleaner and 3 Doctors, so the counts add up to the
        // members.
        SetData(all[0], new() { ["roles"] = Roles(players), ["readystates"] = Ready(all) });
        return all;
    }

    public void Start(string owner) => Lobby(owner, LobbyType.StartGame, new { lobbyid = Rules.LobbyOf(owner) });

    /// <summary>A "roles" value of plain innocents and one impostor for this many players.</summary>
    public static string Roles(int players) => JsonParser.Parser.Serialize(new JObject
    {
        ["impostor"] = new JArray(new JObject { ["type"] = (int)RoleType.Cleaner, ["count"] = 1 }),
        ["innocent"] = new JArray(new JObject { ["type"] = (int)RoleType.Doctor, ["count"] = players - 1 }),
    });

    public string Ready(params string[] connections) =>
        JsonParser.Parser.Serialize(connections.Select(c => new LobbyUserReady(MemberOf(c), true)).ToList());
}

/// <summary>A match host that opens every match it is asked for and remembers them.</summary>
internal sealed class FakeMatches : IMatchHost
{
    public List<(string LobbyId, List<SeatSetup> Seats, int Seed)> Opened { get; } = new();

    /// <summary>
    /// Checked before Fault, and both throw before Opened is touched, so a failed start leaves no
    /// record.
    /// </summary>
    public bool Refuse { get; set; }

    /// <summary>Thrown by <see cref="Open"/> when set: a fault the rules did not expect.</summary>
    public Exception? Fault { get; set; }

    public GameServerStat Address { get; } = new() { ip = "127.0.0.1:9", port = "9", transportRule = "ws" };

    public IReadOnlyList<string> Open(string lobbyId, List<SeatSetup> seats, MatchSettings settings, int seed)
    {
        if (Refuse)
            throw new InvalidOperationException("stopped");
        if (Fault is not null)
            throw Fault;
        Opened.Add((lobbyId, seats, seed));
        return seats.Select((_, i) => $"token-{lobbyId}-{i}").ToList();
    }

    /// <summary>Seats whose player died: they get no token to come back.</summary>
    public List<Member> Dead { get; } = new();

    public List<string> RejoinTokens { get; } = new();

    public string? Rejoin(string lobbyId, Member member)
    {
        // FindLast gives a default tuple when nothing matches, so null Seats means that no match
        // was opened for this lobby.
        var open = Opened.FindLast(o => o.LobbyId == lobbyId);
        if (open.Seats is null || Ended.Contains(lobbyId) || !open.Seats.Any(s => s.Member == member) || Dead.Any(d => d == member))
            return null;
        // The count of earlier tokens ends the text, so a second rejoin of the same member gets a
        // different token.
        var token = $"rejoin-{lobbyId}-{member.id}-{RejoinTokens.Count}";
        RejoinTokens.Add(token);
        return token;
    }

    /// <summary>While a match of the lobby is open, channel 1 is open to every seat and the others to nobody.</summary>
    public IReadOnlyList<Member>? ChatReaders(string lobbyId, Member? sender, int channel)
    {
        var open = Opened.FindLast(o => o.LobbyId == lobbyId);
        if (open.Seats is null || Ended.Contains(lobbyId))
            return null;
        // An empty list means a running match where nobody reads this channel; null means no open
        // match.
        return channel == 1 ? open.Seats.Select(s => s.Member).ToList() : [];
    }

    /// <summary>
    /// Kept by lobby id, not by match, so a rematch in the same lobby counts as ended until its id
    /// is removed.
    /// </summary>
    public HashSet<string> Ended { get; } = new();
}
