using MessageStructures;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Accounts;
using Tarn.Server.Matches;
using Tarn.Server.Rules;

namespace Tarn.Server.Lobbies;

/// <summary>
/// The lobby server on its Socket.IO endpoint: a thin adapter that hands every session event to
/// the <see cref="LobbyRules"/> under one lock, with the time, and then queues what the rules
/// left for each session while the lock is still held, so every member sees the changes of a
/// lobby in the order they were made. One timer wakes the rules at their next deadline.
/// </summary>
public sealed class LobbyService
{
    private const string Source = "LobbyServer";

    private readonly object _gate = new();
    private readonly LobbyRules _rules;
    private readonly Dictionary<string, SocketIoServerSession> _sessions = new(StringComparer.Ordinal);
    private readonly ServerLog _log;
    private readonly TimeProvider _time;
    private readonly long _epoch;
    private readonly Timer _timer;
    private Action<string, int>? _seatBots;
    private bool _stopped;

    public LobbyService(LocalServerOptions options, SignInService signIn, MatchServer matches, ServerLog log)
    {
        _log = log;
        _time = options.Time;
        _epoch = _time.GetTimestamp();
        _timer = new Timer(_ => Run((rules, now) => rules.Advance(now)));
        _rules = new LobbyRules(options, log, new MatchLink(matches, this), signIn.Redeem, account => IsServerBot?.Invoke(account) ?? false);
        Socket = new SocketIoServer(options.Transport);
        Socket.Connected += session => Run((rules, now) =>
        {
            _sessions[session.Id] = session;
            rules.Connect(session.Id, now);
        });
        Socket.Disconnected += (session, reason) => Run((rules, now) =>
        {
            rules.Disconnect(session.Id, reason, now);
            _sessions.Remove(session.Id);
        });
        var transportRefusals = new RefusalLog(log, Source, options.RefusalLogBurst, options.RefusalLogWindow);
        Socket.Error += (s, e) => transportRefusals.Write("session " + s.Id, Now, $"session {s.Id}: {e}");
        Socket.On(CommKeys.account, (session, json) => Run((rules, now) => rules.Receive(session.Id, CommKeys.account, json, now)));
        Socket.On(CommKeys.lobby, (session, json) => Run((rules, now) => rules.Receive(session.Id, CommKeys.lobby, json, now)));
    }

    public SocketIoServer Socket { get; }

    /// <summary>Seats bots in a lobby: (lobby id, count). Set by the host; null seats none.</summary>
    public Action<string, int>? SeatBots
    {
        get => _seatBots;
        set
        {
            lock (_gate)
            {
                _seatBots = value;
                _rules.SeatsBots = value is not null;
            }
        }
    }

    /// <summary>Tells whether an account belongs to one of the server's own bots. Set by the host.</summary>
    public Func<string, bool>? IsServerBot { get; set; }

    /// <summary>Stops the bots of a lobby that has no other member left. Set by the host.</summary>
    public Action<IReadOnlyList<string>>? ReleaseBots { get; set; }

    /// <summary>Faults nobody foresaw that the rules or this adapter caught; each is a bug to fix.</summary>
    public long Faults
    {
        get
        {
            lock (_gate)
                return _rules.Faults + _faults;
        }
    }

    private long _faults;

    /// <summary>The lobbies and their member counts, for diagnostics and tests.</summary>
    public IReadOnlyList<(string Id, int Members, bool IsGlobal)> Snapshot()
    {
        lock (_gate)
            return _rules.Snapshot();
    }

    /// <summary>The data map of a lobby as members see it, or null.</summary>
    public IReadOnlyDictionary<string, string>? DataOf(string lobbyId)
    {
        lock (_gate)
            return _rules.DataOf(lobbyId, Now);
    }

    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _timer.Dispose();
        }
    }

    private TimeSpan Now => _time.GetElapsedTime(_epoch);

    private void Run(Action<LobbyRules, TimeSpan> call)
    {
        // Sessions, timers and the match server call in here: nothing may escape to them.
        lock (_gate)
        {
            try
            {
                call(_rules, Now);
            }
            catch (Exception e)
            {
                _faults++;
                _log.Info(Source, $"handler threw: {e.GetType().Name}: {e.Message}");
            }
            try
            {
                Deliver(_rules.TakeOutputs());
                if (!_stopped)
                {
                    var next = _rules.NextDeadline;
                    var wait = next is { } due ? due - Now : TimeSpan.Zero;
                    _timer.Change(next is null ? Timeout.InfiniteTimeSpan : wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
                }
            }
            catch (Exception e)
            {
                _faults++;
                _log.Info(Source, $"delivery threw: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // Called under the lock: sessions only queue, so the order of the rules' output is kept.
    private void Deliver(LobbyOutbox outbox)
    {
        foreach (var send in outbox.Sends)
        {
            if (!_sessions.TryGetValue(send.Connection, out var session))
                continue;
            if (send.Build is { } build)
                session.Emit(send.Event, build, send.Estimate);
            else
                session.Emit(send.Event, send.Text);
        }
        foreach (var id in outbox.Closes)
        {
            if (_sessions.TryGetValue(id, out var session))
                session.Disconnect();
        }
        foreach (var (lobbyId, count) in outbox.BotSeats)
            _seatBots?.Invoke(lobbyId, count);
        if (outbox.BotReleases.Count > 0)
            ReleaseBots?.Invoke(outbox.BotReleases);
    }

    /// <summary>The match server as the rules see it; a match's end comes back through the lock.</summary>
    private sealed class MatchLink(MatchServer matches, LobbyService owner) : IMatchHost
    {
        public GameServerStat Address => matches.Address;

        public IReadOnlyList<string> Open(string lobbyId, List<SeatSetup> seats, MatchSettings settings, int seed)
            => matches.Open(lobbyId, seats, settings, seed, () => owner.Run((rules, now) => rules.MatchEnded(lobbyId, now)));

        public IReadOnlyList<Member>? ChatReaders(string lobbyId, Member? sender, int channel) => matches.ChatReaders(lobbyId, sender, channel);

        public string? Rejoin(string lobbyId, Member member) => matches.Rejoin(lobbyId, member);
    }
}
