using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;

namespace Tarn.Server.Rules;

// What each seat was sent, kept for the match's length, and the seats whose connection dropped:
// such a seat is held for a grace window in which its player may come back and be brought up to
// date from its own record; once the window is over the player dies as if it had left.
public sealed partial class Match
{
    /// <summary>Messages one seat's record keeps at most; past it the seat can no longer be brought back.</summary>
    public const int MaxRecordedMessages = 50_000;

    private readonly List<RecordedBatch>[] _records;
    private readonly int[] _recordedCount;
    private readonly StartData[] _startData;
    private readonly TimeSpan _began;
    private TimeSpan _now;
    private TimeSpan _phaseEnd;
    private int _held;

    /// <summary>Whether the seat's connection dropped and the seat waits for its player to come back.</summary>
    public bool IsHeld(int seat) => ValidSeat(seat) && _players[seat].Held;

    /// <summary>Seats held now.</summary>
    public int HeldSeats => _held;

    /// <summary>The start message the seat was sent when the match began.</summary>
    public StartData StartMessageOf(int seat) => _startData[seat];

    private void Clock(TimeSpan now)
    {
        if (now > _now)
            _now = now;
    }

    private long Offset(TimeSpan at) => (long)Math.Max(0, (at - _began).TotalMilliseconds);

    private void Record(int seat, GameEvent<MessageType> batch)
    {
        var record = _records[seat];
        if (record.Count > 0 && record[^1] is null)
            return; // the record overflowed: it keeps nothing more
        int messages = 0;
        foreach (var group in batch.events)
            messages += group.events.Count;
        _recordedCount[seat] += messages;
        if (_recordedCount[seat] > MaxRecordedMessages)
        {
            _log?.Invoke($"the record of {_players[seat]} is full; the seat can no longer be brought back");
            record.Clear();
            record.Add(null!);
            return;
        }
        record.Add(new RecordedBatch(Offset(_now), batch));
    }

    private bool RecordOverflowed(int seat) => _records[seat] is { Count: > 0 } r && r[^1] is null;

    /// <summary>
    /// The seat's connection dropped. A living player's seat is held for the grace window
    /// (<see cref="MatchSettings.RejoinGrace"/>): showing phases stop waiting for it, its night
    /// choice and vote stay as they were made, and what it is sent is kept for its return. A dead
    /// player, or a match without a grace window, lets the seat go at once as <see cref="Disconnect"/> does.
    /// </summary>
    public bool Drop(int seat, TimeSpan now)
    {
        Clock(now);
        const string what = "a dropped connection";
        if (!Check(seat, what, out var p, living: false))
            return false;
        if (!p.Alive || _settings.RejoinGrace <= TimeSpan.Zero || RecordOverflowed(seat))
        {
            Depart(p, now, left: false);
            return true;
        }
        _out.NextStep();
        p.Connected = false;
        p.Held = true;
        p.HeldUntil = now + _settings.RejoinGrace;
        _held++;
        if (IsShowing(Phase) && AllReady())
        {
            _out.NextStep();
            EndPhase(now);
        }
        return true;
    }

    /// <summary>
    /// The player of a seat comes back (on a new connection): answers what its client needs to be
    /// brought up to date, or null when the seat cannot come back (no such seat, the match has
    /// ended, the player died or left, its record overflowed). A connected seat may come back too:
    /// its new connection takes the place of the old one.
    /// </summary>
    public CatchUp? Rejoin(int seat, TimeSpan now)
    {
        Clock(now);
        const string what = "a return";
        if (!ValidSeat(seat))
        {
            Refuse(seat, what, "no such seat");
            return null;
        }
        var p = _players[seat];
        if (Ended)
        {
            Refuse(seat, what, "the match has ended");
            return null;
        }
        if (!p.Alive)
        {
            Refuse(seat, what, "the player is dead");
            return null;
        }
        if (!p.Connected && !p.Held)
        {
            Refuse(seat, what, "the player has left");
            return null;
        }
        if (RecordOverflowed(seat))
        {
            Refuse(seat, what, "its record overflowed");
            return null;
        }
        // What is still waiting for this seat belongs to its record, not to a later delivery.
        if (_out.TakeSeat(seat) is { } pending)
            Record(seat, pending);
        if (p.Held)
        {
            p.Held = false;
            _held--;
        }
        p.Connected = true;
        return new CatchUp
        {
            seats = _players.Select(q => q.Member).ToList(),
            batches = _records[seat].ToList(),
            state = Phase,
            remaining = (float)Math.Max(0, (_phaseEnd - now).TotalMilliseconds),
            at = Offset(now),
        };
    }

    private TimeSpan EarliestHold()
    {
        var earliest = TimeSpan.MaxValue;
        foreach (var p in _players)
        {
            if (p.Held && p.HeldUntil < earliest)
                earliest = p.HeldUntil;
        }
        return earliest;
    }

    // The players whose grace window is over die as if they had left; true when any did.
    private bool ExpireHolds(TimeSpan now)
    {
        if (_held == 0)
            return false;
        bool any = false;
        foreach (var p in _players)
        {
            if (!p.Held || p.HeldUntil > now || Ended)
                continue;
            _log?.Invoke($"{p} did not come back in time");
            Depart(p, now, left: false);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The full record of the match, every seat's start and stream with every role; only once the
    /// match has ended (null before), since a seat's stream is its own while the match runs.
    /// </summary>
    public MatchRecord? FullRecord(string? lobbyId = null)
    {
        if (!Ended)
            return null;
        var record = new MatchRecord { lobbyid = lobbyId, winnerClass = Winner };
        foreach (var p in _players)
        {
            record.seats.Add(new SeatRecord
            {
                user = p.Member,
                role = p.Role,
                roleclass = p.Class,
                winned = HasWon(p.Seat),
                start = _startData[p.Seat],
                stream = RecordOverflowed(p.Seat) ? null : _records[p.Seat].ToList(),
            });
        }
        return record;
    }
}
