/*
 * Checks how a match moves from phase to phase: the lengths taken from the lobby, the waiting for
 * players, disconnects, the votes and the two ways a match ends here. The tests drive a table of
 * seated roles, sometimes through its helpers and sometimes by calling the match directly with a
 * chosen time. They then compare the phase and the messages in the inboxes, where the order of the
 * messages often matters as much as their content.
 */
using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using T = Tarn.Protocol.Vocabulary.RoleType;

namespace Tarn.Server.Tests.Rules;

public class PhaseTests
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    private static readonly (T, RoleClass)[] Five = [(T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I)];

    /// <summary>
    /// Columns are the voting choice, the role use choice, and the day and night lengths in seconds
    /// they must give. The lobby values are choices, not seconds: 0 gives a day of 30. Numbers
    /// outside the range still give a length (99 gives 180, -4 gives 10), a fraction is accepted,
    /// and text that is no plain number, such as a quoted 3, gives the same lengths as a missing
    /// value.
    /// </summary>
    public static TheoryData<string?, string?, int, int> Lengths() => new()
    {
        { null, null, 120, 20 },
        { "0", "5", 30, 40 },
        { "99", "-4", 180, 10 },
        { "2.6", "1", 75, 15 },
        { "\"3\"", "x", 120, 20 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_phases_follow_in_order_with_the_lobby_lengths(string? voting, string? roleUse, int day, int night)
    {
        var data = new Dictionary<string, string>();
        if (voting is not null)
            data["votingduration"] = voting;
        if (roleUse is not null)
            data["roleuseduration"] = roleUse;
        var t = new Table(MatchSettings.FromLobbyData(data), Five);
        t.ToNight();
        t.EndNight();
        t.ToDiscussion();
        t.ToHangVote();
        t.Wait();

        var seen = t.Records<StateUpdate.In>(0, MessageType.GameStateChange).Select(s => (s.state, s.duration));
        // Durations are in milliseconds, and the day is split into 50, 20 and 30 percent. A day of
        // 120 seconds gives 60,000 for discussion, 24,000 for the president vote and 36,000 for
        // the hang vote.
        Assert.Equal(new[]
        {
            (State.NightActionShow, 10_000f), (State.DayTransition, 4_000f), (State.DayAnimation, 10_000f),
            (State.DayDiscuss, day * 500f), (State.PresidentVoting, day * 200f), (State.DayVoting, day * 300f),
            (State.NightTransition, 4_000f),
        }, seen);
        Assert.Equal(night * 1000f, (float)t.Match.Settings.NightLength.TotalMilliseconds);
        Assert.Equal((float)day, t.Match.StartDataFor(0).dayTime);
    }

    /// <summary>
    /// Of these values only the exact lower-case false hides the roles; a capital letter or a zero
    /// leaves them shown.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("False", true)]
    [InlineData("0", true)]
    public void Roles_show_on_death_unless_the_lobby_says_false(string? value, bool shown)
    {
        var data = value is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["showrolesondie"] = value };
        Assert.Equal(shown, MatchSettings.FromLobbyData(data).ShowRolesOnDie);
    }

    [Fact]
    public void A_showing_phase_waits_for_every_connected_player_the_dead_too()
    {
        var t = new Table(Five);
        for (int seat = 0; seat < 4; seat++)
            Assert.True(t.Match.Ready(seat, t.Now));
        Assert.Equal(State.DayAnimation, t.Match.Phase);
        Assert.True(t.Match.Ready(4, t.Now));
        Assert.Equal(State.NightTransition, t.Match.Phase);

        t.Wait();
        t.Kill(0, 4);
        t.EndNight();
        t.PingAll();
        t.Wait();
        Assert.Equal(State.DayAnimation, t.Match.Phase);
        // Seat 4 died in the night, yet four ready players are not enough: the phase moves on only
        // when the dead player is ready too.
        for (int seat = 0; seat < 4; seat++)
            t.Match.Ready(seat, t.Now);
        Assert.Equal(State.DayAnimation, t.Match.Phase);
        Assert.True(t.Match.Ready(4, t.Now));
        Assert.Equal(State.DayDiscuss, t.Match.Phase);
    }

    [Fact]
    public void A_silent_player_holds_a_showing_phase_only_until_its_time_out()
    {
        var t = new Table(Five);
        void AllButSilent()
        {
            for (int seat = 0; seat < 4; seat++)
                t.Match.Ready(seat, t.Now);
            t.Take();
        }
        var start = t.Now;
        AllButSilent();
        Assert.False(t.Match.Advance(start + TimeSpan.FromSeconds(14.999)));
        Assert.True(t.Match.Advance(start + TimeSpan.FromSeconds(15)));
        // Advance was handed its time directly, so the table's clock is set to the same moment
        // before the helpers use it again.
        t.Now = start + TimeSpan.FromSeconds(15);
        Assert.Equal(State.NightTransition, t.Match.Phase);
        t.Wait();

        // The kill is seen by the killer and the victim, the save by everyone: two events at most.
        t.Kill(0, 2);
        t.Act(1, 2);
        t.EndNight();
        var show = t.Records<StateUpdate.In>(3, MessageType.GameStateChange).Last();
        // A night without events shows for 10,000, as the length test expects; the two events here
        // bring it to 26,000.
        Assert.Equal((State.NightActionShow, 26_000f), (show.state, show.duration));
        AllButSilent();
        Assert.False(t.Match.Advance(t.Now + TimeSpan.FromSeconds(25.9)));
        Assert.Equal(State.NightActionShow, t.Match.Phase);
        t.Wait();
        Assert.Equal(State.DayTransition, t.Match.Phase);
    }

    [Fact]
    public void A_disconnect_at_night_kills_at_once_and_withdraws_what_named_the_player()
    {
        var t = new Table((T.Blamer, X), (T.Cleaner, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N)).ToNight();
        Assert.True(t.Kill(0, 3));
        Assert.True(t.Act(2, 3));
        Assert.True(t.Act(4, 0));
        // The team has one kill a night and seat 0 has taken it, so its teammate is turned down
        // until that choice is withdrawn.
        Assert.False(t.Kill(1, 3));
        t.Clear();

        Assert.True(t.Match.Disconnect(0, t.Now));
        t.Take();
        Assert.False(t.Match.IsAlive(0));
        for (int seat = 1; seat < 7; seat++)
            Assert.Equal((0, DeathReason.Disconnect), (t.SeatOf(t.Deaths(seat).Single().user), t.Deaths(seat).Single().reason));
        // The lookout is told its choice is gone before it hears of the death.
        Assert.Equal(new[] { MessageType.TargetSelect, MessageType.Die }, t.Inbox[4].Select(m => m.Type));
        var gone = t.Records<TargetSelect.In>(4, MessageType.TargetSelect).Single();
        Assert.True(gone.user == t.M[0] && !gone.selected);
        Assert.Empty(t.Inbox[0]);

        // The kill is free again and the night goes on without the player.
        Assert.True(t.Kill(1, 3));
        t.EndNight();
        // The lookout had chosen the player who left and picked nobody new, so the night brings it
        // no result.
        Assert.Empty(t.Acts<MessageStructures.Game.Roles.LookOut.RoleOut>(4, T.LookOut));
        Assert.Single(t.Kills(1));
        t.PingAll();
        // Seat 1 did carry out the kill, but the doctor's choice of seat 3 outlived the disconnect
        // and saves the target.
        Assert.True(t.Match.IsAlive(3));
        Assert.Equal(State.DayTransition, t.Match.Phase);
    }

    [Fact]
    public void A_disconnect_during_a_vote_withdraws_its_vote_and_the_votes_for_it_first()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N)).ToNight();
        t.EndNight();
        t.ToDiscussion();
        t.ToHangVote();
        t.Vote(1, 2);
        t.Vote(2, 3);
        t.Vote(4, 2);
        t.Clear();
        t.Match.Disconnect(2, t.Now);
        t.Take();
        var votes = t.Records<Vote.In>(0, MessageType.Vote).Select(v => (t.SeatOf(v.voter), t.SeatOf(v.voted)));
        // A vote is taken back by sending the same pair again, so these three records are
        // withdrawals: the votes for seat 2 and the one it cast. They must come before the death,
        // and the later result has nobody to hang.
        Assert.Equal(new[] { (1, 2), (2, 3), (4, 2) }, votes);
        Assert.Equal(MessageType.Die, t.Inbox[0][^1].Type);
        t.Wait();
        Assert.Null(t.Records<Vote.Result>(0, MessageType.VoteResult).Single().voted);
    }

    /// <summary>
    /// Each row holds the president votes, the hang votes and the seat to hang, as voter and
    /// candidate pairs where null is a skip. A tie falls to the president's own vote, if that is
    /// among the tied: in the fifth row seats 3 and 4 have two votes each, but the president chose
    /// 5. In the last row seat 1 moves from 2 to 3 and seat 3 votes for 2 twice, which cancels, so
    /// seat 3 hangs with two votes.
    /// </summary>
    public static TheoryData<string, (int, int?)[], (int, int?)[], int?> Votes() => new()
    {
        { "the most votes hang", [], [(1, 2), (3, 2), (4, 5)], 2 },
        { "skip with the most votes hangs nobody", [], [(1, null), (3, null), (4, 2)], null },
        { "the president breaks a tie", [(1, 1), (2, 1), (3, 1)], [(1, 2), (3, 4)], 2 },
        { "a president's skip in a tie hangs nobody", [(1, 1), (2, 1)], [(1, null), (3, 4)], null },
        { "a president's vote outside the tie breaks nothing", [(1, 1)], [(1, 5), (2, 3), (3, 4), (4, 3), (6, 4)], null },
        { "a tied president vote leaves no president", [(1, 1), (2, 2)], [(1, 2), (3, 4)], null },
        { "no votes hang nobody", [], [], null },
        { "moved and withdrawn votes count as they stand", [], [(1, 2), (1, 3), (3, 2), (3, 2), (4, 3)], 3 },
    };

    [Theory]
    [MemberData(nameof(Votes))]
    public void The_hang_vote(string name, (int, int?)[] president, (int, int?)[] hang, int? hanged)
    {
        _ = name;
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N), (T.Snitch, I)).ToNight();
        t.EndNight();
        t.ToDiscussion();
        t.ToHangVote(president);
        foreach (var (voter, candidate) in hang)
            Assert.True(t.Vote(voter, candidate));
        t.Clear();
        t.Wait();

        var result = t.Records<Vote.Result>(6, MessageType.VoteResult).Single();
        // With nobody to hang, the result names no player and the seat is expected to be -1.
        Assert.Equal(hanged ?? -1, t.SeatOf(result.voted));
        if (hanged is int h)
        {
            Assert.Equal(State.Hang, t.Match.Phase);
            Assert.Equal((h, DeathReason.Hang), (t.SeatOf(t.Deaths(6).Single().user), t.Deaths(6).Single().reason));
        }
        else
        {
            Assert.Equal(State.NightTransition, t.Match.Phase);
            Assert.Empty(t.Deaths(6));
        }
    }

    [Fact]
    public void A_match_nobody_wins_ends_in_a_draw_after_the_last_day()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.Survivor, N), (T.LookOut, I));
        // The step limit keeps a match that never ends from hanging the test run; the check after
        // the loop then fails instead.
        for (int step = 0; step < 1000 && !t.Match.Ended; step++)
        {
            if (t.Match.Phase is State.NightActionShow or State.DayAnimation or State.Hang)
                t.PingAll();
            else
                t.Wait();
        }
        Assert.True(t.Match.Ended);
        Assert.Equal((MatchSettings.MaxDays, RoleClass.unknown), (t.Match.Day, t.Match.Winner));
        var end = t.Records<GameEnd>(2, MessageType.GameEnd).Single();
        Assert.True(end.instant);
        // No class wins, but the survivor in seat 3 is still alive and wins on its own.
        Assert.Equal(new[] { false, false, false, true, false }, end.users!.Select(u => u.winned));
        Assert.True(t.Records<GameEnd>(3, MessageType.GameEnd).Single().win);
    }

    [Fact]
    public void An_end_that_follows_deaths_waits_behind_them()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I)).ToNight();
        t.Kill(0, 1);
        t.EndNight();
        t.Clear();
        t.PingAll();
        Assert.True(t.Match.Ended);
        Assert.Equal(RoleClass.impostor, t.Match.Winner);
        // Once seat 1 is dead, one impostor faces one innocent and the match is over. The death
        // must be told before the end, and instant is false because of it, unlike in the draw
        // above.
        Assert.Equal(new[] { MessageType.Die, MessageType.GameEnd }, t.Inbox[2].Select(m => m.Type));
        var end = t.Records<GameEnd>(2, MessageType.GameEnd).Single();
        Assert.False(end.instant);
        Assert.False(end.win);
        Assert.True(t.Records<GameEnd>(0, MessageType.GameEnd).Single().win);
        Assert.Equal(new[] { (T.Blamer, X, true), (T.Doctor, I, false), (T.Invest, I, false) }, end.users!.Select(u => (u.role, u.roleclass, u.winned)));
    }
}
