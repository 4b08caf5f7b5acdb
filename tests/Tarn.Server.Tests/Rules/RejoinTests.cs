using MessageStructures;
using MessageStructures.Game;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;

namespace Tarn.Server.Tests.Rules;

public class RejoinTests
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;

    private static readonly (RoleType, RoleClass)[] Six =
    [
        (RoleType.Cleaner, X), (RoleType.Doctor, I), (RoleType.Invest, I), (RoleType.LookOut, I), (RoleType.Blocker, I), (RoleType.Tracker, I),
    ];

    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(30);

    private static Table NewTable(TimeSpan? grace = null) => new(new MatchSettings { RejoinGrace = grace ?? Grace }, Six);

    private static List<string> Flatten(IEnumerable<GameEvent<MessageType>> batches) =>
        batches.SelectMany(b => b.events).SelectMany(g => g.events).Select(m => $"{m.type} {m.data?.ToString(Newtonsoft.Json.Formatting.None)}").ToList();

    private static List<string> Texts(List<(MessageType Type, Newtonsoft.Json.Linq.JToken Data)> inbox) =>
        inbox.Select(m => $"{m.Type} {m.Data.ToString(Newtonsoft.Json.Formatting.None)}").ToList();

    // Every connected seat pings; the held one cannot.
    private static void Ping(Table t)
    {
        for (int s = 0; s < t.M.Length; s++)
        {
            if (t.Match.IsConnected(s))
                t.Match.Ready(s, t.Now);
        }
        t.Take();
    }

    /// <summary>
    /// One scripted stretch of a match: the first night (the Cleaner kills seat 5, the Doctor heals
    /// seat 2), its show, the morning and a vote that hangs seat 4. <paramref name="at"/> is where
    /// seat 2 drops, <paramref name="back"/> where it comes back (null: it never drops).
    /// </summary>
    private static (Table Table, CatchUp? CatchUp, int DeliveredBefore, int DeliveredAway) Play(int? at, int? back)
    {
        // A window longer than the stretch, so that it is the phases that move time.
        var t = NewTable(TimeSpan.FromHours(1));
        CatchUp? catchUp = null;
        int before = 0, away = 0;
        int step = 0;
        void Mark()
        {
            if (step == at)
            {
                before = t.Inbox[2].Count;
                Assert.True(t.Match.Drop(2, t.Now));
                t.Take();
            }
            if (step == back)
            {
                away = t.Inbox[2].Count - before;
                catchUp = t.Match.Rejoin(2, t.Now);
                Assert.NotNull(catchUp);
                t.Take();
            }
            step++;
        }
        Mark(); // 0: the roles are shown
        Ping(t);
        Mark(); // 1: dusk
        t.Wait();
        Mark(); // 2: the night's choices
        t.Kill(0, 5);
        Mark(); // 3
        t.Act(1, 2);
        t.Wait();
        Mark(); // 4: the night show
        Ping(t);
        Mark(); // 5: dawn
        t.Wait();
        Ping(t);
        Mark(); // 6: discussion
        t.Wait();
        t.Vote(0, 4);
        Mark(); // 7: president vote under way
        t.Vote(1, 4);
        t.Wait();
        Mark(); // 8: hang vote
        t.Vote(0, 4);
        t.Vote(1, 4);
        t.Vote(3, 4);
        t.Wait();
        Mark(); // 9: the hanging is shown
        Ping(t);
        Mark(); // 10: dusk again
        return (t, catchUp, before, away);
    }

    [Theory]
    [InlineData(2, 3)]   // dropped at night, back before the night ends
    [InlineData(4, 5)]   // dropped during the night show (staging)
    [InlineData(7, 9)]   // dropped during a vote, back at the hanging
    [InlineData(1, 10)]  // away for most of a day
    public void A_seat_that_comes_back_has_been_sent_exactly_what_a_seat_that_never_dropped_was(int at, int back)
    {
        var control = Play(null, null).Table;
        var (t, catchUp, before, away) = Play(at, back);

        Assert.Equal(0, away); // nothing reached the held seat while it was away
        var record = Flatten(catchUp!.batches.Select(b => b.batch!));
        var after = Texts(t.Inbox[2]).Skip(before);
        Assert.Equal(Texts(control.Inbox[2]), record.Concat(after).ToList());
        // The record starts with what was delivered before the drop.
        Assert.Equal(Texts(t.Inbox[2]).Take(before), record.Take(before));
        Assert.Equal(t.M.Select(m => m.id), catchUp.seats.Select(m => m.id));
        // Every other seat saw the same match.
        for (int s = 0; s < 6; s++)
        {
            if (s != 2)
                Assert.Equal(Texts(control.Inbox[s]), Texts(t.Inbox[s]));
        }
    }

    [Fact]
    public void A_showing_phase_does_not_wait_for_a_held_seat_and_its_night_choice_stands()
    {
        var t = NewTable().ToNight();
        Assert.True(t.Act(1, 5));          // the Doctor heals seat 5
        Assert.True(t.Kill(0, 5));         // the Cleaner kills seat 5
        Assert.True(t.Match.Drop(1, t.Now));
        t.EndNight();
        Assert.True(t.Match.IsAlive(5));   // the held Doctor's heal took effect
        for (int s = 0; s < 6; s++)
        {
            if (s != 1)
                t.Match.Ready(s, t.Now);
        }
        t.Take();
        Assert.Equal(State.DayTransition, t.Match.Phase);
        Assert.True(t.Match.IsHeld(1));
    }

    [Fact]
    public void The_grace_window_running_out_kills_the_seat_with_Disconnect_and_a_Leave_kills_at_once()
    {
        var t = NewTable().ToNight();
        var dropped = t.Now;
        Assert.True(t.Match.Drop(3, t.Now));
        t.Take();
        Assert.True(t.Match.Deadline <= dropped + Grace);
        Assert.True(t.Match.Leave(4, t.Now));
        t.Take();
        Assert.False(t.Match.IsAlive(4));
        Assert.True(t.Match.IsAlive(3));

        t.Now = dropped + Grace - TimeSpan.FromMilliseconds(1);
        while (t.Match.Advance(t.Now)) t.Take();
        Assert.True(t.Match.IsAlive(3));
        t.Now = dropped + Grace;
        Assert.True(t.Match.Advance(t.Now));
        t.Take();
        Assert.False(t.Match.IsAlive(3));
        Assert.False(t.Match.IsHeld(3));
        Assert.Equal(DeathReason.Disconnect, t.Deaths(0).Single(d => d.user == t.M[3]).reason);
        Assert.Null(t.Match.Rejoin(3, t.Now));
    }

    [Fact]
    public void Only_a_living_seat_of_a_running_match_comes_back()
    {
        var t = NewTable().ToNight();
        Assert.Null(t.Match.Rejoin(9, t.Now));
        Assert.True(t.Match.Leave(4, t.Now));
        t.Take();
        Assert.Null(t.Match.Rejoin(4, t.Now));
        t.Kill(0, 5);
        t.EndNight();
        Assert.False(t.Match.IsAlive(5));
        Assert.Null(t.Match.Rejoin(5, t.Now));
        // A dead seat that drops is let go at once, not held.
        Assert.True(t.Match.Drop(5, t.Now));
        Assert.False(t.Match.IsHeld(5));
        Assert.False(t.Match.IsConnected(5));
        // A connected seat may come back on a new connection.
        Assert.NotNull(t.Match.Rejoin(1, t.Now));
        Assert.True(t.Match.IsConnected(1));
    }

    [Fact]
    public void Without_a_grace_window_a_drop_is_a_death()
    {
        var t = new Table(new MatchSettings { RejoinGrace = TimeSpan.Zero }, Six).ToNight();
        Assert.True(t.Match.Drop(2, t.Now));
        Assert.False(t.Match.IsAlive(2));
        Assert.False(t.Match.IsHeld(2));
    }

    [Fact]
    public void The_full_record_exists_only_after_the_end_and_holds_every_seat_with_its_role()
    {
        var t = NewTable().ToNight();
        Assert.Null(t.Match.FullRecord("L"));
        Assert.True(t.Match.Drop(2, t.Now));
        t.Take();
        foreach (var s in new[] { 1, 3, 4, 5 })
            Assert.True(t.Match.Leave(s, t.Now)); // only the impostor and the held seat are left: impostors win
        t.Take();
        Assert.True(t.Match.Ended);
        var record = t.Match.FullRecord("L")!;
        Assert.Equal("L", record.lobbyid);
        Assert.Equal(RoleClass.impostor, record.winnerClass);
        Assert.Equal(Six.Select(r => r.Item1), record.seats.Select(s => s.role));
        Assert.Equal(t.M.Select(m => m.id), record.seats.Select(s => s.user!.id));
        for (int s = 0; s < 6; s++)
        {
            Assert.Equal(t.Match.StartMessageOf(s).role, record.seats[s].start!.role);
            var stream = Flatten(record.seats[s].stream!.Select(b => b.batch!));
            if (s == 2)
                Assert.Contains(stream, m => m.StartsWith(nameof(MessageType.GameEnd), StringComparison.Ordinal)); // kept for the held seat
            else
                Assert.Equal(Texts(t.Inbox[s]), stream.TakeLast(t.Inbox[s].Count)); // the inbox was emptied at nightfall
        }
        // Times only go forward.
        var times = record.seats[0].stream!.Select(b => b.at).ToList();
        Assert.Equal(times.OrderBy(x => x), times);
        Assert.NotNull(JsonParser.Parser.Serialize(record));
    }
}
