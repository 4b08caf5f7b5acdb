/*
 * Plays complete matches in memory, with a MatchBrain in every seat and the rules' Match in the
 * middle, without a server or real time. Messages taken from a brain go to Match.Receive, and
 * Deliver carries the match's outputs back to the brains. When no brain has anything to send, the
 * clock jumps to the next deadline. At the end, each brain's idea of its role and class must equal
 * what the match holds.
 */
using MessageStructures;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;

namespace Tarn.Bots.Tests;

public class MatchBrainTests
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    // Stealers beside other killers, so that the village's nameless attacks reach them too.
    private static readonly RoleSlot[] Slots =
    [
        new(N, RoleType.Stealer), new(N, RoleType.Stealer), new(N, RoleType.Stealer), new(N, RoleType.SerialKiller),
        new(X, RoleType.Cleaner), new(X, RoleType.Blamer), new(I, RoleType.Doctor), new(N, RoleType.Survivor),
        new(I, RoleType.Sorcerer), new(I, RoleType.Invest),
    ];

    /// <summary>
    /// Bots play whole matches straight against the rules and keep their own role right through
    /// every night's records: a Stealer takes on only the role it is told it took.
    /// </summary>
    [Fact]
    public void Bots_play_whole_matches_and_know_their_own_role_to_the_end()
    {
        // Counted over all seeds, since a single match may pass without a steal.
        int steals = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            var members = Enumerable.Range(0, Slots.Length).Select(i => new Member($"id{i}", $"Bot {i}", null, "local", User.Platform.Google)).ToArray();
            var seats = Dealer.Deal(members, Slots, new Random(seed));
            var log = new List<string>();
            var now = TimeSpan.FromSeconds(10);
            var match = new Match(seats, new MatchSettings(), new Random(seed), now, log.Add);
            // Ten seats keep the seeds apart: match 3, seat 4 gets 304, and match 4 starts at 400.
            // A failing match can be replayed from its number.
            var brains = Enumerable.Range(0, seats.Count).Select(s => new MatchBrain(match.StartDataFor(s), members, new Random(seed * 100 + s))).ToArray();

            // The step limit turns a match that never finishes into a failed assertion instead of
            // an endless loop.
            for (int step = 0; step < 20_000 && !match.Ended; step++)
            {
                bool any = false;
                foreach (var brain in brains)
                {
                    foreach (var json in brain.TakeSends())
                    {
                        any = true;
                        match.Receive(brain.Seat, json, now);
                        // Delivered after each message, so the brains that follow react to the new
                        // state.
                        Deliver(match, brains);
                    }
                }
                if (!any)
                {
                    // A deadline already passed leaves the clock where it is, so time never runs
                    // backwards.
                    now = match.Deadline > now ? match.Deadline : now;
                    match.Advance(now);
                    Deliver(match, brains);
                }
            }

            Assert.True(match.Ended, $"match {seed} did not end");
            Assert.All(brains, b => Assert.True(b.Ended));
            Assert.DoesNotContain(log, l => l.Contains("unreadable"));
            foreach (var brain in brains)
            {
                Assert.Equal((match.RoleOf(brain.Seat), match.ClassOf(brain.Seat)), (brain.Role, brain.Class));
                // A seat dealt as Stealer that ends with another role has stolen one.
                if (seats[brain.Seat].Role == RoleType.Stealer && brain.Role != RoleType.Stealer)
                    steals++;
            }
        }
        // Without at least one steal, the role comparison above would say nothing about changed
        // roles.
        Assert.True(steals > 0, "no Stealer ever took a role");
    }

    /// <summary>
    /// Takes the pending outputs and hands their messages over in order. Brains were built by seat
    /// number, so d.Seat indexes the array directly.
    /// </summary>
    private static void Deliver(Match match, MatchBrain[] brains)
    {
        foreach (var d in match.TakeOutputs())
        {
            foreach (var group in d.Batch.events)
            {
                foreach (var m in group.events)
                    brains[d.Seat].Handle((int)m.type, m.data);
            }
        }
    }
}
