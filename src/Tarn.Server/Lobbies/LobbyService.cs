using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using MessageStructures;
using MessageStructures.Account;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Accounts;
using Tarn.Server.Matches;
using Tarn.Server.Rules;
using AccountType = MessageStructures.Account.Type;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Lobbies;

/// <summary>
/// The lobby server on "account", "message" and "lobby". It decides every lobby change and never
/// trusts a client: each request is checked for sign-in, membership, ownership, phase, size and
/// rate, and a refused request changes nothing and is logged. All state sits behind one lock, and
/// messages are queued to the sessions while it is held, so every member sees the changes of a
/// lobby in the order they were made.
/// </summary>
public sealed partial class LobbyService
{
    public const int MinMemberLimit = 2;
    public const int MaxMemberLimit = 13;
    public const int MaxDataKeys = 64;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 16 * 1024;
    public const int MaxListedLobbies = 200;
    public const int MaxCountdownSeconds = 30;
    private const string Source = "LobbyServer";
    private const string DefaultLanguage = "english";

    private readonly object _gate = new();
    private readonly Dictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Connection> _byAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly LocalServerOptions _options;
    private readonly SignInService _signIn;
    private readonly MatchServer _matches;
    private readonly ServerLog _log;
    private readonly TimeProvider _time;
    private long _lobbyOrder;

    public LobbyService(LocalServerOptions options, SignInService signIn, MatchServer matches, ServerLog log)
    {
        _options = options;
        _signIn = signIn;
        _matches = matches;
        _log = log;
        _time = options.Time;
        Socket = new SocketIoServer(options.Transport);
        Socket.Connected += OnConnected;
        Socket.Disconnected += OnDisconnected;
        Socket.Error += (s, e) => _log.Info(Source, $"session {s.Id}: {e}");
        Socket.On(CommKeys.account, OnAccount);
        Socket.On(CommKeys.lobby, OnLobby);
    }

    public SocketIoServer Socket { get; }

    /// <summary>Seats bots in a lobby: (lobby id, count). Set by the host; null seats none.</summary>
    public Action<string, int>? SeatBots { get; set; }

    /// <summary>Tells whether an account belongs to one of the server's own bots. Set by the host.</summary>
    public Func<string, bool>? IsServerBot { get; set; }

    /// <summary>Stops the bots of a lobby that has no other member left. Set by the host.</summary>
    public Action<IReadOnlyList<string>>? ReleaseBots { get; set; }

    /// <summary>The lobbies and their member counts, for diagnostics and tests.</summary>
    public IReadOnlyList<(string Id, int Members, bool IsGlobal)> Snapshot()
    {
        lock (_gate)
            return _lobbies.Values.OrderBy(l => l.Order).Select(l => (l.Id, l.Members.Count, l.IsGlobal)).ToArray();
    }

    /// <summary>The raw data map of a lobby as members see it, or null.</summary>
    public IReadOnlyDictionary<string, string>? DataOf(string lobbyId)
    {
        lock (_gate)
            return _lobbies.TryGetValue(lobbyId, out var lobby) ? VisibleData(lobby) : null;
    }

    public void Stop()
    {
        lock (_gate)
        {
            foreach (var lobby in _lobbies.Values)
                lobby.CountdownTimer?.Dispose();
        }
    }

    // ---- connections and sign-in

    private void OnConnected(SocketIoServerSession session)
    {
        lock (_gate)
            _connections[session.Id] = new Connection(session, _options);
    }

    private void OnDisconnected(SocketIoServerSession session, string reason)
    {
        lock (_gate)
        {
            if (!_connections.Remove(session.Id, out var conn))
                return;
            conn.Closed = true;
            if (conn.Lobby is { } lobby)
                RemoveMember(lobby, conn, Chat.Update.Type.Leave);
            if (conn.Account is { } account && _byAccount.TryGetValue(account.Id, out var current) && current == conn)
                _byAccount.Remove(account.Id);
            if (conn.Member is not null)
                _log.Info(Source, $"{conn.Name} disconnected ({reason})");
        }
    }

    private void OnAccount(SocketIoServerSession session, string? json)
    {
        string? ticket = null;
        string? problem = null;
        try
        {
            var outer = JsonParser.Parser.Parse<Authenticate.Base>(json);
            var inner = JsonParser.Parser.FromToken<MessageBase<int>>(outer?.data);
            if (outer is null || inner is null)
                problem = "no sign-in record";
            else if (inner.type != (int)AccountType.auth)
            {
                _log.Info(Source, $"session {session.Id}: account message of type {inner.type} ignored");
                return;
            }
            else if (outer.platform != User.Platform.Google)
                problem = "platform " + outer.platform + " is not served";
            else
                ticket = JsonParser.Parser.FromToken<Authenticate.GoogleAuth>(inner.data)?.ticket;
        }
        catch (JsonException e)
        {
            problem = "unreadable sign-in: " + e.Message;
        }

        lock (_gate)
        {
            if (!_connections.TryGetValue(session.Id, out var conn))
                return;
            if (conn.Account is not null)
            {
                _log.Info(Source, $"{conn.Name}: repeated sign-in ignored");
                return;
            }
            var account = problem is null ? _signIn.Redeem(ticket) : null;
            if (account is null)
            {
                _log.Info(Source, $"session {session.Id}: sign-in refused: {problem ?? "unknown, used or expired code"}");
                session.Emit(CommKeys.account, Wire.Single((int)AccountType.auth, new Authenticate.In { issucceed = false, data = null }));
                return;
            }
            if (_byAccount.TryGetValue(account.Id, out var earlier) && earlier != conn)
            {
                _log.Info(Source, $"{earlier.Name} signed in on another connection; the earlier one is closed");
                if (earlier.Lobby is { } lobby)
                    RemoveMember(lobby, earlier, Chat.Update.Type.Leave);
                earlier.Account = null;
                earlier.Member = null;
                earlier.Session.Disconnect();
            }
            conn.Account = account;
            conn.Member = new Member(account.Id, account.Name, null, _options.RegionName, User.Platform.Google);
            conn.IsServerBot = IsServerBot?.Invoke(account.Id) ?? false;
            _byAccount[account.Id] = conn;
            var login = new Authenticate.LoginData { platform = User.Platform.Google, user = conn.Member, money = 0, coin = 0 };
            session.Emit(CommKeys.account, Wire.Single((int)AccountType.auth,
                new Authenticate.In { issucceed = true, data = JsonParser.Parser.ToToken(login) }));
            session.Emit(CommKeys.message, Wire.Single(Notification.MessageType, Welcome));
            _log.Info(Source, $"{conn.Name} signed in");
        }
    }

    private static readonly Notification Welcome = new()
    {
        userid = null,
        messages =
        [
            new() { language = "english", message = "Welcome to Tarn! This game server runs on your own machine." },
            new() { language = "turkish", message = "Tarn'a hoş geldin! Bu oyun sunucusu kendi bilgisayarında çalışıyor." },
            new() { language = "german", message = "Willkommen bei Tarn! Dieser Spielserver läuft auf deinem eigenen Rechner." },
            new() { language = "french", message = "Bienvenue sur Tarn ! Ce serveur de jeu tourne sur ta propre machine." },
            new() { language = "spanish", message = "¡Bienvenido a Tarn! Este servidor de juego funciona en tu propio equipo." },
            new() { language = "russian", message = "Добро пожаловать в Tarn! Этот игровой сервер работает на вашем компьютере." },
        ],
    };

    // ---- lobby requests

    private void OnLobby(SocketIoServerSession session, string? json)
    {
        MessageBase<int>? envelope;
        object? record;
        try
        {
            envelope = JsonParser.Parser.Parse<MessageBase<int>>(json);
            if (envelope is null)
                throw new JsonSerializationException("no envelope");
            record = (LobbyType)envelope.type switch
            {
                LobbyType.CreateLobby => JsonParser.Parser.FromToken<Create.Out>(envelope.data),
                LobbyType.JoinLobby => JsonParser.Parser.FromToken<Join.Out>(envelope.data),
                LobbyType.LeaveLobby => JsonParser.Parser.FromToken<Leave.Out>(envelope.data),
                LobbyType.LobbyData => JsonParser.Parser.FromToken<Data.Set>(envelope.data),
                LobbyType.Chat => JsonParser.Parser.FromToken<Chat.Out>(envelope.data),
                LobbyType.Owner => JsonParser.Parser.FromToken<Owner.Set>(envelope.data),
                LobbyType.LobbyRequest => new Request.Out(),
                LobbyType.FindAvailableLobby => JsonParser.Parser.FromToken<FindAvailableLobby>(envelope.data),
                LobbyType.StartGame => JsonParser.Parser.FromToken<StartGame>(envelope.data),
                _ => null,
            };
        }
        catch (JsonException e)
        {
            _log.Info(Source, $"session {session.Id}: unreadable lobby message dropped: {e.Message}");
            return;
        }

        lock (_gate)
        {
            if (!_connections.TryGetValue(session.Id, out var conn))
                return;
            if (conn.Member is null)
            {
                _log.Info(Source, $"session {session.Id}: lobby message before sign-in dropped");
                return;
            }
            if (record is null)
            {
                _log.Info(Source, $"{conn.Name}: lobby message of type {envelope.type} is not a request; dropped");
                return;
            }
            var limit = record is Chat.Out ? conn.Chat : conn.Requests;
            if (!limit.TryTake())
            {
                _log.Info(Source, $"{conn.Name}: {(LobbyType)envelope.type} over the rate limit; dropped");
                return;
            }
            switch (record)
            {
                case Create.Out create: HandleCreate(conn, create); break;
                case Join.Out join: HandleJoin(conn, join); break;
                case Leave.Out leave: HandleLeave(conn, leave); break;
                case Data.Set set: HandleData(conn, set); break;
                case Chat.Out chat: HandleChat(conn, chat); break;
                case Owner.Set owner: HandleOwner(conn, owner); break;
                case Request.Out: HandleList(conn); break;
                case FindAvailableLobby find: HandleQuickPlay(conn, find); break;
                case StartGame start: HandleStart(conn, start); break;
            }
        }
    }

    private void Refuse(Connection conn, string what, string why) => _log.Info(Source, $"{conn.Name}: {what} refused: {why}");

    private void HandleCreate(Connection conn, Create.Out create)
    {
        int limit = Math.Clamp(create.size, MinMemberLimit, MaxMemberLimit);
        var lobby = NewLobby(limit, isGlobal: false, language: null);
        lobby.Data[LobbyDataKeys.isglobal] = "false";
        conn.Session.Emit(CommKeys.lobby, Wire.Single((int)LobbyType.CreateLobby,
            new Create.In { result = Create.LobbyCreateResult.OK, lobbyid = lobby.Id }));
        AddMember(lobby, conn);
        _log.Info(Source, $"{conn.Name} created lobby {lobby.Id} (limit {limit})");
    }

    private void HandleJoin(Connection conn, Join.Out join)
    {
        if (join.lobbyid is null || !_lobbies.TryGetValue(join.lobbyid, out var lobby))
        {
            RefuseJoin(conn, "lobby " + ServerLog.Preview(join.lobbyid, 40) + " does not exist");
            return;
        }
        if (conn.Lobby == lobby)
        {
            conn.Session.Emit(CommKeys.lobby, JoinAnswer(lobby));
            return;
        }
        if (WhyNotJoinable(lobby, conn) is { } why)
        {
            RefuseJoin(conn, $"lobby {lobby.Id} {why}");
            return;
        }
        AddMember(lobby, conn);
    }

    private string? WhyNotJoinable(Lobby lobby, Connection conn)
    {
        if (lobby.Phase != LobbyPhase.Open)
            return "is in a match";
        if (lobby.IsFull)
            return "is full";
        if (lobby.IsBanned(conn.Member!))
            return "banned this player";
        if (lobby.Data.TryGetValue(LobbyDataKeys.joinable, out var joinable) && joinable == "false")
            return "is not joinable";
        return null;
    }

    private void RefuseJoin(Connection conn, string why)
    {
        Refuse(conn, "join", why);
        conn.Session.Emit(CommKeys.lobby, Wire.Single((int)LobbyType.JoinLobby, new Join.In { response = Join.LobbyJoinResponse.FAIL, lobby = null }));
    }

    private void HandleQuickPlay(Connection conn, FindAvailableLobby find)
    {
        var language = CleanLanguage(find.language);
        if (conn.Lobby is { IsGlobal: true } current && current.Language == language)
        {
            conn.Session.Emit(CommKeys.lobby, JoinAnswer(current));
            return;
        }
        var lobby = _lobbies.Values
            .Where(l => l.IsGlobal && l.Language == language && WhyNotJoinable(l, conn) is null)
            .OrderByDescending(l => l.Members.Count).ThenBy(l => l.Order)
            .FirstOrDefault();
        bool created = lobby is null;
        if (lobby is null)
        {
            lobby = NewLobby(MaxMemberLimit, isGlobal: true, language);
            var defaults = new Dictionary<string, string>
            {
                [LobbyDataKeys.isglobal] = "true",
                [LobbyDataKeys.name] = "Quick play",
                [LobbyDataKeys.language] = language,
                [LobbyDataKeys.@private] = "False",
                [LobbyDataKeys.joinable] = "true",
                [LobbyDataKeys.bannedusers] = "[]",
                [LobbyDataKeys.showrolesondie] = "true",
                [LobbyDataKeys.votingduration] = "5",
                [LobbyDataKeys.roleuseduration] = "2",
                [LobbyDataKeys.lobbycolors] = "[]",
                [LobbyDataKeys.roles] = "{}",
                [LobbyDataKeys.readyStates] = "[]",
            };
            foreach (var (key, value) in defaults)
                lobby.Data[key] = value;
            _log.Info(Source, $"quick-play lobby {lobby.Id} ({language}) opened");
        }
        AddMember(lobby, conn);
        if (created && _options.Bots > 0)
            SeatBots?.Invoke(lobby.Id, Math.Min(_options.Bots, lobby.Seats - lobby.Members.Count));
    }

    private void HandleLeave(Connection conn, Leave.Out leave)
    {
        if (conn.Lobby is not { } lobby || lobby.Id != leave.lobbyid)
        {
            Refuse(conn, "leave", "not a member of lobby " + ServerLog.Preview(leave.lobbyid, 40));
            return;
        }
        RemoveMember(lobby, conn, Chat.Update.Type.Leave);
    }

    private void HandleData(Connection conn, Data.Set set)
    {
        if (MemberLobby(conn, set.lobbyid, "data") is not { } lobby)
            return;
        if (lobby.Owner != conn)
        {
            Refuse(conn, "data", "only the owner writes lobby data");
            return;
        }
        var datas = set.datas;
        if (datas is null || datas.Count == 0)
        {
            Refuse(conn, "data", "no keys");
            return;
        }
        if (datas.Count > MaxDataKeys)
        {
            Refuse(conn, "data", $"more than {MaxDataKeys} keys");
            return;
        }
        // Keys the server keeps are left out (the client batches writes, so the rest still counts).
        var kept = datas.Keys.Where(k => LobbyKeys.ServerOwned.Contains(k) || (lobby.IsGlobal && LobbyKeys.GlobalServerOwned.Contains(k))).ToList();
        if (kept.Count > 0)
        {
            Refuse(conn, "data", string.Join(", ", kept.Select(k => $"\"{k}\"")) + " kept by the server");
            datas = datas.Where(p => !kept.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            if (datas.Count == 0)
                return;
        }
        foreach (var (key, value) in datas)
        {
            if (key.Length == 0 || key.Length > MaxKeyLength || value is null || value.Length > MaxValueLength)
            {
                Refuse(conn, "data", $"key or value of \"{ServerLog.Preview(key, 40)}\" out of bounds");
                return;
            }
        }
        List<Member>? banned = null;
        if (datas.TryGetValue(LobbyDataKeys.bannedusers, out var bannedText))
        {
            banned = ReadMembers(bannedText);
            if (banned is null)
            {
                Refuse(conn, "data", "\"bannedusers\" is not a list of members");
                return;
            }
        }
        int? countdown = null;
        if (datas.TryGetValue(LobbyDataKeys.countdown, out var countdownText))
        {
            if (!int.TryParse(countdownText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) || seconds < 0)
            {
                Refuse(conn, "data", "\"countdown\" is not a whole number of seconds");
                return;
            }
            countdown = Math.Min(seconds, MaxCountdownSeconds);
        }
        if (lobby.Data.Count + datas.Keys.Count(k => !lobby.Data.ContainsKey(k)) > MaxDataKeys)
        {
            Refuse(conn, "data", $"the lobby would hold more than {MaxDataKeys} keys");
            return;
        }

        foreach (var (key, value) in datas)
            lobby.Data[key] = value;
        if (banned is not null)
            lobby.Banned = banned;
        if (countdown is { } c && lobby.IsGlobal && lobby.Phase == LobbyPhase.Open)
        {
            lobby.StartCountdownEnds = c > 0 ? _time.GetTimestamp() + Ticks(TimeSpan.FromSeconds(c)) : null;
            if (c > 0)
                lobby.LongCountdownEnds = null;
            UpdateCountdown(lobby, broadcast: false);
        }
        BroadcastData(lobby);

        // A ban written for someone still present removes them at once.
        if (banned is not null)
        {
            foreach (var member in lobby.Members.Where(m => m != lobby.Owner && lobby.IsBanned(m.Member!)).ToList())
                RemoveMember(lobby, member, Chat.Update.Type.Ban);
        }
    }

    [GeneratedRegex(@"^/kick\s(.*)$", RegexOptions.Singleline)]
    private static partial Regex KickCommand();

    [GeneratedRegex(@"^/addbot(?:\s+(\d{1,2}))?\s*$")]
    private static partial Regex AddBotCommand();

    /// <summary>The "ctype" of a chat line record, or -1 when the line is not one.</summary>
    private static int ChatChannel(string text)
    {
        if (JsonParser.Parser.TryParse<JToken>(text, out var token) && token is JObject o
            && o["ctype"] is JValue { Type: JTokenType.Integer } v && (long)v is >= 0 and <= int.MaxValue)
            return (int)(long)v;
        return -1;
    }

    private void HandleChat(Connection conn, Chat.Out chat)
    {
        if (MemberLobby(conn, chat.lobbyid, "chat") is not { } lobby)
            return;
        var text = chat.message;
        if (string.IsNullOrEmpty(text))
        {
            Refuse(conn, "chat", "empty line");
            return;
        }
        if (text.Length > _options.ChatMaxLength)
        {
            Refuse(conn, "chat", $"line of {text.Length} characters is longer than {_options.ChatMaxLength}");
            return;
        }
        var relay = Wire.Single((int)LobbyType.Chat, new Chat.In { lobbyid = lobby.Id, sender = conn.Member, message = text });
        if (lobby.Phase == LobbyPhase.InMatch)
        {
            // During a match the server keeps the channels: impostor night lines reach impostors
            // only, lines of the dead the dead only, and nobody writes where the rules say no.
            int channel = ChatChannel(text);
            var readers = _matches.ChatReaders(lobby.Id, conn.Member, channel);
            if (readers is not null)
            {
                if (readers.Count == 0)
                {
                    Refuse(conn, "chat", $"channel {channel} is not open to this player now");
                    return;
                }
                foreach (var member in lobby.Members)
                {
                    if (readers.Any(r => r == member.Member))
                        member.Session.Emit(CommKeys.lobby, relay);
                }
                return;
            }
        }
        foreach (var member in lobby.Members)
            member.Session.Emit(CommKeys.lobby, relay);

        if (lobby.Owner != conn || text[0] != '/')
            return;
        if (KickCommand().Match(text) is { Success: true } kick)
        {
            if (!JsonParser.Parser.TryParse<Member>(kick.Groups[1].Value, out var named) || named is null)
            {
                _log.Info(Source, $"{conn.Name}: kick of an unreadable member ignored");
                return;
            }
            var target = lobby.Find(named);
            if (target is null || target == conn)
                return;
            RemoveMember(lobby, target, lobby.IsBanned(named) ? Chat.Update.Type.Ban : Chat.Update.Type.Kick);
        }
        else if (AddBotCommand().Match(text) is { Success: true } addBot)
        {
            int wanted = addBot.Groups[1].Success ? int.Parse(addBot.Groups[1].Value, CultureInfo.InvariantCulture) : 1;
            int free = lobby.Seats - lobby.Members.Count;
            if (lobby.IsGlobal || lobby.Phase != LobbyPhase.Open || SeatBots is null)
            {
                Refuse(conn, "addbot", "bots are seated only in an open custom lobby");
                return;
            }
            int count = Math.Min(wanted, free);
            if (count <= 0)
            {
                Refuse(conn, "addbot", "no free seat");
                return;
            }
            _log.Info(Source, $"{conn.Name} seats {count} bot(s) in lobby {lobby.Id}");
            SeatBots(lobby.Id, count);
        }
    }

    private void HandleOwner(Connection conn, Owner.Set set)
    {
        if (MemberLobby(conn, set.lobbyid, "owner change") is not { } lobby)
            return;
        if (lobby.Owner != conn)
        {
            Refuse(conn, "owner change", "only the owner hands the lobby over");
            return;
        }
        if (lobby.IsGlobal)
        {
            Refuse(conn, "owner change", "a quick-play lobby's owner is kept by the server");
            return;
        }
        var target = lobby.Find(set.owner);
        if (target is null)
        {
            Refuse(conn, "owner change", "the new owner is not a member");
            return;
        }
        SetOwner(lobby, target);
    }

    private void HandleList(Connection conn)
    {
        var lobbys = _lobbies.Values.OrderByDescending(l => l.IsGlobal).ThenBy(l => l.Order)
            .Take(MaxListedLobbies).Select(Raw).ToList();
        conn.Session.Emit(CommKeys.lobby, Wire.Single((int)LobbyType.LobbyRequest, new Request.In { lobbys = lobbys }));
    }

    private void HandleStart(Connection conn, StartGame start)
    {
        if (MemberLobby(conn, start.lobbyid, "start") is not { } lobby)
            return;
        StartFailReason? reason = null;
        if (lobby.Owner != conn || lobby.IsGlobal)
            reason = StartFailReason.OwnerCheck;
        else if (lobby.Phase != LobbyPhase.Open)
            reason = StartFailReason.Internal;
        reason ??= TryStart(lobby);
        if (reason is { } r)
        {
            Refuse(conn, "start", r.ToString());
            conn.Session.Emit(CommKeys.lobby, Wire.Batch(((int)LobbyType.StartFail, new StartFailMessage { reason = r })));
        }
    }

    // ---- starting a match

    /// <summary>Checks the lobby and hands it to the match server; the refusal reason, or null when the match started.</summary>
    private StartFailReason? TryStart(Lobby lobby)
    {
        var slots = Dealer.ParseRoles(lobby.Data.GetValueOrDefault(LobbyDataKeys.roles));
        if (slots is null)
            return StartFailReason.RoleRequirmentFail;
        if (Dealer.Check(slots, lobby.Members.Count) is { } unfit)
            return unfit;
        var ready = ReadReady(lobby.Data.GetValueOrDefault(LobbyDataKeys.readyStates));
        if (lobby.Members.Any(m => !ready.Any(r => r.ready && r.user == m.Member)))
            return StartFailReason.UsersNotReady;

        var members = lobby.Members.Select(m => m.Member!).ToList();
        int seed = NextSeed();
        var seats = Dealer.Deal(members, slots, new Random(seed));
        var settings = MatchSettings.FromLobbyData(lobby.Data, _options.MatchTimeScale);
        IReadOnlyList<string> tokens;
        try
        {
            tokens = _matches.Open(lobby.Id, seats, settings, seed, () => OnMatchEnded(lobby));
        }
        catch (InvalidOperationException e)
        {
            _log.Info(Source, $"lobby {lobby.Id}: no match server: {e.Message}");
            return StartFailReason.Internal;
        }
        lobby.Phase = LobbyPhase.InMatch;
        lobby.LongCountdownEnds = null;
        lobby.StartCountdownEnds = null;
        UpdateCountdown(lobby, broadcast: lobby.IsGlobal);
        var server = _matches.Address;
        for (int i = 0; i < lobby.Members.Count; i++)
        {
            var result = new GameStartResult
            {
                startResponse = GameStartResponse.OK,
                reason = StartFailReason.OwnerCheck,
                user = lobby.Members[i].Member,
                lobbyid = lobby.Id,
                token = tokens[i],
                gameserver = new GameServerStat { ip = server.ip, port = server.port, transportRule = server.transportRule },
            };
            lobby.Members[i].Session.Emit(CommKeys.lobby, Wire.Batch(((int)LobbyType.StartResponse, result)));
        }
        _log.Info(Source, $"lobby {lobby.Id} started a match of {lobby.Members.Count}");
        return null;
    }

    private int _nextSeed;

    // The dealing seed also seeds the match, so a fixed first seed replays the same matches.
    private int NextSeed() => _options.MatchSeed is int first ? first + _nextSeed++ : RandomNumberGenerator.GetInt32(int.MaxValue);

    private void OnMatchEnded(Lobby lobby)
    {
        lock (_gate)
        {
            if (lobby.Closed)
                return;
            lobby.Phase = LobbyPhase.Open;
            UpdateCountdown(lobby, broadcast: true);
            _log.Info(Source, $"lobby {lobby.Id} is open again after its match");
        }
    }

    // ---- quick-play countdowns

    /// <summary>
    /// Runs the long wait while a quick-play lobby has enough members and no start countdown; a
    /// start countdown that ends starts the match, a long wait that ends begins the start countdown.
    /// </summary>
    private void UpdateCountdown(Lobby lobby, bool broadcast)
    {
        if (!lobby.IsGlobal)
            return;
        long now = _time.GetTimestamp();
        bool changed = false;
        if (lobby.Phase != LobbyPhase.Open || lobby.Members.Count == 0)
        {
            changed = lobby.LongCountdownEnds is not null || lobby.StartCountdownEnds is not null;
            lobby.LongCountdownEnds = lobby.StartCountdownEnds = null;
        }
        else if (lobby.StartCountdownEnds is null)
        {
            bool enough = lobby.Members.Count >= _options.QuickPlayMinPlayers;
            if (enough && lobby.LongCountdownEnds is null)
            {
                lobby.LongCountdownEnds = now + Ticks(_options.QuickPlayLongCountdown);
                changed = true;
            }
            else if (!enough && lobby.LongCountdownEnds is not null)
            {
                lobby.LongCountdownEnds = null;
                changed = true;
            }
        }
        long? next = lobby.StartCountdownEnds ?? lobby.LongCountdownEnds;
        if (next is { } due)
        {
            var wait = TimeSpan.FromSeconds(Math.Max(0, (due - now) / (double)_time.TimestampFrequency));
            lobby.CountdownTimer ??= new Timer(_ => OnCountdownTimer(lobby));
            lobby.CountdownTimer.Change(wait, Timeout.InfiniteTimeSpan);
        }
        else
            lobby.CountdownTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        if (changed && broadcast)
            BroadcastData(lobby);
    }

    private void OnCountdownTimer(Lobby lobby)
    {
        lock (_gate)
        {
            if (lobby.Closed || lobby.Phase != LobbyPhase.Open)
                return;
            long now = _time.GetTimestamp();
            if (lobby.StartCountdownEnds is { } start)
            {
                if (now < start)
                {
                    UpdateCountdown(lobby, broadcast: false);
                    return;
                }
                lobby.StartCountdownEnds = null;
                if (TryStart(lobby) is { } reason)
                {
                    _log.Info(Source, $"quick-play lobby {lobby.Id} could not start: {reason}");
                    lobby.Owner?.Session.Emit(CommKeys.lobby, Wire.Batch(((int)LobbyType.StartFail, new StartFailMessage { reason = reason })));
                    UpdateCountdown(lobby, broadcast: false);
                    BroadcastData(lobby);
                }
                return;
            }
            if (lobby.LongCountdownEnds is { } longEnd)
            {
                if (now >= longEnd)
                {
                    lobby.LongCountdownEnds = null;
                    lobby.StartCountdownEnds = now + Ticks(_options.QuickPlayStartCountdown);
                }
                UpdateCountdown(lobby, broadcast: false);
                BroadcastData(lobby);
            }
        }
    }

    // ---- membership

    private Lobby NewLobby(int memberLimit, bool isGlobal, string? language)
    {
        string id;
        do
            id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(6));
        while (_lobbies.ContainsKey(id));
        var lobby = new Lobby(id, memberLimit, isGlobal, language, ++_lobbyOrder);
        _lobbies[id] = lobby;
        return lobby;
    }

    private void AddMember(Lobby lobby, Connection conn)
    {
        if (conn.Lobby is { } previous)
            RemoveMember(previous, conn, Chat.Update.Type.Leave);
        var others = lobby.Members.ToArray();
        lobby.Members.Add(conn);
        lobby.Owner ??= conn;
        conn.Lobby = lobby;
        UpdateCountdown(lobby, broadcast: false);
        conn.Session.Emit(CommKeys.lobby, JoinAnswer(lobby));
        var update = Wire.Single((int)LobbyType.ChatUpdate, new Chat.Update { lobbyid = lobby.Id, type = Chat.Update.Type.Join, user = conn.Member });
        foreach (var other in others)
            other.Session.Emit(CommKeys.lobby, update);
        if (lobby.IsGlobal)
            BroadcastData(lobby, others);
        _log.Info(Source, $"{conn.Name} joined lobby {lobby.Id} ({lobby.Members.Count}/{lobby.Seats})");
    }

    /// <summary>
    /// Takes a member out: a new owner (the next member in order) is announced first, so that
    /// owner already tidies the leaver's data; then a kick or ban notice, then the leave.
    /// </summary>
    private void RemoveMember(Lobby lobby, Connection conn, Chat.Update.Type how)
    {
        if (!lobby.Members.Remove(conn))
            return;
        conn.Lobby = null;
        _log.Info(Source, $"{conn.Name} {how switch { Chat.Update.Type.Kick => "was kicked from", Chat.Update.Type.Ban => "was banned from", _ => "left" }} lobby {lobby.Id}");
        if (lobby.Members.Count == 0)
        {
            CloseLobby(lobby);
            return;
        }
        if (lobby.Owner == conn)
            SetOwner(lobby, lobby.Members[0]);
        if (how is Chat.Update.Type.Kick or Chat.Update.Type.Ban)
        {
            var notice = Wire.Single((int)LobbyType.ChatUpdate, new Chat.Update { lobbyid = lobby.Id, type = how, user = conn.Member });
            foreach (var member in lobby.Members)
                member.Session.Emit(CommKeys.lobby, notice);
        }
        var leave = Wire.Single((int)LobbyType.ChatUpdate, new Chat.Update { lobbyid = lobby.Id, type = Chat.Update.Type.Leave, user = conn.Member });
        foreach (var member in lobby.Members)
            member.Session.Emit(CommKeys.lobby, leave);
        UpdateCountdown(lobby, broadcast: true);

        if (!conn.IsServerBot && lobby.Members.All(m => m.IsServerBot))
        {
            var bots = lobby.Members.Select(m => m.Account!.Id).ToList();
            _log.Info(Source, $"lobby {lobby.Id} has only bots left; they leave");
            ReleaseBots?.Invoke(bots);
        }
    }

    private void CloseLobby(Lobby lobby)
    {
        lobby.Closed = true;
        lobby.CountdownTimer?.Dispose();
        _lobbies.Remove(lobby.Id);
        _log.Info(Source, $"lobby {lobby.Id} is empty and closed");
    }

    private void SetOwner(Lobby lobby, Connection owner)
    {
        lobby.Owner = owner;
        var text = Wire.Single((int)LobbyType.Owner, new Owner.Set(lobby.Id, owner.Member));
        foreach (var member in lobby.Members)
            member.Session.Emit(CommKeys.lobby, text);
    }

    private Lobby? MemberLobby(Connection conn, string? lobbyId, string what)
    {
        if (conn.Lobby is { } lobby && lobby.Id == lobbyId)
            return lobby;
        Refuse(conn, what, "not a member of lobby " + ServerLog.Preview(lobbyId, 40));
        return null;
    }

    // ---- what members are sent

    private string JoinAnswer(Lobby lobby)
        => Wire.Single((int)LobbyType.JoinLobby, new Join.In { response = Join.LobbyJoinResponse.OK, lobby = Raw(lobby) });

    private RawLobby Raw(Lobby lobby) => new()
    {
        id = lobby.Id,
        owner = lobby.Owner?.Member,
        memberlimit = lobby.MemberLimit,
        members = lobby.Members.Select(m => m.Member!).ToList(),
        data = VisibleData(lobby),
    };

    /// <summary>The data map with the running countdowns as milliseconds left now.</summary>
    private Dictionary<string, string> VisibleData(Lobby lobby)
    {
        var data = new Dictionary<string, string>(lobby.Data, StringComparer.Ordinal);
        long now = _time.GetTimestamp();
        if (lobby.StartCountdownEnds is { } start)
            data[LobbyDataKeys.startCountdown] = MillisecondsLeft(start, now);
        if (lobby.LongCountdownEnds is { } longEnd)
            data[LobbyDataKeys.longCountdown] = MillisecondsLeft(longEnd, now);
        return data;
    }

    private string MillisecondsLeft(long end, long now)
        => ((long)Math.Max(0, (end - now) * 1000.0 / _time.TimestampFrequency)).ToString(CultureInfo.InvariantCulture);

    private void BroadcastData(Lobby lobby, IEnumerable<Connection>? to = null)
    {
        var text = Wire.Single((int)LobbyType.LobbyData, new Data.Update { lobbyid = lobby.Id, data = VisibleData(lobby) });
        foreach (var member in to ?? lobby.Members)
            member.Session.Emit(CommKeys.lobby, text);
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);

    private static string CleanLanguage(string? language)
    {
        var text = language?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(text) || text.Length > 32 || !text.All(c => c is >= 'a' and <= 'z' || c == '_' || c == '-'))
            return DefaultLanguage;
        return text;
    }

    private static List<Member>? ReadMembers(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return new List<Member>();
        return JsonParser.Parser.TryParse<List<Member>>(json, out var list) && list is not null && list.All(m => m is not null)
            ? list : null;
    }

    private static List<LobbyUserReady> ReadReady(string? json)
    {
        if (string.IsNullOrWhiteSpace(json) || !JsonParser.Parser.TryParse<List<LobbyUserReady>>(json, out var list) || list is null)
            return new List<LobbyUserReady>();
        return list.Where(r => r is not null).ToList();
    }
}
