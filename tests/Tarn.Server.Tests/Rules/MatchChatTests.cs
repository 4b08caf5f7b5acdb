/*
 * Checks who may write to and read from each chat channel, depending on the phase and on what has
 * become of the player. Played brings a seven-seat match to its first discussion with one player
 * killed and one gone, and both tests start from that state. The day test runs a table of seat and
 * channel pairs, while the night test passes through a hang vote without votes and then checks the
 * readers as well.
 */
using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;

namespace Tarn.Server.Tests.Rules;

public class MatchChatTests
{
    // Seats: 0 and 1 impostors, 2 to 6 innocents; seat 3 is killed in the first night, seat 4 leaves.
    private static Table Played()
    {
        var t = new Table((RoleType.Cleaner, RoleClass.impostor), (RoleType.Blamer, RoleClass.impostor),
            (RoleType.Doctor, RoleClass.innocent), (RoleType.Invest, RoleClass.innocent), (RoleType.LookOut, RoleClass.innocent),
            (RoleType.Tracker, RoleClass.innocent), (RoleType.Blocker, RoleClass.innocent)).ToNight();
        Assert.True(t.Kill(0, 3));
        t.EndNight();
        t.ToDiscussion();
        Assert.True(t.Match.Leave(4, t.Now));
        // Two living impostors (0 and 1) now face three living innocents (2, 5 and 6), which is
        // not enough to end the match; the Ended check guards that, since both tests need it
        // running.
        Assert.False(t.Match.IsAlive(3));
        Assert.False(t.Match.Ended);
        return t;
    }

    public static TheoryData<string, int, int, bool> DayWrites => new()
    {
        { "a living innocent by day on Alive", 2, MatchChat.Alive, true },
        { "a living impostor by day on Alive", 0, MatchChat.Alive, true },
        { "an impostor by day on Imposter", 0, MatchChat.Imposter, false },
        { "a living innocent on Imposter", 2, MatchChat.Imposter, false },
        { "a living innocent on Dead", 2, MatchChat.Dead, false },
        { "the dead on Dead", 3, MatchChat.Dead, true },
        { "the dead on Alive", 3, MatchChat.Alive, false },
        { "anyone on Lobby", 2, MatchChat.Lobby, false },
        { "anyone on All", 2, MatchChat.All, false },
        { "a player who left", 4, MatchChat.Dead, false },
        { "an unknown seat", 9, MatchChat.Alive, false },
    };

    [Theory]
    [MemberData(nameof(DayWrites))]
    public void Who_may_write_by_day(string what, int seat, int channel, bool may)
    {
        var t = Played();
        Assert.Equal(State.DayDiscuss, t.Match.Phase);
        // The row's description is the failure message, so a failing case names itself.
        Assert.True(may == MatchChat.MayWrite(t.Match, seat, channel), what);
    }

    [Fact]
    public void At_night_only_impostors_and_the_dead_write_and_each_channel_reaches_only_its_readers()
    {
        var t = Played();
        t.ToHangVote();
        t.Wait();
        Assert.Equal(State.NightTransition, t.Match.Phase);
        Assert.True(MatchChat.MayWrite(t.Match, 0, MatchChat.Imposter));
        Assert.True(MatchChat.MayWrite(t.Match, 1, MatchChat.Imposter));
        Assert.False(MatchChat.MayWrite(t.Match, 2, MatchChat.Imposter));
        Assert.False(MatchChat.MayWrite(t.Match, 2, MatchChat.Alive));
        Assert.False(MatchChat.MayWrite(t.Match, 0, MatchChat.Alive));
        Assert.True(MatchChat.MayWrite(t.Match, 3, MatchChat.Dead));

        // Asks for all seven seats, the dead and the departed included. Seat 4 may therefore read
        // Dead here, although the day table does not let it write there.
        int[] Readers(int channel) => Enumerable.Range(0, 7).Where(s => MatchChat.MayRead(t.Match, s, channel)).ToArray();
        Assert.Equal([0, 1], Readers(MatchChat.Imposter));
        Assert.Equal([3, 4], Readers(MatchChat.Dead));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Readers(MatchChat.Alive));
    }
}
