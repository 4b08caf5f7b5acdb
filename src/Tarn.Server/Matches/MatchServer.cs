using System.Buffers.Text;
using System.Security.Cryptography;
using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using RulesMatch = Tarn.Server.Rules.Match;

namespace Tarn.Server.Matches;

/// <summary>
/// The match server: admits each player of a started lobby with its single-use token on
/// "gamejoin", deals the start data once everyone is in (or the join time is up) and then is the
/// authority of the match: every "game" message goes into the rules engine, a timer per match
/// moves its phases, and each seat is sent exactly the batches the engine has for it.
/// </summary>
public sealed class MatchServer
{
    private const string Source = "MatchServer";

    /// <summary>The longest a match timer sleeps before it looks at the match again.</summary>
    private static readonly TimeSpan MaxSleep = TimeSpan.FromMinutes(10);

    private readonly object _gate = new();
    private readonly Dictionary<string, Ticket> _tickets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Room Room, int Seat)> _bySession = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> _byLobby = new(StringComparer.Ordinal);
    private readonly ServerLog _log;
    private readonly TimeSpan _joinTimeout;
    private readonly TimeProvider _time;
    private readonly long _epoch;
    private readonly RefusalLog _refusals;
    private readonly TimeSpan _idleDeadline;
    // Sessions to look at again: connected without a match, or left over from a match that ended.
    private readonly Queue<(TimeSpan Due, SocketIoServerSession Session)> _idle = new();
    private readonly Timer _idleSweep;
    private readonly FinishedRecords _records = new();
    private bool _stopped;

    /// <param name="idleDeadline">How long a session may stay connected outside any match; 30 seconds when null.</param>
    public MatchServer(ServerLog log, TimeSpan joinTimeout, SocketIoServerOptions? transport = null, TimeProvider? time = null,
        TimeSpan? idleDeadline = null)
    {
        _log = log;
        _joinTimeout = joinTimeout;
        _time = time ?? TimeProvider.System;
        _epoch = _time.GetTimestamp();
        _refusals = new RefusalLog(log, Source);
        _idleDeadline = idleDeadline ?? TimeSpan.FromSeconds(30);
        Socket = new SocketIoServer(transport);
        Socket.On(CommKeys.gamejoin, OnJoin);
        Socket.On(CommKeys.game, OnGame);
        Socket.Connected += session => WatchIdle(session);
        Socket.Disconnected += OnDisconnected;
        Socket.Error += (s, e) => Refused(s, e);
        var tick = TimeSpan.FromSeconds(Math.Clamp(_idleDeadline.TotalSeconds / 4, 0.05, 1));
        _idleSweep = new Timer(_ => SweepIdle(), null, tick, tick);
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
                return _byLobby.Count;
        }
    }

    /// <summary>Faults nobody foresaw that a handler, a timer or a callback caught; each is a bug to fix.</summary>
    public long Faults => Interlocked.Read(ref _faults);

    private long _faults;

    /// <summary>Matches that ended since this server started.</summary>
    public long EndedMatches => Interlocked.Read(ref _ended);

    private long _ended;
    private long _busyTicks;

    /// <summary>Time spent running matches: engine calls, writing their batches and handing them to the connections.</summary>
    public TimeSpan BusyTime => TimeSpan.FromSeconds(Interlocked.Read(ref _busyTicks) / (double)System.Diagnostics.Stopwatch.Frequency);

    private void Busy(long since) => Interlocked.Add(ref _busyTicks, System.Diagnostics.Stopwatch.GetTimestamp() - since);

    private TimeSpan Now => _time.GetElapsedTime(_epoch);

    // One started lobby. Its own lock serializes every call into its engine.
    private sealed class Room
    {
        public required string LobbyId;
        public required List<SeatSetup> Seats;
        public required MatchSettings Settings;
        public required int Seed;
        public required Action OnEnded;
        public readonly object Lock = new();
        public readonly Dictionary<int, SocketIoServerSession> Joined = new();
        public readonly List<string> Tokens = new();
        // Every token ever issued for a seat of this match (start and rejoins): the keys of its full record.
        public readonly List<(string Token, int Seat)> Issued = new();
        // The one rejoin token of a seat that is out and unused.
        public readonly Dictionary<int, string> RejoinTokens = new();
        public RulesMatch? Engine;
        public bool Ended;
        public Timer? Timer;
    }

    private sealed record Ticket(Room Room, int Seat, bool Rejoin = false);

    /// <summary>
    /// Opens a match for the dealt seats (lobby member order) and answers one fresh token per seat,
    /// in seat order. <paramref name="seed"/> is the match's only source of chance.
    /// <paramref name="ended"/> runs once, without any lock of this server held, when the match is over.
    /// </summary>
    public IReadOnlyList<string> Open(string lobbyId, List<SeatSetup> seats, MatchSettings settings, int seed, Action ended)
    {
        var room = new Room { LobbyId = lobbyId, Seats = seats, Settings = settings, Seed = seed, OnEnded = ended };
        lock (_gate)
        {
            if (_stopped)
                throw new InvalidOperationException("the match server has stopped");
            if (_byLobby.ContainsKey(lobbyId))
                throw new InvalidOperationException($"lobby {lobbyId} already has a match");
            for (int i = 0; i < seats.Count; i++)
            {
                var token = NewToken();
                _tickets[token] = new Ticket(room, i);
                room.Tokens.Add(token);
                room.Issued.Add((token, i));
            }
            _byLobby[lobbyId] = room;
            room.Timer = new Timer(_ => OnTimer(room), null, _joinTimeout, Timeout.InfiniteTimeSpan);
        }
        _log.Info(Source, $"match of lobby {lobbyId} opened for {seats.Count} players");
        return room.Tokens.ToArray();
    }

    private static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// A fresh single-use token with which the member comes back into its seat of the lobby's running
    /// match; null when there is no such match or the member holds no living seat in it. A seat has
    /// one such token at a time: a new one replaces the last.
    /// </summary>
    public string? Rejoin(string lobbyId, Member member)
    {
        Room? room;
        lock (_gate)
            _byLobby.TryGetValue(lobbyId, out room);
        if (room is null)
            return null;
        lock (room.Lock)
        {
            if (room.Ended)
                return null;
            int seat;
            if (room.Engine is { } engine)
            {
                seat = engine.SeatOf(member);
                if (seat < 0 || !engine.IsAlive(seat) || (!engine.IsConnected(seat) && !engine.IsHeld(seat)))
                    return null;
            }
            else
            {
                seat = room.Seats.FindIndex(s => s.Member == member);
                if (seat < 0)
                    return null;
            }
            var token = NewToken();
            lock (_gate)
            {
                if (room.RejoinTokens.Remove(seat, out var old))
                    _tickets.Remove(old);
                // Before the start a fresh token is an ordinary join.
                _tickets[token] = new Ticket(room, seat, Rejoin: room.Engine is not null);
                room.RejoinTokens[seat] = token;
                room.Issued.Add((token, seat));
            }
            _log.Info(Source, $"match of lobby {lobbyId}: a token to come back issued for seat {seat}");
            return token;
        }
    }

    /// <summary>
    /// Closes the match connection of a member of the lobby's running match, as a lost network
    /// would (its seat is then held for the grace window); false when it has none.
    /// </summary>
    public bool DropPlayer(string lobbyId, Member member)
    {
        Room? room;
        lock (_gate)
            _byLobby.TryGetValue(lobbyId, out room);
        if (room is null)
            return false;
        SocketIoServerSession? session;
        lock (room.Lock)
        {
            int seat = room.Seats.FindIndex(s => s.Member == member);
            if (seat < 0 || !room.Joined.TryGetValue(seat, out session))
                return false;
        }
        session.Disconnect();
        return true;
    }

    /// <summary>
    /// The full record of a finished match as JSON, for a player of it who presents one of the
    /// tokens it was given for that match; null otherwise (also while the match runs).
    /// </summary>
    public string? RecordFor(MatchRecordRequest? request)
    {
        if (request?.token is not { Length: > 0 } token || request.lobbyid is null || request.user is null)
            return null;
        return _records.Find(request.lobbyid, request.user, token);
    }

    /// <summary>Finished matches whose full record is kept.</summary>
    public int KeptRecords => _records.Count;

    /// <summary>Ends every match; their lobbies are not told.</summary>
    public void Stop()
    {
        List<Room> open;
        lock (_gate)
        {
            _stopped = true;
            open = _byLobby.Values.ToList();
        }
        _idleSweep.Dispose();
        foreach (var room in open)
        {
            lock (room.Lock)
                Close(room);
        }
    }

    /// <summary>
    /// The match chat rule for a line of a lobby whose match runs: null when the lobby has no running
    /// match; otherwise the members that may be sent the line, empty when the sender may not write
    /// on that channel now.
    /// </summary>
    public IReadOnlyList<Member>? ChatReaders(string lobbyId, Member? sender, int channel)
    {
        Room? room;
        lock (_gate)
            _byLobby.TryGetValue(lobbyId, out room);
        if (room is null)
            return null;
        lock (room.Lock)
        {
            if (room.Ended)
                return null;
            var engine = room.Engine;
            if (engine is null)
                return [];
            int seat = engine.SeatOf(sender);
            if (seat < 0 || !MatchChat.MayWrite(engine, seat, channel))
                return [];
            var readers = new List<Member>();
            for (int s = 0; s < engine.PlayerCount; s++)
            {
                if (MatchChat.MayRead(engine, s, channel))
                    readers.Add(engine.MemberOf(s));
            }
            return readers;
        }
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
            Refused(session, $"unreadable join dropped: {e.Message}");
            return;
        }
        Ticket? admitted = null;
        lock (_gate)
        {
            if (join is null || string.IsNullOrEmpty(join.token) || !_tickets.TryGetValue(join.token, out var ticket))
                Refused(session, "join refused: unknown or used token");
            else if (_bySession.ContainsKey(session.Id))
                Refused(session, "join refused: this connection already joined a match");
            else if (ticket.Room.LobbyId != join.lobbyid || ticket.Room.Seats[ticket.Seat].Member != join.user)
                Refused(session, "join refused: the token belongs to another lobby or player");
            else
            {
                _tickets.Remove(join.token);
                if (ticket.Room.RejoinTokens.GetValueOrDefault(ticket.Seat) == join.token)
                    ticket.Room.RejoinTokens.Remove(ticket.Seat);
                _bySession[session.Id] = (ticket.Room, ticket.Seat);
                admitted = ticket;
            }
        }
        if (admitted is { Rejoin: true })
        {
            ComeBack(session, admitted);
            return;
        }
        bool startNow = false, joined = false;
        if (admitted is not null)
        {
            var room = admitted.Room;
            lock (room.Lock)
            {
                // The match may have started (join time up) between the token check and here.
                if (room.Engine is null && !room.Ended)
                {
                    room.Joined[admitted.Seat] = session;
                    joined = true;
                    startNow = room.Joined.Count == room.Seats.Count;
                }
                session.Emit(CommKeys.gamejoin, Wire.Batch(((int)GameServerMessage.JoinResponse, new JoinResponse { joined = joined })));
            }
            if (!joined)
            {
                Refused(session, "join refused: the match has already started");
                Forget(session);
            }
        }
        else
            session.Emit(CommKeys.gamejoin, Wire.Batch(((int)GameServerMessage.JoinResponse, new JoinResponse { joined = false })));
        if (startNow)
            Start(admitted!.Room);
    }

    // A player back in its seat of a running match: the join answer, what it missed and its start
    // data in one "gamejoin" batch, then the live stream. A connection still in the seat is let go.
    private void ComeBack(SocketIoServerSession session, Ticket ticket)
    {
        var room = ticket.Room;
        SocketIoServerSession? replaced = null;
        bool back = false, ended = false;
        lock (room.Lock)
        {
            if (room.Engine is { } engine && !room.Ended)
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                // What is pending for the others goes out first, so nothing of theirs waits behind the catch-up.
                ended = Flush(room);
                var catchUp = ended ? null : engine.Rejoin(ticket.Seat, Now);
                if (catchUp is not null)
                {
                    back = true;
                    if (room.Joined.TryGetValue(ticket.Seat, out var old) && old != session)
                        replaced = old;
                    room.Joined[ticket.Seat] = session;
                    session.Emit(CommKeys.gamejoin, Wire.Batch(
                        ((int)GameServerMessage.JoinResponse, new JoinResponse { joined = true }),
                        ((int)GameServerMessage.CatchUp, catchUp),
                        ((int)GameServerMessage.GameStart, engine.StartMessageOf(ticket.Seat))));
                    _log.Info(Source, $"player of lobby {room.LobbyId} is back in seat {ticket.Seat} ({catchUp.batches.Count} batches to catch up)");
                }
                Busy(started);
            }
            if (!back)
                session.Emit(CommKeys.gamejoin, Wire.Batch(((int)GameServerMessage.JoinResponse, new JoinResponse { joined = false })));
        }
        if (ended)
            EndedCallback(room);
        if (!back)
        {
            Refused(session, "join refused: the seat cannot come back");
            Forget(session);
            WatchIdle(session);
            return;
        }
        if (replaced is not null)
        {
            // Its seat has a new connection: the old one is no longer a player, and its close changes nothing.
            Forget(replaced);
            replaced.Disconnect();
        }
    }

    private void OnGame(SocketIoServerSession session, string? json)
    {
        (Room Room, int Seat) entry;
        bool found;
        lock (_gate)
            found = _bySession.TryGetValue(session.Id, out entry);
        if (!found)
        {
            Refused(session, "game message from a connection outside any match dropped");
            return;
        }
        var room = entry.Room;
        bool ended = false;
        lock (room.Lock)
        {
            if (room.Engine is not { } engine || room.Ended)
            {
                Refused(session, "game message before the match started dropped");
                return;
            }
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                engine.Receive(entry.Seat, json, Now);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref _faults);
                // The rules refuse what does not fit; a fault is refused the same way and the match goes on.
                Refused(session, $"game message failed: {e.GetType().Name}: {e.Message}");
            }
            ended = Flush(room);
            Busy(started);
            if (!ended && !engine.IsConnected(entry.Seat))
            {
                // A Leave was answered: the connection is no longer a player of this match.
                room.Joined.Remove(entry.Seat);
                Forget(session);
                WatchIdle(session);
            }
        }
        if (ended)
            EndedCallback(room);
    }

    private void Refused(SocketIoServerSession session, string text) => _refusals.Write("session " + session.Id, Now, $"session {session.Id}: {text}");

    private void WatchIdle(SocketIoServerSession session)
    {
        lock (_idle)
            _idle.Enqueue((Now + _idleDeadline, session));
    }

    // A session that is in no match by its deadline is let go: an idle socket is a descriptor held for nothing.
    private void SweepIdle()
    {
        try
        {
            var now = Now;
            while (true)
            {
                SocketIoServerSession session;
                lock (_idle)
                {
                    if (!_idle.TryPeek(out var first) || first.Due > now)
                        return;
                    session = _idle.Dequeue().Session;
                }
                bool playing;
                lock (_gate)
                    playing = _bySession.ContainsKey(session.Id);
                if (!playing && session.IsConnected)
                {
                    _log.Info(Source, $"session {session.Id} is in no match; closed");
                    session.Disconnect();
                }
            }
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _faults);
            _log.Info(Source, $"idle sweep failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void OnDisconnected(SocketIoServerSession session, string reason)
    {
        _refusals.Forget("session " + session.Id);
        (Room Room, int Seat) entry;
        lock (_gate)
        {
            if (!_bySession.Remove(session.Id, out entry))
                return;
        }
        var room = entry.Room;
        bool ended = false;
        lock (room.Lock)
        {
            if (room.Joined.GetValueOrDefault(entry.Seat) == session)
                room.Joined.Remove(entry.Seat);
            _log.Info(Source, $"player of lobby {room.LobbyId} disconnected: {reason}");
            if (room.Ended)
                return;
            if (room.Engine is { } engine)
            {
                // A living player's seat waits for it to come back for a while.
                engine.Drop(entry.Seat, Now);
                if (engine.IsHeld(entry.Seat))
                    _log.Info(Source, $"match of lobby {room.LobbyId}: seat {entry.Seat} waits for its player to come back");
                ended = Flush(room);
                ended = ended || CloseIfAbandoned(room);
            }
        }
        if (ended)
            EndedCallback(room);
    }

    private void Forget(SocketIoServerSession session)
    {
        lock (_gate)
            _bySession.Remove(session.Id);
    }

    // Timers run on the thread pool, where an exception would end the process: a match whose
    // timer fails cannot go on, so it is ended and its players are let go.
    private void OnTimer(Room room)
    {
        try
        {
            RunTimer(room);
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _faults);
            _log.Info(Source, $"match of lobby {room.LobbyId}: timer failed: {e.GetType().Name}: {e.Message}");
            EndAfterFault(room);
        }
    }

    private void EndAfterFault(Room room)
    {
        bool ended;
        List<SocketIoServerSession> players;
        lock (room.Lock)
        {
            ended = !room.Ended;
            players = room.Joined.Values.ToList();
            Close(room);
        }
        foreach (var session in players)
            session.Disconnect();
        if (ended)
            EndedCallback(room);
    }

    private void EndedCallback(Room room)
    {
        try
        {
            room.OnEnded();
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _faults);
            _log.Info(Source, $"match of lobby {room.LobbyId}: end callback failed: {e.GetType().Name}: {e.Message}");
        }
    }

    // Before the start the timer is the join time; after it, the engine's next deadline.
    private void RunTimer(Room room)
    {
        bool ended = false;
        lock (room.Lock)
        {
            if (room.Ended)
                return;
            if (room.Engine is null)
            {
                if (room.Joined.Count > 0)
                    StartLocked(room);
                else
                {
                    _log.Info(Source, $"nobody of lobby {room.LobbyId} joined in time; the match is closed");
                    Close(room);
                    ended = true;
                }
            }
            else
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                var now = Now;
                while (room.Engine.Advance(now))
                {
                }
                ended = Flush(room);
                ended = ended || CloseIfAbandoned(room);
                Busy(started);
            }
        }
        if (ended)
            EndedCallback(room);
    }

    private void Start(Room room)
    {
        bool ended;
        lock (room.Lock)
        {
            if (room.Engine is not null || room.Ended)
                return;
            ended = StartLocked(room);
        }
        if (ended)
            EndedCallback(room);
    }

    private bool StartLocked(Room room)
    {
        lock (_gate)
        {
            foreach (var token in room.Tokens)
                _tickets.Remove(token); // seats that did not join in time stay empty
        }
        var now = Now;
        var engine = new RulesMatch(room.Seats, room.Settings, new Random(room.Seed), now,
            line => _refusals.Write("match " + room.LobbyId, Now, $"lobby {room.LobbyId}: {line}"));
        room.Engine = engine;
        foreach (var (seat, session) in room.Joined)
            session.Emit(CommKeys.gamejoin, Wire.Batch(((int)GameServerMessage.GameStart, engine.StartDataFor(seat))));
        for (int seat = 0; seat < room.Seats.Count; seat++)
        {
            if (!room.Joined.ContainsKey(seat))
                engine.Disconnect(seat, now);
        }
        _log.Info(Source, $"match of lobby {room.LobbyId} started with {room.Joined.Count} of {room.Seats.Count} players");
        return Flush(room);
    }

    // Nobody is left to play or to be told, nor expected back: the match is over.
    private bool CloseIfAbandoned(Room room)
    {
        if (room.Ended || room.Joined.Count > 0 || room.Engine is not { HeldSeats: 0 })
            return false;
        Close(room);
        return true;
    }

    /// <summary>Sends what the engine has for each seat, then closes the match when it ended or sets the timer to its next deadline; true when it closed.</summary>
    private bool Flush(Room room)
    {
        var engine = room.Engine!;
        foreach (var delivery in engine.TakeOutputs())
        {
            if (room.Joined.TryGetValue(delivery.Seat, out var session))
                session.Emit(CommKeys.game, JsonParser.Parser.Serialize(delivery.Batch));
        }
        if (engine.Ended)
        {
            Close(room);
            return true;
        }
        var wait = engine.Deadline - Now;
        room.Timer?.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait > MaxSleep ? MaxSleep : wait, Timeout.InfiniteTimeSpan);
        return false;
    }

    // Called under the room's lock.
    private void Close(Room room)
    {
        if (room.Ended)
            return;
        room.Ended = true;
        room.Timer?.Dispose();
        lock (_gate)
        {
            foreach (var token in room.Tokens)
                _tickets.Remove(token);
            foreach (var token in room.RejoinTokens.Values)
                _tickets.Remove(token);
            room.RejoinTokens.Clear();
            foreach (var session in room.Joined.Values)
                _bySession.Remove(session.Id);
            _byLobby.Remove(room.LobbyId);
        }
        foreach (var session in room.Joined.Values)
            WatchIdle(session);
        Interlocked.Increment(ref _ended);
        var engine = room.Engine;
        _log.Info(Source, engine is { Ended: true }
            ? $"match of lobby {room.LobbyId} ended on day {engine.Day}, won by {engine.Winner}"
            : $"match of lobby {room.LobbyId} ended");
        // A finished match's full record is kept for its players; a match that did not end by the rules has none.
        if (engine is { Ended: true } && engine.FullRecord(room.LobbyId) is { } record)
            _records.Add(room.LobbyId, record, room.Issued, engine, Now);
    }
}
