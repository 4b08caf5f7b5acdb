/*
 * Sets up a match from its seats and drives it through the phases. Advance handles lapsed holds or
 * an ended phase; EndPhase settles the finished phase and calls Enter for the next. Votes are
 * tallied by Count, deaths pass through MakeDeath and Announce, and CheckEnd looks for a winner
 * afterwards. Messages are queued in _out by ToAll and the RoleApply helpers and leave through
 * TakeOutputs, which also records them. Showing phases last as long as their staged messages need,
 * so those must be queued before Enter is called.
 */
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Rules;

/// <summary>
/// The rules of one running match as a state machine. It changes only when an input method or
/// <see cref="Advance"/> is called, with the time passed in; it starts no timers and no threads.
/// What each player must be told is collected per seat and handed out by <see cref="TakeOutputs"/>.
/// Not thread-safe: call it from one thread at a time.
/// </summary>
public sealed partial class Match
{
    /// <summary>
    /// Indexed by seat number; the array keeps its size and order for the whole match, so a seat
    /// number stays valid after its player dies or leaves.
    /// </summary>
    private readonly Player[] _players;
    private readonly MatchSettings _settings;
    private readonly Random _random;
    private readonly Action<string>? _log;
    private readonly Outbox _out;
    /// <summary>
    /// Finds a seat from platform and id together, so the same id on two platforms means two
    /// players.
    /// </summary>
    private readonly Dictionary<(User.Platform, string), int> _seatByMember = new();
    // Distinct roles of the deal, the decoys an Invest or an Insane may be shown.
    private readonly (RoleType Type, RoleClass Class)[] _dealtRoles;

    /// <summary>
    /// Night deaths not yet told. ResolveNight fills it, and Dawn or EndMatch announces and empties
    /// it.
    /// </summary>
    private readonly List<Death> _pendingDeaths = new();
    /// <summary>
    /// Role exposures waiting for FlushExposures, which sends them when the discussion or the
    /// night's target choice begins.
    /// </summary>
    private readonly List<RelevantData> _exposures = new();
    /// <summary>
    /// Snitch readings made at night and shown, or dropped, by MorningReveals.
    /// </summary>
    private readonly List<SnitchReveal> _reveals = new();
    /// <summary>
    /// The living impostors' seats as last told. UpdateTeam compares against it, so an unchanged
    /// team gets no message.
    /// </summary>
    private int[] _team;
    /// <summary>
    /// True until the opening role show ends; that first day goes straight to dusk, with no
    /// discussion or vote.
    /// </summary>
    private bool _firstDay = true;
    private int _president = -1;
    /// <summary>
    /// The neutral killer's seat when that player won alone, otherwise -1; HasWon needs it after
    /// the end.
    /// </summary>
    private int _winningKiller = -1;

    /// <summary>
    /// A snapshot taken when the player dies. Role and class are copied because the announcement
    /// may come later than the death; Cleaner is -1 when nobody hid the role.
    /// </summary>
    private sealed record Death(int Seat, DeathReason Reason, RoleType Role, RoleClass Class, int Cleaner, List<RelevantData> Exposures);

    /// <summary>
    /// Holds the role and class as the Snitch read them, which for a framed target differ from its
    /// real ones.
    /// </summary>
    private sealed record SnitchReveal(int Snitch, int Target, RoleType Type, RoleClass Class);

    /// <param name="seats">The players in lobby member order; a seat's index is its number.</param>
    /// <param name="random">The only source of chance; the same seed and inputs give the same match.</param>
    /// <param name="now">The time the match starts, on the clock every later call uses.</param>
    /// <param name="log">Receives one line per refused input.</param>
    public Match(IReadOnlyList<SeatSetup> seats, MatchSettings settings, Random random, TimeSpan now, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(seats);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(random);
        if (seats.Count == 0)
            throw new ArgumentException("a match needs players", nameof(seats));
        _settings = settings;
        _random = random;
        _log = log;
        _players = new Player[seats.Count];
        for (int i = 0; i < seats.Count; i++)
        {
            var seat = seats[i] ?? throw new ArgumentException($"seat {i} is missing", nameof(seats));
            // Must come before Key, which relies on the id not being null.
            if (seat.Member?.id is null)
                throw new ArgumentException($"seat {i} has no player", nameof(seats));
            if (!RoleTable.CanHold(seat.Role, seat.Class))
                throw new ArgumentException($"seat {i}: {seat.Role} cannot be dealt as {seat.Class}", nameof(seats));
            // TryAdd fails when the same platform and id were already seated, since one player
            // cannot hold two seats.
            if (!_seatByMember.TryAdd(Key(seat.Member), i))
                throw new ArgumentException($"seat {i}: the player sits twice", nameof(seats));
            _players[i] = new Player(i, seat.Member, seat.Role, seat.Class);
        }
        _dealtRoles = _players.Select(p => (p.Role, p.Class)).Distinct().ToArray();
        // Matches what the start messages say about the team, so the first update goes out only
        // after a real change.
        _team = LivingImpostors();
        _out = new Outbox(_players.Length);
        _records = new List<RecordedBatch>[_players.Length];
        _recordedCount = new int[_players.Length];
        _startData = new StartData[_players.Length];
        // A second loop, because an impostor's start message lists its teammates and so needs all
        // players to exist already.
        for (int i = 0; i < _players.Length; i++)
        {
            _records[i] = new List<RecordedBatch>();
            _startData[i] = StartDataFor(i);
        }
        _began = _now = now;
        // Set directly and not through Enter, so no GameStateChange message is queued for the
        // opening phase.
        Phase = State.DayAnimation;
        _phaseEnd = now + settings.FirstRoleShowLength;
    }

    /// <summary>The current phase; the match starts by showing each player its role.</summary>
    public State Phase { get; private set; }

    /// <summary>When <see cref="Advance"/> has something to do: the current phase ends (unless every player is ready earlier) or a held seat's grace window runs out.</summary>
    public TimeSpan Deadline => _held == 0 ? _phaseEnd : Min(_phaseEnd, EarliestHold());

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>The day number; the first day is the one on which the roles are shown.</summary>
    public int Day { get; private set; } = 1;

    public bool Ended { get; private set; }

    /// <summary>The winning class once <see cref="Ended"/>; <c>unknown</c> for a draw.</summary>
    public RoleClass Winner { get; private set; } = RoleClass.unknown;

    public int PlayerCount => _players.Length;

    /// <summary>The seat of today's president, or -1.</summary>
    public int President => _president;

    public MatchSettings Settings => _settings;

    /// <summary>
    /// This and the next three lookups accept any number: a seat that does not exist answers false
    /// or unknown instead of throwing.
    /// </summary>
    public bool IsAlive(int seat) => ValidSeat(seat) && _players[seat].Alive;

    public bool IsConnected(int seat) => ValidSeat(seat) && _players[seat].Connected;

    public RoleType RoleOf(int seat) => ValidSeat(seat) ? _players[seat].Role : RoleType.Unknown;

    public RoleClass ClassOf(int seat) => ValidSeat(seat) ? _players[seat].Class : RoleClass.unknown;

    /// <summary>
    /// Unlike the lookups above, this indexes directly and throws for a seat that does not exist.
    /// </summary>
    public Member MemberOf(int seat) => _players[seat].Member;

    /// <summary>The seat of a player (same id and platform), or -1.</summary>
    public int SeatOf(Member? member) =>
        member?.id is not null && _seatByMember.TryGetValue(Key(member), out int seat) ? seat : -1;

    /// <summary>
    /// Callers must have checked that the id is not null, as the constructor and SeatOf do.
    /// </summary>
    private static (User.Platform, string) Key(Member member) => (member.platform, member.id!);

    private bool ValidSeat(int seat) => seat >= 0 && seat < _players.Length;

    /// <summary>The start message of a seat: its role as it is told, its uses and the phase lengths.</summary>
    public StartData StartDataFor(int seat)
    {
        // Reads the player as it is now, so a call made later in the match may differ from the
        // copy stored at the start, which StartMessageOf returns. Impostors get their teammates
        // without themselves; others get an empty list.
        var p = _players[seat];
        return new StartData
        {
            selfuseable = p.SelfUseable,
            remained = p.Remained,
            number = seat,
            playerCount = _players.Length,
            dayTime = (float)(_settings.DayTime * _settings.TimeScale),
            nightActionTime = (float)(_settings.NightTime * _settings.TimeScale),
            role = p.ShownRole,
            roleClass = p.Class,
            imposters = p.IsImpostor
                ? _players.Where(o => o.IsImpostor && o != p).Select(o => new StartData.RoleExpose { user = o.Member, role = o.ShownRole }).ToList()
                : new List<StartData.RoleExpose>(),
        };
    }

    /// <summary>
    /// The batches collected since the last call, one per connected seat that has something to be
    /// told. Every batch a seat is meant to see, a held seat's too, is also kept in that seat's record.
    /// </summary>
    public List<Delivery> TakeOutputs()
    {
        // Held seats are taken as well, so their messages reach the record, and a seat marked
        // Farewell gets one last batch after it has disconnected.
        var deliveries = _out.Take(seat => _players[seat] is { } p && (p.Connected || p.Farewell || p.Held));
        // Goes backwards because RemoveAt shifts later items. A held seat's batch is recorded
        // first and then removed, as there is no connection to send it on.
        for (int i = deliveries.Count - 1; i >= 0; i--)
        {
            var d = deliveries[i];
            Record(d.Seat, d.Batch);
            if (!_players[d.Seat].Connected && !_players[d.Seat].Farewell)
                deliveries.RemoveAt(i);
        }
        // Cleared on each call, so a departed seat receives only the batch taken here.
        foreach (var p in _players)
            p.Farewell = false;
        return deliveries;
    }

    /// <summary>
    /// Ends the current phase when its time is up and enters the next one. Moves at most one phase
    /// per call and answers whether it did; call it again while it answers true.
    /// </summary>
    public bool Advance(TimeSpan now)
    {
        Clock(now);
        if (Ended)
            return false;
        // Lapsed holds come before the phase end and use up the call, even when the phase does not
        // move. The caller calls again and gets the phase change then.
        if (ExpireHolds(now))
            return true;
        if (now < _phaseEnd)
            return false;
        _out.NextStep();
        EndPhase(now);
        return true;
    }

    /// <summary>
    /// Finishes the current phase and picks the next. After the opening, a full round runs: dusk,
    /// target choice, night show, dawn, morning show, discussion, president vote, hang vote, hang
    /// show, then dusk again. The hang show is left out when nobody hangs.
    /// </summary>
    private void EndPhase(TimeSpan now)
    {
        switch (Phase)
        {
            case State.DayAnimation:
                _out.ResetStaged();
                // The opening role show uses the same phase as the morning show, and this flag
                // tells them apart.
                if (_firstDay)
                {
                    _firstDay = false;
                    EnterDusk(now);
                }
                else
                {
                    Enter(State.DayDiscuss, _settings.DiscussLength, now);
                    FlushExposures();
                }
                break;
            case State.NightTransition:
                Enter(State.NightTargetSelect, _settings.NightLength, now);
                // Sends what a hanging exposed, once the hang show and dusk are over.
                FlushExposures();
                break;
            case State.NightTargetSelect:
                // Must run before Enter: it queues the records that MostStaged counts to set how
                // long the show lasts.
                ResolveNight();
                Enter(State.NightActionShow, _settings.ShowLength(MostStaged()), now);
                break;
            case State.NightActionShow:
                _out.ResetStaged();
                Dawn(now);
                break;
            case State.DayTransition:
                // Queued before the length is worked out, so the reveals get their time in the
                // morning show.
                MorningReveals();
                Enter(State.DayAnimation, _settings.ShowLength(MostStaged()), now);
                break;
            case State.DayDiscuss:
                ClearVotes();
                Enter(State.PresidentVoting, _settings.PresidentVoteLength, now);
                break;
            case State.PresidentVoting:
                // Counts the votes before they are cleared; the hang vote then starts with none.
                ElectPresident();
                ClearVotes();
                Enter(State.DayVoting, _settings.HangVoteLength, now);
                break;
            case State.DayVoting:
                HangVote(now);
                break;
            case State.Hang:
                _out.ResetStaged();
                EnterDusk(now);
                break;
        }
    }

    /// <summary>
    /// Starts a phase and tells every seat its length in milliseconds.
    /// </summary>
    private void Enter(State state, TimeSpan length, TimeSpan now)
    {
        Phase = state;
        _phaseEnd = now + length;
        // Without this, a ready signal from the last phase would count for the new one and could
        // end it at once.
        foreach (var p in _players)
            p.Pinged = false;
        ToAll(MessageType.GameStateChange, new StateUpdate.In { state = state, duration = (float)length.TotalMilliseconds });
    }

    /// <summary>
    /// Begins a night with a clean slate: no open speech, choices or votes, and no president, whose
    /// office lasts one day.
    /// </summary>
    private void EnterDusk(TimeSpan now)
    {
        foreach (var p in _players)
        {
            p.Speaking = false;
            p.Choice = null;
            p.Voted = false;
        }
        _president = -1;
        Enter(State.NightTransition, _settings.DuskLength, now);
    }

    /// <summary>
    /// The phases in which players only watch, so they may end early once everyone connected is
    /// ready. Voting, discussion and target choice are left out.
    /// </summary>
    private static bool IsShowing(State state) =>
        state is State.NightTransition or State.NightActionShow or State.DayAnimation or State.Hang;

    private int MostStaged()
    {
        // The longest queue sets the show's length for everybody. Seats without a connection are
        // skipped, as nobody is watching there.
        int most = 0;
        foreach (var p in _players)
        {
            if (p.Connected)
                most = Math.Max(most, _out.Staged(p.Seat));
        }
        return most;
    }

    // Every connected player has finished watching (and somebody is there to watch).
    private bool AllReady()
    {
        // Stays false when nobody is connected, so a match whose players are all held waits for
        // the clock instead of racing through its shows.
        bool anyone = false;
        foreach (var p in _players)
        {
            if (!p.Connected)
                continue;
            if (!p.Pinged)
                return false;
            anyone = true;
        }
        return anyone;
    }

    /// <summary>
    /// The day number rises first, then deaths are told, then the team is updated. CheckEnd comes
    /// last, so players hear who died before a win is declared.
    /// </summary>
    private void Dawn(TimeSpan now)
    {
        Day++;
        AnnouncePendingDeaths();
        UpdateTeam();
        if (CheckEnd())
            return;
        Enter(State.DayTransition, _settings.DawnLength, now);
    }

    private void MorningReveals()
    {
        foreach (var r in _reveals)
        {
            var snitch = _players[r.Snitch];
            var target = _players[r.Target];
            // The Snitch must have lived through the night and so must its target. If either died,
            // the reading is dropped and no use is spent.
            if (!snitch.Alive || !target.Alive || snitch.Role != RoleType.Snitch || snitch.State.UsesLeft <= 0)
                continue;
            // The use is paid here, when the reveal is shown, and not at night when the target was
            // chosen.
            snitch.State.UsesLeft--;
            var own = new MessageStructures.Game.Roles.Rat.RoleData
            {
                nightaction = false, casteruser = snitch.Member, targetuser = target.Member, roleType = r.Type, roleClass = r.Class,
            };
            RoleApply(snitch.Seat, RoleType.Snitch, own);
            // Everyone else gets the same reading without the Snitch's name.
            var anonymous = new MessageStructures.Game.Roles.Rat.RoleData
            {
                nightaction = false, casteruser = null, targetuser = target.Member, roleType = r.Type, roleClass = r.Class,
            };
            RoleApplyToAll(RoleType.Snitch, anonymous, except: snitch.Seat);
            SendUseCount(snitch);
            // Uses the stored reading as both true and public role, so a frame is not given away
            // here.
            if (_settings.ShowRolesOnDie)
                _exposures.Add(RoleExposure(target, r.Type, r.Class, r.Type, r.Class, null, null, null));
        }
        // Also removes the readings that were skipped, so they cannot turn up on a later morning.
        _reveals.Clear();
    }

    private void ClearVotes()
    {
        foreach (var p in _players)
            p.Voted = false;
    }

    /// <summary>The candidate with the most votes: a seat, -1 for skip or nobody; ties are reported as tied seats.</summary>
    private (int Top, List<int> Tied) Count()
    {
        // Counts the votes of living players; a skip is counted as candidate -1. Votes 3, 3, 5
        // give Top 3 and Tied [3]. Votes 3, 3, -1, -1 give Top -1 and Tied [-1, 3].
        var counts = new Dictionary<int, int>();
        foreach (var p in _players)
        {
            if (p.Alive && p.Voted)
                counts[p.VoteFor] = counts.GetValueOrDefault(p.VoteFor) + 1;
        }
        // Max would throw on an empty set, so no votes at all answers with an empty list, which
        // callers can tell from a tie.
        if (counts.Count == 0)
            return (-1, new List<int>());
        int max = counts.Values.Max();
        var tied = counts.Where(c => c.Value == max).Select(c => c.Key).OrderBy(s => s).ToList();
        return (tied.Count == 1 ? tied[0] : -1, tied);
    }

    private void ElectPresident()
    {
        var (top, tied) = Count();
        // A tie, a winning skip or no votes leaves the day without a president, and the result is
        // sent with no member.
        _president = tied.Count == 1 && top >= 0 ? top : -1;
        ToAll(MessageType.VoteResult, new Vote.Result { voted = _president >= 0 ? _players[_president].Member : null });
    }

    private void HangVote(TimeSpan now)
    {
        var (top, tied) = Count();
        int hanged = top;
        // The president breaks a tie, but only while alive and with a vote for one of the tied
        // choices. If seats 2 and 5 tie and the president voted 5, seat 5 hangs; if skip is among
        // the tied and was the president's vote, nobody does.
        if (tied.Count > 1 && _president >= 0 && _players[_president] is { Alive: true, Voted: true } president
            && tied.Contains(president.VoteFor))
            hanged = president.VoteFor;
        // Done after the president's vote is read and before KillNow, which would otherwise
        // withdraw the votes one by one, since the phase is still DayVoting.
        ClearVotes();
        ToAll(MessageType.VoteResult, new Vote.Result { voted = hanged >= 0 ? _players[hanged].Member : null });
        if (hanged >= 0)
        {
            var p = _players[hanged];
            KillNow(p, DeathReason.Hang);
            if (p.Role == RoleType.Haunter)
            {
                // Being hanged is the Haunter's win, whether or not its candle then takes someone
                // along.
                p.HaunterWon = true;
                int candle = p.State.Candle;
                // -1 means no candle was placed. The Haunter is already dead at this point, so a
                // candle cannot strike its own holder.
                if (candle >= 0 && _players[candle].Alive)
                {
                    var owner = _players[candle];
                    RoleApplyToAll(RoleType.Haunter, new MessageStructures.Game.Roles.Haunter.RoleData
                    {
                        casteruser = null, targetuser = owner.Member, isKill = true,
                    });
                    KillNow(owner, DeathReason.Kill);
                }
            }
            UpdateTeam();
        }
        if (CheckEnd())
            return;
        // On the last allowed day, if no side has won after the vote, the match ends as a draw.
        if (Day >= MatchSettings.MaxDays)
        {
            EndMatch(RoleClass.unknown, -1);
            return;
        }
        // With nobody hanged there is nothing to show, so dusk follows at once.
        if (hanged >= 0)
            Enter(State.Hang, _settings.ShowLength(MostStaged()), now);
        else
            EnterDusk(now);
    }

    /// <summary>A death that happens now (hanging, the Haunter's revenge, leaving): withdraws what named the player, then tells everyone.</summary>
    private void KillNow(Player p, DeathReason reason)
    {
        if (Phase is State.PresidentVoting or State.DayVoting)
        {
            foreach (var q in _players)
            {
                // Withdraws the dying player's own vote and the votes for that player. This must
                // run while the player is still marked alive, or its own vote would be passed
                // over.
                if (q.Alive && q.Voted && (q == p || q.VoteFor == p.Seat))
                {
                    q.Voted = false;
                    ToAll(MessageType.Vote, new Vote.In { voter = q.Member, voted = q.VoteFor >= 0 ? _players[q.VoteFor].Member : null });
                }
            }
        }
        if (Phase == State.NightTargetSelect)
        {
            foreach (var q in _players)
            {
                // Drops choices aimed at the dying player and tells their owners, so no client
                // goes on showing a target that is gone.
                if (q != p && q.Choice is { } c && c.Target == p.Seat)
                {
                    q.Choice = null;
                    _out.Add(q.Seat, MessageType.TargetSelect, new TargetSelect.In { user = p.Member, selected = false, data = c.Data });
                }
            }
        }
        p.Choice = null;
        p.Alive = false;
        p.Speaking = false;
        Announce(MakeDeath(p, reason, cleaner: -1));
    }

    /// <summary>
    /// Builds the death and what it reveals, without telling anyone. A cleaned body, or a match
    /// that hides roles, gives no exposures.
    /// </summary>
    private Death MakeDeath(Player p, DeathReason reason, int cleaner)
    {
        var exposures = new List<RelevantData>();
        if (_settings.ShowRolesOnDie && cleaner < 0)
        {
            bool bomber = p.Role == RoleType.Bomber;
            bool haunter = p.Role == RoleType.Haunter;
            // Remaining uses are filled in only for roles that count them, bombs only for a Bomber
            // and the candle only for a Haunter. The bombs are read here because they are cleared
            // further down.
            exposures.Add(RoleExposure(p, p.Role, p.Class, p.ShownRole, p.Class,
                RoleTable.Of(p.Role).Uses >= 0 ? p.Remained : null,
                bomber ? p.State.Bombs.Where(b => _players[b].Alive).Select(b => _players[b].Member).ToList() : null,
                haunter && p.State.Candle >= 0 ? _players[p.State.Candle].Member : null));
            // The dead player's investigation pairs are handed to the village as well, when there
            // are any.
            if (p.State.Findings.Count > 0)
            {
                exposures.Add(new RelevantData
                {
                    user = p.Member,
                    data = new RelevantDataBase
                    {
                        interest = RoleType.Invest,
                        data = Outbox.Token(new InspectorInvestigatedExpose { userRolePairs = p.State.Findings.ToList() }),
                    },
                });
            }
        }
        // A dead Bomber's bombs are gone.
        if (p.Role == RoleType.Bomber)
            p.State.Bombs.Clear();
        return new Death(p.Seat, reason, p.Role, p.Class, cleaner, exposures);
    }

    /// <summary>
    /// Carries two readings: the given role and the public one. For a death these are the real role
    /// and the one shown to the player.
    /// </summary>
    private RelevantData RoleExposure(Player p, RoleType type, RoleClass cls, RoleType publicType, RoleClass publicClass,
        int? remained, List<Member>? bombs, Member? candle) => new()
        {
            user = p.Member,
            data = new RelevantDataBase
            {
                interest = RoleType.Unknown,
                data = Outbox.Token(new RoleExposeData
                {
                    roleclass = cls, roletype = type, publicroleclass = publicClass, publicroletype = publicType,
                    remaineduse = remained, placedplayers = bombs, storedCandle = candle, removedCandle = null,
                }),
            },
        };

    /// <summary>
    /// Tells every seat of the death. The role is visible to all if roles are shown and nobody
    /// cleaned the body; otherwise only the Cleaner, if there is one, sees it.
    /// </summary>
    private void Announce(Death d)
    {
        var p = _players[d.Seat];
        bool shown = _settings.ShowRolesOnDie && d.Cleaner < 0;
        var open = Outbox.Token(new Die { reason = d.Reason, user = p.Member, role = d.Role, roleclass = d.Class });
        var hidden = shown ? open : Outbox.Token(new Die { reason = d.Reason, user = p.Member, role = RoleType.Unknown, roleclass = RoleClass.unknown });
        foreach (var q in _players)
            _out.Add(q.Seat, MessageType.Die, shown || q.Seat == d.Cleaner ? open : hidden);
        // Only queued here; the details go out with the next FlushExposures.
        _exposures.AddRange(d.Exposures);
    }

    private void AnnouncePendingDeaths()
    {
        foreach (var d in _pendingDeaths)
            Announce(d);
        _pendingDeaths.Clear();
    }

    private void FlushExposures()
    {
        if (_exposures.Count == 0)
            return;
        // Everything gathered goes out as one message. The copy keeps it apart from the list that
        // is cleared next.
        ToAll(MessageType.RoleExpose, new RelevantDataUpdate { data = _exposures.ToList() });
        _exposures.Clear();
    }

    private int[] LivingImpostors() => _players.Where(p => p.Alive && p.IsImpostor).Select(p => p.Seat).ToArray();

    // Tells the living impostors their team when it has changed.
    private void UpdateTeam()
    {
        // Seats come in ascending order, so comparing the two arrays item by item is enough to
        // spot a change. Only living impostors are told.
        var team = LivingImpostors();
        if (team.AsSpan().SequenceEqual(_team))
            return;
        _team = team;
        var update = Outbox.Token(new ImpostorsUpdate { impostors = team.Select(s => _players[s].Member).ToList() });
        foreach (int seat in team)
            _out.Add(seat, MessageType.ImpostorUpdate, update);
    }

    /// <summary>Ends the match when a side has won; answers whether it did.</summary>
    private bool CheckEnd()
    {
        // Lets callers stop when the match had already ended, without ending it a second time.
        if (Ended)
            return true;
        // The killer seat is simply the last one found, which is enough because it is used only
        // when exactly one lives.
        int alive = 0, impostors = 0, killers = 0, killer = -1;
        foreach (var p in _players)
        {
            if (!p.Alive)
                continue;
            alive++;
            if (p.IsImpostor)
                impostors++;
            else if (p.IsNeutralKiller)
            {
                killers++;
                killer = p.Seat;
            }
        }
        // With no neutral killer, impostors win once they are at least half: 2 of 4 wins, 1 of 3
        // does not. A lone neutral killer wins with at most one other player left, if that one is
        // no impostor. In other cases play goes on.
        if (alive == 0)
            EndMatch(RoleClass.unknown, -1);
        else if (impostors == 0 && killers == 0)
            EndMatch(RoleClass.innocent, -1);
        else if (killers == 0 && impostors >= alive - impostors)
            EndMatch(RoleClass.impostor, -1);
        else if (impostors == 0 && killers == 1 && alive <= 2)
            EndMatch(RoleClass.netural, killer);
        return Ended;
    }

    private bool Won(Player p, RoleClass winner, int killer)
    {
        // Innocents and impostors win with their class, dead or alive. Neutral players are judged
        // one by one below.
        if (p.Class != RoleClass.netural)
            return p.Class == winner;
        // With -1 as the killer no seat matches, so neutral killers lose whenever another side
        // wins or the match is a draw.
        if (p.IsNeutralKiller)
            return p.Seat == killer;
        return p.Role switch
        {
            RoleType.Haunter => p.HaunterWon,
            RoleType.Stealer => false,
            _ => p.Alive,
        };
    }

    /// <summary>
    /// Closes the match; from then on Advance does nothing and FullRecord becomes available.
    /// </summary>
    private void EndMatch(RoleClass winner, int killer)
    {
        // The match can end before dawn has announced the night's deaths, so they are told now,
        // ahead of the result.
        AnnouncePendingDeaths();
        Ended = true;
        Winner = winner;
        _winningKiller = killer;
        var users = _players.Select(p => new GameEnd.EndData { user = p.Member, role = p.Role, roleclass = p.Class, winned = Won(p, winner, killer) }).ToList();
        foreach (var p in _players)
        {
            // Seats that have left are skipped, but held ones are not, so the result still gets
            // into their records.
            if (!p.Connected && !p.Held)
                continue;
            // Each seat gets the same list with its own win flag. Instant is set when nothing is
            // staged for that seat, so there is no show to wait for.
            _out.Add(p.Seat, MessageType.GameEnd, new GameEnd
            {
                winnerClass = winner, win = users[p.Seat].winned, instant = _out.Staged(p.Seat) == 0, users = users,
            });
        }
    }

    /// <summary>Whether the player won; meaningful once the match has ended.</summary>
    public bool HasWon(int seat) => Ended && Won(_players[seat], Winner, _winningKiller);

    private void ToAll(MessageType type, object record)
    {
        // Written once and shared by all seats, so the token must not be changed after it is
        // queued.
        var token = Outbox.Token(record);
        foreach (var p in _players)
            _out.Add(p.Seat, type, token);
    }

    /// <summary>
    /// Sends one role record to one seat; the record is written to a token inside an envelope that
    /// carries the role type and the kill flag.
    /// </summary>
    private void RoleApply(int seat, RoleType type, object record, bool kill = false) =>
        _out.Add(seat, MessageType.RoleApplyData, new MessageStructures.Game.Roles.Base { type = type, data = Outbox.Token(record), iskilldata = kill });

    /// <summary>
    /// The default of -1 matches no seat, so leaving out the argument sends to everybody, the dead
    /// included.
    /// </summary>
    private void RoleApplyToAll(RoleType type, object record, int except = -1) =>
        RoleApplyWhere(type, record, p => p.Seat != except);

    // One record, written once, to every seat that passes the test.
    private void RoleApplyWhere(RoleType type, object record, Func<Player, bool> to, bool kill = false)
    {
        var token = Outbox.Token(new MessageStructures.Game.Roles.Base { type = type, data = Outbox.Token(record), iskilldata = kill });
        foreach (var p in _players)
        {
            if (to(p))
                _out.Add(p.Seat, MessageType.RoleApplyData, token);
        }
    }

    private void SendUseCount(Player p)
    {
        // A count of 0 switches a non-impostor's role use off, so a role whose action on other
        // houses is not counted is sent 1 here.
        int remained = RoleTable.Of(p.Role).Uses >= 0 ? p.Remained : 1;
        _out.Add(p.Seat, MessageType.UseCountupdate, new RoleUseCountUpdate { remained = remained, useable = p.SelfUseable });
        SendUseability(p);
    }

    // Greys an impostor's role button on every house once its counted uses are gone; the kill stays.
    private void SendUseability(Player p)
    {
        // Does nothing for non-impostors, for roles without a use count and while uses remain.
        if (!p.IsImpostor || RoleTable.Of(p.Role).Uses < 0 || p.State.UsesLeft > 0)
            return;
        var change = Outbox.Token(new RoleDataUpdate.UseabilityChange { roleType = p.ShownRole, roleClass = p.Class, useable = false });
        foreach (var q in _players)
        {
            // One message per living house other than the player's own; all of them carry the same
            // change.
            if (q != p && q.Alive)
                _out.Add(p.Seat, MessageType.RoleUseDataUpdate, new RoleDataUpdate.Base { member = q.Member, data = change });
        }
    }

    /// <summary>
    /// Always answers false, so an input method can log and reject in one return statement. The
    /// seat is checked first because an invalid number cannot be used to look up a player.
    /// </summary>
    private bool Refuse(int seat, string what, string reason)
    {
        _log?.Invoke(ValidSeat(seat)
            ? $"refused {what} from {_players[seat]}: {reason}"
            : $"refused {what} from unknown seat {seat}: {reason}");
        return false;
    }
}
