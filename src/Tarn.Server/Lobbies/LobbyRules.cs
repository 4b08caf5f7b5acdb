using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using MessageStructures;
using MessageStructures.Account;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Accounts;
using AccountType = MessageStructures.Account.Type;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Lobbies;

/// <summary>
/// The lobby server's rules as a state machine: sign-in, lobbies, their data, chat and commands,
/// quick play with its countdowns, and the hand-over of a starting lobby to the match server. It
/// never trusts a client: each request is checked for sign-in, membership, ownership, phase, size
/// and rate, and a refused request changes nothing and is logged.
/// <para>
/// It changes only when a method is called, with the time passed in; it starts no timers and no
/// threads, and its chance (lobby ids, match seeds) comes from the injected source. Everything a
/// connection must be sent is collected in order and handed out by <see cref="TakeOutputs"/>.
/// Not thread-safe: call it from one thread at a time.
/// </para>
/// </summary>
public sealed partial class LobbyRules
{
    public const int MinMemberLimit = 2;
    public const int MaxMemberLimit = 13;
    public const int MaxDataKeys = 64;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 16 * 1024;
    /// <summary>Characters of keys and values a lobby's data map holds in total.</summary>
    public const int MaxDataChars = 64 * 1024;
    public const int MaxListedLobbies = 200;
    public const int MaxCountdownSeconds = 30;
    private const string Source = "LobbyServer";
    private const string DefaultLanguage = "english";

    private readonly Dictionary<string, LobbyConnection> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LobbyConnection> _byAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LobbyState> _lobbies = new(StringComparer.Ordinal);
    private readonly SortedSet<(TimeSpan Due, long Order)> _deadlines = new();
    private readonly Dictionary<long, LobbyState> _byOrder = new();
    private readonly LocalServerOptions _options;
    private readonly ServerLog _log;
    private readonly IMatchHost? _matches;
    private readonly Func<string?, Account?> _redeem;
    private readonly Func<string, bool> _isServerBot;
    private readonly Action<byte[]> _randomBytes;
    private readonly Queue<(TimeSpan Due, LobbyConnection Conn)> _signInDeadlines = new();
    private readonly RefusalLog _refusals;
    private LobbyOutbox _out = new();
    // The time of the call being handled.
    private TimeSpan _now;
    private long _lobbyOrder;
    private int _nextSeed;

    /// <param name="matches">The match server; null refuses every start with <c>Internal</c>.</param>
    /// <param name="redeem">Turns a sign-in code into its account, or null for an unknown, used or expired code.</param>
    /// <param name="isServerBot">Whether an account belongs to one of the server's own bots.</param>
    /// <param name="randomBytes">Fills a buffer with chance: lobby ids and match seeds. Cryptographic by default.</param>
    public LobbyRules(LocalServerOptions options, ServerLog log, IMatchHost? matches, Func<string?, Account?> redeem,
        Func<string, bool>? isServerBot = null, Action<byte[]>? randomBytes = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(redeem);
        _options = options;
        _log = log;
        _matches = matches;
        _redeem = redeem;
        _isServerBot = isServerBot ?? (_ => false);
        _randomBytes = randomBytes ?? (buffer => RandomNumberGenerator.Fill(buffer));
        _refusals = new RefusalLog(log, Source, options.RefusalLogBurst, options.RefusalLogWindow);
    }

    /// <summary>The earliest time at which <see cref="Advance"/> has something to do, or null.</summary>
    public TimeSpan? NextDeadline
    {
        get
        {
            TimeSpan? next = _deadlines.Count == 0 ? null : _deadlines.Min.Due;
            // Connections that signed in or went away need no wake-up.
            while (_signInDeadlines.TryPeek(out var done) && (done.Conn.Closed || done.Conn.Account is not null))
                _signInDeadlines.Dequeue();
            if (_signInDeadlines.TryPeek(out var first) && (next is null || first.Due < next))
                next = first.Due;
            return next;
        }
    }

    /// <summary>Requests refused since the start (each also counted, if not written, in the log).</summary>
    public long Refusals { get; private set; }

    /// <summary>Faults nobody foresaw that a handler or a countdown caught; each is a bug to fix (the hostile-client suite counts them).</summary>
    public long Faults { get; private set; }

    /// <summary>Sign-ins refused since the start: unknown, used or expired codes and unreadable records.</summary>
    public long FailedSignIns { get; private set; }

    /// <summary>Whether the host seats bots; "/addbot" is refused while it does not.</summary>
    public bool SeatsBots { get; set; }

    /// <summary>Connections that are open.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Everything collected since the last call.</summary>
    public LobbyOutbox TakeOutputs()
    {
        var taken = _out;
        _out = new LobbyOutbox();
        return taken;
    }

    /// <summary>The lobbies and their member counts, for diagnostics and tests.</summary>
    public IReadOnlyList<(string Id, int Members, bool IsGlobal)> Snapshot()
        => _lobbies.Values.OrderBy(l => l.Order).Select(l => (l.Id, l.Members.Count, l.IsGlobal)).ToArray();

    /// <summary>The data map of a lobby as members see it now, or null.</summary>
    public IReadOnlyDictionary<string, string>? DataOf(string lobbyId, TimeSpan now)
        => _lobbies.TryGetValue(lobbyId, out var lobby) ? VisibleData(lobby, now) : null;

    /// <summary>
    /// The whole state as text, the same for the same state: connections, accounts, lobbies with
    /// their members, owner, data, bans, phase and countdowns. Rate limits and log counts are left
    /// out. For diagnostics and for checking that a refused request changed nothing.
    /// </summary>
    public string StateText()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var conn in _connections.Values.OrderBy(c => c.Id, StringComparer.Ordinal))
            sb.Append("C ").Append(conn.Id).Append(' ').Append(conn.Account?.Id).Append(' ').Append(conn.Member?.username)
                .Append(' ').Append(conn.Lobby?.Id).Append(' ').Append(conn.IsServerBot).Append('\n');
        foreach (var (id, conn) in _byAccount.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("A ").Append(id).Append(' ').Append(conn.Id).Append('\n');
        foreach (var lobby in _lobbies.Values.OrderBy(l => l.Order))
        {
            sb.Append("L ").Append(lobby.Id).Append(' ').Append(lobby.Order).Append(' ').Append(lobby.MemberLimit).Append(' ')
                .Append(lobby.IsGlobal).Append(' ').Append(lobby.Language).Append(' ').Append(lobby.Phase).Append(' ')
                .Append(lobby.Owner?.Id).Append(' ').Append(lobby.LongCountdownEnds?.Ticks).Append(' ').Append(lobby.StartCountdownEnds?.Ticks)
                .Append(" [").Append(string.Join(",", lobby.Members.Select(m => m.Id))).Append("] [")
                .Append(string.Join(",", lobby.Banned.Select(b => b.platform + ":" + b.id))).Append("]\n");
            foreach (var (key, value) in lobby.Data.OrderBy(p => p.Key, StringComparer.Ordinal))
                sb.Append("  ").Append(key).Append('=').Append(value).Append('\n');
        }
        sb.Append("D ").Append(string.Join(",", _deadlines.Select(d => d.Due.Ticks + ":" + d.Order)));
        return sb.ToString();
    }

    /// <summary>The lobby a connection is in, or null.</summary>
    public string? LobbyOf(string connection) => _connections.GetValueOrDefault(connection)?.Lobby?.Id;

    // ---- connections and sign-in

    public void Connect(string connection, TimeSpan now)
    {
        _now = now;
        if (_connections.ContainsKey(connection))
            return;
        var conn = new LobbyConnection(connection, _options, now);
        _connections[connection] = conn;
        // A connection that never signs in would hold its socket for ever.
        _signInDeadlines.Enqueue((now + _options.SignInDeadline, conn));
    }

    public void Disconnect(string connection, string reason, TimeSpan now)
    {
        _now = now;
        _refusals.Forget("connection " + connection);
        if (!_connections.Remove(connection, out var conn))
            return;
        conn.Closed = true;
        if (conn.Account is { } account && _byAccount.TryGetValue(account.Id, out var current) && current == conn)
            _byAccount.Remove(account.Id);
        try
        {
            if (conn.Lobby is { } lobby)
                RemoveMember(lobby, conn, Chat.Update.Type.Leave, now);
        }
        catch (Exception e)
        {
            Faults++;
            _log.Info(Source, $"{conn.Name}: leaving on disconnect failed: {e.GetType().Name}: {e.Message}");
        }
        if (conn.Member is not null)
            _log.Info(Source, $"{conn.Name} disconnected ({reason})");
    }

    /// <summary>One event from a connection: "account" signs in, "lobby" is a lobby request; others are ignored.</summary>
    public void Receive(string connection, string eventName, string? json, TimeSpan now)
    {
        _now = now;
        switch (eventName)
        {
            case CommKeys.account:
                OnAccount(connection, json, now);
                break;
            case CommKeys.lobby:
                OnLobby(connection, json, now);
                break;
        }
    }

    private void OnAccount(string connection, string? json, TimeSpan now)
    {
        if (!_connections.TryGetValue(connection, out var conn))
            return;
        if (conn.Account is not null)
        {
            Drop(conn, "repeated sign-in ignored");
            return;
        }
        if (!conn.SignIns.TryTake(now))
        {
            Drop(conn, "sign-in over the rate limit; dropped");
            return;
        }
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
                Drop(conn, $"account message of type {inner.type} ignored");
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

        try
        {
            SignIn(conn, problem is null ? _redeem(ticket) : null, problem, now);
        }
        catch (Exception e)
        {
            Faults++;
            _log.Info(Source, $"{conn.Name}: sign-in failed: {e.GetType().Name}: {e.Message}");
            if (conn.Account is null)
                _out.Send(conn.Id, CommKeys.account, Wire.Single((int)AccountType.auth, new Authenticate.In { issucceed = false, data = null }));
        }
    }

    private void SignIn(LobbyConnection conn, Account? account, string? problem, TimeSpan now)
    {
        if (account is null)
        {
            FailedSignIns++;
            Drop(conn, $"sign-in refused: {problem ?? "unknown, used or expired code"}");
            _out.Send(conn.Id, CommKeys.account, Wire.Single((int)AccountType.auth, new Authenticate.In { issucceed = false, data = null }));
            // Codes are 128 random bits, so guessing is hopeless; a connection that keeps trying is still let go.
            if (++conn.FailedSignIns >= _options.MaxFailedSignIns)
                Close(conn, $"{conn.FailedSignIns} refused sign-ins");
            return;
        }
        bool serverBot = _isServerBot(account.Id);
        if (_byAccount.TryGetValue(account.Id, out var earlier) && earlier != conn)
        {
            _log.Info(Source, $"{earlier.Name} signed in on another connection; the earlier one is closed");
            if (earlier.Lobby is { } lobby)
                RemoveMember(lobby, earlier, Chat.Update.Type.Leave, now);
            earlier.Account = null;
            earlier.Member = null;
            Close(earlier, "signed in again elsewhere");
        }
        conn.Account = account;
        conn.Member = new Member(account.Id, account.Name, null, _options.RegionName, User.Platform.Google);
        conn.IsServerBot = serverBot;
        _byAccount[account.Id] = conn;
        var login = new Authenticate.LoginData { platform = User.Platform.Google, user = conn.Member, money = 0, coin = 0 };
        _out.Send(conn.Id, CommKeys.account, Wire.Single((int)AccountType.auth,
            new Authenticate.In { issucceed = true, data = JsonParser.Parser.ToToken(login) }));
        _out.Send(conn.Id, CommKeys.message, WelcomeText);
        _log.Info(Source, $"{conn.Name} signed in");
    }

    private static readonly string WelcomeText = Wire.Single(Notification.MessageType, new Notification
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
            new() { language = "arabic", message = "مرحبًا بك في Tarn! يعمل خادم اللعب هذا على جهازك." },
            new() { language = "japanese", message = "Tarn へようこそ！このゲームサーバーはあなたのパソコンで動いています。" },
            new() { language = "chinese", message = "欢迎来到 Tarn！这个游戏服务器运行在你自己的电脑上。" },
            new() { language = "korean", message = "Tarn에 오신 것을 환영합니다! 이 게임 서버는 당신의 컴퓨터에서 실행됩니다." },
            new() { language = "polish", message = "Witaj w Tarn! Ten serwer gry działa na twoim komputerze." },
            new() { language = "italian", message = "Benvenuto in Tarn! Questo server di gioco gira sul tuo computer." },
            new() { language = "dutch", message = "Welkom bij Tarn! Deze spelserver draait op je eigen computer." },
            new() { language = "czech", message = "Vítej v Tarnu! Tento herní server běží na tvém počítači." },
            new() { language = "indonesian", message = "Selamat datang di Tarn! Server game ini berjalan di komputermu sendiri." },
        ],
    });

    // ---- lobby requests

    private void OnLobby(string connection, string? json, TimeSpan now)
    {
        if (!_connections.TryGetValue(connection, out var conn))
            return;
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
            Drop(conn, $"unreadable lobby message dropped: {e.Message}");
            return;
        }

        if (conn.Member is null)
        {
            Drop(conn, "lobby message before sign-in dropped");
            return;
        }
        if (record is null)
        {
            Drop(conn, $"lobby message of type {envelope.type} is not a request; dropped");
            return;
        }
        var limit = record is Chat.Out ? conn.Chat : conn.Requests;
        if (!limit.TryTake(now))
        {
            Drop(conn, $"{(LobbyType)envelope.type} over the rate limit; dropped");
            return;
        }
        try
        {
            switch (record)
            {
                case Create.Out create: HandleCreate(conn, create, now); break;
                case Join.Out join: HandleJoin(conn, join, now); break;
                case Leave.Out leave: HandleLeave(conn, leave, now); break;
                case Data.Set set: HandleData(conn, set, now); break;
                case Chat.Out chat: HandleChat(conn, chat, now); break;
                case Owner.Set owner: HandleOwner(conn, owner); break;
                case Request.Out: HandleList(conn, now); break;
                case FindAvailableLobby find: HandleQuickPlay(conn, find, now); break;
                case StartGame start: HandleStart(conn, start, now); break;
            }
        }
        catch (Exception e)
        {
            Faults++;
            // A fault nobody foresaw: the request counts as refused and gets the answer its record has.
            Drop(conn, $"{(LobbyType)envelope.type} failed: {e.GetType().Name}: {e.Message}");
            switch (record)
            {
                case Create.Out:
                    Send(conn, Wire.Single((int)LobbyType.CreateLobby, new Create.In { result = Create.LobbyCreateResult.FAIL, lobbyid = null }));
                    break;
                case Join.Out or FindAvailableLobby:
                    Send(conn, Wire.Single((int)LobbyType.JoinLobby, new Join.In { response = Join.LobbyJoinResponse.FAIL, lobby = null }));
                    break;
                case StartGame:
                    Send(conn, Wire.Batch(((int)LobbyType.StartFail, new StartFailMessage { reason = StartFailReason.Internal })));
                    break;
            }
        }
    }

    private void Refuse(LobbyConnection conn, string what, string why) => Drop(conn, $"{what} refused: {why}");

    /// <summary>A refused request: counted, and written to the log within the connection's share.</summary>
    private void Drop(LobbyConnection conn, string text)
    {
        Refusals++;
        _refusals.Write("connection " + conn.Id, _now, $"{conn.Name}: {text}");
    }

    /// <summary>The command of a chat line that was relayed is not carried out: the line itself was taken.</summary>
    private void Decline(LobbyConnection conn, string what, string why) => Note(conn, $"{what} refused: {why}");

    /// <summary>A request taken in part: written within the connection's share, not counted as refused.</summary>
    private void Note(LobbyConnection conn, string text) => _refusals.Write("connection " + conn.Id, _now, $"{conn.Name}: {text}");

    private void Close(LobbyConnection conn, string why)
    {
        if (conn.Closed)
            return;
        conn.Closed = true;
        _log.Info(Source, $"{conn.Name} is closed: {why}");
        _out.Closes.Add(conn.Id);
    }

    private void Send(LobbyConnection conn, string text) => _out.Send(conn.Id, CommKeys.lobby, text);

    private void SendAll(IEnumerable<LobbyConnection> to, string text)
    {
        foreach (var member in to)
            _out.Send(member.Id, CommKeys.lobby, text);
    }

    // ---- chance

    private string NewLobbyId()
    {
        var bytes = new byte[6];
        string id;
        do
        {
            _randomBytes(bytes);
            id = Base64Url.EncodeToString(bytes);
        }
        while (_lobbies.ContainsKey(id));
        return id;
    }

    // The dealing seed also seeds the match, so a fixed first seed replays the same matches.
    private int NextSeed()
    {
        if (_options.MatchSeed is int first)
            return first + _nextSeed++;
        var bytes = new byte[4];
        _randomBytes(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes) & int.MaxValue;
    }
}
