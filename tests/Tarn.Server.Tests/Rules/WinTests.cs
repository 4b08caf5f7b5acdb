/*
 * Checks which class wins a match and which seats share the win. Each entry of Cases holds the
 * roles by seat, a script that plays on a Table and the expected result, and the theory passes
 * only the entry's name and looks the rest up. A null Winner means the match must still be
 * running, while RoleClass.unknown means it ended in a draw. The result is read from the Match and
 * again from the GameEnd record of each seat still connected.
 */
using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using T = Tarn.Protocol.Vocabulary.RoleType;

namespace Tarn.Server.Tests.Rules;

public class WinTests
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    /// <summary>The roles by seat, what happens (players leaving die at once), the winning class and who won.</summary>
    private sealed record Case((T, RoleClass)[] Roles, Action<Table> Play, RoleClass? Winner, int[] Winners);

    /// <summary>
    /// Seats leave in the order given, and the win rule has to hold at the last one. With two
    /// impostors against four, the first departure leaves 2 to 3 and the second 2 to 2, which ends
    /// the match.
    /// </summary>
    private static void Leave(Table t, params int[] seats)
    {
        foreach (int seat in seats)
            t.Match.Disconnect(seat, t.Now);
        t.Take();
    }

    /// <summary>
    /// The Table helpers follow the order of the phases: a night without choices, the discussion,
    /// then the hang vote, where the votes are cast before Wait moves time on.
    /// </summary>
    private static void HangVote(Table t, int hanged, params int[] voters)
    {
        t.ToNight();
        t.EndNight();
        t.ToDiscussion();
        t.ToHangVote();
        foreach (int voter in voters)
            t.Vote(voter, hanged);
        t.Wait();
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["innocents win when the last impostor is gone, the dead among them too"] = new(
            [(T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N), (T.SerialKiller, N)],
            t => Leave(t, 1, 5, 0),
            I, [1, 2, 3, 4]),
        ["impostors win when they are as many as everyone else"] = new(
            [(T.Blamer, X), (T.Cleaner, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I)],
            t => Leave(t, 2, 3),
            X, [0, 1]),
        ["a neutral killer alive keeps the impostors from winning by numbers"] = new(
            [(T.Blamer, X), (T.Cleaner, X), (T.SerialKiller, N), (T.Invest, I), (T.LookOut, I), (T.Tracker, I)],
            t => Leave(t, 3, 4),
            null, []),
        ["a neutral killer wins alone with one player left beside it; a living survivor wins too"] = new(
            [(T.SerialKiller, N), (T.Blamer, X), (T.Survivor, N), (T.Invest, I), (T.LookOut, I)],
            t => Leave(t, 1, 3, 4),
            N, [0, 2]),
        ["two neutral killers left do not win"] = new(
            [(T.SerialKiller, N), (T.Bomber, N), (T.Invest, I), (T.Blamer, X)],
            t => Leave(t, 2, 3),
            null, []),
        ["a hanged haunter wins whoever wins later"] = new(
            [(T.Blamer, X), (T.Haunter, N), (T.Doctor, I), (T.Invest, I), (T.LookOut, I)],
            t => { HangVote(t, 1, 2, 3, 4); Leave(t, 2, 3); },
            X, [0, 1]),
        ["a stealer that never stole loses alive; a shared role played neutral wins alive"] = new(
            [(T.Blamer, X), (T.Stealer, N), (T.Doctor, N), (T.Invest, I), (T.LookOut, I)],
            t => Leave(t, 0),
            I, [2, 3, 4]),
        ["a stealer wins as the killer it became"] = new(
            [(T.Stealer, N), (T.SerialKiller, N), (T.Invest, I), (T.LookOut, I), (T.Blamer, X)],
            t =>
            {
                t.ToNight();
                t.Act(0, 1);
                t.EndNight();
                t.PingAll();
                // Read only after the night and its show are over, when the steal has taken
                // effect. Seat 1 began as the SerialKiller, yet only seat 0 is expected to win.
                Assert.Equal(T.SerialKiller, t.Match.RoleOf(0));
                Leave(t, 2, 4);
            },
            N, [0]),
        ["a draw when the last two kill each other"] = new(
            [(T.Blamer, X), (T.SerialKiller, N), (T.Doctor, I), (T.Invest, I), (T.Survivor, N)],
            t =>
            {
                // Leaves the Blamer and the SerialKiller alone. The match must still be running at
                // this point, or there would be no night in which they could kill each other.
                Leave(t, 2, 3, 4);
                t.ToNight();
                t.Kill(0, 1);
                t.Act(1, 0);
                t.EndNight();
                t.PingAll();
            },
            RoleClass.unknown, []),
    };

    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Winning(string name)
    {
        var c = Cases[name];
        var t = new Table(c.Roles);
        c.Play(t);
        if (c.Winner is not RoleClass winner)
        {
            Assert.False(t.Match.Ended);
            return;
        }
        Assert.True(t.Match.Ended);
        Assert.Equal(winner, t.Match.Winner);
        // The filter walks the seats upwards, so Winners has to be listed in ascending order.
        Assert.Equal(c.Winners, Enumerable.Range(0, c.Roles.Length).Where(t.Match.HasWon));
        for (int seat = 0; seat < c.Roles.Length; seat++)
        {
            // A seat that left is skipped here, though it can still be a winner above. A hanged
            // seat stays connected and must get its record.
            if (!t.Match.IsConnected(seat))
                continue;
            // Single also fails when a seat is sent the end twice. The winning class is the same
            // for all, while win is the seat's own result.
            var end = t.Records<GameEnd>(seat, MessageType.GameEnd).Single();
            Assert.Equal((winner, c.Winners.Contains(seat)), (end.winnerClass, end.win));
        }
    }
}
