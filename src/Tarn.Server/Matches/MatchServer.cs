using System.Buffers.Text;
using System.Security.Cryptography;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Matches;

/// <summary>
/// The match server: admits each player of a started lobby with its single-use token on
/// "gamejoin", deals the start data once everyone is in (or the join time is up) and runs the
/// match on "game". Until the match rules exist a match ends right after its start, without a winner.
/// </summary>
public sealed class MatchServer
{
    private const string Source = "MatchServer";

    private readonly object _gate = new();
    private readonly Dictionary<string, Ticket> _tickets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Match> _bySession = new(StringComparer.Ordinal);
    private readonly ServerLog _log;
    private readonly TimeSpan _joinTimeout;
    private readonly TimeSpan _matchLength;
    private bool _stopped;

    public MatchServer(ServerLog log, TimeSpan joinTimeout, TimeSpan matchLength, SocketIoServerOptions? transport = null)
    {
        _log = log;
        _joinTimeout = joinTimeout;
        _matchLength = matchLength;
        Socket = new SocketIoServer(transport);
        Socket.On(CommKeys.gamejoin, OnJoin);
        Socket.On(CommKeys.game, OnGame);
        Socket.Disconnected += OnDisconnected;
        Socket.Error += (s, e) => _log.Info(Source, $"session {s.Id}: {e}");
    }

    public SocketIoServer Socket { get; }

    /// <summary>Where clients reach this server; set by the host once its port is known.</summary>
    public GameServerStat Address { get; set; } = new() { ip = "127.0.0.1", port = "0", transportRule = "ws" };

    /// <summary>Matches that have not ended.</summary>
    public int OpenMatches
    {
        get
        {
            lock (_gate)
                return _tickets.Values.Select(t => t.Match).Concat(_bySession.Values).Distinct().Count(m => !m.Ended);
        }
    }

    private sealed class Match
    {
        public required string LobbyId;
        public required List<Seat> Seats;
        public required float DayTime;
        public required float NightActionTime;
        public required Action OnEnded;
        public readonly Dictionary<int, SocketIoServerSession> Joined = new();
        public readonly List<string> Tokens = new();
        public bool Started;
        public bool Ended;
        public Timer? Timer;
    }

    private sealed record Ticket(Match Match, int Seat);

    /// <summary>
    /// Opens a match for the dealt seats and answers one fresh token per seat, in seat order.
    /// <paramref name="ended"/> runs once, without any lock of this server held, when the match is over.
    /// </summary>
    public IReadOnlyList<string> Open(string lobbyId, List<Seat> seats, float dayTime, float nightActionTime, Action ended)
    {
        var match = new Match { LobbyId = lobbyId, Seats = seats, DayTime = dayTime, NightActionTime = nightActionTime, OnEnded = ended };
        lock (_gate)
        {
            if (_stopped)
                throw new InvalidOperationException("the match server has stopped");
            for (int i = 0; i < seats.Count; i++)
            {
                var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
                _tickets[token] = new Ticket(match, i);
                match.Tokens.Add(token);
            }
            match.Timer = new Timer(_ => OnTimer(match), null, _joinTimeout, Timeout.InfiniteTimeSpan);
        }
        _log.Info(Source, $"match of lobby {lobbyId} opened for {seats.Count} players");
        return match.Tokens.ToArray();
    }

    /// <summary>Ends every match; their lobbies are told.</summary>
    public void Stop()
    {
        List<Match> open;
        lock (_gate)
        {
            _stopped = true;
            open = _tickets.Values.Select(t => t.Match).Concat(_bySession.Values).Distinct().Where(m => !m.Ended).ToList();
        }
        foreach (var match in open)
            End(match, notify: false);
    }

    private void OnJoin(SocketIoServerSession session, string? json)
    {
        Join? join;
        try
        {
            join = JsonParser.Parser.Parse<Join>(json);
        }
        catch (JsonException e)
        {
            _log.Info(Source, $"session {session.Id}: unreadable join dropped: {e.Message}");
            return;
        }
        Match? startNow = null;
        bool joined = false;
        lock (_gate)
        {
            if (join is null || string.IsNullOrEmpty(join.token) || !_tickets.TryGetValue(join.token, out var ticket))
                _log.Info(Source, $"session {session.Id}: join refused: unknown or used token");
            else if (_bySession.ContainsKey(session.Id))
                _log.Info(Source, $"session {session.Id}: join refused: this connection already joined a match");
            else if (ticket.Match.LobbyId != join.lobbyid || ticket.Match.Seats[ticket.Seat].Member != join.user)
                _log.Info(Source, $"session {session.Id}: join refused: the token belongs to another lobby or player");
            else
            {
                _tickets.Remove(join.token);
                var match = ticket.Match;
                match.Joined[ticket.Seat] = session;
                _bySession[session.Id] = match;
                joined = true;
                if (match.Joined.Count == match.Seats.Count)
                    startNow = match;
            }
            session.Emit(CommKeys.gamejoin, Wire.Batch(((int)GameServerMessage.JoinResponse, new JoinResponse { joined = joined })));
        }
        if (startNow is not null)
            Start(startNow);
    }

    private void OnGame(SocketIoServerSession session, string? json)
    {
        MessageBase<int>? message;
        try
        {
            message = JsonParser.Parser.Parse<MessageBase<int>>(json);
        }
        catch (JsonException e)
        {
            _log.Info(Source, $"session {session.Id}: unreadable game message dropped: {e.Message}");
            return;
        }
        Match? match;
        lock (_gate)
            _bySession.TryGetValue(session.Id, out match);
        if (match is null || message is null)
        {
            _log.Info(Source, $"session {session.Id}: game message from a connection outside any match dropped");
            return;
        }
        if (message.type == (int)MessageType.Leave)
            Remove(session, "left");
    }

    private void OnDisconnected(SocketIoServerSession session, string reason) => Remove(session, "disconnected: " + reason);

    private void Remove(SocketIoServerSession session, string why)
    {
        Match? emptied = null;
        lock (_gate)
        {
            if (!_bySession.Remove(session.Id, out var match))
                return;
            foreach (var (seat, s) in match.Joined.ToArray())
            {
                if (s == session)
                    match.Joined.Remove(seat);
            }
            _log.Info(Source, $"player of lobby {match.LobbyId} {why}");
            if (match.Started && match.Joined.Count == 0)
                emptied = match;
        }
        if (emptied is not null)
            End(emptied, notify: true);
    }

    // Before the start the timer is the join time; after it, the match length.
    private void OnTimer(Match match)
    {
        bool started, anyone;
        lock (_gate)
        {
            if (match.Ended)
                return;
            started = match.Started;
            anyone = match.Joined.Count > 0;
        }
        if (started)
            End(match, notify: true);
        else if (anyone)
            Start(match);
        else
        {
            _log.Info(Source, $"nobody of lobby {match.LobbyId} joined in time; the match is closed");
            End(match, notify: true);
        }
    }

    private void Start(Match match)
    {
        lock (_gate)
        {
            if (match.Started || match.Ended)
                return;
            match.Started = true;
            foreach (var token in match.Tokens)
                _tickets.Remove(token); // seats that did not join in time stay empty
            var impostors = match.Seats.Where(s => s.Class == RoleClass.impostor).ToList();
            foreach (var (index, session) in match.Joined)
            {
                var seat = match.Seats[index];
                var entry = RoleCatalog.Find(seat.Role);
                var data = new StartData
                {
                    selfuseable = entry?.SelfUseable ?? false,
                    remained = entry?.Uses ?? 0,
                    number = seat.Number,
                    playerCount = match.Seats.Count,
                    dayTime = match.DayTime,
                    nightActionTime = match.NightActionTime,
                    role = seat.Role,
                    roleClass = seat.Class,
                    imposters = seat.Class == RoleClass.impostor
                        ? impostors.Where(o => o != seat).Select(o => new StartData.RoleExpose { user = o.Member, role = o.Role }).ToList()
                        : new List<StartData.RoleExpose>(),
                };
                session.Emit(CommKeys.gamejoin, Wire.Batch(((int)GameServerMessage.GameStart, data)));
            }
            match.Timer?.Change(_matchLength, Timeout.InfiniteTimeSpan);
            _log.Info(Source, $"match of lobby {match.LobbyId} started with {match.Joined.Count} of {match.Seats.Count} players");
        }
    }

    private void End(Match match, bool notify)
    {
        lock (_gate)
        {
            if (match.Ended)
                return;
            if (!match.Started)
            {
                foreach (var token in match.Tokens)
                    _tickets.Remove(token);
            }
            match.Ended = true;
            match.Timer?.Dispose();
            var end = new GameEnd
            {
                winnerClass = RoleClass.unknown,
                win = false,
                instant = true,
                users = match.Seats.Select(s => new GameEnd.EndData { user = s.Member, role = s.Role, roleclass = s.Class, winned = false }).ToList(),
            };
            string text = Wire.Batch(((int)MessageType.GameEnd, end));
            foreach (var session in match.Joined.Values)
            {
                session.Emit(CommKeys.game, text);
                _bySession.Remove(session.Id);
            }
            _log.Info(Source, $"match of lobby {match.LobbyId} ended");
        }
        if (notify)
            match.OnEnded();
    }
}
